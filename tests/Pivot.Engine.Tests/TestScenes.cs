using Pivot.Engine;

namespace Pivot.Engine.Tests;

/// <summary>Appends "Hook:Name" for every hook it receives to a shared list.</summary>
public class Recorder : Behaviour
{
    public List<string> Log = [];
    public bool DisableOnCreate;

    protected internal override void OnCreate()
    {
        Log.Add("Create:" + Name);
        if (DisableOnCreate) Enabled = false;
    }

    protected internal override void OnFirstFrame() => Log.Add("First:" + Name);
    protected internal override void OnFrame() => Log.Add("Frame:" + Name);
    protected internal override void OnFixedStep() => Log.Add("Fixed:" + Name);
    protected internal override void OnAfterFrame() => Log.Add("After:" + Name);
    protected internal override void OnDestroyed() => Log.Add("Destroy:" + Name);
}

/// <summary>Shared set-up: a headless host with a quiet log, a temporary data directory and a captured log.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        DataDir = Directory.CreateTempSubdirectory("pivot-test-").FullName;
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataDir, LogToConsole = false, Seed = seed });
        Logs = Runtime.Log.Capture();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LogCapture Logs { get; }

    /// <summary>Loads a scene built by <paramref name="build"/> now, as a scene file would be.</summary>
    public void Load(string name, SceneBuilder build) => Assert.True(Runtime.LoadSceneNow(name, build));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
