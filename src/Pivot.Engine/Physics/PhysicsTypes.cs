namespace Pivot.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> interpret their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons (torque in N·m), acting over the next physics step: Δv = F / m · dt.</summary>
    Force,
    /// <summary>An acceleration in m/s² (rad/s²), acting over the next physics step, whatever the mass: Δv = a · dt.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once: Δv = J / m (angular: Δω = I⁻¹ · J).</summary>
    Impulse,
    /// <summary>A velocity change in m/s (rad/s), applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>How a rigid body is tested against other colliders while it moves.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Overlaps are found at the end of each step; fast small bodies can pass through thin walls.</summary>
    Discrete,
    /// <summary>Swept tests stop fast bodies at the first surface (costs more).</summary>
    Continuous,
}

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit
{
    /// <summary>The collider the ray hit.</summary>
    public required Collider Collider { get; init; }

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody { get; init; }

    /// <summary>The transform of <see cref="RigidBody"/>, or of the collider when it has none.</summary>
    public required Transform Transform { get; init; }

    /// <summary>Where the ray met the collider, in world space.</summary>
    public Vec3 Point { get; init; }

    /// <summary>Surface normal at <see cref="Point"/>, in world space, of unit length.</summary>
    public Vec3 Normal { get; init; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in metres (0 when the ray starts inside).</summary>
    public float Distance { get; init; }
}
