using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>How a <see cref="Trap"/> moves by itself.</summary>
public enum TrapType
{
    /// <summary>Spins about the vertical axis.</summary>
    spine = 0,

    /// <summary>Stands still.</summary>
    knife = 1,

    /// <summary>Spins about the vertical axis and slides 3 units along its local z and back, 1.5 s each way.</summary>
    spine_moved = 2,
}

/// <summary>
/// A spike or knife hazard on a trigger volume. While the run is playing, the player touching it
/// fails the run (the body stays kinematic) and splashes blood where it touched.
/// </summary>
public class Trap : Behaviour
{
    /// <summary>Resource path of the effect cloned at the point of contact.</summary>
    public const string BloodPath = "Prefabs/BloodExplosion";

    /// <summary>Degrees added to the yaw on every physics step (0.02 s), so 3 turns 150°/s. Negative spins the other way. Default 3.</summary>
    public float Rotationspeed = 3f;

    [Serialized] private TrapType type = TrapType.spine;

    /// <summary>Starts the endless slide of a <see cref="TrapType.spine_moved"/> trap: local z from where it stands to 3 further and back, linear.</summary>
    protected override void OnFirstFrame()
    {
        if (type != TrapType.spine_moved) return;
        Transform.TweenLocalPositionZ(Transform.LocalPosition.Z + 3f, 1.5f)
            .SetEase(Ease.Linear)
            .SetLoops(TweenHandle.Endless, LoopMode.Yoyo);
    }

    /// <summary>Spins spiked traps, in every game state.</summary>
    protected override void OnFixedStep()
    {
        if (type == TrapType.knife) return;
        Transform.EulerAngles += MathX.Up * Rotationspeed;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Transform.Root.SceneObject.CompareTag("Player")) return;
        var manager = GameManager.Instance;
        if (manager.gameState != GameState.playing) return;
        manager.GameFail(false, this);
        var own = GetComponent<Collider>()
            ?? throw new InvalidOperationException($"trap '{SceneObject.PathName}' has no collider of its own to place the effect on");
        Vec3 point = own.ClosestPoint(other.Transform.Position);
        var blood = Resources.Load<SceneObject>(BloodPath);
        if (blood is not null) SceneObject.Instantiate(blood, point, Quat.Identity);
    }
}
