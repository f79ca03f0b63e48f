using System.Runtime.InteropServices;

namespace Pivot.Window;

/// <summary>
/// The Linux sound library prints every failed device probe straight to standard error; with no
/// sound card that is dozens of lines. Its messages are dropped here, and the one warning that
/// matters comes from <see cref="AudioOutput"/>.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No sound library: nothing will print either.
        }
    }

    // The C handler takes a format and variable arguments; they are never read here.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
