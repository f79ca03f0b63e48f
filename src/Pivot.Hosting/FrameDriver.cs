using System.Diagnostics;
using Pivot.Engine;

namespace Pivot.Hosting;

/// <summary>What a host's frame loop may do next.</summary>
public enum FrameTurn
{
    /// <summary>Run a frame.</summary>
    Run,
    /// <summary>Run no frame this time round (a paused window, which has drawn, shown and waited itself).</summary>
    Hold,
    /// <summary>End the run.</summary>
    Stop,
}

/// <summary>
/// What a host adds around each frame of <see cref="FrameDriver"/>: reading its devices and
/// pausing, running the engine's frame with its drawing and sound, and showing it and waiting.
/// </summary>
public interface IFrameHost
{
    /// <summary>
    /// Whether frames are paced: a paced frame's length is the time from the start of the frame
    /// before; a host that runs as fast as it goes counts a frame's length as its own work.
    /// </summary>
    bool Paced { get; }

    /// <summary>
    /// The start of a turn of the loop, at <paramref name="start"/> (a <see cref="Stopwatch"/>
    /// timestamp): reads the devices and says whether a frame runs, and of how many seconds
    /// (<paramref name="frameTime"/>, which a replay being played may still change).
    /// </summary>
    FrameTurn Begin(long start, out float frameTime);

    /// <summary>Runs the engine's frame of <paramref name="frameTime"/> seconds; <paramref name="last"/> is true for the run's last frame.</summary>
    void Frame(float frameTime, bool last);

    /// <summary>
    /// After the frame's work, which ended at <paramref name="workEnd"/>: shows the frame and, unless
    /// it was the <paramref name="last"/>, waits for the next. True ends the run.
    /// </summary>
    bool End(int framesRun, long workEnd, bool last);
}

/// <summary>
/// The one frame loop of every host, window or none: each turn the host reads its devices (or
/// holds, while paused), the replay hands in its input or records it, the host runs the engine's
/// frame, the frame is timed into <see cref="Stats"/> and the host shows it. The run ends when
/// the host says, or after <c>maxFrames</c> frames.
/// </summary>
public sealed class FrameDriver(Runtime runtime, ReplaySession replay, IFrameHost host, int? maxFrames)
{
    /// <summary>The frame times of the run.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    public void Run()
    {
        long previousStart = 0;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            var turn = host.Begin(start, out float dt);
            if (turn == FrameTurn.Stop) break;
            if (turn == FrameTurn.Hold) continue;
            dt = replay.BeforeFrame(runtime.Time.FrameCount + 1, runtime, dt);
            bool last = maxFrames is { } n && FramesRun + 1 >= n;
            host.Frame(dt, last);
            long work = Stopwatch.GetTimestamp();
            FramesRun++;
            double workMs = FrameStats.Milliseconds(work - start);
            Stats.Add(host.Paced ? (FramesRun > 1 ? FrameStats.Milliseconds(start - previousStart) : null) : workMs, workMs);
            previousStart = start;
            if (host.End(FramesRun, work, last) || last) break;
        }
    }
}
