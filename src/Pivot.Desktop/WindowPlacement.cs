using System.Text.Json;
using Pivot.Engine;

namespace Pivot.Desktop;

/// <summary>
/// Where the window was and how big, kept between runs in "window.json" in the data directory
/// (written to a temporary file and renamed, so a crash never leaves half a file).
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int DefaultWidth = 540, DefaultHeight = 960, MinSize = 120, MaxSize = 16384;

    public static WindowPlacement Default => new(int.MinValue, int.MinValue, DefaultWidth, DefaultHeight);

    /// <summary>True when the position was remembered (a fresh placement lets the system choose).</summary>
    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, "window.json");

    /// <summary>The remembered placement, or the default when there is none; a damaged file is reported and ignored.</summary>
    public static WindowPlacement Load(string dataDirectory, Logger log)
    {
        string path = PathIn(dataDirectory);
        if (!File.Exists(path)) return Default;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            if (p is null || p.Width is < MinSize or > MaxSize || p.Height is < MinSize or > MaxSize)
                throw new JsonException("size out of range");
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"window placement '{path}' is unreadable ({e.Message}); using the default size");
            return Default;
        }
    }

    public void Save(string dataDirectory, Logger log)
    {
        string path = PathIn(dataDirectory);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not save the window placement to '{path}': {e.Message}");
        }
    }
}
