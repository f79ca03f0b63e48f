namespace Pivot.Hosting;

/// <summary>What the command line asked for. Paths are as given (made absolute when used).</summary>
public sealed record LaunchOptions
{
    /// <summary>Scene to start in; null runs the boot scene (or the demo when there is none).</summary>
    public string? Scene { get; init; }

    /// <summary>Run without a window at a fixed frame time, as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes (headless: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame drawn here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames (counted from 1) at which to write a PNG beside <see cref="Screenshot"/> as well, named NAME-FRAME.png.</summary>
    public int[] Shots { get; init; } = [];

    /// <summary>Open the window at this size for this run, instead of the size kept in the store.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>The user data directory (store, log, window placement); as PIVOT_DATA.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the random source; null uses the engine's default.</summary>
    public int? Seed { get; init; }

    /// <summary>Show gizmos from the start (F1 toggles them).</summary>
    public bool Gizmos { get; init; }

    /// <summary>Print median and 99th-percentile frame time and the frame count on exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Record the input of this run to this replay file.</summary>
    public string? Record { get; init; }

    /// <summary>Play the input of this replay file instead of the devices'.</summary>
    public string? Replay { get; init; }

    /// <summary>Draw every shadow caster into the shadow map each frame, keeping no map between frames (the window's cache is checked against this).</summary>
    public bool ReferenceShadows { get; init; }

    /// <summary>Frames a headless run lasts when neither <see cref="Frames"/> nor a replay says.</summary>
    public const int DefaultHeadlessFrames = 600;
}
