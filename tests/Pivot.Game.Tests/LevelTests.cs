/*
 * Loads the shipped scenes through the real loader and expects a clean log, then checks what
 * happens when a level's file is missing.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>The shipped content: every scene loads cleanly (the levels' replays are played in Pivot.Levels.Tests).</summary>
public class LevelTests
{
    private static readonly string Content = DataPaths.FindContentRoot();

    /// <summary>
    /// Takes the cases from the directory, so a new scene file is tested without a change here.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "Scenes"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_shipped_scene_loads_and_runs_without_warnings_or_errors(string scene)
    {
        using var w = new GameWorld(contentRoot: Content);
        Assert.True(w.Runtime.LoadSceneNow(scene), string.Join("\n", w.Logs.Problems));
        // Problems that only show once objects start and update need some frames to reach the log.
        w.Host.RunFrames(120);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void A_level_without_a_file_plays_level0_with_a_warning()
    {
        // The shipped content with one level taken away.
        string root = Directory.CreateTempSubdirectory("pivot-content-").FullName;
        try
        {
            Copy(Content, root);
            File.Delete(Path.Combine(root, "Scenes", "level7.json"));
            using var w = new GameWorld(contentRoot: root);
            Assert.True(w.Runtime.LoadSceneNow("level7"));
            // The scene keeps the name that was asked for, although its content comes from level0.
            Assert.Equal("level7", Scenes.ActiveName);
            Assert.NotNull(SceneObject.Find("Finish"));
            Assert.Contains(w.Logs.Messages(LogLevel.Warning), m => m.Contains("level7") && m.Contains("level0"));
        }
        finally
        {
            // The world is declared inside the try block, so it is already disposed when its
            // content is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Expects a target without these files, since File.Copy throws on an existing one, and outside
    /// the source, or the recursion would copy the copy.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
