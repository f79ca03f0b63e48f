/*
 * Puts mutated content in front of the real loader and game, one test for each kind of content.
 * Fuzz copies the shipped content into a temporary folder, then a worker thread makes and runs one
 * mutant per seed while the test thread watches that it keeps making progress. Mutate builds the
 * bytes, by editing the raw text or by changing the parsed JSON tree. Run writes them over the
 * copied file, plays them through RunScene or RunReplay in a fresh headless host, and restores the
 * file before the next seed. Failures travel back as text in a shared variable, and the first one
 * ends the run.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pivot.Engine;
using Xunit.Abstractions;

namespace Pivot.Game.Tests;

/// <summary>
/// Seeded mutation fuzzing of every kind of shipped content: each mutant (a byte changed, cut or
/// repeated, bad UTF-8 or a lone surrogate escape put in, a number or text swapped for an extreme
/// one, a value made null, an array's entry copied thousands of times, a text made millions of
/// characters long, a road made long or coiled) is either refused with an error naming its file,
/// or loads for real and plays a few dozen frames without a crash in any hook. A mutant that
/// throws, hangs, crashes a hook or is refused without naming its file fails the test with its
/// seed; setting PIVOT_FUZZ_SEED to that seed reruns that mutant alone, and PIVOT_FUZZ_TIMES=N
/// runs N times as many mutants (further seeds) as a plain run.
/// </summary>
public sealed partial class ContentFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Each kind owns a block of 100,000 seeds from here: scenes start at 16,000,000, templates at
    /// 16,100,000 and the store at 16,500,000.
    /// </summary>
    private const int BaseSeed = 16_000_000;
    /// <summary>
    /// Limits the time without a finished mutant, not the length of the whole run.
    /// </summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(120);

    /// <summary>Exceptions that only a fault in the code throws; a hook that fails with one of them is a crash.</summary>
    private static readonly string[] CrashTypes =
    [
        nameof(NullReferenceException), nameof(IndexOutOfRangeException), nameof(ArgumentOutOfRangeException),
        nameof(InvalidCastException), nameof(KeyNotFoundException), nameof(OverflowException), nameof(DivideByZeroException),
        nameof(OutOfMemoryException), nameof(NotImplementedException), nameof(FormatException),
    ];

    /// <summary>
    /// The test framework makes a new instance for each test, so each test works in its own folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("pivot-fuzz-").FullName;
    /// <summary>
    /// Mutants are written only into this copy, never into the shipped content.
    /// </summary>
    private string Content => Path.Combine(root, "content");
    private string Data => Path.Combine(root, "data");

    /// <summary>
    /// The order matters: a kind's position picks its block of seeds, so reordering changes which
    /// mutant a reported seed stands for.
    /// </summary>
    private enum Kind { Scene, Template, Material, DataAsset, Replay, Store }

    /// <summary>A mutant: its seed, the file it replaces and how it was made.</summary>
    private sealed record Mutant(int Seed, string File, string How, byte[] Bytes);

    [Fact]
    public void Scene_mutants() => Fuzz(Kind.Scene, "Scenes", 1200);

    [Fact]
    public void Template_mutants() => Fuzz(Kind.Template, "Prefabs", 400);

    [Fact]
    public void Material_mutants() => Fuzz(Kind.Material, "Materials", 400);

    [Fact]
    public void Data_asset_mutants() => Fuzz(Kind.DataAsset, "DataAssets", 400);

    [Fact]
    public void Replay_mutants() => Fuzz(Kind.Replay, "Replays", 300);

    /// <summary>
    /// The store is player data with no shipped folder, so no folder is given; the base is
    /// ValidStore and the only name is StoreFile.
    /// </summary>
    [Fact]
    public void Store_mutants() => Fuzz(Kind.Store, null, 500);

    public void Dispose()
    {
        // A folder that cannot be removed, for instance while a hung worker still has a file open,
        // must not hide the test's own result.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private void Fuzz(Kind kind, string? folder, int count)
    {
        CopyDirectory(DataPaths.FindContentRoot(), Content);
        // Ordinal order and forward slashes give the same list on every platform, and a seed picks
        // its file by index in it. Adding or removing a file therefore changes what existing seeds
        // produce.
        var files = folder is null
            ? [StoreFile]
            : Directory.GetFiles(Path.Combine(Content, folder), "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Content, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        int first = BaseSeed + (int)kind * 100_000;
        // The cap keeps the seeds inside the kind's block: 400 mutants times 300 would be 120,000
        // and is cut to 100,000. A value of 1 or less, or one that is no number, leaves the count
        // alone.
        if (Environment.GetEnvironmentVariable("PIVOT_FUZZ_TIMES") is { } times && int.TryParse(times, out int n) && n > 1)
            count = Math.Min(count * n, 100_000);
        // A seed from another kind's block is ignored here, so 16,100,005 narrows only the
        // template test and the other kinds run their usual number.
        var seeds = Environment.GetEnvironmentVariable("PIVOT_FUZZ_SEED") is { } only && int.TryParse(only, out int s) && s >= first && s < first + 100_000
            ? [s]
            : Enumerable.Range(first, count).ToArray();

        int done = 0, refused = 0;
        var slowest = (seconds: 0.0, seed: 0, how: "");
        // Set before the mutant runs, so that the test thread can name it even when the worker
        // never comes back.
        Mutant? current = null;
        string? failure = null;
        var watch = Stopwatch.StartNew();
        // A separate thread lets the test notice a mutant that never returns. It is a background
        // thread, so a hung one does not keep the process alive, and it has a 16 MB stack.
        var worker = new Thread(() =>
        {
            foreach (int seed in seeds)
            {
                // One generator per seed makes the file and then the mutation, so the order of the
                // draws is part of what a seed means; an extra draw changes every mutant after it.
                var rng = new Random(seed);
                string file = files[rng.Next(files.Length)];
                current = Mutate(seed, file, Original(kind, file), rng);
                long started = Stopwatch.GetTimestamp();
                try
                {
                    // A refusal is a good outcome as long as no problem comes with it; the two are
                    // reported separately.
                    if (!Run(kind, current, out string? problem)) refused++;
                    if (problem is not null) failure = problem;
                }
                catch (Exception e)
                {
                    failure = $"threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
                }
                // Stops at once, which leaves current pointing at the mutant that failed.
                if (failure is not null) return;
                double took = Stopwatch.GetElapsedTime(started).TotalSeconds;
                if (took > slowest.seconds) slowest = (took, seed, $"{current.File}, {current.How}");
                done++;
            }
        }, 16 << 20) { IsBackground = true };
        worker.Start();
        int seen = -1;
        var lastProgress = Stopwatch.StartNew();
        // Looks in five times a second. The hang clock restarts whenever the count of finished
        // mutants has moved, so a long run of quick mutants never trips it.
        while (!worker.Join(200))
        {
            if (done != seen) { seen = done; lastProgress.Restart(); }
            if (lastProgress.Elapsed > HangAfter) { failure = $"still running after {HangAfter.TotalSeconds} s (a hang)"; break; }
        }
        if (failure is not null && current is { } m)
            Assert.Fail($"{kind} mutant seed {m.Seed} of {m.File} ({m.How}) {failure}\n" +
                        $"Rerun it alone: PIVOT_FUZZ_SEED={m.Seed} dotnet test tests/Pivot.Game.Tests --filter {nameof(ContentFuzzTests)}");
        output.WriteLine($"{kind}: {done} mutants of {files.Length} file(s), {refused} refused, in {watch.Elapsed.TotalSeconds:F1} s; " +
                         $"the slowest, seed {slowest.seed} ({slowest.how}), took {slowest.seconds:F2} s");
        // Also fails a run that hung before its first mutant was made, when there is no seed to
        // report above.
        Assert.Equal(seeds.Length, done);
    }

    // ------------------------------------------------------------------------------------------
    // Running one mutant
    // ------------------------------------------------------------------------------------------

    private const string StoreFile = "store.json";

    /// <summary>
    /// Has an entry in each of its sections, among them a non-finite float written as text, so that
    /// mutations can reach all of them.
    /// </summary>
    private static readonly byte[] ValidStore = """
        { "int": { "Currlevel": 3, "window.x": 10 }, "float": { "volume": 0.5, "odd": "Infinity" },
          "string": { "name": "Pivot" }, "pending": { "other": "text" } }
        """u8.ToArray();

    /// <summary>
    /// Reads the shipped file rather than the working copy, so one mutant never becomes the base of
    /// the next.
    /// </summary>
    private byte[] Original(Kind kind, string file) =>
        kind == Kind.Store ? ValidStore : File.ReadAllBytes(Path.Combine(DataPaths.FindContentRoot(), file));

    /// <summary>Runs a mutant; false when it was refused. <paramref name="problem"/> says what went wrong, if anything did.</summary>
    private bool Run(Kind kind, Mutant m, out string? problem)
    {
        // Clears the store that the last mutant's game may have saved, and any damaged copy kept
        // aside, which the checks below would otherwise count against this mutant.
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
        Directory.CreateDirectory(Data);
        string target = kind == Kind.Store ? Path.Combine(Data, StoreFile) : Path.Combine(Content, m.File);
        File.WriteAllBytes(target, m.Bytes);
        try
        {
            return kind == Kind.Replay ? RunReplay(target, out problem) : RunScene(kind, m, out problem);
        }
        finally
        {
            // Done even after an exception, since later mutants load the same content folder and
            // must meet only their own change. The store needs no restoring because the data
            // folder is emptied each time.
            if (kind != Kind.Store) File.WriteAllBytes(target, Original(kind, m.File));
        }
    }

    /// <summary>
    /// Loads a scene that is sure to use the mutated file, plays it and reads the verdict from the
    /// log. A scene mutant is loaded itself, a template or material is reached through a small
    /// probe scene, and a store is read during start-up from the boot scene.
    /// </summary>
    private bool RunScene(Kind kind, Mutant m, out string? problem)
    {
        string resource = Path.ChangeExtension(m.File, null);
        string scene = kind switch
        {
            Kind.Scene => Path.GetFileName(resource),
            Kind.Template => Probe($$"""{ "template": "{{resource}}" }"""),
            Kind.Material => Probe($$"""{ "name": "M", "components": [ { "type": "MeshHolder", "fields": { "Mesh": "Meshes/Cube" } }, { "type": "MeshRenderer", "fields": { "materials": ["{{resource}}"] } } ] }"""),
            Kind.Store => GameSetup.BootScene,
            _ => "level0",
        };
        using var host = NewHost(out var logs);
        bool loaded = host.Runtime.LoadSceneNow(scene);
        if (!loaded)
        {
            // Scenes are looked for with their extension, other content by its resource name, such
            // as "Materials/X" for "Materials/X.json".
            string named = kind == Kind.Scene ? m.File : resource;
            problem = logs.Messages(LogLevel.Error).Any(e => e.Contains(named)) ? null : $"was refused without naming {named}: {Dump(logs)}";
            return false;
        }
        // A successful return is not enough: if another scene ended up active, the mutant was
        // never really tried.
        if (host.Runtime.ActiveScene.Name != scene)
        {
            problem = $"loaded, but as scene '{host.Runtime.ActiveScene.Name}' instead of '{scene}'";
            return true;
        }
        Play(host);
        // Exceptions in hooks reach the log instead of this method, so a crash has to be searched
        // for there after playing.
        problem = Crash(logs);
        if (problem is null && kind == Kind.DataAsset) problem = TableSilentlyRefused(host.Runtime, logs);
        if (problem is null && kind == Kind.Store) problem = StoreSilentlyRefused(host.Runtime, logs);
        // The scene can load while the mutated resource inside it was refused, or the store put
        // aside. Those count as refused too, which affects only the tally in the test's output.
        return !logs.Messages(LogLevel.Error).Any(e => e.Contains(resource)) && !Directory.GetFiles(Data, "store.json.damaged-*").Any();
    }

    private bool RunReplay(string path, out string? problem)
    {
        Replay replay;
        try
        {
            // InvalidDataException is the one accepted form of refusal; another exception type
            // passes through to the worker and fails the mutant.
            replay = Replay.Load(path);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message.Contains(path) ? null : $"was refused without naming the file: {e.Message}";
            return false;
        }
        using var host = NewHost(out var logs);
        // The content is not mutated for this kind, so a boot scene that fails to load is a
        // problem and not a refusal.
        if (!host.Runtime.LoadSceneNow(GameSetup.BootScene))
        {
            problem = $"the boot scene did not load: {Dump(logs)}";
            return true;
        }
        // The limit ends replays whose mutated frame numbers lie far away, such as an event moved
        // to frame 2147483647.
        GameRunner.Run(host, new ReplayPlayer(replay), maxFrames: 500);
        problem = Crash(logs);
        return true;
    }

    /// <summary>A few frames with the start button pressed and a tap, as a player would.</summary>
    private static void Play(HeadlessHost host)
    {
        host.RunFrames(3);
        // Aimed at the very next frame. With the 30 and 20 frames that follow, each mutant plays
        // 53 frames.
        host.ClickAt(host.Runtime.Time.FrameCount + 1, new Vec2(540, 1497.6f));
        host.RunFrames(30);
        host.ClickAt(host.Runtime.Time.FrameCount + 1, new Vec2(540, 900));
        host.RunFrames(20);
    }

    private HeadlessHost NewHost(out LogCapture logs)
    {
        // A fixed seed and frame time keep chance and the machine's speed out of the game, so a
        // rerun meets the same conditions.
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = Data, ContentRoot = Content, LogToConsole = false, Seed = 7 })
        {
            FrameTime = 1f / 60f,
        };
        // Capturing starts before the game is configured, so problems logged during set-up are
        // seen as well.
        logs = host.Runtime.Log.Capture();
        GameSetup.Configure(host.Runtime);
        return host;
    }

    private string Probe(string entry)
    {
        // Each call overwrites the same scene, whose single object is the given entry; the name
        // returned is what LoadSceneNow is then given.
        File.WriteAllText(Path.Combine(Content, "Scenes", "fuzz-probe.json"), $$"""{ "objects": [ {{entry}} ] }""");
        return "fuzz-probe";
    }

    /// <summary>
    /// Looks only for the types in CrashTypes after "failed: ". A hook that fails with another
    /// exception type is not treated as a crash.
    /// </summary>
    private static string? Crash(LogCapture logs) =>
        logs.Messages(LogLevel.Error).FirstOrDefault(e => CrashTypes.Any(t => e.Contains($"failed: {t}"))) is { } crash ? $"crashed a hook: {crash}" : null;

    /// <summary>
    /// A scene can play on without its tuning table, so the table is asked for directly; if it does
    /// not load, some error must name it.
    /// </summary>
    private static string? TableSilentlyRefused(Runtime runtime, LogCapture logs) =>
        !runtime.Resources.TryLoad(typeof(Gamedata), Gamedata.AssetPath, out _, out _) &&
        !logs.Messages(LogLevel.Error).Any(e => e.Contains(Gamedata.AssetPath))
            ? $"the tuning table was refused without an error naming it: {Dump(logs)}" : null;

    /// <summary>
    /// A damaged store must not stop the game, so the rules are stricter than for content: no
    /// errors at all, a copy kept aside exactly when a warning names the store, and start-up that
    /// still reaches a level.
    /// </summary>
    private string? StoreSilentlyRefused(Runtime runtime, LogCapture logs)
    {
        if (logs.Messages(LogLevel.Error).FirstOrDefault() is { } error) return $"logged an error: {error}";
        bool keptAside = Directory.GetFiles(Data, "store.json.damaged-*").Any();
        bool named = logs.Messages(LogLevel.Warning).Any(w => w.Contains(Path.Combine(Data, StoreFile)));
        if (keptAside != named) return keptAside ? $"the store was kept aside without a warning naming it: {Dump(logs)}" : $"a warning named the store but it was not kept aside: {Dump(logs)}";
        // By now the frames in Play have run, so the boot scene should have handed over to a scene
        // whose name starts with "level".
        if (!runtime.ActiveScene.Name.StartsWith("level", StringComparison.Ordinal)) return $"start-up stayed in '{runtime.ActiveScene.Name}': {Dump(logs)}";
        return null;
    }

    private static string Dump(LogCapture logs) => string.Join(" | ", logs.Problems.Select(p => $"{p.Level}: {p.Message}"));

    // ------------------------------------------------------------------------------------------
    // Mutations
    // ------------------------------------------------------------------------------------------

    private static readonly string[] ExtremeNumbers = ["2147483647", "-2147483648", "1e39", "3e9", "1e-45", "-1", "0", "1e8", "99999999999", "0.5", "-0"];

    /// <summary>
    /// Each entry is a complete JSON value with its own quotes, because Swap removes the old text
    /// together with its quotes. That also lets a text turn into null, a list or an object.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "\"\\ud800\"", "\"\"", "\"../../etc/passwd\"", "\"/etc/passwd\"", "\"Materials/Nope\"", "\"Prefabs/Arrow\"", "null", "[]", "{}",
        "\"#zzzzzz\"", "\"level0\"", "true", "\"NaN\"", "\"Infinity\"", "\"0,3\"", "[1e39, 0, 0]", "[0, 0]",
    ];

    private static readonly byte[][] BadUtf8 = [[0xFF], [0xC0, 0x80], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];

    /// <summary>
    /// Matches anywhere in the raw text, so digits inside names count too: "level3" can become
    /// "level1e39".
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// A backslash is taken together with the character after it, so an escaped quote does not end
    /// the match. Property names match as well as values.
    /// </summary>
    [GeneratedRegex(@"""([^""\\]|\\.)*""")]
    private static partial Regex Text();

    private static Mutant Mutate(int seed, string file, byte[] original, Random rng)
    {
        var bytes = new List<byte>(original);
        // A random position in the bytes, 0 when there are none. An extra of 1 also allows the
        // place after the last byte, which suits an insertion.
        int At(int extra = 0) => rng.Next(Math.Max(1, bytes.Count + extra));
        // Thirteen equally likely draws: 0 to 4 and 8 edit the raw bytes, 5 to 7 swap a value in
        // the text and 9 to 12 change the parsed tree. Numbers have two of the draws, so they are
        // swapped twice as often as texts.
        switch (rng.Next(13))
        {
            case 9:
                return Structured(seed, file, original, rng, NullSomeValue);
            case 10:
                return Structured(seed, file, original, rng, RepeatSomeEntry);
            case 11:
                return Structured(seed, file, original, rng, LengthenSomeText);
            case 12:
                return Structured(seed, file, original, rng, LengthenSomeRoad);
            case 0:
            {
                int i = At();
                byte b = (byte)rng.Next(256);
                if (bytes.Count > 0) bytes[i] = b;
                return new(seed, file, $"byte {i} set to 0x{b:X2}", [.. bytes]);
            }
            case 1:
            {
                int i = At(1);
                var bad = BadUtf8[rng.Next(BadUtf8.Length)];
                bytes.InsertRange(Math.Min(i, bytes.Count), bad);
                return new(seed, file, $"bad UTF-8 {Convert.ToHexString(bad)} put in at byte {i}", [.. bytes]);
            }
            case 2:
            {
                // Takes 1 to 16 bytes but not past the end: a draw of 16 at five bytes from the
                // end cuts five.
                int i = At(), n = Math.Min(rng.Next(1, 17), bytes.Count - i);
                bytes.RemoveRange(i, Math.Max(0, n));
                return new(seed, file, $"{n} bytes cut at {i}", [.. bytes]);
            }
            case 3:
            {
                int i = At(), n = Math.Min(rng.Next(1, 65), bytes.Count - i);
                // GetRange makes a copy, so the list can take in a part of itself; the repeat
                // lands directly before the original stretch.
                bytes.InsertRange(i, bytes.GetRange(i, Math.Max(0, n)));
                return new(seed, file, $"{n} bytes at {i} repeated", [.. bytes]);
            }
            case 4:
            {
                // On a file with content the position is below its length, so at least one byte is
                // lost; position 0 leaves an empty file.
                int i = At();
                return new(seed, file, $"cut short at byte {i}", [.. bytes.Take(i)]);
            }
            case 5 or 6:
                return Swap(seed, file, original, rng, Number(), ExtremeNumbers, "number");
            case 7:
                return Swap(seed, file, original, rng, Text(), OddValues, "text");
            default:
            {
                var texts = Text().Matches(Encoding.Latin1.GetString(original));
                // A file without any quoted text is cut short instead, so the draw still gives a
                // mutant.
                if (texts.Count == 0) goto case 4;
                var t = texts[rng.Next(texts.Count)];
                string s = Encoding.Latin1.GetString(original);
                // Goes in right after the opening quote as plain ASCII, so the bytes stay valid
                // and only decoding the escape reveals half a character.
                s = s[..(t.Index + 1)] + "\\udc01" + s[(t.Index + 1)..];
                return new(seed, file, $"lone surrogate escape put in the text at {t.Index}", Encoding.Latin1.GetBytes(s));
            }
        }
    }

    // ------------------------------------------------------------------------------------------
    // Mutations of the value tree: the file is read (its comments dropped), changed and written out
    // ------------------------------------------------------------------------------------------

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A mutant made by <paramref name="change"/> on the file's values, which says what it did; the file unchanged when it has nothing to change.</summary>
    private static Mutant Structured(int seed, string file, byte[] original, Random rng, Func<JsonNode, Random, string?> change)
    {
        // Needs a base that parses. Writing the tree out again also drops layout and comments, so
        // such a mutant differs from its base in more than the reported change.
        var root = JsonNode.Parse(original, documentOptions: ReadOptions)!;
        return change(root, rng) is { } how
            ? new(seed, file, how, Encoding.UTF8.GetBytes(root.ToJsonString()))
            : new(seed, file, "unchanged (nothing to change)", original);
    }

    /// <summary>Every value under <paramref name="node"/> (itself included), depth first.</summary>
    private static IEnumerable<JsonNode> Values(JsonNode node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        // A JSON null is a null reference in this tree, so it is skipped and never offered as
        // something to change.
        foreach (var child in children)
            if (child is not null)
                foreach (var v in Values(child)) yield return v;
    }

    private static T? Pick<T>(IEnumerable<T> items, Random rng)
    {
        // Finishes the lazy walk before a caller changes the tree it runs over. An empty choice
        // gives the default, which callers take as nothing to change.
        var list = items.ToList();
        return list.Count == 0 ? default : list[rng.Next(list.Count)];
    }

    /// <summary>Replaces <paramref name="node"/> in its parent with <paramref name="value"/>.</summary>
    private static void Replace(JsonNode node, JsonNode? value)
    {
        switch (node.Parent)
        {
            case JsonObject o: o[node.GetPropertyName()] = value; break;
            case JsonArray a: a[node.GetElementIndex()] = value; break;
        }
    }

    private static string? NullSomeValue(JsonNode root, Random rng)
    {
        // The root has no parent to be replaced in, so it is left out.
        if (Pick(Values(root).Where(v => v.Parent is not null), rng) is not { } v) return null;
        // Read before the replacement, since a node taken out of the tree no longer knows its full
        // path.
        string where = v.GetPath();
        Replace(v, null);
        return $"{where} made null";
    }

    private static readonly int[] Copies = [300, 5_000, 200_000];

    private static string? RepeatSomeEntry(JsonNode root, Random rng)
    {
        if (Pick(Values(root).OfType<JsonArray>().Where(a => a.Count > 0), rng) is not { } array) return null;
        var entry = array[rng.Next(array.Count)];
        int copies = Copies[rng.Next(Copies.Length)];
        // A node can have only one parent, so each addition needs its own clone; an entry that is
        // null is simply added as null.
        for (int i = 0; i < copies; i++) array.Add(entry?.DeepClone());
        return $"{array.GetPath()} given {copies} more copies of an entry";
    }

    /// <summary>
    /// The first length is one character over the engine's limit, to test the boundary itself; the
    /// others go far past it.
    /// </summary>
    private static readonly int[] Lengths = [ContentLimits.MaxTextLength + 1, 1_000_000, 20_000_000];

    private static string? LengthenSomeText(JsonNode root, Random rng)
    {
        if (Pick(Values(root).OfType<JsonValue>().Where(v => v.GetValueKind() == JsonValueKind.String), rng) is not { } text) return null;
        int length = Lengths[rng.Next(Lengths.Length)];
        // The old text is repeated once more than the division gives and then cut to size: "abc"
        // for 1,000,000 is repeated 333,334 times, making 1,000,002 characters before the cut. An
        // empty text grows from "x".
        string old = text.GetValue<string>();
        // A colour stays a colour in form, only far too long.
        string longer = old.StartsWith('#') ? "#" + new string('a', length) : string.Concat(Enumerable.Repeat(old.Length > 0 ? old : "x", length / Math.Max(1, old.Length) + 1))[..length];
        string where = text.GetPath();
        Replace(text, JsonValue.Create(longer));
        return $"{where} made {length} characters long";
    }

    /// <summary>A road's segments made 100,000 units long, or a coil of 4,000 short turning segments.</summary>
    private static string? LengthenSomeRoad(JsonNode root, Random rng)
    {
        // Anything with an array called "segments" counts as a road, wherever it sits in the file.
        var roads = Values(root).OfType<JsonObject>().Where(o => o["segments"] is JsonArray).ToList();
        // Without a road, another array grows instead.
        if (roads.Count == 0) return RepeatSomeEntry(root, rng);
        var road = roads[rng.Next(roads.Count)];
        var segments = (JsonArray)road["segments"]!;
        if (rng.Next(2) == 0)
        {
            road["segments"] = new JsonArray([.. Enumerable.Range(0, 5).Select(_ => (JsonNode)new JsonObject { ["length"] = 20_000 })]);
            return $"{segments.GetPath()} made 5 segments of 20,000 units";
        }
        // The turns all have the same sign and add up to 340 over every four segments, so they
        // never cancel out and the road keeps winding.
        road["segments"] = new JsonArray([.. Enumerable.Range(0, 4_000).Select(i => (JsonNode)new JsonObject { ["length"] = 1, ["turn"] = i % 2 == 0 ? 90 : 80 })]);
        return $"{segments.GetPath()} made a coil of 4,000 turning segments";
    }

    private static Mutant Swap(int seed, string file, byte[] original, Random rng, Regex pattern, string[] values, string what)
    {
        // Latin-1 maps each byte to one character and back, so match positions are byte offsets
        // and the bytes outside the swapped part come through unchanged, even those of multi-byte
        // characters.
        string s = Encoding.Latin1.GetString(original);
        var found = pattern.Matches(s);
        if (found.Count == 0) return new(seed, file, "unchanged", original);
        var m = found[rng.Next(found.Count)];
        string value = values[rng.Next(values.Length)];
        // The value goes in as it stands, without a check that the result is still JSON; swapping
        // a property name for null, for example, breaks the syntax on purpose.
        return new(seed, file, $"{what} {m.Value} at {m.Index} replaced by {value}", Encoding.Latin1.GetBytes(s[..m.Index] + value + s[(m.Index + m.Length)..]));
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        // Goes down through all subfolders, so resource paths are the same in the copy as in the
        // shipped content.
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
