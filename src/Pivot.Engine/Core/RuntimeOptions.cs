namespace Pivot.Engine;

/// <summary>What a runtime is built with. Everything the program writes goes under <see cref="DataDirectory"/>.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Directory for the store, the log file and analytics. Default: <see cref="DataPaths.Resolve"/>.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Root of scenes, templates and other resources. Default: the nearest "content" folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Seed of the one random source.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>Log to the console (standard error). Default true.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Also append the log to "pivot.log" in the data directory. Default false.</summary>
    public bool LogToFile { get; init; }

    /// <summary>
    /// Write the store's file on a thread of its own, so that no change of the store waits for
    /// the disk (see <see cref="PersistentStore"/>). Default false: every change is on the disk
    /// when it returns.
    /// </summary>
    public bool WriteStoreInBackground { get; init; }

    /// <summary>Screen size in pixels until a host sets it. Default: the 1080×1920 reference resolution.</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}
