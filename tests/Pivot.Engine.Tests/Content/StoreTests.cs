/*
 * Checks how stored values travel between the static Store calls and store.json in the data
 * directory. A typical test writes through Store or plants a file, builds a further Runtime on the
 * same directory, then reads back values, log messages and the files left there. Store is shared
 * static state that answers for the runtime built last, so building one is what switches the
 * following calls to freshly loaded data. The order therefore matters: a planted file has to be in
 * place before the runtime that should load it is built.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests.Content;

public class StoreTests
{
    /// <summary>
    /// Building the runtime is the point of the call, so callers may ignore the returned object and
    /// go on through Store. Console output is off, and the capture is what the tests read messages
    /// from.
    /// </summary>
    private static Runtime NewRuntime(string dataDir, out LogCapture logs)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dataDir, LogToConsole = false });
        logs = rt.Log.Capture();
        return rt;
    }

    [Fact]
    public void Values_survive_into_a_new_runtime_and_absent_keys_read_as_zero_or_empty()
    {
        using var w = new TestWorld();
        Store.SetInt("Currlevel", 7);
        Store.SetFloat("volume", 0.25f);
        // JSON has no number literal for infinity, so this value shows that the file format can
        // carry floats a plain JSON number cannot.
        Store.SetFloat("odd", float.PositiveInfinity);
        Store.SetString("name", "ä \"quoted\"");
        // Set and then deleted, so that the reload shows a removal reaches the file as well as
        // memory.
        Store.SetInt("gone", 1);
        Store.DeleteKey("gone");

        NewRuntime(w.DataDir, out var logs);
        Assert.Equal(7, Store.GetInt("Currlevel"));
        Assert.Equal(0.25f, Store.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Store.GetFloat("odd"));
        Assert.Equal("ä \"quoted\"", Store.GetString("name"));
        Assert.False(Store.HasKey("gone"));
        Assert.Equal(0, Store.GetInt("never"));
        Assert.Equal(0f, Store.GetFloat("never"));
        Assert.Equal("", Store.GetString("never"));
        // A key holds one kind: reading it as another kind gives the default.
        Assert.Equal(0, Store.GetInt("volume"));
        Assert.Empty(logs.Problems);
        // The exact list also rules out a leftover temporary file or a copy set aside as damaged.
        Assert.Equal(["store.json"], Directory.GetFiles(w.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_change_is_on_disk_at_once_with_no_temporary_file_left()
    {
        using var w = new TestWorld();
        Store.SetInt("a", 1);
        string path = Path.Combine(w.DataDir, "store.json");
        // The file is read while the runtime is still alive, so the save cannot be waiting for
        // shutdown. The expected text includes the space after the colon, which ties the test to
        // the written layout.
        Assert.Contains("\"a\": 1", File.ReadAllText(path));
        Store.SetInt("a", 2);
        Assert.Contains("\"a\": 2", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(w.DataDir));
    }

    /// <summary>
    /// In the first case the 3 is readable before the text breaks off, yet the test expects 0: a
    /// damaged file gives up none of its values.
    /// </summary>
    [Theory]
    [InlineData("{ \"int\": { \"Currlevel\": 3 ")]                 // truncated
    [InlineData("{ \"int\": { \"Currlevel\": \"three\" } }")]      // wrong kind
    [InlineData("[1, 2]")]                                         // wrong shape
    [InlineData("\0\0\0garbage")]
    public void A_damaged_file_is_kept_aside_with_a_warning_naming_it_and_the_store_starts_empty(string damaged)
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "store.json");
        // The TestWorld already has a runtime of its own, so the damage is written behind its back
        // and only the next runtime has to cope with it.
        File.WriteAllText(path, damaged);

        NewRuntime(w.DataDir, out var logs);
        Assert.Equal(0, Store.GetInt("Currlevel"));
        // Single both demands exactly one copy and returns its path, which the warning must then
        // contain in full.
        var aside = Assert.Single(Directory.GetFiles(w.DataDir, "store.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var warning = Assert.Single(logs.Messages(LogLevel.Warning));
        Assert.Contains(aside, warning);

        // Saving after the damage must create a good store.json without touching the copy set
        // aside. A third runtime then proves that the new file loads.
        Store.SetInt("Currlevel", 1);
        Assert.Equal(damaged, File.ReadAllText(aside));
        NewRuntime(w.DataDir, out _);
        Assert.Equal(1, Store.GetInt("Currlevel"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_discarded_and_the_real_file_kept()
    {
        using var w = new TestWorld();
        Store.SetInt("a", 5);
        // The text is cut off, so reading it as the store would count as damage. The empty problem
        // list shows it is dropped without a warning.
        File.WriteAllText(Path.Combine(w.DataDir, "store.json.tmp"), "{ \"int\": { \"a\"");

        NewRuntime(w.DataDir, out var logs);
        Assert.Equal(5, Store.GetInt("a"));
        Assert.Empty(logs.Problems);
        Assert.False(File.Exists(Path.Combine(w.DataDir, "store.json.tmp")));
    }

    [Fact]
    public void A_failed_save_is_logged_as_an_error_and_the_value_kept_in_memory()
    {
        using var w = new TestWorld();
        string blocker = Path.Combine(w.DataDir, "file");
        File.WriteAllText(blocker, "");
        // The data directory lies under a plain file, so it can never be created.
        NewRuntime(Path.Combine(blocker, "sub"), out var logs);
        // The failed save must not throw into the caller; it shows only in the log, and the value
        // stays readable.
        Store.SetInt("a", 3);
        Assert.Equal(3, Store.GetInt("a"));
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("could not be saved"));
    }

    [Fact]
    public void Written_in_the_background_changes_return_at_once_and_what_waits_for_them_runs_once_the_file_holds_them()
    {
        using var w = new TestWorld();
        // The background folder does not exist yet, so the first write has to create it. The plain
        // file serves the failing case at the end.
        string dir = Path.Combine(w.DataDir, "background"), blocked = Path.Combine(w.DataDir, "file");
        File.WriteAllText(blocked, "");
        string path = Path.Combine(dir, "store.json");
        string? seen = null;
        int order = 0, first = 0, second = 0;
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, LogToConsole = false, WriteStoreInBackground = true });
        // Nothing here counts the writes, so changes may be merged; what matters is that the last
        // value, 50, reaches the file.
        for (int i = 1; i <= 50; i++) Store.SetInt("a", i);
        // The file is read inside the callback, so the text seen is what was on disk when it ran.
        // If it ran too early, the value 50 or the file itself would be missing.
        Store.WhenWritten(() => { seen = File.ReadAllText(path); first = ++order; });
        Store.SetString("b", "later");
        // Once the file holds everything, work asked for now still runs after the work asked before.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && File.ReadAllText(path).Contains("later"), TimeSpan.FromSeconds(30)));
        Store.WhenWritten(() => second = ++order);
        host.Step();
        host.Dispose(); // waits for the last write and runs what still waits
        Assert.Contains("\"a\": 50", seen);
        // Each callback takes the next number from the shared counter, so (1, 2) means both ran,
        // once each, in the order they were asked for.
        Assert.Equal((1, 2), (first, second));

        // Reopened only after the host is disposed, so the values come from the finished file.
        using (new Runtime(new RuntimeOptions { DataDirectory = dir, LogToConsole = false }))
            Assert.Equal((50, "later"), (Store.GetInt("a"), Store.GetString("b")));
        Assert.Equal(["store.json"], Directory.GetFiles(dir).Select(Path.GetFileName));

        // A write that fails in the background is an error in the log, as at once.
        var failing = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.Combine(blocked, "sub"), LogToConsole = false, WriteStoreInBackground = true });
        var logs = failing.Runtime.Log.Capture();
        Store.SetInt("a", 3);
        // Dispose waits for the write to fail, so the error is in the log before the assertion
        // looks for it.
        failing.Dispose();
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("could not be saved"));
    }
}

/// <summary>
/// Covers input and values the store has to turn down, and the pending text kept beside the
/// ordinary keys. The tests check both what Store returns and what is left on disk.
/// </summary>
public class DamagedStoreTests
{
    /// <summary>
    /// Both texts hold a readable "a": 1 before the bad string, and 0 is still expected for it. The
    /// second is plain ASCII and well-formed JSON, but its escape names half of a surrogate pair,
    /// so it fails only when the string is decoded.
    /// </summary>
    [Theory]
    [InlineData("{ \"int\": { \"a\": 1 }, \"string\": { \"n\": \"\u00ff\" } }", "not UTF-8 text")] // written as the lone byte 0xFF
    [InlineData("{ \"int\": { \"a\": 1 }, \"string\": { \"n\": \"\\ud800\" } }", "surrogate")]
    public void Undecodable_text_is_damage_the_store_parses_whole_first_and_takes_nothing_from(string text, string expected)
    {
        using var w = new TestWorld();
        File.WriteAllBytes(Path.Combine(w.DataDir, "store.json"), System.Text.Encoding.Latin1.GetBytes(text));
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, LogToConsole = false });
        var logs = rt.Log.Capture();
        Assert.Equal(0, Store.GetInt("a"));
        Assert.Equal("", Store.GetString("n"));
        Assert.Contains(expected, Assert.Single(logs.Messages(LogLevel.Warning)));
        Assert.Single(Directory.GetFiles(w.DataDir, "store.json.damaged-*"));
    }

    [Fact]
    public void A_pipe_as_the_store_file_is_refused_unread_and_left_alone()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "store.json");
        // Opening a pipe for reading normally blocks until something writes to it, so the store
        // has to look at the kind of file first or this test would hang.
        DamagedContentTests.MakeFifo(path);
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, LogToConsole = false });
        var logs = rt.Log.Capture();
        Store.SetInt("Currlevel", 3);
        Assert.Equal(3, Store.GetInt("Currlevel"));
        Assert.Contains("not a regular file", Assert.Single(logs.Messages(LogLevel.Error)));
        // Still a pipe after SetInt, so the save did not replace it with a regular file.
        Assert.Equal(PathKind.Other, FileKinds.Of(path));
    }

    [Fact]
    public void A_value_too_big_to_save_is_refused_and_the_old_value_kept_in_memory_and_on_disk()
    {
        using var w = new TestWorld();
        Store.SetString("name", "old");
        // 65 << 20 is 68,157,440 characters, and each x takes one byte in UTF-8, so the value
        // alone is 65 MiB.
        Store.SetString("name", new string('x', (int)(65L << 20)));
        Assert.Equal("old", Store.GetString("name"));
        Assert.Contains(w.Logs.Messages(LogLevel.Error), m => m.Contains("refused the value of 'name'"));
        // A new runtime has only the file to go by, so this read checks the disk where the one
        // above checked memory.
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, LogToConsole = false });
        Assert.Equal("old", Store.GetString("name"));
    }

    [Fact]
    public void Pending_text_rides_the_next_write_and_is_cleared_from_disk_when_removed()
    {
        using var w = new TestWorld();
        var store = w.Runtime.GetSystem<PersistentStore>();
        store.SetPending("owner", "line");
        string path = Path.Combine(w.DataDir, "store.json");
        Assert.False(File.Exists(path)); // kept in memory until the store writes
        // Any ordinary change triggers the write that carries the pending text along.
        Store.SetInt("Currlevel", 1);
        Assert.Contains("\"owner\": \"line\"", File.ReadAllText(path));

        using (var next = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, LogToConsole = false }))
        {
            var again = next.GetSystem<PersistentStore>();
            Assert.Equal("line", again.GetPending("owner"));
            Assert.Equal(1, Store.GetInt("Currlevel"));
            // Pending text lives apart from the stored keys, so code that lists the keys does not
            // meet it.
            Assert.DoesNotContain("owner", again.Keys);
            // Null removes the entry. No ordinary value is set afterwards, so the removal must
            // reach the file by itself, at the latest when the runtime is disposed.
            again.SetPending("owner", null);
        }
        Assert.DoesNotContain("owner", File.ReadAllText(path));
    }
}
