/*
 * Checks the progress bar in two ways: ProgressBar.Along on short hand-made routes, and the live
 * bar over a replay of the shipped first level. The replay test feeds the recorded input frame by
 * frame and samples the bar as the run goes on. The samples may never fall, must pass through the
 * middle and must end almost full.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests.Ui;

public class ProgressBarTests
{
    /// <summary>
    /// Height is left out: (3, 7, 5) is nearest to z = 5 of 10, which gives 0.5.
    /// </summary>
    private static readonly Vec3[] Straight = [new(0, 0, 0), new(0, 0, 10)];
    /// <summary>
    /// Two legs of 10 put the corner at 0.5. The point (5, 0, 10.5) is nearest to (5, 0, 10), 15 of
    /// 20 along, hence 0.75.
    /// </summary>
    private static readonly Vec3[] Bend = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)];

    public static TheoryData<string, Vec3[], Vec3, float> Points => new()
    {
        { "at the start", Straight, new Vec3(0, 0.5f, 0), 0f },
        { "half way, off to the side and up high", Straight, new Vec3(3, 7, 5), 0.5f },
        { "behind the start", Straight, new Vec3(0, 0, -4), 0f },
        { "past the finish", Straight, new Vec3(0, 0, 14), 1f },
        { "on the second leg of a bend", Bend, new Vec3(5, 0, 10.5f), 0.75f },
        { "in the corner of a bend", Bend, new Vec3(-1, 0, 11), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Progress_is_the_share_of_the_route_up_to_its_nearest_point_seen_from_above(string _, Vec3[] route, Vec3 point, float expected) =>
        Assert.Equal(expected, ProgressBar.Along(route, point), 3);

    [Fact]
    public void On_the_shipped_level_the_bar_fills_as_the_player_runs_and_never_goes_back()
    {
        using var w = new GameWorld(contentRoot: DataPaths.FindContentRoot());
        var file = Replay.Load(Path.Combine(DataPaths.FindContentRoot(), "Replays", "level0.json"));
        Assert.True(w.Runtime.LoadSceneNow(GameSetup.BootScene));
        var player = new ReplayPlayer(file);
        float last = 0f;
        var seen = new List<float>();
        GameRunner.Run(w.Host, file.LastEventFrame + GameRunner.GraceFrames, frame =>
        {
            player.Apply(frame, w.Runtime.Input, w.Runtime.ScreenWidth, w.Runtime.ScreenHeight);
            return file.FrameTimeOf(frame);
        }, () =>
        {
            // The run begins in the boot scene, so a frame without a bar is skipped rather than
            // failed.
            if (Scenes.FindObjectOfType<ProgressBar>() is not { } bar) return;
            Assert.True(bar.Progress >= last);
            last = bar.Progress;
            seen.Add(bar.Progress);
        });
        Assert.Equal(GameState.complate, GameManager.Instance.gameState);
        Assert.InRange(last, 0.97f, 1f);
        Assert.Contains(seen, p => p is > 0.4f and < 0.6f);
        var fill = SceneObject.Find("Canvas")!.Transform.Find("Progress/Fill")!.SceneObject.GetComponent<UiImage>()!;
        Assert.True(fill.AnchorMax.X > 0.8f);
    }
}
