using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Levels.Solver;

/// <summary>
/// The player's steering as the planner models it: the circling of <see cref="PlayerControl"/>,
/// one fixed step at a time, on the ground plane. It is the same arithmetic, so while the player
/// circles it follows the real path closely; real runs check every plan.
/// </summary>
public struct Orbit
{
    public float X, Z;
    /// <summary>Heading in degrees from +z toward +x.</summary>
    public float Yaw;
    public float CentreX, CentreZ;
    public float Speed;
    public bool Forward;

    /// <summary>The state the player's first steering frame sets up, for a player standing at (x, z) heading <paramref name="yaw"/>.</summary>
    public static Orbit Start(float x, float z, float yaw, in OrbitTuning tuning)
    {
        Vec3 r = RoadPath.RightOf(yaw);
        return new Orbit
        {
            X = x, Z = z, Yaw = yaw, Speed = tuning.Speed, Forward = true,
            CentreX = x + r.X * tuning.Radius, CentreZ = z + r.Z * tuning.Radius,
        };
    }

    /// <summary>One fixed step: turn 3 × speed degrees about the centre.</summary>
    public void Step()
    {
        float a = Forward ? 3f * Speed : -3f * Speed;
        var q = MathX.AngleAxis(a, MathX.Up);
        Vec3 d = Vec3.Transform(new Vec3(X - CentreX, 0, Z - CentreZ), q);
        X = CentreX + d.X;
        Z = CentreZ + d.Z;
        Yaw += a;
    }

    /// <summary>A tap: the centre jumps to the other side and the speed grows up to its limit.</summary>
    public void Tap(in OrbitTuning tuning)
    {
        bool old = Forward;
        Forward = !old;
        Vec3 r = RoadPath.RightOf(Yaw) * tuning.Radius;
        CentreX = old ? X - r.X : X + r.X;
        CentreZ = old ? Z - r.Z : Z + r.Z;
        if (Speed < tuning.MaxSpeed) Speed += tuning.AddValue;
    }
}

/// <summary>The tuning values the steering reads when it starts.</summary>
public readonly record struct OrbitTuning(float Radius, float Speed, float MaxSpeed, float AddValue)
{
    /// <summary>The values of the current runtime's tuning table, as <see cref="PlayerControl"/> reads them.</summary>
    public static OrbitTuning FromTable()
    {
        var t = Gamedata.Instance;
        return new OrbitTuning(t.GetValue<float>("PlayerMove_Radius"), t.GetValue<float>("PlayerSpeed"),
            t.GetValue<float>("MaxSpeed"), t.GetValue<float>("Value_SpeedAdd"));
    }
}
