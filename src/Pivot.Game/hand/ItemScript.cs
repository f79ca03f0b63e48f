using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// A pickup along the track. A bullet pickup touched by the player adds bullets to the hand gun on
/// the touching collider's own object (one per entry of <see cref="Items"/>, times
/// "Bullet_AddRate") and is removed. It works in any run state.
/// </summary>
public class ItemScript : Behaviour
{
    /// <summary>What the pickup gives (set per scene).</summary>
    public ItemType type;

    /// <summary>Only the length counts: the number of bullets the pickup stands for (set per scene).</summary>
    [Serialized] private SceneObject[] Items = [];

    // Removal waits for the frame's end; a second player collider in the meantime takes nothing.
    private bool taken;

    protected override void OnTriggerEntered(Collider other)
    {
        if (taken || !other.Transform.Root.SceneObject.CompareTag("Player")) return;
        if (type != ItemType.bullet) return;
        var gun = other.GetComponent<HandGun>();
        if (gun is null)
        {
            Log.Warning($"ItemScript on '{SceneObject.PathName}': '{other.SceneObject.PathName}' touched it but has no HandGun; the pickup stays");
            return;
        }
        taken = true;
        gun.AddBullet(Items.Length);
        Destroy(SceneObject);
    }
}
