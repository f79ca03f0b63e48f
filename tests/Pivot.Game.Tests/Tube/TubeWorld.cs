using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Tube;

/// <summary>A headless runtime with a captured log and a scene built in code, for the tube components.</summary>
public sealed class TubeWorld : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("pivot-tube-").FullName;

    public TubeWorld()
    {
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, LogToConsole = false });
        Logs = Host.Runtime.Log.Capture();
        Assert.True(Host.Runtime.LoadSceneNow("tube-test", _ => { }));
    }

    public HeadlessHost Host { get; }
    public LogCapture Logs { get; }

    /// <summary>A tube object with a mesh holder; <paramref name="setUp"/> sets its fields before it is created.</summary>
    public Tressel Tube(Action<Tressel>? setUp = null, params Vec3[] points)
    {
        var obj = new SceneObject("Tube");
        obj.SetActive(false);
        var holder = obj.AddComponent<MeshHolder>();
        var tube = obj.AddComponent<Tressel>();
        tube.meshFilter = holder;
        tube.pathData.positions = [.. points];
        setUp?.Invoke(tube);
        obj.SetActive(true);
        return tube;
    }

    public IEnumerable<string> Warnings => Logs.Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Logs.Messages(LogLevel.Error);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
