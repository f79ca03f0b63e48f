using Pivot.Engine;

namespace Pivot.Slicing;

/// <summary>
/// Makes its object cuttable by a <see cref="Cutter"/>: the object's <see cref="MeshHolder"/> mesh
/// is what gets cut (in the object's own coordinates), its <see cref="MeshRenderer"/> materials go
/// to the pieces, and these settings say how pieces are made. A disabled target, or one on an
/// inactive object, is not cut: requests for it are dropped. Every piece gets a target of its own,
/// so pieces can be cut again.
/// </summary>
public sealed class MeshTarget : Behaviour
{
    /// <summary>
    /// The object that stands for the whole item: the piece set-up names the pieces after it, gives
    /// them its tag and removes it when the item is cut. When unset, this target's own object is used.
    /// </summary>
    public SceneObject? rootObject;

    /// <summary>Per side (by upper-side flag): whether a piece gets a rigid body. Default both.</summary>
    public SideFlags createRigidBody = SideFlags.Both;

    /// <summary>Per side (by upper-side flag): whether a piece gets a convex mesh collider. Default both.</summary>
    public SideFlags createMeshCollider = SideFlags.Both;

    /// <summary>Whether <see cref="Cutter.MoveApart"/> may move this target's pieces. Default true.</summary>
    public bool allowTranslation = true;

    /// <summary>
    /// The material of the faces a cut opens (the inside). When unset, the cut faces take the
    /// object's first material.
    /// </summary>
    public Material? faceMaterial;

    /// <summary>
    /// Per side (by upper-side flag): whether the pieces on that side take this target's
    /// <see cref="createRigidBody"/> and <see cref="createMeshCollider"/> flags for their side; the
    /// pieces of a side without it get both flags on. Default neither.
    /// </summary>
    public SideFlags passSideSettings;

    /// <summary>
    /// The sub-mesh of this object's mesh that holds faces of an earlier cut (set on pieces), so that
    /// the next cut adds its faces there instead of a sub-mesh of their own; −1 for none.
    /// </summary>
    public int CutFacesSubMesh { get; internal set; } = -1;

    /// <summary>The object the pieces stand in for: <see cref="rootObject"/>, or this target's own object when that is unset or destroyed.</summary>
    public SceneObject Root => rootObject.Exists() ? rootObject : SceneObject;
}
