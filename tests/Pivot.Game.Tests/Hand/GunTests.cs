/*
 * Tests the hand gun and what it meets on the way: pickups, pots, the shooting stretch and the
 * finish. Rig builds a level whose player carries a HandGun wired by reflection to bullet and case
 * templates, a muzzle, an ejector, a hand and a label. Tests then place objects by hand, move the
 * player onto them and run frames of 0.02 s, so times turn into whole frame counts. ShootAndWatch
 * records shots and label texts frame by frame for the timing tests. Counts by name include the
 * templates standing in the scene.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests.Hand;

/// <summary>The hand gun, its bullets and pickups, the pots, the shooting stretch and the finish.</summary>
public class GunTests
{
    /// <summary>
    /// The expected numbers below rest on these values: each pickup unit is worth 5 bullets, and
    /// shots follow each other 0.4 s apart, which is 20 frames.
    /// </summary>
    private static readonly Dictionary<string, string> Tuning = new(GameWorld.DefaultTuning)
    {
        [TuningKeys.BulletSpeed] = "30",
        [TuningKeys.BulletAddRate] = "5",
        [TuningKeys.ShootInterval] = "0.4",
    };

    /// <summary>A code-built level whose player carries a hand gun with templates, muzzle and label.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameWorld World = new(Tuning);
        public readonly Level Level;
        public HandGun Gun = null!;
        public TextLabel Label = null!;
        public SceneObject Hand = null!;

        public Rig(int bullets = 0)
        {
            // Effects the pots and the finish clone, so that their clones can be counted.
            foreach (var name in new[] { "BloodExplosion", "ConfettiBlastRainbow" })
            {
                Directory.CreateDirectory(Path.Combine(World.ContentDir, "Prefabs"));
                // With two dollar signs only double braces interpolate, so the single braces stay
                // as JSON. The files are written before the level loads and hold nothing but a
                // name.
                File.WriteAllText(Path.Combine(World.ContentDir, "Prefabs", name + ".json"), $$"""{ "name": "{{name}}" }""");
            }
            // The callback also fills the Gun, Label and Hand fields, so they are set once
            // LoadLevel returns.
            Level = World.LoadLevel(extra: l =>
            {
                var player = l.Player.SceneObject;
                // The templates stand far behind, out of the way; clones take their active flag.
                var bullet = new SceneObject("Bullet");
                bullet.Transform.Position = new Vec3(0, 0, -500);
                bullet.AddComponent<SphereCollider>().IsTrigger = true;
                bullet.AddComponent<RigidBody>().IsKinematic = true;
                var spent = new SceneObject("Case");
                spent.Transform.Position = new Vec3(0, 0, -600);
                spent.AddComponent<BoxCollider>().Size = new Vec3(0.1f, 0.1f, 0.2f);
                spent.AddComponent<RigidBody>().UseGravity = false;
                Hand = Child(player, "Hand", Vec3.Zero);
                Label = Child(player, "Label", new Vec3(0, 1, 0)).AddComponent<TextLabel>();
                Gun = player.AddComponent<HandGun>();
                GameWorld.Set(Gun, "ColletBullet", bullets);
                GameWorld.Set(Gun, "BulletTemplate", bullet);
                GameWorld.Set(Gun, "Cartridge", spent);
                // The muzzle sits one unit ahead of the player, so turning the player moves it
                // sideways. The flight test relies on that.
                GameWorld.Set(Gun, "ShootPos", Child(player, "Muzzle", new Vec3(0, 0, 1)).Transform);
                GameWorld.Set(Gun, "CartridgePos", Child(player, "Ejector", new Vec3(0.3f, 0.3f, 0)).Transform);
                GameWorld.Set(Gun, "Gun", Hand.Transform);
                GameWorld.Set(Gun, "text", Label);
                // The same transform serves as Gun and HandMode, so tests can read the recoil from
                // Hand alone.
                GameWorld.Set(Gun, "HandMode", Hand.Transform);
            });
            // At 0.02 s a frame, the 0.5 s before the first shot is 25 frames.
            World.Host.FrameTime = 0.02f;
            World.Host.RunFrames(1);
        }

        public IEnumerable<BulletScript> Bullets => World.Runtime.FindObjectsOfType<BulletScript>();
        public int Count(string name) => CountNamed(World.Runtime, name);
        public int Collet => GameWorld.Get<int>(Gun, "ColletBullet");

        public void Dispose() => World.Dispose();
    }

    private static int CountNamed(Runtime runtime, string name)
    {
        int n = 0;
        // Matches by prefix, so clones with a suffix after the name count too. Only objects
        // without a parent count, which leaves out children with similar names.
        foreach (var t in runtime.FindObjectsOfType<Transform>())
            if (t.SceneObject.Name.StartsWith(name, StringComparison.Ordinal) && t.Parent is null) n++;
        return n;
    }

    private static SceneObject Child(SceneObject parent, string name, Vec3 at)
    {
        var o = new SceneObject(name);
        // Parented without keeping the world position, so the given position is relative to the
        // parent.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    private static TargetScript Pot(int hits, Vec3 at, bool active = true)
    {
        var pot = new SceneObject("Pot") { Tag = "Target" };
        pot.Transform.Position = at;
        pot.AddComponent<BoxCollider>().IsTrigger = true;
        var label = pot.AddComponent<TextLabel>();
        var target = pot.AddComponent<TargetScript>();
        GameWorld.Set(target, "hittimes", hits);
        GameWorld.Set(target, "text", label);
        // Switched off last, so a hidden pot already has its collider, label and hit count when
        // something activates it.
        pot.SetActive(active);
        return target;
    }

    /// <summary>
    /// The rate is 5. Adding 2 to 0 gives 10, adding 0 to 1 leaves 1, and adding -3 to 7 leaves 7
    /// instead of subtracting 15.
    /// </summary>
    [Theory]
    [InlineData(7, -3, 7)]
    [InlineData(0, 2, 10)]
    [InlineData(1, 0, 1)]
    public void AddBullet_adds_value_times_the_rate_never_less_and_always_rewrites_the_label(int start, int value, int expected)
    {
        using var rig = new Rig(start);
        // A wrong text beforehand proves the label is rewritten even when the count does not
        // change.
        rig.Label.Text = "stale";
        rig.Gun.AddBullet(value);
        Assert.Equal(expected, rig.Collet);
        Assert.Equal(expected.ToString(), rig.Label.Text);
    }

    [Fact]
    public void A_pickup_of_three_entries_touched_by_the_gun_collider_adds_three_times_the_rate_and_goes()
    {
        using var rig = new Rig(1);
        var pickup = new SceneObject("Pickup");
        pickup.Transform.Position = new Vec3(0, 0, 10);
        pickup.AddComponent<BoxCollider>().IsTrigger = true;
        var item = pickup.AddComponent<ItemScript>();
        GameWorld.Set(item, "Items", new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") });
        rig.World.Host.RunFrames(1);
        rig.Level.Player.Transform.Position = new Vec3(0, 0, 10); // the run has not started: pickups work anyway
        rig.World.Host.RunFrames(2);
        // One bullet at the start plus 3 entries times 5 gives 16.
        Assert.Equal(16, rig.Collet);
        Assert.False(pickup.Exists());
    }

    /// <summary>Calls Shoot and records, for every step, the bullets flown so far and the label.</summary>
    private static List<(double t, int bullets, string label)> ShootAndWatch(Rig rig, int steps, Action<int>? each = null)
    {
        rig.Gun.Shoot();
        // Taken after Shoot and before the first step, so recorded times count from the call.
        double t0 = rig.World.Runtime.Time.FrameTime;
        var seen = new List<(double, int, string)>();
        int fired = 0, lastCount = 0;
        for (int s = 0; s < steps; s++)
        {
            rig.World.Host.RunFrames(1);
            int now = rig.Bullets.Count();
            // Only rises in the number of live bullets count as shots; bullets that vanish do not
            // lower the total. Live counts of 1, 2, 1, 2 give 1, 2, 2, 3 fired.
            fired += Math.Max(0, now - lastCount);
            lastCount = now;
            seen.Add((rig.World.Runtime.Time.FrameTime - t0, fired, rig.Label.Text));
            each?.Invoke(fired);
        }
        return seen;
    }

    /// <summary>
    /// Throws if that many bullets were never fired, so a missing shot fails the test here.
    /// </summary>
    private static double FirstTime(List<(double t, int bullets, string label)> seen, int bullets) =>
        seen.First(x => x.bullets >= bullets).t;

    [Fact]
    public void Three_bullets_at_interval_0_4_leave_at_0_5_0_9_and_1_3_counting_down_and_fly_world_forward()
    {
        using var rig = new Rig(3);
        rig.World.Host.RunFrames(1);
        rig.Level.Player.Transform.Rotation = MathX.Euler(new Vec3(0, 60, 0));
        // 110 frames are 2.2 s, well past the last shot at 1.3 s, so a fourth shot would show up.
        var seen = ShootAndWatch(rig, 110);
        Assert.Equal(0.5, FirstTime(seen, 1), 2);
        Assert.Equal(0.9, FirstTime(seen, 2), 2);
        Assert.Equal(1.3, FirstTime(seen, 3), 2);
        Assert.Equal(3, seen[^1].bullets);
        // Distinct keeps the order of first appearance, and Skip(1) drops the text shown before
        // the first shot.
        Assert.Equal(["2", "1", "0"], seen.Select(x => x.label).Distinct().Skip(1));
        Assert.Equal(3 + 1, rig.Count("Case")); // and the template
        // Turned by 60 degrees, the muzzle lies sin(60°), about 0.866, to the side of the player.
        // Bullets flying along world Z keep that X; if they followed the player's facing, X would
        // grow with distance.
        Assert.All(rig.Bullets, b => Assert.Equal(rig.Level.Player.Transform.Position.X + MathF.Sin(MathF.PI / 3f), b.Transform.Position.X, 3));
        var cases = rig.World.Runtime.FindObjectsOfType<DestoryAuto>().ToList();
        Assert.Equal(3, cases.Count);
        // Thrown away from the push centre, which sits below and inside of the ejector.
        Assert.All(cases, d => Assert.True(d.GetComponent<RigidBody>()!.Velocity.X > 0.1f));
    }

    [Fact]
    public void A_pickup_after_the_second_shot_raises_the_limit_and_the_label_jumps_to_the_total()
    {
        using var rig = new Rig(3);
        rig.World.Host.RunFrames(1);
        bool added = false;
        var labels = new List<string>();
        // The limit goes from 3 to 3 + 5 = 8. The last shot then comes at 0.5 + 7 × 0.4 = 3.3 s,
        // inside the 5 s that 250 frames cover.
        var seen = ShootAndWatch(rig, 250, fired =>
        {
            if (fired == 2 && !added)
            {
                added = true;
                rig.Gun.AddBullet(1);
            }
            if (labels.Count == 0 || labels[^1] != rig.Label.Text) labels.Add(rig.Label.Text);
        });
        Assert.Equal(8, seen[^1].bullets);
        // The second shot would show 1, but the pickup is added before that text is recorded, so 8
        // follows 2. The third shot then shows 8 - 3 = 5.
        Assert.Equal(["2", "8", "5", "4", "3", "2", "1", "0"], labels.Skip(labels.IndexOf("2")));
    }

    [Fact]
    public void With_no_bullets_nothing_is_fired_and_the_hand_recoils_until_StopShot()
    {
        using var rig = new Rig(0);
        rig.World.Host.RunFrames(1);
        var hand = rig.Hand.Transform;
        var angles = new List<float>();
        // The dot product with the identity is the cosine of half the turn: 1 means at rest, and
        // below 0.99 means turned by more than about 16 degrees.
        ShootAndWatch(rig, 150, _ => angles.Add(Quat.Dot(hand.Rotation, Quat.Identity)));
        Assert.Empty(rig.Bullets);
        Assert.All(angles.Take(20), a => Assert.Equal(1f, a, 5)); // still for the first 0.5 s
        Assert.Contains(angles.Skip(26), a => a < 0.99f);
        Assert.Contains(angles.Skip(100), a => a < 0.99f); // still recoiling after the sequence ended
        rig.Gun.StopShot();
        // The hand gets 0.4 s to come back to rest.
        rig.World.Host.RunFrames(20);
        Assert.Equal(1f, Quat.Dot(hand.Rotation, Quat.Identity), 5);
    }

    [Fact]
    public void StopShot_before_Shoot_does_nothing()
    {
        using var rig = new Rig(2);
        // A turned hand shows whether StopShot moves it: a reset to rest would lose the 10
        // degrees.
        rig.Hand.Transform.Rotation = MathX.Euler(new Vec3(10, 0, 0));
        rig.Gun.StopShot();
        rig.World.Host.RunFrames(20);
        Assert.Equal(10f, rig.Hand.Transform.EulerAngles.X, 3);
        Assert.Empty(rig.World.Logs.Problems);
    }

    /// <summary>
    /// 50 goes to 30, 10 and then -10, so the third hit removes the pot. 20 reaches 0 on the first
    /// hit, which is already enough, and no label is left to read.
    /// </summary>
    [Theory]
    [InlineData(50, new[] { "30", "10" }, 3)]
    [InlineData(20, new string[0], 1)]
    public void A_pot_counts_down_by_20_a_hit_and_goes_at_zero_or_below(int hits, string[] labels, int hitsToGo)
    {
        using var rig = new Rig();
        var pot = Pot(hits, new Vec3(0, 0, 30));
        rig.World.Host.RunFrames(1);
        var label = pot.GetComponent<TextLabel>()!;
        var shown = new List<string>();
        for (int i = 1; i <= hitsToGo; i++)
        {
            pot.Takehit();
            rig.World.Host.RunFrames(1);
            if (i < hitsToGo)
            {
                shown.Add(label.Text);
                Assert.True(pot.Exists());
            }
        }
        Assert.Equal(labels, shown);
        Assert.False(pot.Exists());
    }

    [Fact]
    public void A_hit_dips_the_pot_to_90_percent_and_back_within_0_1_s()
    {
        using var rig = new Rig();
        var pot = Pot(100, new Vec3(0, 0, 30));
        // A scale other than 1 shows that the dip is relative: 90 percent of 2 is 1.8. The 8
        // frames watched cover 0.16 s, longer than the whole dip.
        pot.Transform.LocalScale = new Vec3(2, 2, 2);
        rig.World.Host.RunFrames(1);
        pot.Takehit();
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            rig.World.Host.RunFrames(1);
            xs.Add(pot.Transform.LocalScale.X);
        }
        Assert.Equal(1.8f, xs.Min(), 1);
        Assert.Equal(2f, xs[^1], 5);
    }

    [Fact]
    public void Bullets_pass_through_colliders_that_are_not_targets_hit_the_first_target_and_go_at_z_200_exactly()
    {
        using var rig = new Rig();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vec3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vec3(4, 4, 1);
        var pot = Pot(60, new Vec3(0, 0, 12));
        var near = Bullet(new Vec3(0, 0, 0), 50f);
        // Checks the float arithmetic itself, so that the test below really hits the limit and not
        // a value next to it.
        Assert.Equal(200f, 199f + 50f * 0.02f); // one step takes the far bullet exactly to 200
        var far = Bullet(new Vec3(5, 0, 199f), 50f);
        // Moves to 199.5 in the first frame and stays, while the bullet reaching exactly 200 goes.
        // Together they fix the limit as inclusive.
        var short_ = Bullet(new Vec3(10, 0, 198.5f), 50f);
        rig.World.Host.RunFrames(1);
        Assert.False(far.Exists());
        Assert.Equal(199.5f, short_.Transform.Position.Z);
        // With the frame above, the near bullet has time for 13 units at 1 unit a frame: through
        // the wall at 5 and into the pot at 12, which drops from 60 to 40.
        rig.World.Host.RunFrames(12);
        Assert.False(near.Exists());
        Assert.Equal("40", pot.GetComponent<TextLabel>()!.Text);

        // Builds a bullet without the gun, so that position and speed can be chosen freely. Init
        // must be called, as it supplies the direction and speed.
        BulletScript Bullet(Vec3 at, float speed)
        {
            var b = new SceneObject("Bullet");
            b.Transform.Position = at;
            b.AddComponent<SphereCollider>().IsTrigger = true;
            b.AddComponent<RigidBody>().IsKinematic = true;
            var s = b.AddComponent<BulletScript>();
            s.Init(Vec3.UnitZ, speed);
            return s;
        }
    }

    [Theory]
    [InlineData(GameState.playing, 1)]
    [InlineData(GameState.fail, 0)]
    [InlineData(GameState.complate, 0)]
    public void Running_into_a_pot_fails_the_run_with_blood_only_while_playing(GameState state, int blood)
    {
        using var rig = new Rig();
        Pot(40, new Vec3(0, 0, 8));
        rig.Level.Manager.GameStart();
        rig.World.Host.RunFrames(1);
        // Set after GameStart, so the run has really started and only the state differs between
        // the cases.
        rig.Level.Manager.gameState = state;
        rig.Level.Player.Transform.Position = new Vec3(0, 0, 8);
        rig.World.Host.RunFrames(2);
        Assert.Equal(blood, rig.Count("BloodExplosion"));
        Assert.Equal(state == GameState.playing ? GameState.fail : state, rig.Level.Manager.gameState);
    }

    [Fact]
    public void The_shooting_stretch_starts_once_lines_the_pots_up_at_the_entry_x_and_the_finish_stops_the_gun_every_time()
    {
        using var rig = new Rig(2);
        // The pots start hidden and at different X values, so both their activation and the move
        // to the entry X can be seen. Their own Y and Z must survive.
        var pots = new[] { Pot(40, new Vec3(-3, 0.5f, 20), active: false).SceneObject, Pot(40, new Vec3(2, 1.5f, 24), active: false).SceneObject };
        var ui = new SceneObject("Hit UI");
        var stretch = new SceneObject("Shoot");
        stretch.Transform.Position = new Vec3(0, 0, 8);
        stretch.AddComponent<BoxCollider>().Size = new Vec3(10, 4, 1);
        stretch.GetComponent<BoxCollider>()!.IsTrigger = true;
        var trigger = stretch.AddComponent<ShootTrigger>();
        GameWorld.Set(trigger, "Pots", pots);
        GameWorld.Set(trigger, "HitUi", ui);
        var finish = new SceneObject("Finish");
        finish.Transform.Position = new Vec3(0, 0, 40);
        finish.AddComponent<BoxCollider>().Size = new Vec3(20, 4, 1);
        finish.GetComponent<BoxCollider>()!.IsTrigger = true;
        finish.AddComponent<EndTrigger>();
        rig.Level.Manager.GameStart();
        rig.World.Host.RunFrames(2);

        rig.Level.Player.Transform.Position = new Vec3(1.25f, 0, 8);
        rig.World.Host.RunFrames(1);
        // The stretch switches itself off on entry.
        Assert.False(stretch.ActiveSelf);
        Assert.False(ui.ActiveSelf);
        float px = rig.Level.Player.Transform.Position.X; // where it was when it entered
        Assert.Equal([new Vec3(px, 0.5f, 20), new Vec3(px, 1.5f, 24)], pots.Select(p => p.Transform.Position));
        Assert.All(pots, p => Assert.True(p.ActiveSelf));
        Assert.Equal(12f, GameWorld.Get<float>(rig.Level.CameraControl, "TargetScale"));
        Assert.True(GameWorld.Get<bool>(rig.Level.Player, "rectilinearly"));

        // A second collider of the player reaches the finish later: every step runs again.
        var second = Child(rig.Level.Player.SceneObject, "Second", new Vec3(0, 0, -3));
        second.AddComponent<SphereCollider>().IsTrigger = true;
        second.AddComponent<HandGun>();
        // 40 frames are 0.8 s: the first shot at 0.5 s is out, while the second, due at 0.9 s, is
        // still pending when the player reaches the finish.
        rig.World.Host.RunFrames(40);
        rig.Level.Player.Transform.Position = new Vec3(1.25f, 0, 40);
        rig.World.Host.RunFrames(1);
        int bulletsAtFinish = rig.Bullets.Count();
        rig.Level.Player.Transform.Position = new Vec3(1.25f, 0, 43);
        rig.World.Host.RunFrames(1);
        Assert.Equal(2, Store.GetInt("Currlevel"));
        // One confetti clone for each of the two contacts; no template stands in the scene to be
        // counted along.
        Assert.Equal(2, rig.Count("ConfettiBlastRainbow"));
        rig.World.Host.RunFrames(60);
        // The 60 frames cover the moment the pending shot was due. The comparison allows fewer
        // bullets, since those in flight may disappear meanwhile.
        Assert.True(rig.Bullets.Count() <= bulletsAtFinish, "no shot after the finish");
        Assert.Equal(1f, Quat.Dot(rig.Hand.Transform.Rotation, rig.Level.Player.Transform.Rotation), 4);
    }
}
