using System.Numerics;

namespace Pivot.Assets;

/// <summary>
/// "Textures/Smiley 59", "64", "65" and "73": the four faces a smiley block shows while the player
/// is near — happy, surprised, silly with its tongue out, and cool in shades. Each is a round face
/// of its own colour with bold dark features on the block's cream top, readable at a glance from
/// the game's camera.
/// </summary>
public sealed class SmileyTextures : AssetGenerator
{
    /// <summary>Pixels a side: about one texel per screen pixel on a block seen full-screen.</summary>
    private const int Size = 256;

    /// <summary>The block's top, also the colour of its plain material ("Materials/Traps/SmileyTop").</summary>
    private static readonly Colour Tile = Colour.Hex("#f7f1e6");
    private static readonly Colour Ink = Colour.Hex("#2b1d16");
    private static readonly Colour White = Colour.Hex("#ffffff");
    private static readonly Vector2 Centre = new(Size / 2f);

    public override string Name => "smileys";

    public override void Generate(AssetOutput output)
    {
        output.Png("Textures/Smiley 59.png", Happy());
        output.Png("Textures/Smiley 64.png", Surprised());
        output.Png("Textures/Smiley 65.png", Silly());
        output.Png("Textures/Smiley 73.png", Cool());
    }

    /// <summary>The cream tile with a round face: a darker rim and a soft shine at the upper left.</summary>
    private static Raster Face(string colour, string rim)
    {
        var image = new Raster(Size, Size, Tile);
        image.Circle(Centre, 114, Colour.Hex(rim));
        image.Circle(Centre, 104, Colour.Hex(colour));
        image.Arc(Centre, 88, 200, 250, 12, White.WithAlpha(0.45f));
        return image;
    }

    private static Raster Happy()
    {
        var image = Face("#ffcf3a", "#e09a00");
        image.Ellipse(new(92, 100), new(12, 19), Ink);
        image.Ellipse(new(164, 100), new(12, 19), Ink);
        image.Ellipse(new(70, 150), new(17, 11), Colour.Hex("#ff6f7d").WithAlpha(0.55f));
        image.Ellipse(new(186, 150), new(17, 11), Colour.Hex("#ff6f7d").WithAlpha(0.55f));
        image.Arc(new(128, 124), 60, 22, 158, 15, Ink);
        return image;
    }

    private static Raster Surprised()
    {
        var image = Face("#ff9a3c", "#d0650c");
        foreach (float x in new[] { 90f, 166f })
        {
            image.Circle(new(x, 108), 25, White);
            image.Ring(new(x, 108), 25, 5, Ink);
            image.Circle(new(x, 110), 12, Ink);
            image.Circle(new(x - 4, 105), 4, White);
            image.Arc(new(x, 100), 40, 235, 305, 9, Ink); // a raised brow
        }
        image.Ellipse(new(128, 180), new(21, 27), Ink);
        image.Ellipse(new(128, 192), new(12, 9), Colour.Hex("#e2424f"));
        return image;
    }

    private static Raster Silly()
    {
        var image = Face("#8bd649", "#56a51f");
        image.Arc(new(92, 108), 17, 195, 345, 10, Ink); // a wink
        image.Ellipse(new(164, 100), new(14, 20), Ink);
        image.Circle(new(160, 93), 4.5f, White);
        var tongue = Colour.Hex("#ff5f86");
        image.RoundedRect(new(122, 160), new(166, 212), 20, tongue);
        image.Line(new(144, 172), new(144, 198), 5, Colour.Hex("#d23a63"));
        image.Arc(new(128, 120), 58, 20, 160, 15, Ink);
        return image;
    }

    private static Raster Cool()
    {
        var image = Face("#4fb8ff", "#1f7fcf");
        var glass = Colour.Hex("#1d1f2b");
        image.Line(new(40, 96), new(60, 100), 8, glass);
        image.Line(new(216, 96), new(196, 100), 8, glass);
        image.RoundedRect(new(56, 86), new(122, 130), 16, glass);
        image.RoundedRect(new(134, 86), new(200, 130), 16, glass);
        image.Line(new(118, 96), new(138, 96), 9, glass);
        image.Line(new(70, 120), new(88, 96), 5, White.WithAlpha(0.55f));
        image.Line(new(148, 120), new(166, 96), 5, White.WithAlpha(0.55f));
        image.Arc(new(138, 142), 46, 28, 118, 13, Ink); // a lopsided grin
        return image;
    }
}
