using Jitter2.Collision.Shapes;

namespace Pivot.Engine;

/// <summary>
/// A capsule collider: a cylinder with half-sphere caps along the local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z). <see cref="Height"/> is the full length, caps included.
/// The height is scaled by the world scale along that axis, the radius by the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vec3 center;
    [Serialized] private float radius = 0.5f;
    [Serialized] private float height = 2f;
    [Serialized] private int direction = 1;

    /// <summary>Centre in the object's local space (before scale). Default (0, 0, 0).</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Radius of the caps and the cylinder, local units. Default 0.5; must be above zero.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    /// <summary>Full length including both caps, local units. Default 2; below twice the radius it is a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    /// <summary>The local axis the capsule lies along: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set { direction = value; MarkShapeDirty(); }
    }

    private static Vec3 Axis(int d) => d switch { 0 => Vec3.UnitX, 2 => Vec3.UnitZ, _ => Vec3.UnitY };

    /// <summary>World radius and the half length of the inner segment (caps excluded).</summary>
    private (float r, float halfSegment) WorldSize(Vec3 scale)
    {
        float axisScale = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float radialScale = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = radius * radialScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        return (r, half);
    }

    internal override string? BuildShapes(Vec3 scale, Vec3 offset, Quat rotation, List<RigidBodyShape> into)
    {
        if (direction is < 0 or > 2) return $"has direction {direction}; it must be 0 (x), 1 (y) or 2 (z)";
        var (r, half) = WorldSize(scale);
        if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(half) || !(height > 0f) || !MathX.IsFinite(center))
            return $"has radius {radius} and height {height} at world scale {scale}; both must be above zero";
        RigidBodyShape shape = half > 0f ? new CapsuleShape(r, 2f * half) : new SphereShape(r);
        // The library's capsule lies along its local y: turn it onto the chosen axis.
        Quat toAxis = direction switch
        {
            0 => Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f),
            2 => Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f),
            _ => Quat.Identity,
        };
        Vec3 at = offset + Vec3.Transform(center * scale, rotation);
        Quat rot = rotation * toAxis;
        into.Add(rot == Quat.Identity && at == Vec3.Zero ? shape : new TransformedShape(shape, at.ToJ(), rot.ToMatrix()));
        return null;
    }

    internal override Vec3 ClosestPointWorld(Vec3 point, Vec3 position, Quat rotation, Vec3 scale)
    {
        var (r, half) = WorldSize(scale);
        r = MathF.Max(0f, r);
        Vec3 c = position + Vec3.Transform(center * scale, rotation);
        Vec3 axis = Vec3.Transform(Axis(direction), rotation);
        float along = Math.Clamp(Vec3.Dot(point - c, axis), -half, half);
        Vec3 onSegment = c + axis * along;
        Vec3 d = point - onSegment;
        float len = d.Length();
        return len <= r ? point : onSegment + d * (r / len);
    }
}
