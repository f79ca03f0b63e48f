using System.Runtime.CompilerServices;
using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game;

/// <summary>
/// The game's piece set-up (<see cref="CreateMesh"/>), which the slicing library runs for every
/// piece of a cut; <see cref="GameSetup.Configure"/> installs it. It builds the piece, decides what
/// becomes of it by the player's judging, and removes the cut item with its sound.
/// </summary>
public static class CutPieceSetup
{
    /// <summary>A piece keeping more than this share of the whole item's volume stays cuttable; exactly this share is small.</summary>
    public const float LargePiece = 0.8f;

    /// <summary>Impulse on the upper piece under symmetric judging.</summary>
    public static readonly Vec3 PopUpImpulse = new(0f, 8f, 0f);

    /// <summary>A piece whose distinct positions are counted needs at least this many of them for a collider.</summary>
    public const int ColliderMinDistinct = 4;

    /// <summary>… and a vertex list at least this long.</summary>
    public const int ColliderMinVertices = 21;

    // What holds for all pieces of one cut, worked out at its first piece: whether they are built
    // (so a cut that cannot be set up is one error, and either every piece is made or none), and
    // the item's volume, which every piece is measured against.
    private static readonly ConditionalWeakTable<CutRecord, CutPlan> plans = [];

    private sealed class CutPlan
    {
        public bool Build;
        public float? ItemVolume;

        /// <summary>The item object's volume with its world scale (measured once for the cut: the item does not change while its pieces are made).</summary>
        public float VolumeOf(SceneObject item) => ItemVolume ??= Meshcalculate.Instance.Getvolume(item);
    }

    // The cut that used up an item: a second cut of the same item delivered in the same frame (its
    // removal waits for the frame's end) must not make a second set of pieces. Kept per item, not
    // per item root: two items under one root, cut in the same frame, each make their pieces.
    private static readonly ConditionalWeakTable<MeshTarget, CutRecord> consumedBy = [];

    /// <summary>
    /// Builds one piece of a cut item (see <see cref="PieceSetup"/> for the arguments): a top object
    /// named like the item root at the centre of the piece, and under it the mesh object, named
    /// like the item object, with the piece's mesh and materials. Then, when the player's
    /// <see cref="PlayerControl.Symmetry"/> is set, the upper piece (<paramref name="bt"/> 1) pops up
    /// with a rigid body where the target's per-side flag allows one, and every piece shrinks away;
    /// otherwise the piece is judged by its share of the whole item's volume (carried from cut to cut
    /// by <see cref="JudgeVolume"/>): over <see cref="LargePiece"/> it keeps the item root's tag and
    /// sound, is knocked sideways and can be cut again, else it is knocked sideways and shrinks away
    /// (or, without a body allowed, stays put). A convex collider follows the per-side flag and the
    /// piece's vertex counts. Last, the item root is removed with its sound, once per piece.
    /// <para>
    /// Nothing is made when the item was already removed by another cut of this frame, nor when
    /// the cut cannot be set up (no root object, no player, no mesh to measure, no sound for a
    /// large piece): that is one error naming the item, and the item stays whole.
    /// </para>
    /// </summary>
    public static void CreateMesh(out SceneObject? root, out Transform? parent, MeshTarget target, Mesh mesh, CutPiece vMesh,
        Material[] materials, int bt, CutRecord info, bool forcePhysics)
    {
        root = null;
        parent = null;
        if (!plans.TryGetValue(info, out var plan))
        {
            plan = new CutPlan();
            plans.Add(info, plan);
            plan.Build = Accept(target, info, plan);
        }
        if (!plan.Build) return;

        var item = target.SceneObject;
        var itemRoot = target.rootObject!;
        var top = new SceneObject(itemRoot.Name);
        SceneObject? meshObject = null;
        try
        {
            top.Transform.Rotation = item.Transform.Rotation;
            top.Transform.Position = item.Transform.Position;

            meshObject = new SceneObject(item.Name);
            meshObject.Transform.SetPositionAndRotation(item.Transform.Position, item.Transform.Rotation);
            // At the item's size from the start, so that the top object (the body's centre) lands
            // in the middle of the piece as it shows; the measurements below use the item's scale.
            meshObject.Transform.LocalScale = item.Transform.LossyScale;
            meshObject.AddComponent<MeshHolder>().Mesh = mesh;
            var renderer = meshObject.AddComponent<MeshRenderer>();
            renderer.Materials = materials;
            top.Transform.Position = renderer.WorldBounds.Center;
            meshObject.Transform.SetParent(top.Transform, keepWorld: true);

            if (Player()!.Symmetry)
            {
                if (target.createRigidBody[bt] && bt == 1) AddBody(top).AddForce(PopUpImpulse, ForceMode.Impulse);
                top.AddComponent<DissappearAuto>();
            }
            else
            {
                float r = VolumeShare(item, meshObject, plan);
                Vec3 side = 4f * (MathX.Left + 2 * bt * MathX.Right);
                if (r > LargePiece)
                {
                    top.Tag = itemRoot.Tag;
                    meshObject.Tag = itemRoot.Tag;
                    AddBody(top).AddForce(side, ForceMode.Impulse);
                    top.AddComponent<PlaySoundBykind>().kind = SoundOf(itemRoot).kind;
                }
                else if (target.createRigidBody[bt])
                {
                    AddBody(top).AddForce(side, ForceMode.Impulse);
                    top.AddComponent<DissappearAuto>();
                }
            }

            // A piece too thin to enclose anything has no hull points: no convex collider can hold it.
            if (target.createMeshCollider[bt] && WantsCollider(vMesh.DistinctPositionCount, vMesh.VertexCount) && vMesh.HullPoints.Length > 0)
            {
                var hull = meshObject.AddComponent<MeshCollider>();
                hull.Convex = true;
                hull.Mesh = new Mesh(mesh.Name + " hull") { Vertices = vMesh.HullPoints };
            }

            if (info.Target.Exists()) GameManager.Desstorobj(info.Target.Root, 0f);
            root = meshObject;
            parent = top.Transform;
        }
        catch
        {
            // Not one frame of a half-built piece on screen.
            foreach (var made in (ReadOnlySpan<SceneObject?>)[meshObject, top])
            {
                if (!made.Exists()) continue;
                made.SetActive(false);
                EngineObject.Destroy(made);
            }
            throw;
        }
    }

    /// <summary>Whether a piece's counts allow it a collider: positions not counted (−1), or enough of them and a long enough vertex list.</summary>
    internal static bool WantsCollider(int distinctPositions, int vertexCount) =>
        distinctPositions == -1 || (distinctPositions >= ColliderMinDistinct && vertexCount >= ColliderMinVertices);

    private static PlayerControl? Player()
    {
        var player = GameManager.Instance.CurrPlayer;
        return player.Exists() ? player.GetComponent<PlayerControl>() : null;
    }

    /// <summary>
    /// The piece's share of the whole item: at the item's first cut, the division
    /// <see cref="Meshcalculate.GetMeshVolumeRate"/> makes (the piece against the item, both with
    /// the item's world scale), and the mesh object carries the item's volume and scale on; at a
    /// later cut, the piece with the carried scale against the carried volume.
    /// </summary>
    private static float VolumeShare(SceneObject item, SceneObject meshObject, CutPlan plan)
    {
        var judge = item.GetComponent<JudgeVolume>();
        var carried = meshObject.AddComponent<JudgeVolume>();
        if (!judge.Exists())
        {
            Vec3 scale = item.Transform.LossyScale;
            float whole = plan.VolumeOf(item);
            float first = Meshcalculate.Instance.Getvolume(meshObject, scale) / whole;
            carried.RootVolume = whole;
            carried.RootScale = scale;
            return first;
        }
        float v = Meshcalculate.Instance.Getvolume(meshObject, judge.RootScale);
        carried.RootVolume = judge.RootVolume;
        carried.RootScale = judge.RootScale;
        return v / judge.RootVolume;
    }

    private static PlaySoundBykind SoundOf(SceneObject itemRoot) =>
        itemRoot.GetComponent<PlaySoundBykind>()
        ?? throw new InvalidOperationException($"'{itemRoot.PathName}' keeps a large piece but has no PlaySoundBykind to hand its sound on");

    private static RigidBody AddBody(SceneObject top)
    {
        var body = top.AddComponent<RigidBody>();
        body.Interpolate = true;
        body.CollisionDetection = CollisionDetectionMode.Discrete;
        return body;
    }

    /// <summary>
    /// Whether the pieces of <paramref name="info"/> are to be made: not when another cut removes
    /// the item this frame, nor when something the set-up needs is missing (then one error, and the
    /// item stays whole).
    /// </summary>
    private static bool Accept(MeshTarget target, CutRecord info, CutPlan plan)
    {
        var item = target.SceneObject;
        if (consumedBy.TryGetValue(target, out var earlier) && !ReferenceEquals(earlier, info)) return false;
        string? problem = Problem(target, info, plan);
        if (problem is not null)
        {
            (item.Runtime ?? Runtime.Current).Log.Error($"cutting '{item.PathName}' made no pieces; it stays whole: {problem}");
            return false;
        }
        consumedBy.AddOrUpdate(target, info);
        return true;
    }

    /// <summary>What keeps the cut from being set up, or null.</summary>
    private static string? Problem(MeshTarget target, CutRecord info, CutPlan plan)
    {
        var item = target.SceneObject;
        var itemRoot = target.rootObject;
        if (!itemRoot.Exists()) return "its MeshTarget names no root object (rootObject), the object that stands for the whole item";
        var control = Player();
        if (control is null) return "there is no player with a PlayerControl to say how pieces are judged";
        if (control.Symmetry) return null;
        if (item.GetComponent<MeshHolder>() is not { Mesh: not null })
            return "it has no MeshHolder with a mesh to measure its volume against";
        if (itemRoot.GetComponent<PlaySoundBykind>() is null && AnyLargePiece(item, info, plan))
            return $"a piece keeps more than {LargePiece:0.#} of its volume, and its root '{itemRoot.PathName}' has no PlaySoundBykind to hand on";
        return null;
    }

    /// <summary>Whether some piece of the cut will be judged large, measured as <see cref="VolumeShare"/> will measure it.</summary>
    private static bool AnyLargePiece(SceneObject item, CutRecord info, CutPlan plan)
    {
        var judge = item.GetComponent<JudgeVolume>();
        Vec3 scale = judge.Exists() ? judge.RootScale : item.Transform.LossyScale;
        float whole = judge.Exists() ? judge.RootVolume : plan.VolumeOf(item);
        foreach (var piece in info.Pieces)
            if (Meshcalculate.Volume(piece.Piece.Positions, piece.Piece.SubMeshes, scale) / whole > LargePiece) return true;
        return false;
    }
}
