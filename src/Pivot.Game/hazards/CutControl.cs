using System.Collections;
using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game;

/// <summary>
/// The blade, on the player object beside its <see cref="PlayerControl"/>. An object tagged "Item"
/// that enters the blade's trigger volume is cut 0.3 s of real time later by the plane through the
/// blade as it stands then (its up direction as normal when the player's
/// <see cref="PlayerControl.Symmetry"/> is set, its right direction otherwise), and the item's break
/// effect is shown; an object tagged "Barrier" fails the run at once. The tag is that of the
/// touching collider's own object, and neither the game state nor the player is looked at. The
/// pieces come from the game's piece set-up (<see cref="CutPieceSetup.CreateMesh"/>); this blade
/// then moves them apart by <see cref="Cutter.separationDistance"/>.
/// </summary>
public class CutControl : Cutter
{
    /// <summary>How long after a contact the item is cut, in seconds of real time.</summary>
    public const float CutDelay = 0.3f;

    /// <summary>The blade's world position at its last contact. Nothing reads it; the cut uses the position at the end of the wait.</summary>
    public Vec3 ForcePoint;

    protected override void OnTriggerEntered(Collider other)
    {
        ForcePoint = Transform.Position;
        if (other.SceneObject.CompareTag("Item"))
        {
            StartSequence(ICut(other));
            return;
        }
        if (other.SceneObject.CompareTag("Barrier")) GameManager.Instance.GameFail(true, this);
    }

    /// <summary>One contact's cut: the wait, the request, the break effect.</summary>
    private IEnumerator ICut(Collider other)
    {
        yield return Wait.Realtime(CutDelay);
        if (!other.Exists()) yield break;
        var target = other.GetComponent<MeshTarget>();
        if (!target.Exists())
        {
            Log.Error($"item '{other.SceneObject.PathName}' touched the blade '{SceneObject.PathName}' but cannot be cut: it has no MeshTarget beside its collider");
            yield break;
        }
        var player = GetComponent<PlayerControl>();
        if (!player.Exists())
        {
            Log.Error($"blade '{SceneObject.PathName}' cannot cut '{other.SceneObject.PathName}': it needs a PlayerControl on the same object (its Symmetry picks the plane)");
            yield break;
        }
        bool symmetry = player.Symmetry;
        Vec3 point = Transform.Position;
        Vec3 normal = symmetry ? Transform.Up : Transform.Right;
        Cut(target, point, normal, null, OnCreated, null);

        var message = other.GetComponent<ItemMessage>();
        if (!message.Exists() || !message.BreakPartic.Exists()) yield break;
        var effect = SceneObject.Instantiate(message.BreakPartic);
        effect.Transform.Position = other.ClosestPoint(Transform.Position);
    }

    private void OnCreated(CutRecord info, CreationData cData) =>
        MoveApart(info, cData.TopObjects, cData.Targets, separationDistance);
}
