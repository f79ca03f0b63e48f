/*
 * Compares scenes that PreparedScenes reads ahead with scenes read when asked for. Play runs a
 * level's replay from the boot scene either way and writes the end of the run as text, so two runs
 * are compared as strings. The other tests write small scenes into temporary folders and check
 * shared resources, an edit followed by Drop, and a damaged scene. PreparedScenes is installed on
 * a configured runtime before the load it is to serve.
 */
using System.Text;
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Hosting.Tests;

/// <summary>Scenes read ahead on a worker: the same run as a scene read when asked, edits seen, errors reported.</summary>
public sealed class PreparedScenesTests : IDisposable
{
    private readonly List<string> folders = [];

    public void Dispose()
    {
        // The try is inside the loop, so one folder that cannot be deleted does not keep the rest
        // from being tried.
        foreach (var f in folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    private string Folder()
    {
        string f = Directory.CreateTempSubdirectory("pivot-prepared-").FullName;
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// The data folder is new for each host, so a level number stored by one run does not reach the
    /// next; the content folder may be shared.
    /// </summary>
    private HeadlessHost Host(string content, int seed = 12345)
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = content, DataDirectory = Folder(), LogToConsole = false, Seed = seed });
        GameSetup.Configure(host.Runtime);
        return host;
    }

    /// <summary>
    /// Plays <paramref name="level"/>'s replay from the boot scene, reading the level ahead when
    /// <paramref name="ahead"/> (and the next scene once the run is decided, as the window does),
    /// and returns the run's end: scene, state, stored level and every body's pose, bit for bit.
    /// </summary>
    private string Play(string level, bool ahead)
    {
        var replay = Replay.Load(Path.Combine(DataPaths.FindContentRoot(), "Replays", level + ".json"));
        using var host = Host(DataPaths.FindContentRoot(), replay.Seed);
        var runtime = host.Runtime;
        var problems = new Problems();
        runtime.Log.AddSink(problems);
        // Must be stored before the boot scene loads, as it decides which level follows; "level3"
        // stores 3.
        Store.SetInt(GameManager.LevelKey, int.Parse(level.AsSpan("level".Length)));
        PreparedScenes? prepared = ahead ? PreparedScenes.Install(runtime) : null;
        // Asked for before the boot scene loads, so the reading can go on while that scene runs.
        prepared?.PrepareAhead(level);
        Assert.True(runtime.LoadSceneNow(GameSetup.BootScene));
        var player = new ReplayPlayer(replay);
        // The 120 frames past the last event let the run be decided and the next scene be read
        // ahead before the end is noted.
        for (int frame = 1; frame <= replay.LastEventFrame + 120; frame++)
        {
            // The replay sets the length of the frame, so this has to come before Step.
            host.FrameTime = player.BeforeFrame(frame, runtime);
            host.Step();
            // True on the remaining frames too, so PrepareAhead is called repeatedly with the same
            // name. Completing level3 stores 4, which makes level4 the scene to read.
            if (runtime.FindObjectOfType<GameManager>() is { gameState: GameState.complate or GameState.fail })
                prepared?.PrepareAhead(GameManager.LevelSceneName(Store.GetInt(GameManager.LevelKey)));
        }
        var end = new StringBuilder($"{problems.Text}{runtime.ActiveScene.Name} {runtime.FindObjectOfType<GameManager>()?.gameState} {Store.GetInt(GameManager.LevelKey)}\n");
        // Sorted by path with an ordinal comparison, so the text does not depend on the order in
        // which bodies are found.
        foreach (var body in runtime.FindObjectsOfType<RigidBody>().OrderBy(b => b.SceneObject.PathName, StringComparer.Ordinal))
        {
            var (p, q) = (body.Transform.Position, body.Transform.Rotation);
            // The raw bits show differences that rounded decimals would hide: 1 is written as
            // 3f800000, and 0 and -0 differ.
            end.Append($"{body.SceneObject.PathName} {BitConverter.SingleToInt32Bits(p.X):x8}{BitConverter.SingleToInt32Bits(p.Y):x8}{BitConverter.SingleToInt32Bits(p.Z):x8} ");
            end.Append($"{BitConverter.SingleToInt32Bits(q.X):x8}{BitConverter.SingleToInt32Bits(q.Y):x8}{BitConverter.SingleToInt32Bits(q.Z):x8}{BitConverter.SingleToInt32Bits(q.W):x8}\n");
        }
        return end.ToString();
    }

    /// <summary>Warnings and errors of a run, which are part of how it ended.</summary>
    private sealed class Problems : ILogSink
    {
        private readonly StringBuilder text = new();
        public string Text => text.ToString();
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) text.Append(level).Append(": ").Append(message).Append('\n');
        }
    }

    [Theory]
    [InlineData("level0")]
    [InlineData("level1")]
    [InlineData("level3")]
    [InlineData("level4")]
    public void A_level_read_ahead_plays_its_replay_to_the_same_end_as_one_read_when_asked(string level)
    {
        string plain = Play(level, ahead: false);
        // Without this, two runs that both failed in the same way would pass as equal.
        Assert.Contains("complate", plain);
        Assert.Equal(plain, Play(level, ahead: true));
    }

    [Fact]
    public void A_scene_read_ahead_brings_its_resources_and_an_edit_after_it_is_dropped_is_built()
    {
        string content = Path.Combine(Folder(), "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        string file = Path.Combine(content, "Scenes", "ahead.json");
        File.WriteAllText(file, """{ "objects": [ { "name": "First", "components": [ { "type": "MeshHolder", "fields": { "mesh": "Meshes/Cube" } } ] } ] }""");
        using var host = Host(content);
        var runtime = host.Runtime;
        var prepared = PreparedScenes.Install(runtime);

        prepared.PrepareAhead("ahead");
        Assert.Equal("ahead", prepared.Ahead);
        Assert.True(runtime.LoadSceneNow("ahead"));
        Assert.NotNull(runtime.FindObject("First"));
        // The mesh the worker read is the one the real runtime now hands out.
        Assert.Same(runtime.FindObject("First")!.GetComponent<MeshHolder>()!.Mesh, runtime.Resources.Load<Mesh>("Meshes/Cube"));
        // Loading the scene uses up what was read ahead, so the next PrepareAhead starts afresh.
        Assert.Null(prepared.Ahead);

        prepared.PrepareAhead("ahead");
        File.WriteAllText(file, """{ "objects": [ { "name": "Second" } ] }""");
        // What was read ahead may date from before the edit; dropping it makes the next load read
        // the file again and find "Second".
        prepared.Drop();
        Assert.True(runtime.LoadSceneNow("ahead"));
        Assert.NotNull(runtime.FindObject("Second"));
        Assert.Null(runtime.FindObject("First"));
    }

    [Fact]
    public void A_damaged_scene_read_ahead_is_reported_when_asked_for_and_the_current_scene_stays()
    {
        string content = Path.Combine(Folder(), "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "good.json"), """{ "objects": [ { "name": "Kept" } ] }""");
        // The JSON is well formed; the unknown component type is the damage.
        File.WriteAllText(Path.Combine(content, "Scenes", "bad.json"), """{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        using var host = Host(content);
        var runtime = host.Runtime;
        var prepared = PreparedScenes.Install(runtime);
        Assert.True(runtime.LoadSceneNow("good"));

        prepared.PrepareAhead("bad");
        // PrepareAhead does not throw for the bad scene; the error comes out here, on the thread
        // that asks for it.
        var e = Assert.Throws<SceneLoadException>(() => runtime.SceneSource!.Prepare("bad"));
        Assert.Contains("NoSuchThing", e.Message);
        Assert.Contains("bad.json", e.Message);
        // Loading by name reports the same damage by returning false, and the scene "good" stays
        // active.
        Assert.False(runtime.LoadSceneNow("bad"));
        Assert.NotNull(runtime.FindObject("Kept"));
    }
}
