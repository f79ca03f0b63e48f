using Pivot.Engine;

namespace Pivot.Game.Tube;

/// <summary>
/// Capsule colliders along a tube: a child object "Colliders" under the tube's object holds one
/// capsule on every fourth segment (collider c on segment 4·c), reaching half a radius beyond both
/// ends of it. Colliders are created as the path grows and are not moved afterwards.
/// </summary>
/// <remarks>
/// When the path gets shorter, the colliders beyond its end are spare: their objects are
/// deactivated. When it grows over them again they are reactivated and moved onto their segments.
/// A path without any length has no colliders.
/// </remarks>
public sealed class CapsuleColliderGenerator
{
    /// <summary>The transform of the "Colliders" object; absent until the first update.</summary>
    public Transform? colliderContainer;

    /// <summary>Every capsule collider this generator created, in creation order. It only grows.</summary>
    public List<CapsuleCollider> colliders = [];

    // Colliders 0 … activeCount − 1 are in use; the rest are spare and deactivated.
    private int activeCount;

    /// <summary>
    /// Brings the colliders up to date with the path: creates the container on the first call,
    /// activates it, and places a collider on every fourth segment that has none yet. Call after
    /// <see cref="PathData.UpdateData"/>. <paramref name="lineTransform"/> is the tube object's transform.
    /// </summary>
    public void UpdateCollider(Transform lineTransform, PathData pathData, PipeMeshSettings pipeMeshSettings)
    {
        if (!colliderContainer.Exists())
        {
            var container = new SceneObject("Colliders");
            colliderContainer = container.Transform;
            colliderContainer.SetParent(lineTransform, keepWorld: false);
            colliderContainer.LocalPosition = Vec3.Zero;
            colliderContainer.LocalRotation = Quat.Identity;
            colliderContainer.LocalScale = Vec3.One;
            // Colliders under a container that was destroyed went with it.
            colliders.Clear();
            activeCount = 0;
        }
        colliderContainer.SceneObject.SetActive(true);

        int nSeg = pathData.HasLength ? pathData.positions.Count - 1 : 0;
        int wanted = (nSeg + 3) / 4;

        for (int c = wanted; c < activeCount; c++) colliders[c].SceneObject.SetActive(false);
        for (int c = activeCount; c < wanted && c < colliders.Count; c++)
        {
            var collider = colliders[c];
            collider.SceneObject.SetActive(true);
            Place(collider, pathData, pipeMeshSettings, 4 * c);
        }
        for (int c = colliders.Count; c < wanted; c++)
        {
            // A new object starts at the world origin, unrotated, at scale 1; re-parenting keeps
            // that, so the collider's world scale stays 1 whatever the tube object's scale.
            var obj = new SceneObject();
            obj.Transform.SetParent(colliderContainer, keepWorld: true);
            var collider = obj.AddComponent<CapsuleCollider>();
            collider.Direction = 2;
            Place(collider, pathData, pipeMeshSettings, 4 * c);
            colliders.Add(collider);
        }
        activeCount = wanted;
    }

    /// <summary>Deactivates the "Colliders" object, if there is one; the next <see cref="UpdateCollider"/> activates it again.</summary>
    public void DisableCollider()
    {
        if (colliderContainer.Exists()) colliderContainer.SceneObject.SetActive(false);
    }

    /// <summary>Puts a collider on segment <paramref name="segment"/>: centred on it, along it, its length plus one radius long.</summary>
    private static void Place(CapsuleCollider collider, PathData pathData, PipeMeshSettings settings, int segment)
    {
        Vec3 a = pathData.positions[segment], b = pathData.positions[segment + 1];
        var t = collider.Transform;
        t.LocalPosition = (a + b) * 0.5f;
        // Only the direction of the local z axis matters to the capsule; a segment that runs
        // straight up or has no length still gets a defined rotation.
        t.LocalRotation = MathX.LookRotation(b - a);
        collider.Radius = settings.radius;
        collider.Height = pathData.lengths[segment] + settings.radius;
    }
}
