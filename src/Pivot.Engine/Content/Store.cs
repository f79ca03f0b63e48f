using System.Globalization;
using System.Text.Json;

namespace Pivot.Engine;

/// <summary>
/// The persistent key-value store of the current runtime (see <see cref="PersistentStore"/>):
/// integer, float and string values by key, saved on every change.
/// </summary>
public static class Store
{
    private static PersistentStore S => Runtime.Current.GetSystem<PersistentStore>();

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);

    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not a string.</summary>
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);

    /// <summary>Runs <paramref name="action"/> once every change made so far is on the disk (see <see cref="PersistentStore.WhenWritten"/>).</summary>
    public static void WhenWritten(Action action) => S.WhenWritten(action);
}

/// <summary>
/// Integer, float and string values by key in "store.json" under <see cref="Runtime.DataDirectory"/>.
/// The file is read on first use and rewritten atomically after every change: a temporary file in
/// the same directory is written and flushed to disk, then renamed over the old one, so a crash
/// leaves either the old or the new file, never a torn one. A file that cannot be read or parsed
/// is renamed aside ("store.json.damaged-TIMESTAMP"), a warning names it, and the store starts empty.
/// A key holds one value of one kind; setting it with another kind replaces it.
/// <para>
/// With <see cref="RuntimeOptions.WriteStoreInBackground"/> the same writes are made on a thread of
/// the store's own: a change returns at once, the file follows a moment later (when changes come
/// faster than the disk, the newest content is written and those it overtook are skipped), and
/// disposing the runtime waits for the last write. What must not reach the disk before a change
/// does waits for it with <see cref="WhenWritten"/>.
/// </para>
/// </summary>
public sealed class PersistentStore : EngineSystem
{
    /// <summary>Name of the store file in the data directory.</summary>
    public const string FileName = "store.json";

    private const string PendingSection = "pending";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> pending = new(StringComparer.Ordinal);
    private bool loaded;
    private bool pendingOnDisk;

    // Writing in the background: the writer, the number of the last content handed to it, and
    // what waits for a content to be on the disk, in the order it was asked for.
    private StoreWriter? writer;
    private long submitted;
    private readonly Queue<(long content, Action action)> afterWrite = new();
    private bool runningAfterWrite, stopped;

    // How much work may wait on writes before a change waits for the disk.
    private const int MaxWaiting = 8;

    /// <summary>
    /// False when the file on disk could neither be read nor moved aside: changes then stay in
    /// memory only, so the unreadable file is never overwritten.
    /// </summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>Full path of the store file.</summary>
    public string FilePath => Path.Combine(Runtime.DataDirectory, FileName);

    private string TempPath => FilePath + ".tmp";

    public int GetInt(string key, int defaultValue = 0) => Get(key) is int v ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float v ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Get(key) is string v ? v : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => Get(key) is not null;

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        CheckKey(key);
        if (values.Remove(key, out var old) && !Save()) values[key] = old;
    }

    /// <summary>Every key, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { EnsureLoaded(); return values.Keys; }
    }

    /// <summary>
    /// Runs <paramref name="action"/> once every change made so far has reached the disk (or its
    /// write failed, which is logged): at once when the store writes as it changes or has nothing
    /// left to write, else on the main thread at the start of a later frame or change, in the
    /// order asked. So a line that another file must only hold once the store holds its change
    /// can be written after it. The runtime's disposal runs what is still waiting.
    /// </summary>
    public void WhenWritten(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // What waited before goes first, so that work runs in the order it was asked for.
        RunWritten();
        if (writer is null || (afterWrite.Count == 0 && writer.Done >= submitted))
        {
            action();
            return;
        }
        afterWrite.Enqueue((submitted, action));
    }

    /// <summary>Reports a failed background write and runs what waited for the writes that have been made.</summary>
    private void RunWritten()
    {
        if (writer is null || runningAfterWrite) return;
        if (writer.TakeFailure() is { } failure) Runtime.Log.Error($"the store could not be saved to {FilePath}: {failure}");
        long done = writer.Done;
        runningAfterWrite = true;
        try
        {
            while (afterWrite.Count > 0 && afterWrite.Peek().content <= done)
            {
                var (_, action) = afterWrite.Dequeue();
                try { action(); }
                catch (Exception e) { Runtime.Log.Error($"work waiting for the store's write failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally
        {
            runningAfterWrite = false;
        }
    }

    /// <summary>Each frame: what waited for a write that has now been made runs.</summary>
    protected internal override void BeforeFrameHooks() => RunWritten();

    /// <summary>Waits for the last write, then runs what waited for it (what that changes is written at once).</summary>
    protected internal override void Shutdown()
    {
        stopped = true;
        if (writer is null) return;
        writer.Stop();
        // What waited reaches the store through the current runtime: this one, while it runs.
        var was = Runtime.CurrentOrNull;
        Runtime.MakeCurrent();
        RunWritten();
        was?.MakeCurrent();
    }

    private object? Get(string key)
    {
        EnsureLoaded();
        CheckKey(key);
        return values.GetValueOrDefault(key);
    }

    private void Set(string key, object value)
    {
        EnsureLoaded();
        CheckKey(key);
        bool had = values.TryGetValue(key, out var old);
        if (had && old!.Equals(value)) return;
        values[key] = value;
        if (Save()) return;
        // A value the file cannot hold is refused: memory and disk keep agreeing.
        if (had) values[key] = old!;
        else values.Remove(key);
        Runtime.Log.Error($"the store refused the value of '{key}'; it keeps {(had ? "its old value" : "no value")}");
    }

    /// <summary>
    /// Text that <paramref name="owner"/> needs kept until it has finished with it: held in memory
    /// and written with the next change of the store (in the same atomic write), so it survives
    /// whatever ends the program after that write. Null removes it; the file is rewritten then only
    /// when it holds the text.
    /// </summary>
    public void SetPending(string owner, string? text)
    {
        EnsureLoaded();
        CheckKey(owner);
        if (text is null)
        {
            if (pending.Remove(owner) && pendingOnDisk) Save();
            return;
        }
        pending[owner] = text;
    }

    /// <summary>The pending text of <paramref name="owner"/> (see <see cref="SetPending"/>), or null.</summary>
    public string? GetPending(string owner)
    {
        EnsureLoaded();
        return pending.GetValueOrDefault(owner);
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a store key must not be empty", nameof(key));
    }

    // ------------------------------------------------------------------------------------------
    // The file: { "int": { key: n }, "float": { key: x }, "string": { key: "s" } }
    // ------------------------------------------------------------------------------------------

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string path = FilePath;
        // A temporary file left by a crash mid-save is an unfinished copy; the real file is intact.
        TryDelete(TempPath);
        var kind = FileKinds.Of(path);
        if (kind == PathKind.Missing) return;
        if (kind != PathKind.RegularFile)
        {
            // Reading a pipe or a device could block for ever, and moving one aside is not ours to do.
            CanSave = false;
            Runtime.Log.Error($"the store file {path} is not a regular file ({(kind == PathKind.Directory ? "a folder" : "a pipe or a device")}); " +
                              "it is left as it is and progress this run is not saved");
            return;
        }
        string problem;
        try
        {
            // Parsed whole before anything is taken: a file that fails half way changes nothing.
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            var readPending = new Dictionary<string, string>(StringComparer.Ordinal);
            Parse(ContentJson.ReadBytes(path), read, readPending);
            foreach (var (k, v) in read) values[k] = v;
            foreach (var (k, v) in readPending) pending[k] = v;
            pendingOnDisk = readPending.Count > 0;
            return;
        }
        catch (JsonException e)
        {
            problem = $"it is not a valid store file ({ContentJson.Problem(e)})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
        }
        KeepAside(path, problem);
    }

    private void KeepAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Runtime.Log.Warning($"the store file {path} was damaged: {problem}; it was kept as {aside} and the store starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            Runtime.Log.Error($"the store file {path} was damaged: {problem}; it could not be moved aside ({e.Message}), " +
                              "so it is left as it is and changes this run are not saved");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, object> into, Dictionary<string, string> pendingInto)
    {
        using var doc = ContentJson.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"section '{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var v = entry.Value;
                if (section.Name == PendingSection)
                {
                    if (v.ValueKind != JsonValueKind.String || !pendingInto.TryAdd(entry.Name, v.GetString()!))
                        throw new JsonException($"pending '{entry.Name}' is not a text or appears twice");
                    continue;
                }
                object value = section.Name switch
                {
                    "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => i,
                    "float" => ReadFloat(v) ?? throw new JsonException($"float '{entry.Name}' is not a number"),
                    "string" when v.ValueKind == JsonValueKind.String => v.GetString()!,
                    "int" or "string" => throw new JsonException($"{section.Name} '{entry.Name}' has a value of the wrong kind"),
                    _ => throw new JsonException($"unknown section '{section.Name}'"),
                };
                if (entry.Name.Length == 0 || !into.TryAdd(entry.Name, value))
                    throw new JsonException($"key '{entry.Name}' is empty or appears twice");
            }
        }
    }

    private static float? ReadFloat(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number when v.TryGetSingle(out float f) => f,
        // Non-finite values are written as strings, which plain JSON numbers cannot hold.
        JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => null,
    };

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection<int>(w, "int", (w, k, v) => w.WriteNumber(k, v));
            WriteSection<float>(w, "float", (w, k, v) =>
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            });
            WriteSection<string>(w, "string", (w, k, v) => w.WriteString(k, v));
            if (pending.Count > 0)
            {
                w.WriteStartObject(PendingSection);
                foreach (var (k, v) in pending.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection<T>(Utf8JsonWriter w, string name, Action<Utf8JsonWriter, string, T> write)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (v is T t) write(w, k, t);
        w.WriteEndObject();
    }

    /// <summary>Writes the file; false when the values cannot be written at all (they are then not kept either).</summary>
    private bool Save()
    {
        if (!CanSave) return true;
        // First what waited for earlier writes, which may change the store too: this write then holds that as well.
        RunWritten();
        string path = FilePath;
        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            Runtime.Log.Error($"the store could not be saved to {path}: {e.Message}");
            return false;
        }
        if (bytes.LongLength > ContentJson.MaxFileBytes)
        {
            // A file this size would be refused when it is read back: the whole store would be lost.
            Runtime.Log.Error($"the store could not be saved to {path}: it would be {bytes.LongLength} bytes, more than the {ContentJson.MaxFileBytes} a store may hold");
            return false;
        }
        if (Runtime.Options.WriteStoreInBackground && !stopped)
        {
            writer ??= new StoreWriter(Write);
            if (afterWrite.Count >= MaxWaiting)
            {
                // Changes come far faster than the disk takes them (a tool completing levels in a
                // loop, say): the work that waits on them is let to catch up first.
                writer.WaitFor(submitted);
                RunWritten();
            }
            submitted = writer.Submit(bytes);
            pendingOnDisk = pending.Count > 0;
            return true;
        }
        try
        {
            Write(bytes);
            pendingOnDisk = pending.Count > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the next change tries again; the old file is untouched.
            Runtime.Log.Error($"the store could not be saved to {path}: {e.Message}");
        }
        return true;
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>: a temporary file flushed to the device,
    /// then renamed over the old one. On a failure the temporary file goes and the old one stays.
    /// Runs on the main thread or on the writer's, never on both at once.
    /// </summary>
    private void Write(byte[] bytes)
    {
        string temp = TempPath;
        try
        {
            Directory.CreateDirectory(Runtime.DataDirectory);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
