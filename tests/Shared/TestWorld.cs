/*
 * Gives each test its own engine host, stepping 0.25 s per frame unless changed, and cleans up on
 * disposal.
 */
using Pivot.Engine;

namespace Pivot.Tests;

/// <summary>A headless host with a fixed frame time, a temporary data directory and a captured log.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string? dataDir = null)
    {
        // Only a directory created here is deleted later; one passed in stays with the caller.
        ownsDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("pivot-test-").FullName;
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataDir, LogToConsole = false }) { FrameTime = 0.25f };
        Logs = Runtime.Log.Capture();
    }

    private readonly bool ownsDir;

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LogCapture Logs { get; }

    public void Dispose()
    {
        // The host is disposed before its data directory is removed.
        Host.Dispose();
        if (!ownsDir) return;
        // An IOException only leaves the temporary directory behind and does not fail the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
