using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Pivot.Engine;

/// <summary>
/// Puts its object under physics. Dynamic (the default): gravity, forces and contacts move it, and
/// after each physics step its pose is written back to the transform. Kinematic: it follows its
/// transform (code moves it), pushes dynamic bodies out of the way and is moved by nothing.
/// Colliders on this object and on children without a rigid body of their own make up its shape.
/// Writing the transform of a dynamic body teleports it at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialized, ContentRange(1e-6, 1e9)] private float mass = 1f;
    [Serialized] private bool useGravity = true;
    [Serialized] private bool isKinematic;
    [Serialized] private bool interpolate;
    [Serialized] private CollisionDetectionMode collisionDetection;
    [Serialized] private float bounciness;

    /// <summary>Mass in kilograms. Default 1; must be above zero (other values are refused with a warning).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Warn($"refused mass {value}; it must be above zero");
                return;
            }
            mass = value;
            MassDirty = true;
            if (Body is not null) ApplyMass();
        }
    }

    /// <summary>Whether world gravity (<see cref="Physics.Gravity"/>, default (0, −9.81, 0) m/s²) acts on it. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Kinematic bodies follow their transform and ignore gravity and forces. May be switched at
    /// any time: a body switched to dynamic keeps its pose and starts from rest. Default false.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is not null) System!.MotionChanged(this);
        }
    }

    /// <summary>Lets the host draw the body between its last two physics poses. Default false.</summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>Discrete (default) or continuous collision detection.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Body is not null) Body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>How much of its speed into a surface it keeps bouncing off it, 0 (none) to 1. Default 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = ClampBounce(value);
            if (Body is not null) Body.Restitution = bounciness;
        }
    }

    /// <summary>
    /// Linear velocity in m/s, world space. Setting it on a dynamic body takes effect at once;
    /// on a kinematic body the value is only kept (a kinematic body moves with its transform).
    /// </summary>
    public Vec3 Velocity
    {
        get => Body is not null && !isKinematic ? Body.Velocity.ToVec() : storedVelocity;
        set
        {
            if (!CheckFinite(value, "velocity")) return;
            storedVelocity = value;
            if (Body is not null && !isKinematic)
            {
                Body.Velocity = value.ToJ();
                Wake();
            }
        }
    }

    /// <summary>Angular velocity in rad/s, world space (positive about up turns +z toward +x). Kinematic bodies keep the value only.</summary>
    public Vec3 AngularVelocity
    {
        get => Body is not null && !isKinematic ? Body.AngularVelocity.ToVec() : storedAngularVelocity;
        set
        {
            if (!CheckFinite(value, "angular velocity")) return;
            storedAngularVelocity = value;
            if (Body is not null && !isKinematic)
            {
                Body.AngularVelocity = value.ToJ();
                Wake();
            }
        }
    }

    /// <summary>The body's position after the last physics step (its transform's, before the first).</summary>
    public Vec3 Position => Body is not null ? Body.Position.ToVec() : Transform.Position;

    /// <summary>The body's rotation after the last physics step.</summary>
    public Quat Rotation => Body is not null ? Body.Orientation.ToQuat() : Transform.Rotation;

    /// <summary>True while the body sleeps (at rest, skipped by the solver until something touches or moves it).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>
    /// Pose between the last two physics steps for drawing: <paramref name="alpha"/> 0 gives the
    /// pose before the last step, 1 the pose after it. Without <see cref="Interpolate"/> it is always the last pose.
    /// </summary>
    public (Vec3 position, Quat rotation) InterpolatedPose(float alpha)
    {
        if (!interpolate || Body is null) return (Position, Rotation);
        alpha = Math.Clamp(alpha, 0f, 1f);
        return (Vec3.Lerp(PreviousPosition, CurrentPosition, alpha), Quat.Slerp(PreviousRotation, CurrentRotation, alpha));
    }

    /// <summary>Adds a force (or acceleration, impulse, velocity change: see <see cref="ForceMode"/>) at the centre. Ignored by kinematic bodies.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force")) return;
        if (Body is null || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / mass;
                Wake();
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                Wake();
                break;
            case ForceMode.Impulse:
                Body.Velocity += (force / mass).ToJ();
                Wake();
                break;
            case ForceMode.VelocityChange:
                Body.Velocity += force.ToJ();
                Wake();
                break;
        }
    }

    /// <summary>Adds a torque (world space; see <see cref="ForceMode"/>). Acceleration and velocity change ignore mass and inertia. Ignored by kinematic bodies.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, "torque")) return;
        if (Body is null || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                {
                    JVector local = JVector.ConjugatedTransform(torque.ToJ(), Body.Orientation);
                    PendingAngularAcceleration += JVector.Transform(JVector.Transform(local, Body.InverseInertia), Body.Orientation).ToVec();
                    Wake();
                    break;
                }
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                Wake();
                break;
            case ForceMode.Impulse:
                {
                    // Δω = R · I⁻¹(local) · Rᵀ · J
                    JVector local = JVector.ConjugatedTransform(torque.ToJ(), Body.Orientation);
                    JVector w = JVector.Transform(local, Body.InverseInertia);
                    Body.AngularVelocity += JVector.Transform(w, Body.Orientation);
                    Wake();
                    break;
                }
            case ForceMode.VelocityChange:
                Body.AngularVelocity += torque.ToJ();
                Wake();
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>: along the line from the centre (lowered
    /// by <paramref name="upwardsModifier"/> metres, which lifts what it pushes) to the body's
    /// position, with <paramref name="strength"/> × (1 − d / <paramref name="radius"/>), where d is the
    /// distance from the centre to the closest point of the body's colliders. Nothing happens beyond
    /// the radius. <paramref name="mode"/> says how the result is applied, as in <see cref="AddForce"/>.
    /// </summary>
    public void AddExplosionForce(float strength, Vec3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !MathX.IsFinite(center))
        {
            Warn($"ignored an explosion with strength {strength}, centre {center}, radius {radius}, upward modifier {upwardsModifier}");
            return;
        }
        if (Body is null || isKinematic || !(radius > 0f)) return;
        float d = System!.DistanceToBody(this, center);
        if (d > radius) return;
        Vec3 from = center - Vec3.UnitY * upwardsModifier;
        Vec3 dir = Position - from;
        dir = dir.LengthSquared() > 1e-12f ? Vec3.Normalize(dir) : Vec3.UnitY;
        AddForce(dir * (strength * (1f - d / radius)), mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Wake();

    // ------------------------------------------------------------------------------------------
    // Engine-side state, kept by the physics system
    // ------------------------------------------------------------------------------------------

    internal PhysicsSystem? System;
    internal bool Registered;
    internal JRigidBody? Body;
    internal bool MassDirty = true;
    internal Vec3 WrittenPosition;
    internal Quat WrittenRotation = Quat.Identity;
    internal Vec3 PreviousPosition, CurrentPosition;
    internal Quat PreviousRotation = Quat.Identity, CurrentRotation = Quat.Identity;
    /// <summary>Accelerations from forces, turned into velocity at the start of the next step (the library's own force lags a step).</summary>
    internal Vec3 PendingAcceleration, PendingAngularAcceleration;
    internal bool PoseReported;
    private Vec3 storedVelocity, storedAngularVelocity;

    private static float ClampBounce(float v) => float.IsFinite(v) ? global::System.Math.Clamp(v, 0f, 1f) : 0f;

    internal void ApplySettings()
    {
        var b = Body!;
        b.AffectedByGravity = useGravity;
        b.EnableCcd = collisionDetection == CollisionDetectionMode.Continuous;
        // A value from a scene file has not been through the setter.
        b.Restitution = ClampBounce(bounciness);
        b.MotionType = isKinematic ? JMotionType.Kinematic : JMotionType.Dynamic;
    }

    internal void ApplyMass()
    {
        MassDirty = false;
        try
        {
            Body!.SetMassInertia(mass);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // Shapes without volume (triangle meshes) give no inertia, or none that can be inverted;
            // fall back to a unit-sized one.
            Body!.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * mass), mass);
        }
    }

    private void Wake()
    {
        if (Body is { IsActive: false }) Body.SetActivationState(true);
    }

    private bool CheckFinite(Vec3 v, string what)
    {
        if (MathX.IsFinite(v)) return true;
        Warn($"ignored a {what} of {v}");
        return false;
    }

    private void Warn(string message)
    {
        var o = OwnerOrNull;
        string where = o is null ? "(detached)" : $"'{o.PathName}'";
        (o?.Runtime ?? Runtime.Current).Log.Warning($"RigidBody on {where} {message}");
    }

    internal override void EngineCreated() => Register();
    internal override void EngineActivated() => Register();
    internal override void EngineDeactivated() => Unregister();
    internal override void EngineDestroyed() => Unregister();

    private void Register()
    {
        if (Registered) return;
        OwnerRuntime.GetSystem<PhysicsSystem>().AddBody(this);
    }

    private void Unregister()
    {
        if (Registered) System!.RemoveBody(this);
    }
}
