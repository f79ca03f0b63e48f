using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Spins the blade's model about its own axis (its local up), in game time, so a saw looks as if it runs.</summary>
public class BladeSpin : Behaviour
{
    /// <summary>Turn rate in degrees a second; negative turns the other way. Default 720.</summary>
    public float degreesPerSecond = 720f;

    protected override void OnFrame() =>
        Transform.LocalRotation *= Quat.CreateFromAxisAngle(Vec3.UnitY, degreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
}
