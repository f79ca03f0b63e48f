using Pivot.Engine;
using Pivot.Game;
using Pivot.Levels.Solver;

namespace Pivot.Levels.Tests;

public class OrbitModelTests
{
    /// <summary>
    /// Steps the planner's model beside the real player: one step after each of the player's own
    /// fixed steps, and a tap in each frame in which the player's direction flipped. Added after
    /// the player's components, its hooks run after theirs.
    /// </summary>
    private sealed class ModelProbe : Behaviour
    {
        public PlayerControl Player = null!;
        public Orbit Model;
        public bool Started;
        public int Steps, Taps;
        public float WorstDistance, WorstHeading;
        private Vec3 standing;
        private float standingYaw;
        private bool direction;

        protected override void OnFixedStep()
        {
            var t = Player.Transform;
            if (!Player.Enabled)
            {
                // Still: this is where the first step starts from.
                if (!Started) (standing, standingYaw) = (t.Position, t.EulerAngles.Y);
                return;
            }
            if (!Started)
            {
                Model = Orbit.Start(standing.X, standing.Z, standingYaw, OrbitTuning.FromTable());
                direction = Model.Forward;
                Started = true;
            }
            Model.Step();
            Steps++;
            WorstDistance = MathF.Max(WorstDistance, Vec2.Distance(new Vec2(Model.X, Model.Z), new Vec2(t.Position.X, t.Position.Z)));
            WorstHeading = MathF.Max(WorstHeading, MathF.Abs(MathX.WrapDegrees(Model.Yaw - t.EulerAngles.Y)));
        }

        protected override void OnFrame()
        {
            if (!Started || Player.GetDir() == direction) return;
            direction = Player.GetDir();
            Model.Tap(OrbitTuning.FromTable());
            Taps++;
        }
    }

    [Fact]
    public void The_planners_model_follows_the_player_through_a_shipped_run()
    {
        ModelProbe probe = null!;
        var record = LevelRun.Play(Shipped.Content, "level0", RunStart.Scene, Replay.Load(Shipped.ReplayFile("level0")), (runtime, _) =>
        {
            probe = new SceneObject("Probe").AddComponent<ModelProbe>();
            probe.Player = runtime.FindObjectOfType<GameManager>()!.CurrPlayer!.GetComponent<PlayerControl>()!;
        });
        Assert.Equal(GameState.complate, record.State);
        Assert.True(probe.Steps > 200 && probe.Taps > 1, $"{probe.Steps} steps, {probe.Taps} taps");
        Assert.InRange(probe.WorstDistance, 0f, 1e-3f);
        Assert.InRange(probe.WorstHeading, 0f, 1e-3f);
    }
}
