using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Levels.Solver;

/// <summary>
/// The player as the planner models it: a position on the ground plane and a heading, steered by
/// the player's own <see cref="OrbitSteering"/> one fixed step at a time. The heading turns by the
/// step's angle in plain degrees (the player turns its transform), so while the player circles the
/// model follows the real path closely; real runs check every plan.
/// </summary>
public struct Orbit
{
    public float X, Z;
    /// <summary>Heading in degrees from +z toward +x.</summary>
    public float Yaw;
    public OrbitSteering Steering;

    // The steering's state, by name, for plans that set up a model from a live player.
    public float CentreX { readonly get => Steering.Center.X; set => Steering.Center.X = value; }
    public float CentreZ { readonly get => Steering.Center.Z; set => Steering.Center.Z = value; }
    public float Speed { readonly get => Steering.Speed; set => Steering.Speed = value; }
    public bool Forward { readonly get => Steering.Forward; set => Steering.Forward = value; }

    /// <summary>The state the player's first steering frame sets up, for a player standing at (x, z) heading <paramref name="yaw"/>.</summary>
    public static Orbit Start(float x, float z, float yaw, in OrbitTuning tuning) => new()
    {
        X = x, Z = z, Yaw = yaw,
        Steering = OrbitSteering.Start(new Vec3(x, 0, z), RoadPath.RightOf(yaw), tuning),
    };

    /// <summary>One fixed step: turn 3 × speed degrees about the centre.</summary>
    public void Step()
    {
        float a = Steering.StepDegrees;
        Vec3 p = Steering.Step(new Vec3(X, 0, Z));
        X = p.X;
        Z = p.Z;
        Yaw += a;
    }

    /// <summary>A tap: the centre jumps to the other side and the speed grows up to its limit.</summary>
    public void Tap(in OrbitTuning tuning) => Steering.Tap(new Vec3(X, 0, Z), RoadPath.RightOf(Yaw), tuning);
}
