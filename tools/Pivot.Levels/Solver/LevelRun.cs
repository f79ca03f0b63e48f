using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Pivot.Engine;
using Pivot.Game;
using Pivot.Publisher;

namespace Pivot.Levels.Solver;

/// <summary>How a run reaches its level: the level scene itself on a fresh store, or the start-up scene with "Currlevel" naming it.</summary>
public enum RunStart { Scene, Boot }

/// <summary>A contact of the player with a collider during a run: the collider's key and name, and where it stood then.</summary>
/// <param name="Step">Fixed steps since the level's first frame, counting this one (1 for the first step).</param>
public readonly record struct Contact(int Step, string Key, string Name, Footprint At, bool Enter);

/// <summary>What a real run of a level did: how it ended and, when asked, where the player went.</summary>
public sealed class RunRecord
{
    public GameState State { get; set; }

    /// <summary>Scene active at the end, and "Currlevel" then.</summary>
    public string Scene { get; set; } = "";
    public int Currlevel { get; set; }

    /// <summary>Frames the whole run took (start-up included), as the headless summary counts them.</summary>
    public int Frames { get; set; }

    /// <summary>Frames before the level's frame 1 (0 when the run started in the level).</summary>
    public int LevelStart { get; set; } = -1;

    /// <summary>The level frame in which the run was decided; 0 when it was not.</summary>
    public int DecidedFrame { get; set; }

    /// <summary>Fixed steps run by the end of each level frame (index 0: before frame 1).</summary>
    public List<int> StepsAt { get; } = [0];

    /// <summary>The player's position at the end of each level frame (index 0: as the level loaded).</summary>
    public List<Vec3> Positions { get; } = [];

    /// <summary>
    /// Where the player showed on a portrait screen at the end of each level frame, as shares of its
    /// width and height (0 to 1 is in view), seen through the level's main camera.
    /// </summary>
    public List<Vec2> InView { get; } = [];

    /// <summary>Contacts of the player's colliders, in order.</summary>
    public List<Contact> Contacts { get; } = [];

    /// <summary>Warnings and errors logged during the run.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>Digest of the final state: every body's pose, the store and the analytics lines (their times left out).</summary>
    public string StateHash { get; set; } = "";
}

/// <summary>
/// Plays a level for real, headless, exactly as <c>pivot --headless</c> does: a fresh runtime
/// with the game set up, a data folder of its own, the replay's input handed in frame by frame.
/// Several runs may go at once on different threads.
/// </summary>
public static partial class LevelRun
{
    /// <summary>Where a tap lands, in reference pixels: the middle of the screen, clear of every button.</summary>
    public static readonly Vec2 TapPoint = new(540, 900);

    /// <summary>
    /// Runs <paramref name="replay"/> on <paramref name="level"/>. <paramref name="onFrame"/>, when
    /// given, is called after every frame of the level with the runtime, for recording.
    /// </summary>
    public static RunRecord Play(string contentRoot, string level, RunStart start, Replay replay,
        Action<Runtime, RunRecord>? onLevelLoaded = null, int? maxFrames = null)
    {
        string data = Directory.CreateTempSubdirectory("pivot-run-").FullName;
        try
        {
            return PlayIn(data, contentRoot, level, start, replay, onLevelLoaded, maxFrames);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static RunRecord PlayIn(string data, string contentRoot, string level, RunStart start, Replay replay,
        Action<Runtime, RunRecord>? onLevelLoaded, int? maxFrames)
    {
        var record = new RunRecord();
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, ContentRoot = contentRoot, LogToConsole = false, Seed = replay.Seed });
        var runtime = host.Runtime;
        runtime.Log.AddSink(new ProblemSink(record.Problems));
        GameSetup.Configure(runtime);
        // The analytics lines carry the time they were written; a fixed clock keeps the digest the same across runs.
        PublisherService.Instance.Clock = new FixedClock();
        if (start == RunStart.Boot) Store.SetInt(GameManager.LevelKey, LevelNumber(level));
        if (!runtime.LoadSceneNow(start == RunStart.Boot ? GameSetup.BootScene : level))
        {
            record.State = GameState.begin;
            return record;
        }

        var player = new ReplayPlayer(replay);
        long stepsBefore = 0;
        var result = GameRunner.Run(host, maxFrames ?? replay.LastEventFrame + GameRunner.GraceFrames, frame =>
        {
            float frameTime = player.BeforeFrame(frame, runtime);
            if (record.LevelStart < 0 && player.Start >= 0)
            {
                record.LevelStart = player.Start;
                stepsBefore = runtime.Time.FixedStepCount;
                record.Positions.Add(PlayerPosition(runtime));
                onLevelLoaded?.Invoke(runtime, record);
            }
            return frameTime;
        }, () =>
        {
            if (record.LevelStart < 0) return;
            record.StepsAt.Add((int)(runtime.Time.FixedStepCount - stepsBefore));
            record.Positions.Add(PlayerPosition(runtime));
            if (Camera.FindMain(runtime) is { } camera)
            {
                Vec3 s = camera.WorldToScreenPoint(record.Positions[^1], Replay.ReferenceWidth, Replay.ReferenceHeight);
                record.InView.Add(new Vec2(s.X / Replay.ReferenceWidth, s.Y / Replay.ReferenceHeight));
            }
        });
        record.State = result.State;
        record.Scene = result.Scene;
        record.Currlevel = result.Currlevel;
        record.Frames = result.Frames;
        if (result.State is GameState.complate or GameState.fail && record.LevelStart >= 0) record.DecidedFrame = result.Frames - record.LevelStart;
        record.StateHash = StateHash(runtime, data);
        return record;
    }

    /// <summary>The number in a level's name ("level7" is 7).</summary>
    public static int LevelNumber(string level) => int.Parse(level.AsSpan("level".Length));

    private static Vec3 PlayerPosition(Runtime runtime) =>
        runtime.FindObjectOfType<GameManager>() is { CurrPlayer: { } p } && p.Exists() ? p.Transform.Position : Vec3.Zero;

    /// <summary>A digest of what a run leaves behind: bodies by object path, the store file and the analytics lines without their ids (new every run).</summary>
    public static string StateHash(Runtime runtime, string dataDirectory)
    {
        var sb = new StringBuilder();
        foreach (var body in runtime.FindObjectsOfType<RigidBody>().OrderBy(b => b.SceneObject.PathName, StringComparer.Ordinal))
        {
            var t = body.Transform;
            sb.Append(body.SceneObject.PathName).Append(' ').Append(Bits(t.Position)).Append(' ').Append(Bits(t.Rotation)).Append('\n');
        }
        string store = Path.Combine(dataDirectory, PersistentStore.FileName);
        if (File.Exists(store)) sb.Append(File.ReadAllText(store)).Append('\n');
        string analytics = Path.Combine(dataDirectory, PublisherService.FileName);
        if (File.Exists(analytics))
            foreach (var line in File.ReadAllLines(analytics)) sb.Append(EventId().Replace(line, "")).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"id\":\"[0-9a-f]*\",")]
    private static partial System.Text.RegularExpressions.Regex EventId();

    private static string Bits(Vec3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
    private static string Bits(Quat q) => $"{BitConverter.SingleToInt32Bits(q.X):x8}{BitConverter.SingleToInt32Bits(q.Y):x8}{BitConverter.SingleToInt32Bits(q.Z):x8}{BitConverter.SingleToInt32Bits(q.W):x8}";

    /// <summary>The centre of the start button of the loaded level, in reference pixels; the middle of the screen when there is none.</summary>
    public static Vec2 StartButton(Runtime runtime)
    {
        var ui = runtime.FindObjectOfType<UiControl>();
        var field = typeof(UiControl).GetField("Button_Start", BindingFlags.Instance | BindingFlags.NonPublic);
        if (ui is not null && field?.GetValue(ui) is SceneObject button && button.GetComponent<UiButton>() is { } b)
            return b.ReferenceRect(Replay.ReferenceWidth, Replay.ReferenceHeight).Center;
        return TapPoint;
    }

    private sealed class ProblemSink(List<string> into) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Info) return;
            lock (into) into.Add($"{level.ToString().ToLowerInvariant()}: {message}");
        }
    }

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }
}

/// <summary>Added to the player while a run is recorded: hands on its contacts and counts fixed steps.</summary>
internal sealed class RunProbe : Behaviour
{
    public Action<Collider, bool>? Contact { get; set; }
    public Action? Step { get; set; }

    protected override void OnFixedStep() => Step?.Invoke();
    protected override void OnTriggerEntered(Collider other) => Contact?.Invoke(other, true);
    protected override void OnTriggerExited(Collider other) => Contact?.Invoke(other, false);
}
