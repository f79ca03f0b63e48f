using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Where the player goes in a replay of a level: the level played headless on a runtime of its own.</summary>
public static class GameTrace
{
    /// <summary>
    /// Plays <paramref name="replay"/> on <paramref name="scene"/> (started on its own, on an empty
    /// store in a data folder of its own, removed afterwards) and returns the player's position at
    /// the end of every frame until the run is decided. Runs on the calling thread, which it makes
    /// the new runtime's; call it on a thread of its own when another runtime runs on this one.
    /// </summary>
    public static List<Vec3> PlayerPath(string contentRoot, string scene, Replay replay)
    {
        string data = Directory.CreateTempSubdirectory("pivot-trace-").FullName;
        var points = new List<Vec3>();
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, ContentRoot = contentRoot, LogToConsole = false, Seed = replay.Seed });
            var runtime = host.Runtime;
            GameSetup.Configure(runtime);
            if (!runtime.LoadSceneNow(scene)) return points;
            var player = new ReplayPlayer(replay);
            GameRunner.Run(host, replay.LastEventFrame + GameRunner.GraceFrames, frame => player.BeforeFrame(frame, runtime), () =>
            {
                if (runtime.FindObjectOfType<GameManager>() is { CurrPlayer: { } p } && p.Exists()) points.Add(p.Transform.Position);
            });
            return points;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
