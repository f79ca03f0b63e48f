using System.Numerics;

namespace Pivot.Assets;

/// <summary>
/// The blade levels' wooden things and barriers: "Textures/Crate" (one face of a slatted crate:
/// a frame of darker boards, a diagonal brace and nail heads, for a face with uvs 0..1),
/// "Textures/WoodCut" (the pale, finely grained face a cut opens in wood; tiles) and
/// "Textures/BarrierStripes" (red and white diagonal stripes, a little worn; tiles).
/// </summary>
public sealed class BlockTextures : AssetGenerator
{
    public override string Name => "blocks";

    public override void Generate(AssetOutput output)
    {
        output.Png("Textures/Crate.png", Crate());
        output.Png("Textures/WoodCut.png", WoodCut());
        output.Png("Textures/BarrierStripes.png", Stripes());
    }

    private static Raster Crate()
    {
        const int size = 256;
        var slat = Colour.Hex("#d9a866");
        var frame = Colour.Hex("#a8713a");
        var gap = Colour.Hex("#5a3a1c");
        var image = new Raster(size, size);
        // Slats across, with grain and a dark gap between them.
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            float board = v * 4f;
            float inBoard = board - MathF.Floor(board);
            float grain = TextureNoise.Periodic(u * 6f, v * 40f + MathF.Floor(board) * 7f, 6, 40);
            var c = slat.Shaded(0.88f + 0.18f * grain - 0.05f * (MathF.Floor(board) % 2));
            return MathF.Min(inBoard, 1f - inBoard) * size / 4f < 2f ? gap : c;
        });
        // The frame and the brace, each a board with an outline.
        const float rim = 30f;
        void Board(Vector2 a, Vector2 b)
        {
            image.Line(a, b, rim + 4f, gap);
            image.Line(a, b, rim, frame);
            image.Line(a + new Vector2(0, -rim * 0.25f), b + new Vector2(0, -rim * 0.25f), 3f, frame.Shaded(1.15f).WithAlpha(0.6f));
        }
        Board(new Vector2(rim / 2, size - rim / 2), new Vector2(size - rim / 2, rim / 2));
        Board(new Vector2(0, rim / 2), new Vector2(size, rim / 2));
        Board(new Vector2(0, size - rim / 2), new Vector2(size, size - rim / 2));
        Board(new Vector2(rim / 2, 0), new Vector2(rim / 2, size));
        Board(new Vector2(size - rim / 2, 0), new Vector2(size - rim / 2, size));
        foreach (var p in new Vector2[] { new(rim / 2, rim / 2), new(size - rim / 2, rim / 2), new(rim / 2, size - rim / 2), new(size - rim / 2, size - rim / 2) })
        {
            image.Circle(p, 4f, Colour.Hex("#4a4644"));
            image.Circle(p - new Vector2(1, 1), 1.5f, Colour.Hex("#9a9794"));
        }
        return image;
    }

    private static Raster WoodCut()
    {
        const int size = 128;
        var pale = Colour.Hex("#f2dcab");
        var image = new Raster(size, size);
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            // Fine grain lines across the face, faint saw marks along it.
            float lines = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * 14f + 0.6f * TextureNoise.Periodic(u * 4f, v * 4f, 4, 4)));
            float marks = TextureNoise.Periodic(u * 32f, v * 3f, 32, 3);
            return pale.Shaded(0.93f + 0.05f * lines + 0.04f * marks);
        });
        return image;
    }

    private static Raster Stripes()
    {
        const int size = 128;
        var red = Colour.Hex("#d8262a");
        var white = Colour.Hex("#f4f1ea");
        var image = new Raster(size, size);
        image.Shade((x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            // Two stripes of each colour across the tile's diagonal, soft-edged; wear in blotches.
            float s = (u + v) * 2f;
            float t = s - MathF.Floor(s);
            float edge = MathF.Min(MathF.Abs(t - 0.25f), MathF.Abs(t - 0.75f)) * size / 2.83f;
            var c = t < 0.25f || t >= 0.75f ? red : white;
            float wear = TextureNoise.Periodic(u * 16f, v * 16f, 16, 16);
            c = c.Shaded(0.94f + 0.08f * wear);
            return edge < 0.8f ? Colour.Mix(red, white, 0.5f) : c;
        });
        return image;
    }
}
