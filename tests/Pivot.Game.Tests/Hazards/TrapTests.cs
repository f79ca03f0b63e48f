/*
 * Checks the two touch hazards, Trap and TrapScript, by putting one in a generated level, laying
 * the player on it and reading back the run state, the recorded events and the scene. World loads
 * the level, its callback adds the hazard through Hazard, and Touch moves the player in. GameStart
 * has to come between World and Touch when the touch is meant to count, because outside play it
 * does nothing. The last two tests leave the player alone and measure how a Trap turns and slides
 * over a fixed number of physics steps.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class TrapTests
{
    private static readonly string Content = DataPaths.FindContentRoot();

    /// <summary>A code-built level on the shipped content (for the blood template), one physics step a frame.</summary>
    private static (GameWorld, Level) World(Action<Level> extra)
    {
        var w = new GameWorld(contentRoot: Content);
        var l = w.LoadLevel(extra: extra);
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(1);
        return (w, l);
    }

    /// <summary>A 2 × 2 × 2 trigger volume at (0, 0, 5) under a "Hazards" parent, carrying <typeparamref name="T"/>.</summary>
    private static T Hazard<T>() where T : Behaviour, new()
    {
        var parent = new SceneObject("Hazards");
        parent.Transform.Position = new Vec3(0, 0, 1);
        var o = new SceneObject("Hazard");
        o.Transform.SetParent(parent.Transform);
        // This sets the world position after parenting, so local z is 5 - 1 = 4. A slide that
        // mixed up local and world space would therefore miss its expected place.
        o.Transform.Position = new Vec3(0, 0, 5);
        o.Transform.EulerAngles = new Vec3(0, 30, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(2, 2, 2);
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Looks at root objects only, so an effect parented to a trap is not counted. It reads the
    /// current runtime, so the world must still be alive when this is called.
    /// </summary>
    private static List<SceneObject> Effects() =>
        [.. Runtime.Current.ActiveScene.RootObjects.Where(o => o.GetComponent<ParticleSystem>() is not null)];

    private static int Failures(GameWorld w) => w.Events().Count(e => e.GetProperty("event").GetString() == "levelFailed");

    /// <summary>Moves the (hand-steered) player so its collider overlaps the hazard at (0, 0, 5).</summary>
    private static void Touch(GameWorld w, Level l, float z = 4.3f)
    {
        // With its script off the player no longer steers itself, so it stays where the next line
        // puts it while the physics steps find the overlap.
        l.Player.Enabled = false;
        l.Player.Transform.Position = new Vec3(0, 0, z);
        w.Host.RunFrames(2);
    }

    /// <summary>
    /// Pairs both hazard kinds with each state other than playing; true selects TrapScript.
    /// </summary>
    public static TheoryData<bool, GameState> HazardsAndStates => new()
    {
        { false, GameState.begin }, { false, GameState.complate }, { false, GameState.fail },
        { true, GameState.begin }, { true, GameState.complate }, { true, GameState.fail },
    };

    [Theory]
    [MemberData(nameof(HazardsAndStates))]
    public void A_trap_or_static_trap_touched_outside_play_does_nothing(bool staticTrap, GameState state)
    {
        var (w, l) = World(_ => { if (staticTrap) Hazard<TrapScript>(); else Hazard<Trap>(); });
        // A using declaration cannot take a tuple apart, so a second variable disposes the world
        // at the end of the test.
        using var _ = w;
        if (state != GameState.begin) l.Manager.GameStart();
        if (state == GameState.complate) l.Manager.GameComplate();
        if (state == GameState.fail) l.Manager.GameFail(false);
        // The GameFail call above may already have recorded a failure, so the touch is judged
        // against this count and not against zero.
        int failures = Failures(w);
        Touch(w, l);
        Assert.Equal(state, l.Manager.gameState);
        Assert.Equal(failures, Failures(w));
        Assert.Empty(Effects());
        Assert.True(l.Body.IsKinematic);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void Two_player_colliders_entering_a_trap_in_one_step_fail_once_with_one_blood_splash_at_the_closest_point()
    {
        Trap trap = null!;
        SceneObject nose = null!;
        var (w, l) = World(level =>
        {
            trap = Hazard<Trap>();
            // A knife does not turn, so the closest points worked out after the frames still match
            // those at the moment of contact.
            GameWorld.Set(trap, "type", TrapType.knife);
            nose = new SceneObject("Nose");
            // Being a child of the player makes the nose count as the player, because a trap looks
            // at the topmost object of whatever enters it.
            nose.Transform.SetParent(level.Player.Transform);
            nose.Transform.LocalPosition = new Vec3(0.3f, 0, 0.3f);
            nose.AddComponent<SphereCollider>().Radius = 0.3f;
        });
        using var _ = w;
        l.Manager.GameStart();
        Touch(w, l, z: 3.6f); // both colliders reach into the trap, their centres stay outside it

        Assert.Equal(GameState.fail, l.Manager.gameState);
        Assert.Equal(1, Failures(w));
        Assert.True(l.Body.IsKinematic, "a trap does not hand the body to physics");
        Assert.True(l.FailButton.ActiveSelf);
        var blood = Assert.Single(Effects());
        Assert.Null(blood.Transform.Parent);
        Assert.Equal(Quat.Identity, blood.Transform.Rotation);
        // The point of the trap's collider nearest to whichever collider of the player came first.
        var own = trap.GetComponent<Collider>()!;
        Vec3[] candidates = [own.ClosestPoint(l.Player.Transform.Position), own.ClosestPoint(nose.Transform.Position)];
        Assert.Contains(candidates, c => Vec3.Distance(c, blood.Transform.Position) < 1e-4f);
        // Rules out a splash that is simply spawned at the trap's own position.
        Assert.NotEqual(trap.Transform.Position, blood.Transform.Position);
    }

    [Fact]
    public void The_blood_splash_removes_itself()
    {
        var (w, l) = World(_ => Hazard<Trap>());
        using var _ = w;
        l.Manager.GameStart();
        Touch(w, l);
        // Proves that a splash existed; without this the final check would also pass if none had
        // ever appeared.
        Assert.Single(Effects());
        w.Host.RunUntil(() => Effects().Count == 0, 200);
        Assert.Empty(Effects());
    }

    /// <summary>
    /// The effect is assigned to the trap, never assigned, or assigned and then destroyed before
    /// the run starts.
    /// </summary>
    public static TheoryData<string> ParticleCases => ["set", "unset", "destroyed"];

    [Theory]
    [MemberData(nameof(ParticleCases))]
    public void A_static_trap_fails_the_run_releases_the_body_and_plays_its_effect_when_there_is_one(string particle)
    {
        TrapScript trap = null!;
        ParticleSystem effect = null!;
        var (w, l) = World(_ =>
        {
            trap = Hazard<TrapScript>();
            var o = new SceneObject("Sparks");
            o.Transform.SetParent(trap.Transform);
            effect = o.AddComponent<ParticleSystem>();
            // Keeps the effect silent on its own, so if it is playing later, the trap started it.
            effect.PlayOnCreate = false;
            if (particle != "unset") GameWorld.Set(trap, "Particle", o);
        });
        using var _ = w;
        // The trap took its reference while the object existed, so at the touch it holds one to a
        // destroyed object and must still fail the run without logging a problem.
        if (particle == "destroyed") EngineObject.Destroy(effect.SceneObject);
        l.Manager.GameStart();
        Touch(w, l);
        Assert.Equal(GameState.fail, l.Manager.gameState);
        Assert.Equal(1, Failures(w));
        Assert.False(l.Body.IsKinematic, "a static trap hands the body to physics");
        // A destroyed effect is not asked for its state; for the other two, only the assigned one
        // may play.
        if (particle != "destroyed") Assert.Equal(particle == "set", effect.IsPlaying);
        Assert.Empty(w.Logs.Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_whose_topmost_object_is_not_the_player_triggers_nothing_even_when_tagged_itself(bool staticTrap)
    {
        var (w, l) = World(_ => { if (staticTrap) Hazard<TrapScript>(); else Hazard<Trap>(); });
        using var _ = w;
        l.Manager.GameStart();
        // A player-tagged part carried by something else (a cut piece, a pickup): only the root counts.
        var holder = new SceneObject("Holder");
        var part = new SceneObject("Part") { Tag = "Player" };
        part.Transform.SetParent(holder.Transform);
        part.AddComponent<SphereCollider>();
        // A kinematic body does not fall, so the part stays inside the hazard for all the frames
        // below.
        part.AddComponent<RigidBody>().IsKinematic = true;
        // The part sits at its holder's origin, so this carries it to the centre of the hazard.
        holder.Transform.Position = new Vec3(0, 0, 5);
        w.Host.RunFrames(3);
        Assert.Equal(GameState.playing, l.Manager.gameState);
        Assert.Equal(0, Failures(w));
        Assert.Empty(Effects());
    }

    /// <summary>
    /// The expected turn is the speed in degrees times ten steps: 3 gives 30, -2 gives -20 and 4.5
    /// gives 45. A knife ignores its speed.
    /// </summary>
    [Theory]
    [InlineData(TrapType.spine, 3f, 30f)]
    [InlineData(TrapType.spine, -2f, -20f)]
    [InlineData(TrapType.spine, 0f, 0f)]
    [InlineData(TrapType.spine_moved, 4.5f, 45f)]
    [InlineData(TrapType.spine_moved, 0f, 0f)]
    [InlineData(TrapType.knife, 3f, 0f)]
    public void Spiked_traps_turn_their_speed_every_physics_step_in_any_state_and_knives_stand_still(TrapType type, float speed, float turned)
    {
        Trap trap = null!;
        var (w, l) = World(_ =>
        {
            trap = Hazard<Trap>();
            GameWorld.Set(trap, "type", type);
            trap.Rotationspeed = speed;
        });
        using var _ = w;
        float before = trap.Transform.EulerAngles.Y;
        w.Host.RunFrames(10); // ten steps, before the run starts
        float after = trap.Transform.EulerAngles.Y;
        // The difference is wrapped into one turn, so a tiny negative rounding error comes out
        // just under 360 instead of just under 0. That is why both ends of the range pass.
        float off = MathX.WrapDegrees(before + turned - after);
        Assert.True(off < 0.01f || off > 359.99f, $"turned {after - before}°, expected {turned}°");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(0f)]
    public void A_sliding_trap_goes_three_units_along_its_local_z_and_back_every_three_seconds_whatever_its_spin(float speed)
    {
        Trap trap = null!;
        var (w, _) = World(_ =>
        {
            trap = Hazard<Trap>();
            GameWorld.Set(trap, "type", TrapType.spine_moved);
            trap.Rotationspeed = speed;
        });
        using var __ = w;
        // The slide started on frame 1 and advances from frame 2: k frames later it is k × 0.02 s
        // in, 2 units a second, in legs of 1.5 s (out, back, out…).
        float z0 = trap.Transform.LocalPosition.Z, x0 = trap.Transform.LocalPosition.X;
        (int frames, float offset)[] path = [(25, 1f), (50, 2f), (75, 3f), (100, 2f), (150, 0f), (175, 1f), (225, 3f), (300, 0f)];
        // The frame counts in the path are totals, so each pass runs only the difference: 100
        // after 75 runs 25 more. At 100 frames 2 s have gone by, 1.5 s out to 3 units and 0.5 s
        // back, which leaves 3 - 1 = 2.
        int done = 0;
        foreach (var (at, offset) in path)
        {
            w.Host.RunFrames(at - done);
            done = at;
            Assert.Equal(z0 + offset, trap.Transform.LocalPosition.Z, 3);
        }
        // The hazard is yawed by 30°, so a slide along its own forward would shift x by up to 3 ×
        // sin 30° = 1.5. An unchanged x shows that it follows the parent's z axis.
        Assert.Equal(x0, trap.Transform.LocalPosition.X, 4);
    }
}
