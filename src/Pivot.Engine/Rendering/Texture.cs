namespace Pivot.Engine;

/// <summary>An RGBA8 image in memory; renderers upload it on first use and when its version changes.</summary>
public sealed class Texture(int width, int height, byte[] pixels, string name = "texture")
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Rows from the top, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; } = pixels;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
