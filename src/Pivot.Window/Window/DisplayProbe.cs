using System.Runtime.InteropServices;

namespace Pivot.Window;

/// <summary>
/// Checks that a display can be reached before the window library tries, because it does not
/// recover from a failed start (the process dies instead of reporting). The probe's connection is
/// held until <see cref="Release"/>: an X server with no other client (a bare virtual display)
/// resets itself when its last client leaves, and for that moment turns new connections away, so a
/// probe that closed at once could make the window's own connection fail.
/// </summary>
internal static partial class DisplayProbe
{
    private static nint held;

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
            Release();
            held = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library the window library will say what is wrong itself.
        }
        return null;
    }

    /// <summary>Closes the probe's connection, once the window has its own.</summary>
    public static void Release()
    {
        if (held == 0) return;
        XCloseDisplay(held);
        held = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
