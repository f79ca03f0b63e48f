using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Shows a pickup off: turns its object about the world up axis and, while the particle system's
/// object is active, plays a new burst of it every <see cref="sparkleEvery"/> seconds.
/// </summary>
public class PickupSpin : Behaviour
{
    /// <summary>Turn rate in degrees a second (game time). Default 90.</summary>
    public float degreesPerSecond = 90f;

    /// <summary>The sparkle to replay; none when unset.</summary>
    public ParticleSystem? sparkle;

    /// <summary>Seconds between sparkle bursts. Default 0.8.</summary>
    public float sparkleEvery = 0.8f;

    private float untilSparkle;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, degreesPerSecond * MathX.Deg2Rad * dt) * Transform.Rotation;
        if (!sparkle.Exists() || !sparkle.SceneObject.ActiveInHierarchy) return;
        untilSparkle -= dt;
        if (untilSparkle > 0f) return;
        untilSparkle = sparkleEvery;
        sparkle.Play();
    }
}
