using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pivot.Engine;

/// <summary>
/// A recorded run: the input events of each frame, with screen positions in the 1080×1920
/// reference resolution so a replay plays the same at any window size. Runs recorded in a window
/// also keep each frame's time, so playing them back repeats the same fixed steps.
/// <para>
/// Frames count from the first frame of <see cref="Scene"/>: frame 1 is the first frame in which
/// that scene is active. A level's replay therefore plays the same whether the run starts in the
/// level itself or in the start-up scene that loads it.
/// </para>
/// </summary>
public sealed class Replay
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    /// <summary>Format version; files of a newer version are refused.</summary>
    public int Version { get; set; } = 1;

    /// <summary>The scene whose first frame is frame 1 of the replay; empty counts from the run's first frame.</summary>
    public string Scene { get; set; } = "";

    /// <summary>The random seed of the run.</summary>
    public int Seed { get; set; }

    /// <summary>Frame time in seconds of frames that <see cref="FrameTimes"/> does not list.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Real time of each frame from frame 1 on, when the run was recorded with a varying clock.</summary>
    public List<float>? FrameTimes { get; set; }

    public List<ReplayEvent> Events { get; set; } = [];

    /// <summary>The last frame with an event (0 when there is none).</summary>
    [JsonIgnore] public int LastEventFrame => Events.Count == 0 ? 0 : Events[^1].Frame;

    /// <summary>Frame time of frame <paramref name="frame"/> (counted from 1).</summary>
    public float FrameTimeOf(int frame) =>
        FrameTimes is { } list && frame >= 1 && frame <= list.Count ? list[frame - 1] : FrameTime;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Last frame a replay may have an event or a frame time for: one hour at 60 frames a second.
    /// A recording stops there; a file beyond it is refused, so no replay runs for days.
    /// </summary>
    public const int MaxFrame = 216_000;

    /// <summary>Longest frame time a replay may give, in seconds (the engine clamps longer frames anyway).</summary>
    public const float MaxFrameTime = 1f;

    /// <summary>Reads a replay file; a file that is not one gives an <see cref="InvalidDataException"/> naming it and what is wrong.</summary>
    public static Replay Load(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind != PathKind.RegularFile)
            throw new InvalidDataException(kind == PathKind.Missing ? $"{path}: there is no such file" : $"{path}: not a file that can be read (a folder, a pipe or a device)");
        Replay? replay;
        try
        {
            using var doc = ContentJson.Parse(ContentJson.ReadBytes(path));
            replay = doc.Deserialize<Replay>(Json);
        }
        catch (JsonException e)
        {
            string problem = e is TextDecodingException ? ContentJson.Problem(e) : e.Message;
            throw new InvalidDataException($"{path}: not a replay file ({problem})", e);
        }
        if (replay is null) throw new InvalidDataException($"{path}: empty replay file");
        if (replay.Check() is { } wrong) throw new InvalidDataException($"{path}: {wrong}");
        // A stable sort: events of one frame keep their order (a press before its release).
        replay.Events = [.. replay.Events.OrderBy(static e => e.Frame)];
        return replay;
    }

    /// <summary>What is wrong with a replay read from a file, or null.</summary>
    private string? Check()
    {
        if (Version > 1) return $"replay version {Version} is newer than this program reads";
        if (Scene is null) return "\"scene\" must be a scene name (or \"\" to count from the run's first frame), not null";
        if (Events is null) return "\"events\" must be a list of input events, not null";
        if (!(FrameTime > 0f && FrameTime <= MaxFrameTime)) return $"\"frameTime\" must be above 0 and at most {MaxFrameTime} s (it is {FrameTime})";
        if (FrameTimes is { } times)
        {
            if (times.Count > MaxFrame) return $"\"frameTimes\" lists {times.Count} frames; a replay may have at most {MaxFrame}";
            for (int i = 0; i < times.Count; i++)
                if (!(times[i] >= 0f && times[i] <= MaxFrameTime)) return $"frame time {i + 1} is {times[i]}; it must be from 0 to {MaxFrameTime} s";
        }
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            if (e is null) return $"event {i + 1} is null; every event is an object with \"frame\" and \"kind\"";
            if (e.Frame is < 0 or > MaxFrame) return $"event {i + 1} is at frame {e.Frame}; events must be at frames 0 to {MaxFrame} (one hour at 60 frames a second)";
            if (!float.IsFinite(e.X) || !float.IsFinite(e.Y) || !float.IsFinite(e.Amount)) return $"event {i + 1} has a position or amount that is not a finite number";
        }
        return null;
    }

    /// <summary>
    /// Writes the replay in the compact layout of content files (temp file then rename, so a crash
    /// leaves no half file). A link is followed and the file it names replaced; a path naming a
    /// folder, a pipe or a device is refused.
    /// </summary>
    /// <exception cref="IOException">The path cannot take a replay file, or writing failed.</exception>
    public void Save(string path)
    {
        var full = FileKinds.RealPath(path) ?? throw new IOException($"{path}: its links go round in a loop");
        if (CheckWritable(full) is { } problem) throw new IOException($"{path}: {problem}");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ContentFormat.Format(JsonSerializer.SerializeToUtf8Bytes(this, Json)));
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Null when a replay may be written at <paramref name="path"/> (nothing there yet, or a regular file); else why not.</summary>
    public static string? CheckWritable(string path) => FileKinds.Of(path) switch
    {
        PathKind.Missing or PathKind.RegularFile => null,
        PathKind.Directory => "it is a folder; name a file to write the replay to",
        _ => "it is not a regular file (a pipe or a device), which a replay must not replace",
    };
}

public enum ReplayEventKind { Press, Release, Move, Scroll, KeyDown, KeyUp, TouchBegan, TouchMoved, TouchEnded }

/// <summary>One input event. X and Y are in the reference resolution; Button is the mouse button or finger id.</summary>
public sealed record ReplayEvent(int Frame, [property: JsonIgnore(Condition = JsonIgnoreCondition.Never)] ReplayEventKind Kind, float X = 0, float Y = 0, int Button = 0, Key Key = Key.None, float Amount = 0);

/// <summary>Writes down the input a host hands in, frame by frame.</summary>
public sealed class ReplayRecorder(string scene, int seed, bool recordFrameTimes)
{
    private readonly Replay replay = new() { Scene = scene, Seed = seed, FrameTimes = recordFrameTimes ? [] : null };
    private static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(static k => k != Key.None)];

    public Replay Replay => replay;

    /// <summary>True once the recording reached <see cref="Replay.MaxFrame"/> and takes no more frames.</summary>
    public bool Full { get; private set; }

    /// <summary>
    /// Records the input of frame <paramref name="frame"/>; call after the host filled it, before the
    /// frame runs. Returns the frame time to run the frame with: <paramref name="frameTime"/> as the
    /// engine clamps it (a stall counts as <see cref="TimeState.MaxFrameTime"/>), which is what the
    /// recording keeps, so that playing it runs the very same frames.
    /// </summary>
    public float Capture(int frame, InputState input, float frameTime, int screenWidth, int screenHeight)
    {
        frameTime = TimeState.Clamp(frameTime);
        if (frame > Replay.MaxFrame)
        {
            if (!Full) Runtime.CurrentOrNull?.Log.Warning($"the recording stops at frame {Replay.MaxFrame}, the longest a replay may be");
            Full = true;
            return frameTime;
        }
        replay.FrameTimes?.Add(frameTime);
        var p = ToReference(input.MousePosition, screenWidth, screenHeight);
        bool placed = false; // a press or release carries the pointer position with it
        for (int b = 0; b < 3; b++)
        {
            bool down = input.GetMouseButtonDown(b), up = input.GetMouseButtonUp(b);
            // Both in one frame: a click (press, then release), or, with the button still held,
            // a release and a new press; the events keep that order so the replay presses too.
            if (up && down && input.GetMouseButton(b)) Add(frame, ReplayEventKind.Release, p, b);
            if (down) Add(frame, ReplayEventKind.Press, p, b);
            if (up && !(down && input.GetMouseButton(b))) Add(frame, ReplayEventKind.Release, p, b);
            placed |= down || up;
        }
        if (input.MouseDelta != Vec2.Zero && !placed) Add(frame, ReplayEventKind.Move, p, 0);
        if (input.ScrollDelta != 0) replay.Events.Add(new ReplayEvent(frame, ReplayEventKind.Scroll, Amount: input.ScrollDelta));
        foreach (var key in AllKeys)
        {
            bool down = input.GetKeyDown(key), up = input.GetKeyUp(key), again = down && up && input.GetKey(key);
            if (again) replay.Events.Add(new ReplayEvent(frame, ReplayEventKind.KeyUp, Key: key));
            if (down) replay.Events.Add(new ReplayEvent(frame, ReplayEventKind.KeyDown, Key: key));
            if (up && !again) replay.Events.Add(new ReplayEvent(frame, ReplayEventKind.KeyUp, Key: key));
        }
        foreach (var t in input.Touches)
        {
            var kind = t.Phase switch
            {
                TouchPhase.Began => ReplayEventKind.TouchBegan,
                TouchPhase.Moved => ReplayEventKind.TouchMoved,
                TouchPhase.Ended or TouchPhase.Canceled => ReplayEventKind.TouchEnded,
                _ => (ReplayEventKind?)null,
            };
            if (kind is { } k) Add(frame, k, ToReference(t.Position, screenWidth, screenHeight), t.FingerId);
        }
        return frameTime;
    }

    private void Add(int frame, ReplayEventKind kind, Vec2 p, int button) =>
        replay.Events.Add(new ReplayEvent(frame, kind, p.X, p.Y, button));

    internal static Vec2 ToReference(Vec2 p, int w, int h) =>
        new(w > 0 ? p.X * Replay.ReferenceWidth / w : p.X, h > 0 ? p.Y * Replay.ReferenceHeight / h : p.Y);
}

/// <summary>Hands a replay's input to a host, frame by frame.</summary>
public sealed class ReplayPlayer(Replay replay)
{
    private int next;
    private readonly List<Touch> touches = [];

    public Replay Replay => replay;

    /// <summary>True once every event has been handed in.</summary>
    public bool Finished => next >= replay.Events.Count;

    /// <summary>Frames the run had before the replay's frame 1; -1 while the replay's scene has not been active yet.</summary>
    public int Start { get; private set; } = -1;

    /// <summary>
    /// Called just before run frame <paramref name="frame"/> (counted from 1): once the replay's
    /// scene is active, hands in that frame's events, scaled to the runtime's screen. Returns the
    /// frame time to run the frame with.
    /// </summary>
    public float BeforeFrame(int frame, Runtime runtime)
    {
        if (Start < 0 && (replay.Scene.Length == 0 || runtime.ActiveScene.Name == replay.Scene)) Start = frame - 1;
        if (Start < 0) return replay.FrameTime;
        Apply(frame - Start, runtime.Input, runtime.ScreenWidth, runtime.ScreenHeight);
        return replay.FrameTimeOf(frame - Start);
    }

    /// <summary>Applies the events of the replay's frame <paramref name="frame"/> to <paramref name="input"/>, scaled to the screen.</summary>
    public void Apply(int frame, InputState input, int screenWidth, int screenHeight)
    {
        touches.Clear();
        bool anyTouch = false;
        while (next < replay.Events.Count && replay.Events[next].Frame <= frame)
        {
            var e = replay.Events[next++];
            var p = new Vec2(e.X * screenWidth / Replay.ReferenceWidth, e.Y * screenHeight / Replay.ReferenceHeight);
            switch (e.Kind)
            {
                case ReplayEventKind.Press: input.MoveMouse(p); input.PressMouse(e.Button); break;
                case ReplayEventKind.Release: input.MoveMouse(p); input.ReleaseMouse(e.Button); break;
                case ReplayEventKind.Move: input.MoveMouse(p); break;
                case ReplayEventKind.Scroll: input.Scroll(e.Amount); break;
                case ReplayEventKind.KeyDown: input.PressKey(e.Key); break;
                case ReplayEventKind.KeyUp: input.ReleaseKey(e.Key); break;
                case ReplayEventKind.TouchBegan:
                case ReplayEventKind.TouchMoved:
                case ReplayEventKind.TouchEnded:
                    anyTouch = true;
                    touches.Add(new Touch(e.Button, p, e.Kind switch
                    {
                        ReplayEventKind.TouchBegan => TouchPhase.Began,
                        ReplayEventKind.TouchMoved => TouchPhase.Moved,
                        _ => TouchPhase.Ended,
                    }));
                    break;
            }
        }
        if (anyTouch) input.SetTouches(touches);
    }
}
