using System.Numerics;

using static Pivot.Assets.TextureNoise;

namespace Pivot.Assets;

/// <summary>
/// The blade levels' fruit: "Textures/WatermelonRind" (pale green with dark, ragged stripes from
/// end to end), "Textures/OrangePeel" (orange with fine pores), "Textures/AppleSkin" (red with
/// yellow streaks and light speckles, greener toward the stem) for the lathed fruit, whose u runs
/// around and v from end to end; and "Textures/MelonFlesh" (red flesh with black seeds) for the
/// faces a cut opens, which take one tile per unit. All tile in both directions.
/// </summary>
public sealed class FruitTextures : AssetGenerator
{
    public override string Name => "fruit";

    public override void Generate(AssetOutput output)
    {
        output.Png("Textures/WatermelonRind.png", Rind());
        output.Png("Textures/OrangePeel.png", Peel());
        output.Png("Textures/AppleSkin.png", AppleSkin());
        output.Png("Textures/MelonFlesh.png", MelonFlesh());
    }

    private static Raster Rind()
    {
        const int w = 256, h = 128, stripes = 12;
        var light = Colour.Hex("#9cc65a");
        var dark = Colour.Hex("#2d5a1f");
        var image = new Raster(w, h);
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
            // Each stripe wanders sideways along the fruit and has ragged, finger-like edges.
            float wander = 0.01f * MathF.Sin(MathF.Tau * (v + u * 3f)) + 0.03f * (TextureNoise.Periodic(u * 24f, v * 5f, 24, 5) - 0.5f);
            float phase = Frac((u + wander) * stripes);
            float edge = 0.28f + 0.16f * (TextureNoise.Periodic(u * 96f, v * 24f, 96, 24) - 0.5f);
            float stripe = Smooth(edge + 0.05f, edge - 0.05f, MathF.Abs(phase - 0.5f) * 2f);
            var c = Colour.Mix(light, dark, stripe);
            float speck = 0.06f * (TextureNoise.Periodic(u * 64f, v * 32f, 64, 32) - 0.5f);
            return c.Shaded(1f + speck);
        });
        return image;
    }

    private static Raster Peel()
    {
        const int size = 128;
        var orange = Colour.Hex("#f6931c");
        var image = new Raster(size, size);
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            float pores = TextureNoise.Periodic(u * 40f, v * 20f, 40, 20);
            float broad = TextureNoise.Periodic(u * 6f, v * 3f, 6, 3);
            float shade = 0.86f + 0.12f * broad + 0.12f * Smooth(0.62f, 0.8f, pores) - 0.14f * Smooth(0.35f, 0.15f, pores);
            return orange.Shaded(shade);
        });
        return image;
    }

    private static Raster AppleSkin()
    {
        const int size = 128;
        var red = Colour.Hex("#c81f1e");
        var blush = Colour.Hex("#e0502a");
        var yellow = Colour.Hex("#e8c04a");
        var image = new Raster(size, size);
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            // Streaks run from stem to base; the top (v near 0) turns yellow-green round the stem.
            float streak = TextureNoise.Periodic(u * 28f, v * 3f, 28, 3);
            var c = Colour.Mix(red, blush, 0.6f * Smooth(0.5f, 0.85f, streak));
            c = Colour.Mix(c, yellow, 0.55f * Smooth(0.2f, 0.02f, MathF.Min(v, 1f - v)) + 0.12f * Smooth(0.85f, 0.97f, streak));
            float speck = TextureNoise.Periodic(u * 56f, v * 28f, 56, 28);
            return Colour.Mix(c, Colour.Hex("#f2d29a"), 0.5f * Smooth(0.9f, 0.96f, speck));
        });
        return image;
    }

    private static Raster MelonFlesh()
    {
        const int size = 256;
        var flesh = Colour.Hex("#ee4a46");
        var image = new Raster(size, size);
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            float cells = TextureNoise.Periodic(u * 18f, v * 18f, 18, 18);
            return flesh.Shaded(0.9f + 0.16f * cells);
        });
        // Teardrop seeds, each drawn in the tile and wrapped across its edges.
        var seed = Colour.Hex("#1e1512");
        for (int i = 0; i < 11; i++)
        {
            var centre = new Vector2(TextureNoise.Hash(i, 1), TextureNoise.Hash(i, 2)) * size;
            float angle = TextureNoise.Hash(i, 3) * MathF.Tau;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            for (int wy = -1; wy <= 1; wy++)
                for (int wx = -1; wx <= 1; wx++)
                {
                    var c = centre + new Vector2(wx, wy) * size;
                    image.Line(c - dir * 5f, c + dir * 4f, 9f, seed);
                    image.Circle(c + dir * 6f, 3f, seed);
                    image.Circle(c - dir * 4f + new Vector2(-dir.Y, dir.X) * 1.5f, 1.6f, Colour.Hex("#6b5a50"));
                }
        }
        return image;
    }

}
