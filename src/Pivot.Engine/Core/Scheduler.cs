using System.Collections;

namespace Pivot.Engine;

/// <summary>Values a timed sequence yields to wait.</summary>
public static class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time: stretched by the time scale, frozen at scale 0.</summary>
    public static object Seconds(float seconds) => new GameTimeWait(seconds);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static object Realtime(float seconds) => new RealTimeWait(seconds);

    internal sealed record GameTimeWait(float Seconds);
    internal sealed record RealTimeWait(float Seconds);
}

/// <summary>A running timed sequence; <see cref="Stop"/> ends it (harmless once it has ended).</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal Sequence? Awaited;

    /// <summary>False once the sequence finished, was stopped, or its object went away.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>A nested routine this sequence started and waits for; it stops with this one.</summary>
    internal Sequence? Child;

    /// <summary>Ends the sequence (and a nested routine it waits for); its iterator's finally blocks run now.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Child?.Stop();
        (Routine as IDisposable)?.Dispose();
    }

    internal enum WaitKind { NextFrame, GameTime, RealTime, Sequence }
}

/// <summary>Resumes timed sequences once per frame, after the per-frame hooks.</summary>
public sealed class Scheduler
{
    // Waits are given in float seconds and frame times add up in floats: a wait of 0.3 s must be
    // over after three frames of 0.1 s.
    internal const double Tolerance = 1e-6;

    private readonly Runtime runtime;
    private readonly List<Sequence> sequences = [];

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    internal Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        sequences.Add(s);
        Step(s);
        return s;
    }

    internal void Resume()
    {
        var time = runtime.Time;
        int n = sequences.Count;
        for (int i = 0; i < n; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) continue;
            bool due = s.Kind switch
            {
                Sequence.WaitKind.NextFrame => s.YieldFrame < time.FrameCount,
                Sequence.WaitKind.GameTime => time.FrameTime + Tolerance >= s.Until,
                Sequence.WaitKind.RealTime => time.RealTimeSinceStart + Tolerance >= s.Until,
                Sequence.WaitKind.Sequence => !s.Awaited!.IsRunning,
                _ => true,
            };
            if (due) Step(s);
        }
        sequences.RemoveAll(static s => !s.IsRunning);
    }

    private void Step(Sequence s)
    {
        if (s.Owner.IsDestroyed)
        {
            s.Stop();
            return;
        }
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            s.Stop();
            runtime.ReportHookError(s.Owner, "timed sequence", e);
            return;
        }
        if (!more || !s.IsRunning)
        {
            s.Stop();
            return;
        }
        var time = runtime.Time;
        switch (s.Routine.Current)
        {
            case Wait.GameTimeWait w:
                s.Kind = Sequence.WaitKind.GameTime;
                s.Until = time.FrameTime + w.Seconds;
                break;
            case Wait.RealTimeWait w:
                s.Kind = Sequence.WaitKind.RealTime;
                s.Until = time.RealTimeSinceStart + w.Seconds;
                break;
            case Sequence other:
                s.Kind = Sequence.WaitKind.Sequence;
                s.Awaited = other;
                break;
            case IEnumerator nested:
                s.Kind = Sequence.WaitKind.Sequence;
                s.Awaited = s.Child = Start(s.Owner, nested);
                break;
            default:
                s.Kind = Sequence.WaitKind.NextFrame;
                s.YieldFrame = time.FrameCount;
                break;
        }
    }

    internal void StopOwnedBy(Behaviour b)
    {
        foreach (var s in sequences)
            if (s.Owner == b) s.Stop();
    }

    internal void StopOwnedByObject(SceneObject o)
    {
        foreach (var s in sequences)
            if (s.Owner.OwnerOrNull == o) s.Stop();
    }
}
