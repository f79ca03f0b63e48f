namespace Pivot.Assets;

/// <summary>Repeatable value noise and easing for the generated textures.</summary>
internal static class TextureNoise
{
    /// <summary>A fixed number in [0, 1) for the pair (i, j).</summary>
    public static float Hash(int i, int j)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(j * 19349663) ^ 0x9e3779b9u;
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>The part of <paramref name="v"/> after its whole number (in [0, 1)).</summary>
    public static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>0 at <paramref name="from"/>, 1 at <paramref name="to"/>, smooth between (either order).</summary>
    public static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in [0, 1] at (x, y), repeating every <paramref name="px"/> by <paramref name="py"/> lattice cells.</summary>
    public static float Periodic(float x, float y, int px, int py)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float At(int i, int j) => Hash(((i % px) + px) % px, ((j % py) + py) % py);
        float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
