using System.Diagnostics;
using System.Runtime;
using Pivot.Engine;
using Raylib_cs;

namespace Pivot.Window;

/// <summary>
/// The run in a window: a resizable portrait window titled "Pivot" and the version, that runs one engine frame per
/// drawn frame at the game's target frame rate (60 unless it asks otherwise).
/// Esc quits, F11 or Alt+Enter toggles fullscreen, F1 toggles gizmos, F2 the replay's path
/// (<see cref="LevelAuthoring"/>, which also reloads an edited scene). While the window is
/// minimised, or after it has lost the focus it had, no frames run and input is ignored; the
/// first frame after that counts as one ordinary frame, so no catch-up burst of steps follows.
/// A present that blocks far longer than a frame (a minimised window under some window managers)
/// counts as such a pause too. A session notice (a damaged boot scene, progress that cannot be
/// kept) is shown across the top for the whole run, with the level author's notes below it.
/// </summary>
public static class WindowHost
{
    private const int DefaultFrameRate = 60;

    public static int Run(Session session)
    {
        var options = session.Options;
        var runtime = session.Runtime;
        var log = runtime.Log;
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            log.Error(noDisplay);
            return 1;
        }
        var store = runtime.GetSystem<PersistentStore>();
        var placement = WindowPlacement.Load(store, log);
        if (options.Size is var (width, height)) placement = placement with { Width = width, Height = height };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(placement, log);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display? try --headless)");
            return 1;
        }
        // Esc is handled below together with the other keys.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinSize, WindowPlacement.MinSize);
        SetIcon(runtime.ContentRoot, log);
        if (!QuickPresses.Install()) log.Info("window: mouse buttons are read once a frame here, so a click shorter than a frame may be missed");
        if (placement.HasPosition) Raylib.SetWindowPosition(placement.X, placement.Y);

        var pacer = new FramePacer(TargetFrameRate(runtime));
        var audio = AudioOutput.Open(log);
        var renderer = new Renderer(log, options.ReferenceShadows) { ShowGizmos = options.Gizmos, Notice = session.Notice, MeasurePasses = options.Stats };
        using var authoring = new LevelAuthoring(runtime, watchFiles: options.Scene is not null);
        var collector = new FrameCollector();
        string? screenshot = options.Screenshot is { } s ? Path.GetFullPath(s) : null;

        runtime.ScreenWidth = Raylib.GetScreenWidth();
        runtime.ScreenHeight = Raylib.GetScreenHeight();
        // The scene the start scene hands over to (the boot scene's level) is read while the warm-up plays.
        var prepared = PreparedScenes.Install(runtime);
        if (session.StartScene is { } start && runtime.HostHints?.NextSceneAtStart(start) is { } ahead) prepared.PrepareAhead(ahead);
        // The first frames the player sees find the code compiled and the GPU's programs built.
        StartupWarmUp.Run(session, renderer.WarmUp);
        session.LoadStartScene();
        // The start scene as it loads is the first thing the window shows: the first present's
        // own costs are paid here, and the first frame is paced from it like every other.
        Raylib.BeginDrawing();
        renderer.WarmUp(runtime);
        // The warm-up's garbage goes now, and what is alive is packed together, before the first
        // frame rather than in the middle of play: left to the runtime, the leftovers of the warm-up
        // and the start scene's reading later set off a full, compacting collection mid-level. A
        // collection moves what survives it one generation up, so a second one takes the start
        // scene, fresh from its reading, to the oldest, and the collections in play find little
        // alive among the young to copy.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        for (int pass = 0; pass < 2; pass++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        Show();
        NextFrame(pacer);

        var frames = new WindowFrames(session, renderer, audio, authoring, pacer, collector, prepared, screenshot) { Windowed = placement };
        var driver = new FrameDriver(runtime, session.Replay, frames, options.Frames);
        driver.Run();

        // The window was closed before the last frame: the screenshot shows the state it was in.
        if (screenshot is not null && (options.Frames is null || driver.FramesRun < options.Frames))
        {
            renderer.CaptureNextFrame(screenshot);
            Raylib.BeginDrawing();
            renderer.Draw(runtime, runtime.Time.Interpolation);
            Show();
        }

        var windowed = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? frames.Windowed : CurrentPlacement();
        windowed.Save(store);
        session.Replay.Finish(log);
        renderer.Dispose();
        audio.Dispose();
        QuickPresses.Uninstall();
        Raylib.CloseWindow();
        if (options.Stats) PrintStats(driver.Stats, renderer, collector, TargetFrameRate(runtime));
        return renderer.ScreenshotFailed ? 1 : 0;
    }

    /// <summary>
    /// The window's part of each frame: its keys, its pause while minimised or out of focus, the
    /// frame's length from the clock, drawing and sound, the present and its stalls, reading the
    /// next scene ahead, collection between frames and the wait for the next frame.
    /// </summary>
    private sealed class WindowFrames(Session session, Renderer renderer, AudioOutput audio, LevelAuthoring authoring,
        FramePacer pacer, FrameCollector collector, PreparedScenes prepared, string? screenshot) : IFrameHost
    {
        private readonly Runtime runtime = session.Runtime;
        private readonly DeviceInput input = new();
        private bool hadFocus, paused;
        private int framesDrawn;
        private long lastStart = Stopwatch.GetTimestamp();

        /// <summary>The window's placement when it was last not fullscreen.</summary>
        public required WindowPlacement Windowed { get; set; }

        public bool Paced => true;

        public FrameTurn Begin(long start, out float frameTime)
        {
            frameTime = 0;
            if (Raylib.WindowShouldClose() || Raylib.IsKeyPressed(KeyboardKey.Escape)) return FrameTurn.Stop;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            {
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Windowed = CurrentPlacement();
                Raylib.ToggleBorderlessWindowed();
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F1)) renderer.ShowGizmos = !renderer.ShowGizmos;
            if (Raylib.IsKeyPressed(KeyboardKey.F2)) authoring.TogglePath();
            authoring.Update(DateTime.UtcNow);
            renderer.PathLine = authoring.PathLine;
            // A scene that failed to load (the level the start-up scene hands over to, say) stays on screen until one loads.
            renderer.Notice = Lines(session.Notice, runtime.LoadError, authoring.Notice);
            runtime.Gizmos.Enabled = renderer.ShowGizmos;

            // A window that never had the focus (no window manager, as under Xvfb) keeps running.
            bool focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            bool shouldPause = Raylib.IsWindowMinimized() || (hadFocus && !focused);
            if (shouldPause)
            {
                if (!paused) runtime.Input.ReleaseAll();
                paused = true;
                Raylib.BeginDrawing();
                renderer.Draw(runtime, runtime.Time.Interpolation);
                Show();
                NextFrame(pacer);
                lastStart = Stopwatch.GetTimestamp();
                return FrameTurn.Hold;
            }

            if (paused)
            {
                paused = false;
                input.Resync(runtime.Input);
                frameTime = 1f / pacer.Rate;
            }
            else
            {
                frameTime = (float)((start - lastStart) / (double)Stopwatch.Frequency);
            }
            lastStart = start;

            if (!session.Replay.IsPlaying) input.Poll(runtime.Input);
            else input.Discard();
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            return FrameTurn.Run;
        }

        public void Frame(float frameTime, bool last)
        {
            framesDrawn++;
            if (last && screenshot is not null) renderer.CaptureNextFrame(screenshot);
            else if (screenshot is not null && Array.IndexOf(session.Options.Shots, framesDrawn) >= 0)
                renderer.CaptureNextFrame(Path.Combine(Path.GetDirectoryName(screenshot)!, $"{Path.GetFileNameWithoutExtension(screenshot)}-{framesDrawn}.png"));
            Raylib.BeginDrawing();
            runtime.Frame(frameTime, renderer);
            audio.Update(runtime);
        }

        public bool End(int framesRun, long workEnd, bool last)
        {
            Show();
            if (framesRun == 1) runtime.Log.Info($"window: running scene '{runtime.ActiveScene.Name}' at {runtime.ScreenWidth}x{runtime.ScreenHeight}{Samples()}");
            // Minimising under some window managers blocks the present until the window is back,
            // and the minimised state comes and goes inside it, unseen by the check above: a
            // present far longer than any frame is such a pause, and the next frame is ordinary.
            if (FrameStats.Milliseconds(Stopwatch.GetTimestamp() - workEnd) > StalledPresentMs)
            {
                runtime.Input.ReleaseAll();
                paused = true;
            }

            if (runtime.HostHints?.NextScene(runtime) is { } next) prepared.PrepareAhead(next);
            pacer.Rate = TargetFrameRate(runtime);
            collector.AfterFrame(pacer.TimeLeft);
            // The wait comes last, after all of the frame's own work, so the next frame starts when it is due.
            if (!last) NextFrame(pacer);
            return false;
        }
    }

    /// <summary>What <c>--stats</c> prints when the window closes.</summary>
    private static void PrintStats(FrameStats stats, Renderer renderer, FrameCollector collector, int frameRate)
    {
        Console.WriteLine(stats.Summary());
        double budget = 1000.0 / frameRate;
        Console.WriteLine($"frames over the {budget:F1} ms budget (by more than 1 %): {stats.FramesOver(budget)}; the longest {stats.FramePercentile(1.0):F3} ms");
        if (renderer.DrawMilliseconds.Count > 0)
        {
            double draw = renderer.DrawMilliseconds.Percentile(0.5), shadow = renderer.ShadowPassMilliseconds.Percentile(0.5);
            Console.WriteLine($"GPU drawing ({renderer.DrawMilliseconds.Count} frames): median {draw:F3} ms, p99 {renderer.DrawMilliseconds.Percentile(0.99):F3} ms; " +
                $"shadow pass median {shadow:F3} ms ({(draw > 0 ? 100 * shadow / draw : 0):F0} % of the drawing)");
        }
        if (renderer.ShadowFrames > 0)
            Console.WriteLine($"shadows in {renderer.ShadowFrames} frames; the still casters' map drawn in {renderer.StillShadowDraws} of them " +
                $"({renderer.StillShadowWholeDraws} whole), the next frustum's ahead of the camera in {renderer.StillShadowStripsAhead}");
        Console.WriteLine($"garbage collections after the first frame: {collector.Collections}, {collector.Made} of them between frames; " +
            $"the longest pause {collector.LongestPause.TotalMilliseconds:F3} ms");
    }

    /// <summary>
    /// Ends the frame's drawing and shows it. The window library's own end of frame would also
    /// wait for the frame rate and read the devices, before the frame's bookkeeping has run (so
    /// its cost makes the next frame start late), and its wait sleeps all but a twentieth of the
    /// time, which on a busy machine wakes late: <see cref="NextFrame"/> does both instead.
    /// </summary>
    private static void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Waits until the next frame is due, then reads the devices' events, so that the frame sees the latest of them.</summary>
    private static void NextFrame(FramePacer pacer)
    {
        pacer.Wait();
        Raylib.PollInputEvents();
    }

    /// <summary>A present longer than this, in milliseconds, was a pause of the window, not a frame.</summary>
    private const double StalledPresentMs = 250;

    /// <summary>The texts given, one a line; null when none is; the one text itself when there is one.</summary>
    private static string? Lines(params ReadOnlySpan<string?> texts)
    {
        string? result = null;
        foreach (var t in texts)
            if (t is not null) result = result is null ? t : $"{result}\n{t}";
        return result;
    }

    /// <summary>Draws <paramref name="notice"/>, if any, in a band across the top of the window, wrapped to its width.</summary>
    internal static void DrawNotice(string notice)
    {
        const int size = 20, margin = 12;
        int width = Raylib.GetScreenWidth() - 2 * margin;
        var lines = new List<string>();
        foreach (var paragraph in notice.Split('\n').Select(p => p.Length > 0 ? char.ToUpperInvariant(p[0]) + p[1..] : p))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string longer = line.Length == 0 ? word : $"{line} {word}";
                if (line.Length > 0 && Raylib.MeasureText(longer, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }
            lines.Add(line);
        }
        int height = lines.Count * (size + 4) + 2 * margin;
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), height, new Color(120, 20, 20, 235));
        for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], margin, margin + i * (size + 4), size, Color.White);
    }

    /// <summary>
    /// Opens the window, with multisampling where the GPU offers it (a window without it is still
    /// opened). A software rasterizer would keep four samples a pixel and clear, write and resolve
    /// them all on the CPU, which costs more than the anti-aliasing is worth. The window library
    /// takes samples only when it makes a window and keeps the flags it was given, so the window is
    /// first opened hidden and without samples; when its GL turns out to be a GPU, it is opened
    /// again with them.
    /// </summary>
    private static void OpenWindow(WindowPlacement placement, Logger log)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(placement.Width, placement.Height, Title);
        if (!Raylib.IsWindowReady()) return;
        string renderer = GlExtras.Load() ? GlExtras.Renderer() : "";
        if (GlExtras.IsSoftware(renderer))
            log.Info($"software rendering ({renderer}): the window is drawn without multisampling to hold the frame rate");
        else
        {
            Raylib.CloseWindow();
            GlExtras.Forget();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(placement.Width, placement.Height, Title);
            if (!Raylib.IsWindowReady()) return;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Gives the window the game's icon, at the sizes the desktop may pick from; without the files it keeps the default.</summary>
    private static unsafe void SetIcon(string contentRoot, Logger log)
    {
        var images = new List<Image>();
        foreach (int size in (int[])[16, 32, 48, 64, 128, 256])
        {
            string file = Path.Combine(contentRoot, "Icons", $"pivot-{size}.png");
            if (!File.Exists(file)) continue;
            var image = Raylib.LoadImage(file);
            if (Raylib.IsImageValid(image)) images.Add(image);
        }
        if (images.Count == 0)
        {
            log.Info($"window: no icon under {Path.Combine(contentRoot, "Icons")}; the window keeps the default one");
            return;
        }
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    /// <summary>The window's title: the game's name and version.</summary>
    internal static string Title => $"Pivot {Cli.Version}";

    private static string Samples()
    {
        if (!GlExtras.Available) return "";
        int n = GlExtras.SamplesPerPixel();
        return n > 1 ? $", {n} samples a pixel" : ", one sample a pixel";
    }

    private static int TargetFrameRate(Runtime runtime) =>
        runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : DefaultFrameRate;

    private static WindowPlacement CurrentPlacement()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
