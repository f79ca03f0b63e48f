/*
 * Runs LevelAuthoring beside a headless game on a temporary copy of the content, so edits change
 * real files but not the shipped ones. The constructor copies the content, loads level0 and then
 * starts the authoring. Tests change files with Edit and turn the loop with Until, because a
 * change shows at some later Update and not at once. They then look at the active scene, the
 * notice or the path line.
 */
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Hosting.Tests;

/// <summary>The level author's aids without a window: the scene rebuilt after an edit, a broken edit shown and survived, the replay's path.</summary>
public sealed class LevelAuthoringTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pivot-authoring-").FullName;
    private readonly HeadlessHost host;
    private readonly LevelAuthoring authoring;

    public LevelAuthoringTests()
    {
        Copy(DataPaths.FindContentRoot(), Path.Combine(root, "content"));
        host = new HeadlessHost(new RuntimeOptions { ContentRoot = Path.Combine(root, "content"), DataDirectory = Path.Combine(root, "data"), LogToConsole = false });
        GameSetup.Configure(host.Runtime);
        Assert.True(host.Runtime.LoadSceneNow("level0"));
        host.RunFrames(2);
        // Made last, so the copying is over and level0 is loaded before files are watched.
        authoring = new LevelAuthoring(host.Runtime, watchFiles: true);
    }

    public void Dispose()
    {
        authoring.Dispose();
        host.Dispose();
        // A folder that cannot be deleted because of an IOException does not fail the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private void Edit(string file, string from, string to)
    {
        string path = Path.Combine(root, "content", file);
        string text = File.ReadAllText(path);
        // Replace leaves the text as it was when nothing matches, so without this check a test
        // could go on with no edit made.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>Lets the window's loop run (between frames, as the window calls it) until <paramref name="done"/>.</summary>
    private void Until(Func<bool> done, string what)
    {
        // Generous: on a busy machine the file watcher may take long to report an edit.
        var until = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < until && !done())
        {
            authoring.Update(DateTime.UtcNow);
            host.Step();
            Thread.Sleep(20);
        }
        // The condition is asked once more after the loop, so running out of time fails with the
        // name of what was awaited.
        Assert.True(done(), what);
    }

    private float RoadWidth() => host.Runtime.FindObjectOfType<Road>()!.width;

    [Fact]
    public void A_broken_edit_shows_its_error_and_keeps_the_scene_and_a_good_one_rebuilds_it_from_the_changed_files()
    {
        var scene = host.Runtime.ActiveScene;
        Edit("Scenes/level0.json", "\"segments\"", "\"segmnts\"");
        Until(() => authoring.Notice is not null, "no notice after a broken edit");
        Assert.Contains("level0 was not reloaded", authoring.Notice);
        Assert.Contains("field 'segmnts'", authoring.Notice);
        // The same object, not an equal one: the failed reload must not have replaced the running
        // scene.
        Assert.Same(scene, host.Runtime.ActiveScene);
        Assert.NotNull(host.Runtime.FindObjectOfType<GameManager>());

        // Mended, with a wider road; and a template the scene uses is changed too.
        Edit("Scenes/level0.json", "\"segmnts\": [ { \"length\": 88 } ]", "\"segments\": [ { \"length\": 88 } ], \"width\": 12");
        Edit("Prefabs/UI/Canvas.json", "\"Next  ➜\"", "\"Onward\"");
        // The broken edit left the old scene object in place, so a different one proves the
        // rebuild; the notice must have gone as well.
        Until(() => host.Runtime.ActiveScene != scene && authoring.Notice is null, "the mended scene was not reloaded");
        Assert.Equal(12, RoadWidth());
        var next = new List<UiButton>();
        // Inactive objects are searched too, since the button may sit on a screen that is not
        // showing.
        foreach (var root in host.Runtime.ActiveScene.RootObjects) root.GetComponentsInChildren(next, includeInactive: true);
        Assert.Contains(next, b => b.Text == "Onward");
        Assert.True(host.Runtime.FindObject("Canvas") is not null);
    }

    [Fact]
    public void A_file_the_scene_does_not_use_changes_nothing()
    {
        var scene = host.Runtime.ActiveScene;
        // The added space changes the file but not the meaning of its JSON.
        Edit("Scenes/inspect.json", "\"objects\"", "\"objects\" ");
        // There is no event to wait for, so Update is called 25 times, 20 ms apart, about half a
        // second in all, before the scenes are compared.
        for (int i = 0; i < 25; i++)
        {
            authoring.Update(DateTime.UtcNow);
            Thread.Sleep(20);
        }
        Assert.Same(scene, host.Runtime.ActiveScene);
    }

    [Fact]
    public void The_path_is_the_players_way_through_the_shipped_replay_to_the_finish()
    {
        authoring.TogglePath();
        Until(() => authoring.PathLine is not null, "no path");
        var path = authoring.PathLine!;
        Assert.True(path.Count > 100, $"{path.Count} points");
        var finish = host.Runtime.FindObjectOfType<EndTrigger>()!.Transform.Position;
        Assert.InRange(path[^1].Z, finish.Z - 1.5f, finish.Z + 1.5f);
        Assert.All(path, p => Assert.InRange(p.X, -4.6f, 4.6f));
        authoring.TogglePath();
        // Switching off clears the line at once, whereas switching on needed the loop above until
        // the path was there.
        Assert.Null(authoring.PathLine);
    }

    private static void Copy(string from, string to)
    {
        // The target folder is made first because File.Copy does not create folders; subfolders
        // then follow by recursion.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
