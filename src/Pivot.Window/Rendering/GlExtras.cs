using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pivot.Window;

/// <summary>
/// The few GL calls the window library does not wrap and the renderer needs: depth-compare
/// sampling (hardware-filtered shadow lookups), float depth storage, polygon offset (slope-scaled
/// depth bias), the depth test's comparison, time stamps on the GPU (for timing a pass), the renderer's name and
/// the window's samples, and flushing or waiting for the queued drawing. The entry points are the ones the library itself
/// loaded, taken from its exported function-pointer table; where it does not export them the
/// system GL library is asked. <see cref="Available"/> is false when neither has them, and the
/// renderer then draws without shadows.
/// </summary>
internal static unsafe class GlExtras
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessEqual = 0x0203;
    private const int PolygonOffsetFill = 0x8037, NoBuffer = 0, Always = 0x0207;
    private const int DepthComponent32F = 0x8CAC, DepthComponent = 0x1902, Float = 0x1406;

    private static delegate* unmanaged<uint, int, int, void> texParameteri;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;
    private static delegate* unmanaged<float, float, void> polygonOffset;
    private static delegate* unmanaged<uint, void> enable, disable, drawBuffer, readBuffer, depthFunc;
    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static delegate* unmanaged<void> finish, flush;
    private static delegate* unmanaged<int, uint*, void> genQueries;
    private static delegate* unmanaged<uint, uint, void> queryCounter;
    private static delegate* unmanaged<uint, uint, int*, void> getQueryObjectiv;
    private static delegate* unmanaged<uint, uint, ulong*, void> getQueryObjectui64v;
    private const uint Timestamp = 0x8E28, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    private const uint RendererName = 0x1F01, Samples = 0x80A9;

    /// <summary>True once every entry point was found (call <see cref="Load"/> after the window opened).</summary>
    public static bool Available { get; private set; }

    /// <summary>Looks the entry points up; false when any is missing.</summary>
    public static bool Load()
    {
        if (Available) return true;
        nint library = TryLoad("raylib", typeof(Raylib).Assembly);
        nint system = OperatingSystem.IsWindows() ? TryLoad("opengl32.dll", null)
            : OperatingSystem.IsMacOS() ? TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", null)
            : TryLoad("libGL.so.1", null);
        nint Find(string name)
        {
            // The library keeps its loaded entry points in exported variables named glad_NAME.
            if (library != 0 && NativeLibrary.TryGetExport(library, "glad_" + name, out nint slot) && *(nint*)slot != 0) return *(nint*)slot;
            return system != 0 && NativeLibrary.TryGetExport(system, name, out nint f) ? f : 0;
        }
        nint tp = Find("glTexParameteri"), bt = Find("glBindTexture"), po = Find("glPolygonOffset"), en = Find("glEnable"),
            di = Find("glDisable"), db = Find("glDrawBuffer"), rb = Find("glReadBuffer"), gs = Find("glGetString"), gi = Find("glGetIntegerv"),
            df = Find("glDepthFunc"), ti = Find("glTexImage2D");
        if (tp == 0 || bt == 0 || po == 0 || en == 0 || di == 0 || db == 0 || rb == 0 || gs == 0 || gi == 0 || df == 0 || ti == 0) return false;
        texParameteri = (delegate* unmanaged<uint, int, int, void>)tp;
        bindTexture = (delegate* unmanaged<uint, uint, void>)bt;
        polygonOffset = (delegate* unmanaged<float, float, void>)po;
        enable = (delegate* unmanaged<uint, void>)en;
        disable = (delegate* unmanaged<uint, void>)di;
        drawBuffer = (delegate* unmanaged<uint, void>)db;
        readBuffer = (delegate* unmanaged<uint, void>)rb;
        getString = (delegate* unmanaged<uint, byte*>)gs;
        getIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
        depthFunc = (delegate* unmanaged<uint, void>)df;
        texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)ti;
        finish = (delegate* unmanaged<void>)Find("glFinish");
        flush = (delegate* unmanaged<void>)Find("glFlush");
        nint gq = Find("glGenQueries"), qc = Find("glQueryCounter"), qi = Find("glGetQueryObjectiv"), qu = Find("glGetQueryObjectui64v");
        if (gq != 0 && qc != 0 && qi != 0 && qu != 0)
        {
            genQueries = (delegate* unmanaged<int, uint*, void>)gq;
            queryCounter = (delegate* unmanaged<uint, uint, void>)qc;
            getQueryObjectiv = (delegate* unmanaged<uint, uint, int*, void>)qi;
            getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)qu;
            HasTimestamps = true;
        }
        Available = true;
        return true;
    }

    /// <summary>Drops the entry points found, for a window closed to be opened again (they may belong to its context); <see cref="Load"/> finds them anew.</summary>
    public static void Forget() => Available = false;

    private static nint TryLoad(string name, Assembly? assembly)
    {
        try
        {
            return assembly is null
                ? (NativeLibrary.TryLoad(name, out nint h) ? h : 0)
                : (NativeLibrary.TryLoad(name, assembly, null, out nint h2) ? h2 : 0);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Gives a square depth texture of side <paramref name="size"/> float storage: its depths are
    /// then what a shader reads and writes, exactly, so one map copied into another by drawing
    /// holds the same depths (an integer depth of more bits than a float carries does not).
    /// </summary>
    public static void MakeFloatDepth(uint texture, int size)
    {
        bindTexture((uint)Texture2D, texture);
        texImage2D((uint)Texture2D, 0, DepthComponent32F, size, size, 0, DepthComponent, Float, null);
        bindTexture((uint)Texture2D, 0);
    }

    /// <summary>Makes a depth texture compare against the reference depth when sampled (for a shadow sampler), filtered linearly.</summary>
    public static void MakeDepthCompare(uint texture)
    {
        bindTexture((uint)Texture2D, texture);
        texParameteri((uint)Texture2D, CompareMode, CompareRefToTexture);
        texParameteri((uint)Texture2D, CompareFunc, LessEqual);
        bindTexture((uint)Texture2D, 0);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
    }

    /// <summary>Lets the bound framebuffer have no colour buffer (a depth-only target).</summary>
    public static void NoColourBuffers()
    {
        drawBuffer(NoBuffer);
        readBuffer(NoBuffer);
    }

    /// <summary>Lets every fragment pass the depth test and write its depth (true), or only the nearer ones, the library's default (false).</summary>
    public static void DepthAlwaysPasses(bool always) => depthFunc((uint)(always ? Always : LessEqual));

    /// <summary>Pushes depth written from now on away by <paramref name="slope"/> × the surface's depth slope + <paramref name="units"/> × the smallest depth step; (0, 0) turns it off.</summary>
    public static void DepthBias(float slope, float units)
    {
        if (slope == 0f && units == 0f)
        {
            disable(PolygonOffsetFill);
            return;
        }
        enable(PolygonOffsetFill);
        polygonOffset(slope, units);
    }

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"; empty when unknown.</summary>
    public static string Renderer()
    {
        byte* name = getString(RendererName);
        return name is null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    /// <summary>Samples a pixel of the bound framebuffer (0 when it is not multisampled).</summary>
    public static int SamplesPerPixel()
    {
        int n = 0;
        getIntegerv(Samples, &n);
        return n;
    }

    /// <summary>True for a renderer that rasterizes on the CPU (no GPU).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SWR", StringComparison.Ordinal)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase);

    /// <summary>Waits until the GPU has done all the drawing asked of it so far (nothing when the entry point is missing).</summary>
    public static void Finish()
    {
        if (finish != null) finish();
    }

    /// <summary>Hands the drawing asked so far to the GPU without waiting for it (nothing when the entry point is missing).</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>True when the GPU can stamp the time it reaches a point of the queued work (for timing passes without waiting).</summary>
    public static bool HasTimestamps { get; private set; }

    /// <summary>New query objects for <see cref="Stamp"/>.</summary>
    public static void NewQueries(uint[] into)
    {
        fixed (uint* p = into) genQueries(into.Length, p);
    }

    /// <summary>Asks the GPU to note the time when it gets to this point of the queued work.</summary>
    public static void Stamp(uint query) => queryCounter(query, Timestamp);

    /// <summary>The time a stamp noted, in nanoseconds, once the GPU got there; null while it has not.</summary>
    public static ulong? StampTime(uint query)
    {
        int ready;
        getQueryObjectiv(query, QueryResultAvailable, &ready);
        if (ready == 0) return null;
        ulong ns;
        getQueryObjectui64v(query, QueryResult, &ns);
        return ns;
    }
}
