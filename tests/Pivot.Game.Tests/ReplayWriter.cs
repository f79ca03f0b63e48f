using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>
/// Writes the shipped replays by playing the levels with a simple steering rule. Not a test of
/// the game: run it when a level changes, with PIVOT_WRITE_REPLAYS=1.
/// </summary>
public class ReplayWriter
{
    private static readonly string Content = DataPaths.FindContentRoot();
    private static readonly Vec2 StartButton = new(540, 1497.6f);
    private static readonly Vec2 TapPoint = new(540, 900);

    [Fact]
    public void Write_level0_replays()
    {
        if (Environment.GetEnvironmentVariable("PIVOT_WRITE_REPLAYS") != "1") return;
        Write("level0", steer: true, GameState.complate);
        Write("level0-fail", steer: false, GameState.fail);
    }

    /// <summary>
    /// Starts the run, then (when steering) taps each time the heading has swung past ±45° from
    /// world forward, a little earlier the further the player has drifted toward that side.
    /// </summary>
    private static void Write(string name, bool steer, GameState expected)
    {
        using var w = new GameWorld(contentRoot: Content);
        Assert.True(w.Runtime.LoadSceneNow(GameSetup.BootScene));
        var recorder = new ReplayRecorder(GameSetup.BootScene, w.Runtime.Options.Seed, recordFrameTimes: false);
        var input = w.Runtime.Input;
        int startFrame = -1, lastTap = -100;
        bool wasPlaying = false;
        for (int frame = 1; frame < 5000; frame++)
        {
            var manager = w.Runtime.FindObjectOfType<GameManager>();
            var state = manager?.gameState ?? GameState.begin;
            if (input.GetMouseButton(0)) input.ReleaseMouse(0);
            else if (manager is not null && state == GameState.begin && startFrame < 0 && frame > 5)
            {
                startFrame = frame;
                input.MoveMouse(StartButton);
                input.PressMouse(0);
            }
            else if (steer && state == GameState.playing && frame > startFrame + 3 && frame - lastTap > 3)
            {
                var player = manager!.CurrPlayer!;
                bool right = player.GetComponent<PlayerControl>()!.GetDir();
                float yaw = player.Transform.EulerAngles.Y;
                if (yaw > 180) yaw -= 360;
                float x = player.Transform.Position.X;
                float threshold = (right ? 45f : -45f) - 8f * x;
                if (right ? yaw >= threshold : yaw <= threshold)
                {
                    input.MoveMouse(TapPoint);
                    input.PressMouse(0);
                    lastTap = frame;
                }
            }
            recorder.Capture(frame, input, w.Host.FrameTime, w.Runtime.ScreenWidth, w.Runtime.ScreenHeight);
            w.Host.Step();
            state = RunWatch.CurrentState(w.Runtime);
            if (state == GameState.playing) wasPlaying = true;
            else if (wasPlaying) break;
        }
        Assert.Equal(expected, RunWatch.CurrentState(w.Runtime));
        recorder.Replay.Save(Path.Combine(Content, "Replays", name + ".json"));
    }
}
