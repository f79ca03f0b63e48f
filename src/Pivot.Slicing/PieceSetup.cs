using Pivot.Engine;

namespace Pivot.Slicing;

/// <summary>
/// Builds the scene objects of one piece of a cut. Runs on the main thread, once per piece in the
/// order of <see cref="CutRecord.Pieces"/>, during the per-frame update of the cutter that asked
/// for the cut, in the frame after the request (see <see cref="Cutter.Cut"/>); after it returns,
/// the library gives <paramref name="root"/> a <see cref="MeshTarget"/> of its own (rooted at
/// <paramref name="parent"/>'s object) and the scale that gives it the cut object's size in the
/// world (the cut object's local scale, unless something above either is scaled). Once every
/// piece is set up, the request's creation callback runs. An exception is logged with the cut object's name and
/// the piece is skipped; the other pieces are still made. Set a game's own with
/// <see cref="SliceSystem.PieceSetup"/>.
/// </summary>
/// <param name="root">Set to the piece's mesh object: the one that shows <paramref name="mesh"/> (null: no piece).</param>
/// <param name="parent">Set to the transform of the piece's top object, which <see cref="Cutter.MoveApart"/> moves (null: none).</param>
/// <param name="target">The mesh target that was cut; its own object is the cut object, <see cref="MeshTarget.Root"/> the item it stands for.</param>
/// <param name="mesh">The piece's mesh, in the cut object's coordinates; sub-meshes as the cut object's, the cut faces in the last one (or, on a piece cut again, in the one that held them already).</param>
/// <param name="vMesh">The library's data for the piece: its side, distinct position count, vertex count and points for a convex collider.</param>
/// <param name="materials">One per sub-mesh of <paramref name="mesh"/>: the cut object's, and the target's face material for the cut faces.</param>
/// <param name="bt">The piece's upper-side flag, 0 or 1 (see <see cref="CutRecord.UpperSide"/>); the index into the target's per-side settings.</param>
/// <param name="info">The record of the cut.</param>
/// <param name="forcePhysics">True when the item is under physics (its root or the cut object has a dynamic rigid body), so that a set-up can keep the pieces moving too.</param>
public delegate void PieceSetup(out SceneObject? root, out Transform? parent, MeshTarget target, Mesh mesh, CutPiece vMesh,
    Material[] materials, int bt, CutRecord info, bool forcePhysics);

/// <summary>The piece set-up a runtime uses until the game gives its own.</summary>
public static class DefaultPieceSetup
{
    /// <summary>
    /// Makes a top object named and tagged like the item root, at the centre of the piece, and
    /// under it the mesh object (named and tagged like the cut object, at its place) with a mesh
    /// holder and a renderer. The top object gets a rigid body (interpolated) when the target's
    /// create-rigid-body flag for the side is set or the item is under physics; a moving item's
    /// pieces take over its velocity. The mesh object gets a convex collider from
    /// <see cref="CutPiece.HullPoints"/> when the create-mesh-collider flag for the side is set.
    /// Then the item root is removed (at the end of the frame).
    /// </summary>
    public static void Create(out SceneObject? root, out Transform? parent, MeshTarget target, Mesh mesh, CutPiece vMesh,
        Material[] materials, int bt, CutRecord info, bool forcePhysics)
    {
        var item = target.SceneObject;
        var itemRoot = target.Root;
        var top = new SceneObject(itemRoot.Name) { Tag = itemRoot.Tag };
        var body = new SceneObject(item.Name) { Tag = item.Tag };
        body.Transform.SetPositionAndRotation(item.Transform.Position, item.Transform.Rotation);
        body.Transform.LocalScale = item.Transform.LossyScale;
        body.AddComponent<MeshHolder>().Mesh = mesh;
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Materials = materials;
        top.Transform.SetPositionAndRotation(renderer.WorldBounds.Center, item.Transform.Rotation);
        body.Transform.SetParent(top.Transform, keepWorld: true);

        if (target.createRigidBody[bt] || forcePhysics)
        {
            var rb = top.AddComponent<RigidBody>();
            rb.Interpolate = true;
            if (MovingBody(target) is { } moving)
            {
                rb.Velocity = moving.Velocity;
                rb.AngularVelocity = moving.AngularVelocity;
            }
        }
        if (target.createMeshCollider[bt] && vMesh.HullPoints.Length >= 4)
        {
            var collider = body.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.Mesh = new Mesh(mesh.Name + " hull") { Vertices = vMesh.HullPoints };
        }

        EngineObject.Destroy(itemRoot);
        root = body;
        parent = top.Transform;
    }

    /// <summary>The dynamic rigid body that moves the cut object, if any: on the item root or the cut object.</summary>
    internal static RigidBody? MovingBody(MeshTarget target)
    {
        var rb = target.Root.GetComponent<RigidBody>() ?? target.SceneObject.GetComponentInParent<RigidBody>();
        return rb.Exists() && !rb.IsKinematic ? rb : null;
    }
}
