using System.Numerics;

using static Pivot.Assets.TextureNoise;

namespace Pivot.Assets;

/// <summary>"Textures/Wood": light planks with soft grain, tiling in both directions.</summary>
public sealed class WoodTexture : AssetGenerator
{
    public override string Name => "wood";

    public override void Generate(AssetOutput output)
    {
        const int size = 128;
        var light = Colour.Hex("#e2b47a");
        var dark = Colour.Hex("#b9834c");
        var image = new Raster(size, size);
        image.Shade((x, y) =>
        {
            // Grain runs along x: rings from a wavy distance in y, periodic over the tile.
            float u = x / (float)size, v = y / (float)size;
            float wave = 0.035f * MathF.Sin(MathF.Tau * (u * 2f + 0.3f * MathF.Sin(MathF.Tau * v * 3f)));
            float rings = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * 6f + wave * 6f));
            float streak = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (u * 3f + v * 11f));
            float t = 0.75f * MathF.Pow(rings, 3f) + 0.12f * streak;
            // A plank seam every half tile.
            float seam = MathF.Min(Frac(v * 2f), 1f - Frac(v * 2f)) * size / 2f;
            if (seam < 1.2f) t = 1.2f;
            return Colour.Mix(light, dark, Math.Clamp(t, 0f, 1.2f) / 1.2f);
        });
        output.Png("Textures/Wood.png", image);
    }
}
