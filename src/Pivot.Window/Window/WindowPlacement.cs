using Pivot.Engine;

namespace Pivot.Window;

/// <summary>
/// Where the window was and how big, kept between runs in the persistent store under
/// "window.x", "window.y", "window.width" and "window.height" (the store writes atomically).
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int DefaultWidth = 540, DefaultHeight = 960, MinSize = 120, MaxSize = 16384;
    private const string KeyX = "window.x", KeyY = "window.y", KeyWidth = "window.width", KeyHeight = "window.height";

    public static WindowPlacement Default => new(int.MinValue, int.MinValue, DefaultWidth, DefaultHeight);

    /// <summary>True when the position was remembered (a fresh placement lets the system choose).</summary>
    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    /// <summary>The remembered placement, or the default; a size out of range is reported and replaced.</summary>
    public static WindowPlacement Load(PersistentStore store, Logger log)
    {
        int w = store.GetInt(KeyWidth, DefaultWidth), h = store.GetInt(KeyHeight, DefaultHeight);
        if (w is < MinSize or > MaxSize || h is < MinSize or > MaxSize)
        {
            log.Warning($"remembered window size {w}x{h} in '{store.FilePath}' is out of range; using {DefaultWidth}x{DefaultHeight}");
            (w, h) = (DefaultWidth, DefaultHeight);
        }
        return new WindowPlacement(store.GetInt(KeyX, int.MinValue), store.GetInt(KeyY, int.MinValue), w, h);
    }

    public void Save(PersistentStore store)
    {
        if (store.GetInt(KeyX, int.MinValue) != X) store.SetInt(KeyX, X);
        if (store.GetInt(KeyY, int.MinValue) != Y) store.SetInt(KeyY, Y);
        if (store.GetInt(KeyWidth) != Width) store.SetInt(KeyWidth, Width);
        if (store.GetInt(KeyHeight) != Height) store.SetInt(KeyHeight, Height);
    }
}
