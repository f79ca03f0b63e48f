using System.Numerics;
using System.Text;

namespace Pivot.Assets;

/// <summary>
/// "Icons/": the game's icon, drawn from code at each size a desktop asks for (so the small ones
/// are drawn for their size, not shrunk): the blue and white ball on its orange tile, swinging
/// round a centre on a white arc that ends in an arrow. Also the Linux desktop entry that names
/// it, and the macOS icon file, which holds the large sizes as PNG.
/// </summary>
public sealed class AppIcons : AssetGenerator
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly Colour Tile = Colour.Hex("#ff7a4c");
    private static readonly Colour TileEdge = Colour.Hex("#e4572a");
    private static readonly Colour White = Colour.Hex("#ffffff");
    private static readonly Colour Ball = Colour.Hex("#2f5be0");
    private static readonly Colour Road = Colour.Hex("#ffe2b8");

    public override string Name => "icons";

    public override void Generate(AssetOutput output)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes)
        {
            pngs[size] = Icon(size).EncodePng();
            output.Add($"Icons/pivot-{size}.png", pngs[size]);
        }
        output.Add("Icons/pivot.icns", Icns(pngs));
        output.Add("Icons/pivot.desktop", Encoding.UTF8.GetBytes(DesktopEntry));
    }

    /// <summary>The desktop entry; the installer beside the program puts its full path after Exec.</summary>
    public const string DesktopEntry =
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=Pivot\n" +
        "Comment=A one-tap 3D action game\n" +
        "Exec=pivot\n" +
        "Icon=pivot\n" +
        "Terminal=false\n" +
        "Categories=Game;ActionGame;\n" +
        "StartupWMClass=pivot\n";

    /// <summary>The icon at <paramref name="size"/> pixels a side, drawn on a 256-unit grid.</summary>
    public static Raster Icon(int size)
    {
        float k = size / 256f;
        var image = new Raster(size, size);
        Vector2 P(float x, float y) => new(x * k, y * k);
        // Small sizes get bolder strokes so they still read.
        float bold = size <= 32 ? 1.5f : 1f;
        image.RoundedRect(P(8, 8), P(248, 248), 52 * k, TileEdge);
        image.RoundedRect(P(8, 8), P(248, 240), 52 * k, Tile);
        // A stretch of road down the middle.
        image.RoundedRect(P(92, 8), P(164, 240), 0, Road.WithAlpha(0.35f));
        // The swing: an arc round the centre, ending in an arrow head.
        var centre = P(128, 132);
        float radius = 70 * k, thick = 18 * k * bold;
        image.Arc(centre, radius, 150, 380, thick, White);
        float end = 380 * MathF.PI / 180f;
        var tip = centre + radius * new Vector2(MathF.Cos(end), MathF.Sin(end));
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        float head = 30 * k * bold;
        image.Polygon([tip + along * head, tip + outward * head * 0.9f, tip - outward * head * 0.9f], White);
        // The centre it swings round.
        image.Circle(centre, 12 * k * bold, White.WithAlpha(0.9f));
        // The ball where the arc begins: blue with a white band and a shine.
        float start = 150 * MathF.PI / 180f;
        var ball = centre + radius * new Vector2(MathF.Cos(start), MathF.Sin(start));
        float r = 40 * k;
        image.Circle(ball + P(3, 6), r, Colour.Hex("#000000").WithAlpha(0.18f));
        image.Circle(ball, r, Ball);
        image.Ellipse(ball - P(0, 6), new Vector2(r * 0.96f, r * 0.55f), White);
        image.Circle(ball - P(12, 16), r * 0.22f, White.WithAlpha(0.7f));
        return image;
    }

    /// <summary>A macOS icon file: the 128, 256 and 512 pixel images, each stored as PNG.</summary>
    private static byte[] Icns(Dictionary<int, byte[]> pngs)
    {
        (string type, int size)[] entries = [("ic07", 128), ("ic08", 256), ("ic09", 512)];
        var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            body.Write(Encoding.ASCII.GetBytes(type));
            BigEndian(body, 8 + pngs[size].Length);
            body.Write(pngs[size]);
        }
        var file = new MemoryStream();
        file.Write("icns"u8);
        BigEndian(file, 8 + (int)body.Length);
        body.WriteTo(file);
        return file.ToArray();
    }

    private static void BigEndian(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, value);
        s.Write(b);
    }
}
