/*
 * Loads shipped levels into a GameWorld and checks what the road carries: look, scenery, ground
 * and gems, and how a completed run stores its gem counts. The second class plays failing replays
 * to their end and keeps stepping to see that nothing turns the failure into a completion. The
 * test framework builds a new instance for each test case, so each starts with its own world, and
 * Dispose ends it.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>The shipped levels' looks and the gems laid along their roads.</summary>
public sealed class LookAndGemTests : IDisposable
{
    private readonly GameWorld world = new(contentRoot: DataPaths.FindContentRoot());

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Loads the scene before returning, so callers can search for its objects at once; on failure
    /// the log entries become the assertion message.
    /// </summary>
    private void Load(string scene) => Assert.True(world.Runtime.LoadSceneNow(scene), string.Join("\n", world.Logs.Entries));

    [Fact]
    public void Every_level_wears_a_look_of_its_own_beside_its_neighbours_and_the_look_adds_nothing_solid()
    {
        var looks = new string[20];
        for (int n = 0; n < 20; n++)
        {
            Load($"level{n}");
            var look = Scenes.FindObjectOfType<LevelInfo>()!.Look;
            Assert.True(look is not null, $"level{n} names no look");
            looks[n] = look.Name;
            var road = Scenes.FindObjectOfType<Road>()!;
            Assert.Equal(look.surface, road.surface);
            // The ground must be the very same object the look holds, whereas surface and
            // background only need equal values.
            Assert.Same(look.ground, road.ground);
            Assert.Equal(look.background, Camera.FindMain(world.Runtime)!.BackgroundColor);
            // Decor is drawn only: nothing under the scenery can be run into.
            var scenery = road.Transform.Find("Scenery")!.SceneObject;
            var colliders = new List<Collider>();
            // Inactive objects are searched too, so a collider on a hidden piece of scenery also
            // fails the test.
            scenery.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);
            Assert.True(scenery.Transform.Children.Count > 20, $"level{n}'s scenery laid {scenery.Transform.Children.Count} pieces");
            // Only direct neighbours are compared, so a look may return further on; the count
            // after the loop demands at least eight different ones.
            if (n > 0) Assert.True(looks[n] != looks[n - 1], $"level{n - 1} and level{n} both wear {looks[n]}");
        }
        Assert.True(looks.Distinct().Count() >= 8, string.Join(", ", looks));
    }

    [Fact]
    public void The_ground_is_drawn_far_past_its_solid_box_and_the_road_runs_on_past_the_finish()
    {
        Load("level0");
        var road = Scenes.FindObjectOfType<Road>()!;
        var ground = road.Transform.Find("Ground")!.SceneObject;
        var solid = ground.GetComponent<BoxCollider>()!.Size;
        var drawn = ground.GetComponent<MeshHolder>()!.Mesh!.Bounds.Size;
        // The drawn mesh reaches GroundBeyond past the collider on both sides, hence twice the
        // constant on each axis.
        Assert.Equal(solid.X + 2 * Road.GroundBeyond, drawn.X, 2);
        Assert.Equal(solid.Z + 2 * Road.GroundBeyond, drawn.Z, 2);
        // Finish can be null, and a comparison with null is false, so a road without a finish
        // fails here.
        Assert.True(road.DrawnEnd >= road.Finish + Road.RunOut, $"the road is drawn to {road.DrawnEnd}, the finish is at {road.Finish}");
    }

    [Theory]
    [InlineData("level3")]
    [InlineData("level12")]
    [InlineData("level19")]
    public void Gems_lie_along_the_road_to_the_finish_clear_of_traps_and_of_everything_solid(string scene)
    {
        Load(scene);
        world.Host.RunFrames(2);
        var gems = Gems.OfScene()!;
        var road = Scenes.FindObjectOfType<Road>()!;
        var laid = road.Transform.Find("Gems")!.Children.Select(t => t.Position).ToList();
        Assert.Equal(gems.Total, laid.Count);
        Assert.True(laid.Count >= 10, $"{scene} has {laid.Count} gems");
        var traps = world.Runtime.FindObjectsOfType<Trap>().Select(t => t.Transform.Position).ToList();
        foreach (var at in laid)
        {
            // Project splits a position into the distance along the road and the sideways offset
            // from it; the offset is signed, so its size is compared with sway, plus a
            // centimetre-scale 0.01 for rounding.
            var (along, offset) = road.Project(at);
            Assert.InRange(along, 0f, road.Finish!.Value);
            Assert.InRange(MathF.Abs(offset), 0f, gems.sway + 0.01f);
            // Each gem is checked against each trap by ground distance, so a trap above or below a
            // gem still counts as near.
            foreach (var t in traps) Assert.True(Flat(t - at) >= gems.trapClearance, $"a gem at {at} lies {Flat(t - at)} from a trap");
        }
        // Gems have no collider: they cannot change a run.
        var colliders = new List<Collider>();
        road.Transform.Find("Gems")!.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
    }

    [Fact]
    public void A_completed_run_keeps_its_gems_as_the_levels_best_under_keys_of_their_own()
    {
        var replay = Replay.Load(Path.Combine(DataPaths.FindContentRoot(), "Replays", "level0.json"));
        Load("level0");
        // Plays the recorded input through to the end of the run, so the gems counted below were
        // picked up by actual driving.
        var result = GameRunner.Run(world.Host, new ReplayPlayer(replay));
        Assert.Equal(GameState.complate, result.State);
        var gems = Gems.OfScene()!;
        Assert.InRange(gems.Collected, 1, gems.Total);
        Assert.Equal(gems.Collected, Store.GetInt(Gems.BestKey("level0")));
        // Best and total agree here because this is the first completed run in this world's store;
        // only a second run could set them apart.
        Assert.Equal(gems.Collected, Store.GetInt(Gems.TotalKey));
        Assert.Equal(1, Store.GetInt(GameManager.LevelKey));

        // A run that picks up none keeps the best and adds nothing to the total.
        Load("level0");
        world.Host.RunFrames(2);
        var again = Gems.OfScene()!;
        Assert.Equal(gems.Collected, again.Best);
        // Completing by direct call after two frames, without steering, gives a run with zero
        // gems, which must neither lower the best nor change the total.
        GameManager.Instance.GameComplate();
        world.Host.RunFrames(1);
        Assert.Equal(gems.Collected, Store.GetInt(Gems.BestKey("level0")));
        Assert.Equal(gems.Collected, Store.GetInt(Gems.TotalKey));
        Assert.Equal("◆ 0 of " + again.Total + "   best " + gems.Collected, again.Format("◆ {0} of {1}   best {2}"));
    }

    /// <summary>
    /// Length on the ground plane, ignoring height: a difference of (3, 7, 4) gives 5.
    /// </summary>
    private static float Flat(Vec3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}

/// <summary>What comes after a failed run, played on from the shipped failing replays.</summary>
public sealed class AfterTheFailTests : IDisposable
{
    private readonly GameWorld world = new(contentRoot: DataPaths.FindContentRoot());

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("level18")]
    [InlineData("level11")]
    public void A_failed_run_stays_failed_and_throws_no_confetti_while_the_fail_card_shows(string scene)
    {
        // The failing replays sit beside the others under the scene name with a suffix, so level18
        // reads level18-fail.json.
        var replay = Replay.Load(Path.Combine(DataPaths.FindContentRoot(), "Replays", scene + "-fail.json"));
        Assert.True(world.Runtime.LoadSceneNow(scene));
        Assert.Equal(GameState.fail, GameRunner.Run(world.Host, new ReplayPlayer(replay)).State);
        // The run has already ended when this loop starts; stepping one frame at a time catches a
        // state change or confetti that lasts only a single frame.
        for (int i = 0; i < 600; i++)
        {
            world.Host.RunFrames(1);
            Assert.Equal(GameState.fail, GameManager.Instance.gameState);
            // Matches by prefix, so an object whose name has something appended is still found.
            Assert.Null(world.Runtime.FindObjectsOfType<ParticleSystem>().FirstOrDefault(p => p.SceneObject.Name.StartsWith("ConfettiBlastRainbow")));
        }
        // The level counter must still be zero: a failure does not count as a completion.
        Assert.Equal(0, Store.GetInt(GameManager.LevelKey));
    }
}
