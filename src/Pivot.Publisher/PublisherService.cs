using System.Text;
using System.Text.Json;
using Pivot.Engine;

namespace Pivot.Publisher;

/// <summary>
/// The publisher's analytics service: it records level events as JSON lines in
/// <see cref="FileName"/> under the runtime's data directory and in the log, and, when
/// <see cref="RemoteSink.SettingsFile"/> there names an endpoint, also sends them there
/// (<see cref="RemoteSink"/>, from a thread of its own); by default it sends nothing anywhere.
/// One per runtime, reached through <see cref="Instance"/>; everything else runs on the main
/// thread. Initialisation finishes on a later frame, never inside <see cref="Initialize"/>: ready
/// listeners are called at the start of the per-frame stage of a frame after the one in which
/// they were added and the service was initialised.
/// </summary>
public sealed class PublisherService : EngineSystem
{
    /// <summary>Name of the event file in the data directory.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>Events kept in memory at most while the file cannot be written; older ones are dropped first.</summary>
    public const int MaxHeldEvents = 1000;

    private readonly List<(Action listener, int frameAdded)> readyListeners = [];
    private readonly List<(Action<bool> callback, bool recorded, int frame)> recordedCallbacks = [];
    private readonly List<string> heldLines = [];
    private readonly List<(string eventName, LevelType type, long level, string custom, string line)> prepared = [];
    private int initializedFrame;
    private RemoteSink? remote;
    private bool remoteLooked;
    private bool refusedFile;

    /// <summary>Owner name of the service's pending text in the store.</summary>
    private const string PendingOwner = "analytics";

    private PersistentStore Store => Runtime.GetSystem<PersistentStore>();

    /// <summary>Use <see cref="Instance"/>; the runtime creates the one service it holds.</summary>
    public PublisherService() { }

    /// <summary>The service of the current runtime, created on first use.</summary>
    public static PublisherService Instance => Runtime.Current.GetSystem<PublisherService>();

    /// <summary>True once <see cref="Initialize"/> was called.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True once initialisation finished (a frame after <see cref="Initialize"/>).</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// What the game adds about the run to the line of an event as it is recorded (given the
    /// event's name): the scene, the run's time, and for a failure how far along and what ended
    /// it. Null, or fields left null, add nothing; what the notifications carry is unchanged.
    /// </summary>
    public Func<string, RunDetails>? DescribeRun { get; set; }

    /// <summary>Where event times come from. Default: the system clock (UTC).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Full path of the event file.</summary>
    public string EventFilePath => Path.Combine(Runtime.DataDirectory, FileName);

    /// <summary>
    /// Registers <paramref name="listener"/> to be called once when the service is ready. If it is
    /// ready already, the listener is called on the next frame. A listener that belongs to a
    /// component destroyed by then is skipped.
    /// </summary>
    public void AddReadyListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        readyListeners.Add((listener, Runtime.Time.FrameCount));
    }

    /// <summary>
    /// Starts initialisation; the service reports ready on a later frame. <paramref name="parameters"/>
    /// may be null (none); the local service needs none and ignores them. A second call is reported
    /// and ignored.
    /// </summary>
    public void Initialize(IReadOnlyDictionary<string, string>? parameters)
    {
        if (IsInitialized)
        {
            Runtime.Log.Warning("publisher service: initialise called again; ignored");
            return;
        }
        IsInitialized = true;
        initializedFrame = Runtime.Time.FrameCount;
        Runtime.Log.Info($"publisher service: initialising (events go to {EventFilePath})");
        StartRemote();
        AppendPendingFromLastRun();
    }

    /// <summary>The sink that also sends the events to an HTTP endpoint, when the settings file names one; else null.</summary>
    internal RemoteSink? Remote => remote;

    /// <summary>Starts the remote sink, the first time it is called, if the settings name an endpoint (also for events recorded before initialisation).</summary>
    private void StartRemote()
    {
        if (remoteLooked) return;
        remoteLooked = true;
        string path = Path.Combine(Runtime.DataDirectory, RemoteSink.SettingsFile);
        try
        {
            if (RemoteSettings.Load(path) is not { } settings) return;
            remote = new RemoteSink(settings, Runtime.DataDirectory);
            Runtime.Log.Info($"publisher service: also sending events to {settings.Shown}");
        }
        catch (InvalidDataException e)
        {
            Runtime.Log.Error($"publisher service: {e.Message}; events are kept in {EventFilePath} only");
        }
    }

    /// <summary>
    /// Closes the remote sink once the store's last writes are made: a completion's line reaches
    /// the event file only then, and the sink's last round on closing should find it.
    /// </summary>
    protected override void Shutdown()
    {
        if (remote is null) return;
        Store.WhenWritten(() =>
        {
            if (remote is null) return;
            remote.Dispose();
            remote.DrainMessages(Runtime.Log);
            remote = null;
        });
    }

    /// <summary>
    /// Makes the completion of <paramref name="level"/> durable before the progress it goes with is
    /// stored: the event's line is put in the store's pending text, so the store's next write (the
    /// progress) carries it in the same atomic write. <see cref="NotifyLevelCompleted"/> with the
    /// same arguments then appends that very line; if the program ends before it does, the next
    /// start's <see cref="Initialize"/> appends it.
    /// </summary>
    public void PrepareLevelCompleted(LevelType type, long level, string? custom = null)
    {
        custom ??= "";
        string line = ToJsonLine(Clock.GetUtcNow(), "levelCompleted", type, level, custom, Describe("levelCompleted"));
        prepared.Add(("levelCompleted", type, level, custom, line));
        Store.SetPending(PendingOwner, string.Join('\n', prepared.Select(p => p.line)));
    }

    /// <summary>Records that a level started. See <see cref="NotifyLevelCompleted"/> for the arguments.</summary>
    public void NotifyLevelStarted(LevelType type, long level, Action<bool>? recorded = null, string? custom = null) =>
        Record("levelStarted", type, level, recorded, custom);

    /// <summary>
    /// Records that a level was completed: one JSON line (time, event, levelType, level, custom) in
    /// the event file and an information line in the log. <paramref name="recorded"/>, if given, is
    /// called on the next frame with whether the line reached the file. <paramref name="custom"/> is
    /// free text; null counts as empty.
    /// </summary>
    public void NotifyLevelCompleted(LevelType type, long level, Action<bool>? recorded = null, string? custom = null) =>
        Record("levelCompleted", type, level, recorded, custom);

    /// <summary>Records that a level failed. See <see cref="NotifyLevelCompleted"/> for the arguments.</summary>
    public void NotifyLevelFailed(LevelType type, long level, Action<bool>? recorded = null, string? custom = null) =>
        Record("levelFailed", type, level, recorded, custom);

    protected override void BeforeFrameHooks()
    {
        int frame = Runtime.Time.FrameCount;
        if (IsInitialized && !IsReady && frame > initializedFrame)
        {
            IsReady = true;
            Runtime.Log.Info("publisher service: ready");
        }
        if (IsReady && readyListeners.Count > 0) CallReadyListeners(frame);
        if (recordedCallbacks.Count > 0) CallRecordedCallbacks(frame);
        remote?.DrainMessages(Runtime.Log);
    }

    private void CallReadyListeners(int frame)
    {
        // Listeners may add listeners; those were added this frame and wait for the next one.
        var due = new List<Action>();
        readyListeners.RemoveAll(entry =>
        {
            if (entry.frameAdded >= frame) return false;
            due.Add(entry.listener);
            return true;
        });
        foreach (var listener in due)
        {
            if (listener.Target is EngineObject owner && owner.IsDestroyed) continue;
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"publisher service: ready listener {Describe(listener)} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void CallRecordedCallbacks(int frame)
    {
        var due = new List<(Action<bool> callback, bool recorded)>();
        recordedCallbacks.RemoveAll(entry =>
        {
            if (entry.frame >= frame) return false;
            due.Add((entry.callback, entry.recorded));
            return true;
        });
        foreach (var (callback, recorded) in due)
        {
            if (callback.Target is EngineObject owner && owner.IsDestroyed) continue;
            try
            {
                callback(recorded);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"publisher service: event callback {Describe(callback)} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Record(string eventName, LevelType type, long level, Action<bool>? recorded, string? custom)
    {
        custom ??= "";
        int staged = prepared.FindIndex(p => p.eventName == eventName && p.type == type && p.level == level && p.custom == custom);
        string line = staged >= 0 ? prepared[staged].line : ToJsonLine(Clock.GetUtcNow(), eventName, type, level, custom, Describe(eventName));
        Runtime.Log.Info(custom.Length == 0
            ? $"publisher service: {eventName} {type} level {level}"
            : $"publisher service: {eventName} {type} level {level} ({custom})");
        if (staged < 0) Written(line, Append(line), false, recorded);
        // A prepared line reaches the event file only once the store holds it with the progress it
        // goes with (the store may write in the background), so that the file never holds a
        // completion the store has not recorded.
        else Store.WhenWritten(() => Written(line, Append(line), true, recorded));
    }

    private void Written(string line, bool written, bool staged, Action<bool>? recorded)
    {
        int at = staged && written ? prepared.FindIndex(p => p.line == line) : -1;
        if (at >= 0)
        {
            prepared.RemoveAt(at);
            Store.SetPending(PendingOwner, prepared.Count == 0 ? null : string.Join('\n', prepared.Select(p => p.line)));
        }
        if (recorded is not null) recordedCallbacks.Add((recorded, written, Runtime.Time.FrameCount));
    }

    /// <summary>Appends the prepared lines of the last run that did not reach the event file before it ended.</summary>
    private void AppendPendingFromLastRun()
    {
        if (Store.GetPending(PendingOwner) is not { } text) return;
        string tail = ReadTail(EventFilePath);
        int appended = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || tail.Contains(line + "\n", StringComparison.Ordinal)) continue;
            if (!Append(line)) return; // held in memory and kept pending: the next start tries again
            appended++;
        }
        if (appended > 0) Runtime.Log.Info($"publisher service: wrote {appended} event(s) of the last run that had not reached {EventFilePath}");
        Store.SetPending(PendingOwner, null);
    }

    /// <summary>
    /// The end of the event file, where a prepared line of the last run is if it was written: the
    /// pending text is cleared right after its line is appended, so at most a few lines follow it.
    /// </summary>
    private static string ReadTail(string path)
    {
        const int TailBytes = 64 * 1024;
        if (FileKinds.NotAFile(path) is not null) return "";
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long start = Math.Max(0, f.Length - TailBytes);
            f.Position = start;
            var bytes = new byte[f.Length - start];
            f.ReadExactly(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Appends the line after any held earlier; on failure keeps it for the next attempt.</summary>
    private bool Append(string line)
    {
        string path = EventFilePath;
        if (refusedFile) return false;
        if (FileKinds.NotAFile(path) is { } refused)
        {
            // Not ours to replace, and writing to it could block the game: this run goes on
            // without the file. A completion's line stays pending in the store for the next start.
            refusedFile = true;
            Runtime.Log.Error($"publisher service: the event file {refused}; no events are written to it this run");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Runtime.DataDirectory);
            var text = new StringBuilder();
            foreach (var held in heldLines) text.Append(held).Append('\n');
            text.Append(line).Append('\n');
            File.AppendAllText(path, text.ToString());
            StartRemote();
            remote?.Nudge();
            if (heldLines.Count > 0)
            {
                Runtime.Log.Info($"publisher service: wrote {heldLines.Count} held event(s) to {path}");
                heldLines.Clear();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException or System.Security.SecurityException)
        {
            if (heldLines.Count >= MaxHeldEvents) heldLines.RemoveAt(0);
            heldLines.Add(line);
            Runtime.Log.Warning($"publisher service: cannot write {path}: {e.Message}; {heldLines.Count} event(s) held in memory until a write succeeds");
            return false;
        }
    }

    private RunDetails Describe(string eventName)
    {
        if (DescribeRun is null) return default;
        try
        {
            return DescribeRun(eventName);
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"publisher service: describing the run failed: {e.GetType().Name}: {e.Message}");
            return default;
        }
    }

    private static string ToJsonLine(DateTimeOffset time, string eventName, LevelType type, long level, string custom, RunDetails details)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            // An id of its own, so that a server that is sent an event twice can tell.
            json.WriteString("id", Guid.CreateVersion7(time).ToString("N"));
            json.WriteString("time", time.UtcDateTime.ToString("O"));
            json.WriteString("event", eventName);
            json.WriteString("levelType", type.ToString());
            json.WriteNumber("level", level);
            json.WriteString("custom", custom);
            if (details.Scene is { } scene) json.WriteString("scene", scene);
            if (details.RunSeconds is { } seconds && double.IsFinite(seconds)) json.WriteNumber("runSeconds", Math.Round(Math.Max(0d, seconds), 2));
            if (details.Percent is { } percent) json.WriteNumber("percent", percent);
            if (details.EndedBy is { } by) json.WriteString("endedBy", by);
            if (details.EndedByObject is { } what) json.WriteString("endedByObject", what);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";
}

/// <summary>
/// What an event's line says about the run beyond the notification: the scene, the seconds
/// since the run started, and for a failure the percent of the way covered and what ended it
/// (a kind, such as "rail" or "pot", and the object's name).
/// </summary>
public readonly record struct RunDetails(string? Scene, double? RunSeconds, int? Percent = null, string? EndedBy = null, string? EndedByObject = null);
