/*
 * Checks that input recorded with ReplayRecorder comes back the same through ReplayPlayer, both in
 * memory and by way of a JSON file. A recording loop feeds an InputState, captures it under a
 * frame number counted from 1 and then ends the frame; a playing loop applies the same frame
 * numbers to a fresh InputState and reads the result before ending the frame. Where frame times or
 * scene changes matter, a TestWorld's host steps the runtime as well. The rest covers the saved
 * layout and how odd or broken input is handled.
 */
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
            // Both edges fall before the capture, so the recorder has to keep two events for one
            // frame in order; looking only at the held state at the end of the frame would show no
            // click at all.
            input.PressMouse(0);
            input.ReleaseMouse(0);
            if (frame == 7) input.PressKey(Key.R);
            if (frame == 8) input.ReleaseKey(Key.R);
            recorder.Capture(frame, input, 1f / 60f, 1080, 1920);
            // Capture must come first, because ending the frame closes this frame's presses and
            // releases.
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
            // Half the recorded screen in both directions, so positions must scale: the first
            // frame's (540, 961) becomes (270, 480.5).
            player.Apply(frame, played, 540, 960);
            if (played.GetMouseButtonDown(0) && played.GetMouseButtonUp(0)) clicks++;
            Assert.False(played.GetMouseButton(0)); // never left held: the release came after its press
            if (frame == 1) Assert.Equal(new Vec2(270, 480.5f), played.MousePosition);
            // Counts only if the key goes down in frame 7, the frame it was recorded in; a press
            // replayed early or late leaves this false.
            sawKey |= frame == 7 && played.GetKeyDown(Key.R);
            played.EndFrame();
        }
        Assert.Equal(40, clicks);
        Assert.True(sawKey);
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_release_and_a_new_press_inside_one_frame_replay_as_a_press_with_the_button_and_key_still_held()
    {
        var recorder = new ReplayRecorder("s", 1, recordFrameTimes: false);
        var input = new InputState();
        input.PressMouse(0);
        input.PressKey(Key.GamepadSouth);
        recorder.Capture(1, input, 1f / 60f, 1080, 1920);
        input.EndFrame();
        // Let go and pressed again before the next frame.
        input.ReleaseMouse(0);
        // The button and key are held both before and after this frame, so only the events between
        // show that anything happened.
        input.PressMouse(0);
        input.ReleaseKey(Key.GamepadSouth);
        input.PressKey(Key.GamepadSouth);
        recorder.Capture(2, input, 1f / 60f, 1080, 1920);

        var player = new ReplayPlayer(recorder.Replay);
        var played = new InputState();
        player.Apply(1, played, 1080, 1920);
        // Closes the first press, so the down flags read after frame 2 can only come from that
        // frame's own events.
        played.EndFrame();
        player.Apply(2, played, 1080, 1920);
        Assert.True(played.GetMouseButtonDown(0) && played.GetMouseButton(0));
        Assert.True(played.GetKeyDown(Key.GamepadSouth) && played.GetKey(Key.GamepadSouth) && played.TapKeyDown);
    }

    [Fact]
    public void A_recording_across_a_stall_plays_back_and_runs_the_same_frames()
    {
        // Mixes ordinary frames with a stall longer than the engine allows and a time that is not
        // a number, since both have to be brought to a usable value before they are stored.
        float[] real = [1f / 60f, 2.1f, float.NaN, 1f / 60f, 0.5f, 1f / 30f];
        string path;
        (double time, long steps) recorded, played;
        using (var w = new TestWorld())
        {
            var recorder = new ReplayRecorder("", 1, recordFrameTimes: true);
            for (int frame = 1; frame <= real.Length; frame++)
            {
                // The host runs on the time Capture returns, not on the real one. Playback can
                // only match if that same value is what the replay stores.
                w.Host.FrameTime = recorder.Capture(frame, w.Runtime.Input, real[frame - 1], 1080, 1920);
                w.Host.Step();
            }
            recorded = (w.Runtime.Time.FrameTime, w.Runtime.Time.FixedStepCount);
            // Kept outside the world's data directory, which is deleted when the recording world
            // is disposed, before the replay is loaded.
            path = Path.Combine(Path.GetTempPath(), $"pivot-stall-{Guid.NewGuid():N}.json");
            recorder.Replay.Save(path);
        }
        try
        {
            var replay = Replay.Load(path);
            Assert.Equal(TimeState.MaxFrameTime, replay.FrameTimeOf(2));
            using var w = new TestWorld();
            var player = new ReplayPlayer(replay);
            for (int frame = 1; frame <= real.Length; frame++)
            {
                // BeforeFrame returns the stored time for this frame, taking the place of
                // Capture's result in the recording loop.
                w.Host.FrameTime = player.BeforeFrame(frame, w.Runtime);
                w.Host.Step();
            }
            played = (w.Runtime.Time.FrameTime, w.Runtime.Time.FixedStepCount);
        }
        finally
        {
            File.Delete(path);
        }
        // Compares the exact clock value and the number of fixed steps, so even a rounding
        // difference in one stored frame time fails.
        Assert.Equal(recorded, played);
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
        // Applying must neither throw nor fall back to button 0, whichever side of the valid range
        // the number lies on.
        new ReplayPlayer(Replay.Load(path)).Apply(1, input, 1080, 1920);
        Assert.False(input.GetMouseButtonDown(0));
    }

    [Fact]
    public void A_replay_counts_its_frames_from_the_first_frame_of_its_scene()
    {
        using var w = new TestWorld();
        var rt = w.Runtime;
        rt.SceneSource = new CodeScenes();
        Assert.True(rt.LoadSceneNow("start"));
        var replay = new Replay { Scene = "level" };
        replay.Events.Add(new ReplayEvent(1, ReplayEventKind.KeyDown, Key: Key.R));
        replay.Events.Add(new ReplayEvent(3, ReplayEventKind.KeyDown, Key: Key.Space));
        var player = new ReplayPlayer(replay);
        var seen = new List<(int frame, Key key)>();
        for (int frame = 1; frame <= 8; frame++)
        {
            player.BeforeFrame(frame, rt);
            foreach (var key in (Key[])[Key.R, Key.Space])
                if (rt.Input.GetKeyDown(key)) seen.Add((frame, key));
            // Two frames pass in the other scene, so the replay's frame 1 lands on frame 3 and its
            // frame 3 on frame 5, which is a Start of 2.
            if (frame == 2) rt.LoadScene("level"); // active from frame 3 on
            w.Host.Step();
        }
        Assert.Equal(2, player.Start);
        Assert.Equal([(3, Key.R), (5, Key.Space)], seen);
    }

    [Fact]
    public void A_replay_is_saved_in_the_compact_layout_and_reads_back_the_same()
    {
        using var w = new TestWorld();
        var replay = new Replay { Scene = "level3", Seed = 7 };
        replay.Events.Add(new ReplayEvent(5, ReplayEventKind.Press, 540, 1497.6f));
        replay.Events.Add(new ReplayEvent(6, ReplayEventKind.Release, 540, 1497.6f));
        string path = Path.Combine(w.DataDir, "level3.json");
        replay.Save(path);
        // The whole text is compared, including the line break at the end, the float written in
        // its shortest form and one event to a line.
        Assert.Equal("""
            {
              "version": 1, "scene": "level3", "seed": 7, "frameTime": 0.016666668,
              "events": [
                { "frame": 5, "kind": "Press", "x": 540, "y": 1497.6 },
                { "frame": 6, "kind": "Release", "x": 540, "y": 1497.6 }
              ]
            }

            """, File.ReadAllText(path));
        var back = Replay.Load(path);
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal("level3", back.Scene);
    }

    private sealed class CodeScenes : ISceneSource
    {
        /// <summary>
        /// Accepts any name and builds a single object called after it, so both scenes load without
        /// content on disk.
        /// </summary>
        public SceneBuilder Prepare(string name) => _ => new SceneObject(name);
    }

    [Fact]
    public void A_file_that_is_not_a_replay_is_refused_with_its_path()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "broken.json");
        // Stops in the middle of an event, so the parser runs out of text; Load must turn that
        // into an InvalidDataException that names the path.
        File.WriteAllText(path, "{ \"events\": [ { \"frame\": ");
        var e = Assert.Throws<InvalidDataException>(() => Replay.Load(path));
        Assert.Contains(path, e.Message);
    }
}
