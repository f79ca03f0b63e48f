using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Hosting;

/// <summary>
/// Plays the start scene for a few seconds on a throwaway runtime before the window's first
/// frame, as the game's warm-up script says (<see cref="IHostHints.WarmUp"/>), so that the code
/// of play is compiled before the player meets it, and the first frames the player sees hold the
/// frame rate. At each stage of the script the window's renderer draws the throwaway scene once,
/// unshown, so that the GPU's programs for every kind of drawing (shadow pass, lit and unlit
/// surfaces, particles, overlay) are built and the renderer's own code (batching, uploads) is
/// compiled too. The throwaway runtime writes only into a temporary folder that is deleted
/// afterwards, logs nothing and shares nothing with the real one.
/// <para>
/// Meanwhile worker threads compile every method of the game's own assemblies and of the physics
/// library (see <see cref="Precompile"/>): play reaches code no few seconds of warm-up can (the
/// finish line, a trap, a rare branch), and a method compiled in the middle of a frame costs
/// milliseconds.
/// </para>
/// </summary>
public static class StartupWarmUp
{
    /// <param name="draw">Draws the throwaway runtime's scene unshown; null draws nothing (a run without a window).</param>
    public static void Run(Session session, Action<Runtime>? draw = null)
    {
        var real = session.Runtime;
        // The host's own code (the window, its renderer and input) is the drawing's assembly.
        var compiling = Task.Run(() => Precompile(draw?.Method.Module.Assembly));
        var dir = Directory.CreateTempSubdirectory("pivot-warmup-");
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions
            {
                DataDirectory = dir.FullName,
                ContentRoot = real.ContentRoot,
                Seed = real.Options.Seed,
                LogToConsole = false,
                ScreenWidth = real.ScreenWidth,
                ScreenHeight = real.ScreenHeight,
            });
            var runtime = host.Runtime;
            GameSetup.Configure(runtime);
            runtime.SceneSource = new FallbackSceneSource(runtime.SceneSource, new DemoScenes());
            if (session.StartScene is not { } start || !runtime.LoadSceneNow(start)) return;
            runtime.HostHints?.WarmUp(host, draw);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Warming up is only for speed: whatever goes wrong here, the real run goes on.
            real.Log.Info($"warm-up stopped early: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            real.MakeCurrent();
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            compiling.Wait();
        }
    }

    /// <summary>The assemblies whose every method <see cref="Precompile"/> compiles.</summary>
    private static readonly Assembly[] Precompiled =
    [
        typeof(Runtime).Assembly, typeof(GameManager).Assembly, typeof(Slicing.CutRecord).Assembly,
        typeof(Tween.TweenSystem).Assembly, typeof(Publisher.PublisherService).Assembly,
        typeof(StartupWarmUp).Assembly, typeof(Jitter2.World).Assembly,
    ];

    /// <summary>
    /// Compiles the methods of <see cref="Precompiled"/> and of the <paramref name="host"/>'s own
    /// assembly (none without a window) that can be compiled without knowing
    /// their type arguments, on the thread pool, and runs the few library maths routines the
    /// game calls whose ahead-of-time code the runtime will not use (they compile on first call,
    /// each path on its own).
    /// </summary>
    private static void Precompile(Assembly? host)
    {
        var methods = new List<RuntimeMethodHandle>();
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var assembly in host is null || Precompiled.Contains(host) ? Precompiled : [.. Precompiled, host])
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(declared))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
                        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0)
                        methods.Add(m.MethodHandle);
                foreach (var c in type.GetConstructors(declared)) methods.Add(c.MethodHandle);
            }
        }
        Parallel.ForEach(methods, handle =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(handle);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A method the runtime cannot compile ahead (it needs more than it can know
                // here) compiles when it is first called, as without this.
            }
        });
        // The physics library takes sines and cosines of several angles at once: the vector
        // routines have no ahead-of-time code, and compiling one took 10 ms of the first turn.
        for (float x = -10f; x <= 10f; x += 0.5f)
        {
            _ = Vector128.SinCos(Vector128.Create(x));
            _ = Vector128.SinCos(Vector128.Create((double)x));
            _ = Vector256.SinCos(Vector256.Create(x));
            _ = Vector256.SinCos(Vector256.Create((double)x));
            _ = System.Numerics.Vector.SinCos(new System.Numerics.Vector<float>(x));
            _ = System.Numerics.Vector.SinCos(new System.Numerics.Vector<double>(x));
        }
    }
}
