/*
 * Checks the one-time copying of an older data folder into the usual one. Each test lays out
 * folders under its own temporary root, calls DataPaths.AdoptOlder with the target first and the
 * source second, and looks at the result: a text with the file count after a copy, null when
 * nothing was copied. The copy has to come before a host opens the target, because a folder
 * already in use is left as it is.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pivot-data-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so an IOException
        // here is ignored.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes three files, one of them in a subfolder, which is where the "3 files" expected from
    /// the copy comes from.
    /// </summary>
    private string Older()
    {
        string older = Path.Combine(root, "older");
        Directory.CreateDirectory(Path.Combine(older, "logs"));
        File.WriteAllText(Path.Combine(older, "store.json"), """{ "int": { "Currlevel": 7 }, "float": {}, "string": {} }""");
        File.WriteAllText(Path.Combine(older, "analytics.jsonl"), "{\"event\":\"levelCompleted\",\"level\":6}\n");
        File.WriteAllText(Path.Combine(older, "logs", "pivot.log"), "old log\n");
        return older;
    }

    [Fact]
    public void The_older_folders_progress_is_copied_once_into_an_empty_new_one_and_left_where_it_was()
    {
        string older = Older(), usual = Path.Combine(root, "new", "Pivot");
        Assert.Contains("3 files", DataPaths.AdoptOlder(usual, older));
        using (var host = new HeadlessHost(new RuntimeOptions { DataDirectory = usual, LogToConsole = false }))
            Assert.Equal(7, host.Runtime.GetSystem<PersistentStore>().GetInt("Currlevel"));
        Assert.Equal("old log\n", File.ReadAllText(Path.Combine(usual, "logs", "pivot.log")));
        Assert.True(File.Exists(Path.Combine(older, "store.json")));

        // Once the new folder holds anything, the older one is never read again.
        File.WriteAllText(Path.Combine(older, "store.json"), """{ "int": { "Currlevel": 1 }, "float": {}, "string": {} }""");
        Assert.Null(DataPaths.AdoptOlder(usual, older));
        Assert.Contains("\"Currlevel\": 7", File.ReadAllText(Path.Combine(usual, "store.json")));
        // No half-made copy may remain beside the target.
        Assert.False(Directory.Exists(usual + ".copying"));
    }

    [Fact]
    public void Nothing_is_copied_into_a_folder_already_in_use_from_an_empty_older_one_or_from_itself()
    {
        string older = Older(), used = Path.Combine(root, "used");
        Directory.CreateDirectory(used);
        File.WriteAllText(Path.Combine(used, "store.json"), """{ "int": { "Currlevel": 2 } }""");
        Assert.Null(DataPaths.AdoptOlder(used, older));
        Assert.Contains("\"Currlevel\": 2", File.ReadAllText(Path.Combine(used, "store.json")));

        string empty = Path.Combine(root, "empty"), fresh = Path.Combine(root, "fresh");
        Directory.CreateDirectory(empty);
        Assert.Null(DataPaths.AdoptOlder(fresh, empty));
        Assert.Null(DataPaths.AdoptOlder(fresh, Path.Combine(root, "missing")));
        // A refused copy must not leave an empty target behind either.
        Assert.False(Directory.Exists(fresh));
        // The trailing separator spells the same folder differently, so comparing the raw strings
        // would miss that source and target are one.
        Assert.Null(DataPaths.AdoptOlder(older, older + Path.DirectorySeparatorChar));
    }
}
