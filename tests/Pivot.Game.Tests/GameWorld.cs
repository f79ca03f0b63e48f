/*
 * Runs the game headless for tests and builds small levels in code. GameWorld makes temporary
 * directories, creates a HeadlessHost over them, starts capturing the log and then configures the
 * game. LoadLevel builds a Level inside the scene-loading callback, and the test then steps frames
 * through Host and checks objects, logs or publisher records. ShippedSceneTest does the same with
 * a scene from the shipped content. Set and Get reach component fields by name through reflection,
 * so a renamed field shows up as an exception when the test runs. Dispose the world after use,
 * since it owns the host and the temporary directories.
 */
using System.Reflection;
using System.Text.Json;
using Pivot.Engine;
using Pivot.Publisher;

namespace Pivot.Game.Tests;

/// <summary>
/// A headless runtime for game tests: temporary data and content directories (with a tuning table
/// of the given values), a captured log, and builders for a level set up in code.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public static readonly Dictionary<string, string> DefaultTuning = new()
    {
        [TuningKeys.PlayerRadius] = "3",
        [TuningKeys.PlayerSpeed] = "1",
        [TuningKeys.MaxSpeed] = "1.5",
        [TuningKeys.SpeedAdd] = "0.3",
    };

    public GameWorld(Dictionary<string, string>? tuning = null, string? contentRoot = null)
    {
        DataDir = Directory.CreateTempSubdirectory("pivot-game-data-").FullName;
        ownsContent = contentRoot is null;
        ContentDir = contentRoot ?? Directory.CreateTempSubdirectory("pivot-game-content-").FullName;
        // Tuning is written only to a temporary content directory. When a contentRoot is passed,
        // the tuning argument has no effect and the values come from that folder.
        if (contentRoot is null) WriteTuning(tuning ?? DefaultTuning);
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataDir, ContentRoot = ContentDir, LogToConsole = false, Seed = 7 });
        // Capturing starts before Configure, so problems logged during game setup are caught as
        // well.
        Logs = Runtime.Log.Capture();
        GameSetup.Configure(Runtime);
    }

    private readonly bool ownsContent;

    public string DataDir { get; }
    public string ContentDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LogCapture Logs { get; }

    /// <summary>
    /// Replaces the whole Data.json. Rows left out of the dictionary are gone afterwards, not
    /// merged with earlier ones.
    /// </summary>
    public void WriteTuning(Dictionary<string, string> rows)
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "DataAssets"));
        var json = JsonSerializer.Serialize(new
        {
            type = "Gamedata",
            fields = new { dataArray = rows.Select(r => new { itemName = r.Key, value = r.Value }) },
        });
        File.WriteAllText(Path.Combine(ContentDir, "DataAssets", "Data.json"), json);
    }

    /// <summary>Loads a level built in code and returns its parts.</summary>
    public Level LoadLevel(string name = "level0", Action<Level>? extra = null)
    {
        // Assigned inside the callback, so the load must run it before returning. The extra action
        // runs after Build in the same callback and can add to finished level parts before the
        // scene load ends.
        Level level = null!;
        Assert.True(Runtime.LoadSceneNow(name, _ =>
        {
            level = Level.Build();
            extra?.Invoke(level);
        }));
        return level;
    }

    /// <summary>The publisher service's records so far (level started, completed, failed), oldest first.</summary>
    public List<JsonElement> Events()
    {
        // Each line of the file is one JSON document. Before the first record there is no file,
        // which gives an empty list instead of an exception.
        var path = Path.Combine(DataDir, PublisherService.FileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList()
            : [];
    }

    /// <summary>Clicks (press now, release next frame) the screen centre; the start button of a code-built level is not there.</summary>
    public void Tap()
    {
        Host.Input.PressMouse(0);
        Host.Step();
        // The release is only queued here. The caller must run another frame before the game can
        // see it.
        Host.Input.ReleaseMouse(0);
    }

    public void Dispose()
    {
        Host.Dispose();
        // Only what this fixture made: the shipped content folder is never touched.
        var made = ownsContent ? new[] { DataDir, ContentDir } : [DataDir];
        // A directory that cannot be deleted because of an IOException is left behind, so cleanup
        // does not fail a test that passed.
        foreach (var d in made)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    public static void Set(object target, string field, object? value)
    {
        // The lookup starts at the object's runtime type. Private fields declared in a base class
        // are not found this way and end in the ArgumentException.
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        f.SetValue(target, value);
    }

    public static T Get<T>(object target, string field)
    {
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        // The cast unboxes, so T must match the field's type: Get<float> on an int field throws.
        return (T)f.GetValue(target)!;
    }
}

/// <summary>A shipped scene loaded from content/Scenes into a game world, run at 60 frames a second.</summary>
public abstract class ShippedSceneTest : IDisposable
{
    protected readonly GameWorld world = new(contentRoot: DataPaths.FindContentRoot());
    protected readonly HeadlessHost host;
    protected readonly LogCapture logs;

    protected ShippedSceneTest(string scene)
    {
        host = world.Host;
        host.FrameTime = 1f / 60f;
        logs = world.Logs;
        // On a failed load, the captured log entries become the assertion message.
        Assert.True(host.Runtime.LoadSceneNow(scene), string.Join("\n", logs.Entries));
    }

    public void Dispose() => world.Dispose();
}

/// <summary>The parts of a minimal level: manager, canvas with its three buttons, player, camera.</summary>
public sealed class Level
{
    public GameManager Manager = null!;
    public UiControl Ui = null!;
    public SceneObject StartButton = null!, CompleteButton = null!, FailButton = null!;
    public PlayerControl Player = null!;
    public RigidBody Body = null!;
    public BoxCollider PlayerCollider = null!;
    public CameraControl CameraControl = null!;
    public Camera Camera = null!;

    public static Level Build()
    {
        var l = new Level();
        l.Manager = new SceneObject("GameManager").AddComponent<GameManager>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        l.Ui = canvas.AddComponent<UiControl>();
        l.StartButton = Button("Start", canvas);
        l.CompleteButton = Button("Complete", canvas);
        l.FailButton = Button("Fail", canvas);
        GameWorld.Set(l.Ui, "Button_Start", l.StartButton);
        // The string must match the field's spelling in UiControl exactly, or Set throws.
        GameWorld.Set(l.Ui, "Button_Complate", l.CompleteButton);
        GameWorld.Set(l.Ui, "Button_Fail", l.FailButton);

        var arrow = new SceneObject("Arrow");
        arrow.SetActive(false);

        var player = new SceneObject("Player") { Tag = "Player" };
        l.PlayerCollider = player.AddComponent<BoxCollider>();
        l.PlayerCollider.IsTrigger = true;
        l.Body = player.AddComponent<RigidBody>();
        l.Body.IsKinematic = true;
        l.Player = player.AddComponent<PlayerControl>();
        GameWorld.Set(l.Player, "Arrow", arrow);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vec3(0, 10, -10);
        l.Camera = cam.AddComponent<Camera>();
        l.Camera.Orthographic = true;
        l.Camera.OrthographicSize = 8;
        l.CameraControl = cam.AddComponent<CameraControl>();
        return l;
    }

    private static SceneObject Button(string name, SceneObject canvas)
    {
        var b = new SceneObject(name);
        b.Transform.SetParent(canvas.Transform);
        b.AddComponent<UiButton>();
        b.SetActive(false);
        return b;
    }
}
