using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pivot.Engine;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest <see cref="RigidBody"/> on its object or
/// above it (several colliders under one body make a compound body); with none it is static. Its
/// size follows the world (lossy) scale of its object. A trigger collider pushes nothing: it reports
/// colliders that start and stop overlapping it (see <see cref="Behaviour.OnTriggerEntered"/>).
/// Disabling the collider, or deactivating its object, takes it out of physics without exit events.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized] private bool isTrigger;

    /// <summary>A trigger volume reports overlaps instead of colliding. Default false.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The rigid body this collider belongs to: the nearest active one on its object or an ancestor; null when static.</summary>
    public RigidBody? AttachedRigidBody => FindBody();

    /// <summary>
    /// The point of this collider nearest to <paramref name="point"/> (world space, using the
    /// object's current transform); <paramref name="point"/> itself when it is inside. For a
    /// non-convex mesh it is the nearest point on the surface.
    /// </summary>
    public Vec3 ClosestPoint(Vec3 point)
    {
        if (!MathX.IsFinite(point)) return point;
        var t = Transform;
        Vec3 pos = t.Position;
        Quat rot = t.Rotation;
        if (!MathX.IsFinite(pos) || !JitterMath.IsUsableRotation(rot)) return point;
        return ClosestPointWorld(point, pos, rot, JitterMath.Abs(t.LossyScale));
    }

    // ------------------------------------------------------------------------------------------
    // Shape building, implemented per collider type
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the physics shapes for this collider placed at <paramref name="offset"/> with
    /// <paramref name="rotation"/> in the frame of the body that carries it, with the object's
    /// world scale <paramref name="scale"/> (absolute values). Returns a description of what is
    /// wrong instead when the collider cannot be built (no shapes are added then).
    /// </summary>
    internal abstract string? BuildShapes(Vec3 scale, Vec3 offset, Quat rotation, List<RigidBodyShape> into);

    /// <summary>The closest point in world space for an object at the given pose and absolute scale.</summary>
    internal abstract Vec3 ClosestPointWorld(Vec3 point, Vec3 position, Quat rotation, Vec3 scale);

    /// <summary>A number that changes when the collider's source data changes outside its setters (a mesh's version).</summary>
    internal virtual int SourceVersion => 0;

    /// <summary>Shapes for the collider's local shape placed at offset + rotation·localCentre.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vec3 offset, Quat rotation, Vec3 localCentre, bool rotates)
    {
        Vec3 at = offset + Vec3.Transform(localCentre, rotation);
        bool rotated = rotates || rotation != Quat.Identity;
        if (!rotated && at == Vec3.Zero) return shape;
        return rotated
            ? new TransformedShape(shape, at.ToJ(), rotation.ToMatrix())
            : new TransformedShape(shape, at.ToJ());
    }

    // ------------------------------------------------------------------------------------------
    // Engine-side state, kept by the physics system
    // ------------------------------------------------------------------------------------------

    internal int PhysicsId;
    internal PhysicsSystem? System;
    internal bool Registered;
    /// <summary>The body whose Jitter body carries the shapes; null with <see cref="StaticBody"/> set, or when not built.</summary>
    internal RigidBody? Attached;
    /// <summary>The collider's own static body when it belongs to no rigid body.</summary>
    internal JRigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal bool ShapeDirty = true;
    internal bool Built;
    internal Vec3 BuiltScale;
    internal Vec3 BuiltOffset;
    internal Quat BuiltRotation = Quat.Identity;
    internal int BuiltVersion;
    /// <summary>Transform clock tick and body epoch of the last check that found the built shapes still right.</summary>
    internal long CheckedAt;
    internal int CheckedEpoch;
    internal Vec3 PushedPosition;
    internal Quat PushedRotation = Quat.Identity;
    /// <summary>Transform clock tick at which the static body last had this collider's pose.</summary>
    internal long PushedAt;
    internal string? ReportedProblem;

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        if (System is { } s && Registered) s.StructureDirty = true;
    }

    internal RigidBody? FindBody()
    {
        if (IsDestroyed || OwnerOrNull is null) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { Registered: true } rb) return rb;
        }
        return null;
    }

    internal override void EngineCreated()
    {
        if (Enabled) Register();
    }

    internal override void EngineActivated()
    {
        if (Enabled) Register();
    }

    internal override void EngineDeactivated() => Unregister();

    internal override void EngineEnabledChanged()
    {
        if (Enabled) Register();
        else Unregister();
    }

    internal override void EngineDestroyed() => Unregister();

    private void Register()
    {
        if (Registered) return;
        var runtime = OwnerRuntime;
        runtime.GetSystem<PhysicsSystem>().AddCollider(this);
    }

    private void Unregister()
    {
        if (Registered) System!.RemoveCollider(this);
    }
}
