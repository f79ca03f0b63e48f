using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// A fired bullet: moves its transform straight along its direction every physics step, hits the
/// first collider tagged "Target" it enters, and is removed on a hit or at world z 200. It flies
/// on whatever the run state, and through every other collider.
/// </summary>
public class BulletScript : Behaviour
{
    /// <summary>World z at which a bullet is removed (an absolute coordinate, not a distance flown).</summary>
    public const float EndZ = 200f;

    private float speed;
    private Vec3 dir;

    // A bullet that hit is removed at the end of the frame; until then it hits nothing more.
    private bool spent;

    /// <summary>Sets the direction of flight and the speed in world units a second.</summary>
    public void Init(Vec3 dir, float speed)
    {
        this.dir = dir;
        this.speed = speed;
    }

    protected override void OnFixedStep()
    {
        Transform.Position += dir * (speed * Time.DeltaTime);
        if (Transform.Position.Z >= EndZ) Destroy(SceneObject);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (spent || !other.SceneObject.CompareTag("Target")) return;
        var target = other.GetComponent<TargetScript>();
        if (target is null)
        {
            Log.Warning($"BulletScript: '{other.SceneObject.PathName}' is tagged \"Target\" but has no TargetScript; the bullet flies on");
            return;
        }
        spent = true;
        target.Takehit();
        Destroy(SceneObject);
    }
}
