using System.Runtime.InteropServices;

namespace Pivot.Desktop;

/// <summary>
/// Checks that a display can be reached before the window library tries, because it does not
/// recover from a failed start (the process dies instead of reporting).
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (use --headless to run without a window)"
                : null;
        try
        {
            nint d = XOpenDisplay(null);
            if (d == 0) return $"cannot open the display '{display}' (use --headless to run without a window)";
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library the window library will say what is wrong itself.
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
