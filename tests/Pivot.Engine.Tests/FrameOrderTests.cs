using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void Scene_load_runs_every_creation_hook_before_any_first_frame_hook_then_frames_follow_the_stage_order()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Load("s", _ =>
        {
            foreach (var n in new[] { "A", "B" })
            {
                var r = new SceneObject(n).AddComponent<Recorder>();
                r.Log = log;
            }
        });
        Assert.Equal(["Create:A", "Create:B"], log);
        log.Clear();
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(1);
        Assert.Equal(["First:A", "First:B", "Fixed:A", "Fixed:B", "Frame:A", "Frame:B", "After:A", "After:B"], log);
    }
}
