using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The player's steering as arithmetic: a centre one radius to the side of the player, a turn of
/// 3 × speed degrees about the world up axis through it on every physics step, and a tap that
/// moves the centre to the mirror point on the other side and adds speed up to a limit.
/// <see cref="PlayerControl"/> steps it with its transform; tools step it with a modelled pose
/// and get the same numbers for the same pose.
/// </summary>
public struct OrbitSteering
{
    /// <summary>World position of the centre of the current circle.</summary>
    public Vec3 Center;

    /// <summary>Current speed.</summary>
    public float Speed;

    /// <summary>True while the centre is on the player's right: it turns clockwise seen from above (positive angles).</summary>
    public bool Forward;

    /// <summary>The steering the player's first steering frame sets up, for a player at <paramref name="position"/> whose right is <paramref name="right"/>.</summary>
    public static OrbitSteering Start(Vec3 position, Vec3 right, in OrbitTuning tuning) =>
        new() { Center = position + right * tuning.Radius, Speed = tuning.Speed, Forward = true };

    /// <summary>Degrees turned on one physics step (positive while <see cref="Forward"/>); the heading turns by as much.</summary>
    public readonly float StepDegrees => Forward ? 3f * Speed : -3f * Speed;

    /// <summary>Where one physics step takes a player at <paramref name="position"/>.</summary>
    public readonly Vec3 Step(Vec3 position) => Around(position, StepDegrees);

    /// <summary><paramref name="point"/> turned by <paramref name="degrees"/> about the world up axis through the centre.</summary>
    public readonly Vec3 Around(Vec3 point, float degrees) =>
        Center + Vec3.Transform(point - Center, MathX.AngleAxis(degrees, MathX.Up));

    /// <summary>
    /// A tap with the player at <paramref name="position"/>, its right <paramref name="right"/>: the
    /// direction swaps, the centre jumps to the mirror point on the other side (the new circle
    /// touches the old one there, so the heading is kept), and the speed grows by the tuning's
    /// step while it is below the limit.
    /// </summary>
    public void Tap(Vec3 position, Vec3 right, in OrbitTuning tuning)
    {
        bool old = Forward;
        Forward = !old;
        Center = old ? position - right * tuning.Radius : position + right * tuning.Radius;
        if (Speed < tuning.MaxSpeed) Speed += tuning.AddValue;
    }
}

/// <summary>The tuning values the steering reads when it starts.</summary>
public readonly record struct OrbitTuning(float Radius, float Speed, float MaxSpeed, float AddValue)
{
    /// <summary>The values of the current runtime's tuning table, read in this order.</summary>
    public static OrbitTuning FromTable()
    {
        var t = Gamedata.Instance;
        return new OrbitTuning(t.GetValue<float>(TuningKeys.PlayerRadius), t.GetValue<float>(TuningKeys.PlayerSpeed),
            t.GetValue<float>(TuningKeys.MaxSpeed), t.GetValue<float>(TuningKeys.SpeedAdd));
    }
}
