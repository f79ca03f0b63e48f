using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class ReplayTests
{
    [Fact]
    public void A_saved_replay_keeps_each_frames_events_in_order_and_plays_at_another_screen_size()
    {
        using var w = new TestWorld();
        var recorder = new ReplayRecorder("s", 1, recordFrameTimes: false);
        var input = new InputState();
        for (int frame = 1; frame <= 40; frame++)
        {
            // A quick tap inside one frame: press, then release.
            input.MoveMouse(new Vec2(540, 960 + frame));
            input.PressMouse(0);
            input.ReleaseMouse(0);
            if (frame == 7) input.PressKey(Key.R);
            if (frame == 8) input.ReleaseKey(Key.R);
            recorder.Capture(frame, input, 1f / 60f, 1080, 1920);
            input.EndFrame();
        }
        string path = Path.Combine(w.DataDir, "run.json");
        recorder.Replay.Save(path);

        var player = new ReplayPlayer(Replay.Load(path));
        var played = new InputState();
        int clicks = 0;
        bool sawKey = false;
        for (int frame = 1; frame <= 40; frame++)
        {
            player.Apply(frame, played, 540, 960);
            if (played.GetMouseButtonDown(0) && played.GetMouseButtonUp(0)) clicks++;
            Assert.False(played.GetMouseButton(0)); // never left held: the release came after its press
            if (frame == 1) Assert.Equal(new Vec2(270, 480.5f), played.MousePosition);
            sawKey |= frame == 7 && played.GetKeyDown(Key.R);
            played.EndFrame();
        }
        Assert.Equal(40, clicks);
        Assert.True(sawKey);
        Assert.True(player.Finished);
    }

    [Theory]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"kind\": \"Press\", \"button\": 7 } ] }")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"kind\": \"Release\", \"button\": -1 } ] }")]
    public void A_replay_naming_a_mouse_button_that_does_not_exist_changes_nothing(string json)
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "odd.json");
        File.WriteAllText(path, json);
        var input = new InputState();
        new ReplayPlayer(Replay.Load(path)).Apply(1, input, 1080, 1920);
        Assert.False(input.GetMouseButtonDown(0));
    }

    [Fact]
    public void A_file_that_is_not_a_replay_is_refused_with_its_path()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "broken.json");
        File.WriteAllText(path, "{ \"events\": [ { \"frame\": ");
        var e = Assert.Throws<InvalidDataException>(() => Replay.Load(path));
        Assert.Contains(path, e.Message);
    }
}
