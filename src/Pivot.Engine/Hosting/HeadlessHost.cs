namespace Pivot.Engine;

/// <summary>Thrown when <see cref="HeadlessHost.RunUntil"/> runs out of frames: a hang becomes a failure.</summary>
public sealed class HostTimeoutException(string message) : Exception(message);

/// <summary>
/// The real frame loop without a window: a manual clock (<see cref="FrameTime"/> per frame),
/// scripted input per frame, and no drawing unless a renderer is given. Tests and headless runs use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SortedDictionary<int, List<Action<InputState>>> script = [];

    public HeadlessHost(RuntimeOptions? options = null) : this(new Runtime(options)) { }

    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Real seconds handed in per frame. Default 1/60 s.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Optional renderer called at the drawing stage of each frame.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    public InputState Input => Runtime.Input;

    /// <summary>
    /// Runs <paramref name="action"/> on the input just before frame number <paramref name="frame"/>
    /// (counted from 1, as <see cref="TimeState.FrameCount"/>) is run.
    /// </summary>
    public void At(int frame, Action<InputState> action)
    {
        if (!script.TryGetValue(frame, out var list)) script[frame] = list = [];
        list.Add(action);
    }

    /// <summary>A click: press before <paramref name="frame"/>, release before the next frame.</summary>
    public void ClickAt(int frame, Vec2 position, int button = 0)
    {
        At(frame, i => { i.MoveMouse(position); i.PressMouse(button); });
        At(frame + 1, i => i.ReleaseMouse(button));
    }

    /// <summary>Disposes the runtime.</summary>
    public void Dispose() => Runtime.Dispose();

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Runtime.MakeCurrent();
        int next = Runtime.Time.FrameCount + 1;
        if (script.Remove(next, out var actions))
            foreach (var a in actions) a(Runtime.Input);
        Runtime.Frame(FrameTime, Renderer);
        FramesRun++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="predicate"/> holds (checked after each frame).</summary>
    /// <returns>The number of frames run.</returns>
    /// <exception cref="HostTimeoutException">The predicate did not hold within <paramref name="maxFrames"/>.</exception>
    public int RunUntil(Func<bool> predicate, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (predicate()) return i;
        }
        throw new HostTimeoutException($"condition not reached within {maxFrames} frames");
    }
}
