using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pivot.Window;

/// <summary>
/// Catches every mouse button press and release as the window library receives it, so that a
/// click whose press and release both come between two frames is not lost. The window library
/// only keeps each button's state, read once a frame: a press and its release inside one frame
/// leave it as it was. Its GLFW layer calls a per-window function for each button event; this
/// class puts its own function in that place, which notes the event and then calls the one that
/// was there.
/// <para>
/// The window library does not export GLFW's functions, so the place is found in the window's
/// GLFW record: its table of seventeen per-window functions (position, size, close, refresh,
/// focus, iconify, maximize, framebuffer size, content scale, mouse button, cursor position,
/// cursor enter, scroll, key, character, character with modifiers, drop), of which the window
/// library sets exactly the twelve in <see cref="SetByTheLibrary"/>, all pointing into its own
/// code. Nothing is changed unless exactly that pattern is found; without it, presses are read
/// once a frame as before.
/// </para>
/// </summary>
internal static unsafe class QuickPresses
{
    private const int Slots = 17, MouseButtonSlot = 9;
    private static readonly bool[] SetByTheLibrary =
        [true, true, false, false, true, true, true, false, false, true, true, true, true, true, true, false, true];
    // The content-scale function is set only for high-DPI windows.
    private const int ContentScaleSlot = 8;
    /// <summary>How far into the window's record the table may lie, in bytes (it lies at 720 in the Linux build).</summary>
    private const int SearchBytes = 2048;
    /// <summary>How far from the library's exported functions its own callbacks may lie.</summary>
    private const long CodeReach = 8 << 20;

    /// <summary>Events kept between two frames; a burst beyond it keeps the first ones.</summary>
    private const int Capacity = 64;
    private static readonly Event[] events = new Event[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>One button event: which button, pressed or released, where the pointer was.</summary>
    public readonly record struct Event(int Button, bool Pressed, Vec2 At);

    /// <summary>True once the window's button events come here.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the catcher in place for the open window; false (and nothing changed) where it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            nint window = GlfwWindow();
            if (window == 0 || !CodeRange(out long low, out long high)) return false;
            nint* table = FindTable(window, low, high);
            if (table == null) return false;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)table[MouseButtonSlot];
            table[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
            count = 0;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Forgets the window (it is being closed); a window opened later needs <see cref="Install"/> again.</summary>
    public static void Uninstall()
    {
        Installed = false;
        count = 0;
    }

    /// <summary>The events caught since the last <see cref="Clear"/>, in order.</summary>
    public static ReadOnlySpan<Event> Pending => events.AsSpan(0, count);

    /// <summary>Forgets the events caught so far (once they are read, after a pause, or while a replay supplies the input).</summary>
    public static void Clear() => count = 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Runs inside the window library's event reading, on the main thread; it must not throw.
        if (count < Capacity && button is >= 0 and < 8 && action is 0 or 1)
            events[count++] = new Event(button, action == 1, Raylib.GetMousePosition());
        previous(window, button, action, mods);
    }

    /// <summary>Finds the function table in the window's record, or null.</summary>
    private static nint* FindTable(nint window, long low, long high)
    {
        var record = (nint*)window;
        for (int start = 0; start + Slots <= SearchBytes / sizeof(nint); start++)
        {
            bool match = true;
            for (int s = 0; s < Slots && match; s++)
            {
                long p = record[start + s];
                bool inCode = p >= low && p < high;
                match = s == ContentScaleSlot ? p == 0 || inCode : SetByTheLibrary[s] ? inCode : p == 0;
            }
            if (match) return record + start;
        }
        return null;
    }

    /// <summary>A span of addresses that holds the window library's code, from the functions it exports.</summary>
    private static bool CodeRange(out long low, out long high)
    {
        low = high = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) return false;
        long min = long.MaxValue, max = 0;
        foreach (var name in (string[])["InitWindow", "PollInputEvents", "IsMouseButtonPressed", "GetWindowHandle", "SetTraceLogCallback"])
        {
            if (!NativeLibrary.TryGetExport(library, name, out nint f)) return false;
            min = Math.Min(min, f);
            max = Math.Max(max, f);
        }
        low = min - CodeReach;
        high = max + CodeReach;
        return true;
    }

    /// <summary>The window's GLFW record, or 0 where this platform's handle does not lead to it.</summary>
    private static nint GlfwWindow()
    {
        nint handle = (nint)Raylib.GetWindowHandle();
        if (handle == 0) return 0;
        // On Linux the window library hands out the GLFW window itself.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return handle;
        // On Windows it hands out the native window, on which GLFW keeps its record as a property.
        if (OperatingSystem.IsWindows()) return GetPropW(handle, "GLFW");
        // On macOS it hands out the native window, whose delegate keeps the record in its "window" field.
        if (OperatingSystem.IsMacOS())
        {
            nint del = SendMessage(handle, sel_registerName("delegate"));
            if (del == 0) return 0;
            nint cls = object_getClass(del);
            nint ivar = cls == 0 ? 0 : class_getInstanceVariable(cls, "window");
            return ivar == 0 ? 0 : *(nint*)(del + ivar_getOffset(ivar));
        }
        return 0;
    }

    [DllImport("user32", CharSet = CharSet.Unicode)]
    private static extern nint GetPropW(nint window, string name);

    [DllImport("/usr/lib/libobjc.A.dylib", EntryPoint = "objc_msgSend")]
    private static extern nint SendMessage(nint receiver, nint selector);

    [DllImport("/usr/lib/libobjc.A.dylib")]
    private static extern nint sel_registerName([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("/usr/lib/libobjc.A.dylib")]
    private static extern nint object_getClass(nint obj);

    [DllImport("/usr/lib/libobjc.A.dylib")]
    private static extern nint class_getInstanceVariable(nint cls, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("/usr/lib/libobjc.A.dylib")]
    private static extern nint ivar_getOffset(nint ivar);
}
