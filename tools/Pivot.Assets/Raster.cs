using System.Numerics;
using StbImageWriteSharp;

namespace Pivot.Assets;

/// <summary>A straight (not premultiplied) RGBA colour in 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Colour Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Colour(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public Colour WithAlpha(float a) => this with { A = a };

    /// <summary>The colour <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, opaque.</summary>
    public static Colour Mix(Colour a, Colour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>This colour made lighter or darker by <paramref name="k"/>, with its alpha.</summary>
    public Colour Shaded(float k) => new(R * k, G * k, B * k, A);
}

/// <summary>
/// An RGBA image in floats for drawing textures and icons in code. Shapes are drawn from signed
/// distances with one pixel of smoothing, so edges are anti-aliased; coordinates are in pixels
/// with (0, 0) at the top-left corner of the top-left pixel.
/// </summary>
public sealed class Raster
{
    private readonly Vector4[] pixels;

    public Raster(int width, int height, Colour fill = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
        Array.Fill(pixels, new Vector4(fill.R, fill.G, fill.B, fill.A));
    }

    public int Width { get; }
    public int Height { get; }

    public Colour this[int x, int y]
    {
        get { var p = pixels[y * Width + x]; return new Colour(p.X, p.Y, p.Z, p.W); }
        set => pixels[y * Width + x] = new Vector4(value.R, value.G, value.B, value.A);
    }

    /// <summary>
    /// Paints <paramref name="colour"/> where <paramref name="distance"/> (negative inside the
    /// shape, in pixels) says, over what is there. The shape is tested in a box around its bounds.
    /// </summary>
    public void Fill(Func<Vector2, float> distance, Colour colour, (float x0, float y0, float x1, float y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f) Blend(x, y, colour, coverage);
            }
    }

    public void Circle(Vector2 centre, float radius, Colour colour) =>
        Fill(p => Vector2.Distance(p, centre) - radius, colour, Box(centre, new Vector2(radius)));

    /// <summary>A ring of <paramref name="thickness"/> centred on the circle of <paramref name="radius"/>.</summary>
    public void Ring(Vector2 centre, float radius, float thickness, Colour colour) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2, colour, Box(centre, new Vector2(radius + thickness)));

    public void Ellipse(Vector2 centre, Vector2 radii, Colour colour) =>
        Fill(p =>
        {
            // Scaled distance: exact on the axes, close enough elsewhere for the eyes and mouths it draws.
            Vector2 q = (p - centre) / radii;
            float k = q.Length();
            return (k - 1f) * MathF.Min(radii.X, radii.Y);
        }, colour, Box(centre, radii));

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Colour colour)
    {
        Vector2 min = Vector2.Min(a, b) - new Vector2(thickness), max = Vector2.Max(a, b) + new Vector2(thickness);
        Fill(p => SegmentDistance(p, a, b) - thickness / 2, colour, (min.X, min.Y, max.X, max.Y));
    }

    /// <summary>
    /// An arc of the circle of <paramref name="radius"/> from <paramref name="fromDegrees"/> to
    /// <paramref name="toDegrees"/> (0 = right, 90 = down, as on the screen), with round ends.
    /// </summary>
    public void Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, float thickness, Colour colour)
    {
        int steps = Math.Max(8, (int)(MathF.Abs(toDegrees - fromDegrees) / 4f));
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            points[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Polyline(points, thickness, colour);
    }

    /// <summary>Connected line segments with round joints and ends.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float thickness, Colour colour)
    {
        var pts = points.ToArray();
        Vector2 min = pts[0], max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        min -= new Vector2(thickness);
        max += new Vector2(thickness);
        Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[i + 1]));
            return d - thickness / 2;
        }, colour, (min.X, min.Y, max.X, max.Y));
    }

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>.</summary>
    public void RoundedRect(Vector2 min, Vector2 max, float radius, Colour colour)
    {
        Vector2 c = (min + max) / 2, half = (max - min) / 2 - new Vector2(radius);
        Fill(p =>
        {
            Vector2 q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, colour, (min.X, min.Y, max.X, max.Y));
    }

    /// <summary>A filled polygon (any winding, even-odd rule), edges anti-aliased.</summary>
    public void Polygon(ReadOnlySpan<Vector2> corners, Colour colour)
    {
        var pts = corners.ToArray();
        Vector2 min = pts[0], max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Fill(p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                    p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        }, colour, (min.X, min.Y, max.X, max.Y));
    }

    /// <summary>Sets every pixel from a function of its centre (for gradients and noise).</summary>
    public void Shade(Func<int, int, Colour> colourAt)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) this[x, y] = colourAt(x, y);
    }

    /// <summary>"Over" compositing of <paramref name="c"/> at <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Colour c, float coverage = 1f)
    {
        ref var dst = ref pixels[y * Width + x];
        float a = c.A * coverage;
        float outA = a + dst.W * (1f - a);
        if (outA <= 0f)
        {
            dst = Vector4.Zero;
            return;
        }
        var src = new Vector3(c.R, c.G, c.B);
        var d = new Vector3(dst.X, dst.Y, dst.Z);
        var rgb = (src * a + d * dst.W * (1f - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>The image as PNG bytes (RGBA, 8 bits a channel).</summary>
    public byte[] EncodePng()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One);
            bytes[4 * i] = (byte)MathF.Round(p.X * 255f);
            bytes[4 * i + 1] = (byte)MathF.Round(p.Y * 255f);
            bytes[4 * i + 2] = (byte)MathF.Round(p.Z * 255f);
            bytes[4 * i + 3] = (byte)MathF.Round(p.W * 255f);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    private static (float, float, float, float) Box(Vector2 c, Vector2 r) => (c.X - r.X, c.Y - r.Y, c.X + r.X, c.Y + r.Y);
}
