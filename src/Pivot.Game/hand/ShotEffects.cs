using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// What a shot looks like, on the bullet: <see cref="flash"/> is cloned where the bullet appears
/// (at the muzzle) and <see cref="hit"/> where it enters a collider tagged "Target". Both are
/// one-shot effects that remove themselves; neither takes part in the game.
/// </summary>
public class ShotEffects : Behaviour
{
    /// <summary>The muzzle flash, or none.</summary>
    public SceneObject? flash;

    /// <summary>The burst where the bullet strikes a target, or none.</summary>
    public SceneObject? hit;

    private bool struck;

    protected override void OnCreate()
    {
        if (flash.Exists()) SceneObject.Instantiate(flash!, Transform.Position, Quat.Identity);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (struck || !other.SceneObject.CompareTag("Target") || !hit.Exists()) return;
        struck = true;
        SceneObject.Instantiate(hit!, Transform.Position, Quat.Identity);
    }
}
