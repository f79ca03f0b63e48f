using Pivot.Engine;

namespace Pivot.Game.Tests.Demo;

/// <summary>
/// A small inspection scene built in code: a camera viewer with <see cref="Pivot.Game.Demo"/> at the
/// origin looking along +z, and on a shelf 8 units ahead a floating body "A", a floating body "B"
/// and "Plain", a collider without a body. One physics step per frame.
/// </summary>
public sealed class DemoWorld : IDisposable
{
    public DemoWorld()
    {
        DataDir = Directory.CreateTempSubdirectory("pivot-demo-").FullName;
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataDir, LogToConsole = false }) { FrameTime = 0.02f };
        Logs = Runtime.Log.Capture();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LogCapture Logs { get; }

    public Pivot.Game.Demo Demo { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Transform Shelf { get; private set; } = null!;
    public SceneObject A { get; private set; } = null!;
    public SceneObject B { get; private set; } = null!;
    public SceneObject Plain { get; private set; } = null!;

    /// <summary>Builds the scene (plus <paramref name="extra"/>) and runs a few frames so that physics knows the colliders.</summary>
    public DemoWorld Load(bool withCamera = true, Action? extra = null)
    {
        Assert.True(Runtime.LoadSceneNow("demo-test", _ =>
        {
            var viewer = new SceneObject("Viewer") { Tag = Camera.MainCameraTag };
            if (withCamera) Camera = viewer.AddComponent<Camera>();
            Demo = viewer.AddComponent<Pivot.Game.Demo>();

            Shelf = new SceneObject("Shelf").Transform;
            Shelf.Position = new Vec3(0, -1, 8);
            A = Item("A", new Vec3(-1.5f, 0, 8), body: true);
            B = Item("B", new Vec3(1.5f, 0, 8), body: true);
            Plain = Item("Plain", new Vec3(0, 1.5f, 8), body: false);
            extra?.Invoke();
        }));
        Host.RunFrames(3);
        return this;
    }

    private SceneObject Item(string name, Vec3 position, bool body)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Shelf, keepWorld: false);
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0, 30, 0);
        o.AddComponent<BoxCollider>();
        if (body) o.AddComponent<RigidBody>().UseGravity = false;
        return o;
    }

    public static Selected? SelectedOn(SceneObject o) => o.GetComponent<Selected>();

    /// <summary>Where the object's centre shows on the screen, in pixels.</summary>
    public Vec2 ScreenOf(SceneObject o)
    {
        Vec3 p = Camera.WorldToScreenPoint(o.Transform.Position);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Up and to the left of everything in the scene: nothing there unless a test puts it there.</summary>
    public Vec2 Empty => new(50, 50);

    /// <summary>Straight ahead of the viewer, where a picked object floats.</summary>
    public Vec2 Centre => new(Runtime.ScreenWidth / 2f, Runtime.ScreenHeight / 2f);

    /// <summary>One frame with the button pressed at <paramref name="at"/>; released before the next frame.</summary>
    public void Click(Vec2 at, int button = 0)
    {
        Host.Input.MoveMouse(at);
        Host.Input.PressMouse(button);
        Host.Step();
        Host.Input.ReleaseMouse(button);
    }

    public void Click(SceneObject o) => Click(ScreenOf(o));

    /// <summary>Presses on the object (picking it), moves the mouse by <paramref name="perFrame"/> pixels for some frames, releases.</summary>
    public void Drag(SceneObject o, Vec2 perFrame, int frames)
    {
        Host.Input.MoveMouse(ScreenOf(o));
        Host.Input.PressMouse(0);
        Host.Step();
        for (int i = 0; i < frames; i++)
        {
            Host.Input.MoveMouse(Host.Input.MousePosition + perFrame);
            Host.Step();
        }
        Host.Input.ReleaseMouse(0);
    }

    /// <summary>One frame with the given scroll delta.</summary>
    public void Scroll(float amount)
    {
        Host.Input.Scroll(amount);
        Host.Step();
    }

    /// <summary>One frame with the given keys going down (in the order given); released before the next frame.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.PressKey(k);
        Host.Step();
        foreach (var k in keys) Host.Input.ReleaseKey(k);
    }

    public IEnumerable<LogEntry> Problems => Logs.Problems;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
