using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Hand;

/// <summary>The shipped hand and gun levels end their replays for the reason each level is about.</summary>
public class HandLevelTests
{
    private static readonly string Content = DataPaths.FindContentRoot();

    private static GameWorld Play(string replay)
    {
        var w = new GameWorld(contentRoot: Content);
        var file = Replay.Load(Path.Combine(Content, "Replays", replay + ".json"));
        Assert.True(w.Runtime.LoadSceneNow(file.Scene));
        GameRunner.Run(w.Host, new ReplayPlayer(file));
        return w;
    }

    [Fact]
    public void The_hand_level_puts_a_ring_on_every_finger_and_its_failing_run_ends_on_the_arm()
    {
        using (var w = Play("level4"))
        {
            var trigger = w.Runtime.FindObjectOfType<HandTrigger>()!;
            Assert.Equal(5, GameWorld.Get<List<int>>(trigger, "Addindex").Count);
            // The solver's replay gathers many rings, not every one; more than five are gone, so
            // rings for a finger that had one (duplicates) were taken away too.
            int rings;
            using (var fresh = new GameWorld(contentRoot: Content))
            {
                Assert.True(fresh.Runtime.LoadSceneNow("level4"));
                rings = fresh.Runtime.FindObjectsOfType<RingMessage>().Count;
            }
            w.Runtime.MakeCurrent();
            Assert.InRange(w.Runtime.FindObjectsOfType<RingMessage>().Count, 0, rings - 6);
        }
        using (var w = Play("level4-fail"))
        {
            var hand = w.Runtime.FindObjectOfType<HandTrigger>()!.Transform;
            Assert.InRange(hand.Position.X, -3.5f, 3.5f); // nowhere near a rail
            Assert.True(w.Runtime.FindObjectOfType<Tressel>()!.pathData.positions.Count > 100);
        }
    }

    [Fact]
    public void The_gun_level_shoots_every_pot_away_and_its_failing_run_runs_into_one()
    {
        using (var w = Play("level5"))
        {
            Assert.Empty(w.Runtime.FindObjectsOfType<TargetScript>());
            Assert.Equal(GameState.complate, RunWatch.CurrentState(w.Runtime));
        }
        using (var w = Play("level5-fail"))
        {
            Assert.NotEmpty(w.Runtime.FindObjectsOfType<TargetScript>());
            Assert.Contains(w.Runtime.FindObjectsOfType<ParticleSystem>(), p => p.SceneObject.Name.StartsWith("BloodExplosion", StringComparison.Ordinal));
        }
    }
}
