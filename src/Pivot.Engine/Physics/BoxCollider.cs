using Jitter2.Collision.Shapes;

namespace Pivot.Engine;

/// <summary>A box collider: <see cref="Size"/> along the object's axes around <see cref="Center"/>, times the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vec3 center;
    [Serialized] private Vec3 size = Vec3.One;

    /// <summary>Centre of the box in the object's local space (before scale). Default (0, 0, 0).</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Full edge lengths in local units (before scale). Default (1, 1, 1); every edge must be above zero.</summary>
    public Vec3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override string? BuildShapes(Vec3 scale, Vec3 offset, Quat rotation, List<RigidBodyShape> into)
    {
        Vec3 s = size * scale;
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f) || !MathX.IsFinite(s) || !MathX.IsFinite(center))
            return $"has a size of {size} at world scale {scale}; every edge must be above zero";
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), offset, rotation, center * scale, rotates: false));
        return null;
    }

    internal override Vec3 ClosestPointWorld(Vec3 point, Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 half = JitterMath.Abs(size * scale) * 0.5f;
        Vec3 c = position + Vec3.Transform(center * scale, rotation);
        Vec3 local = Vec3.Transform(point - c, Quat.Conjugate(rotation));
        Vec3 clamped = Vec3.Clamp(local, -half, half);
        return clamped == local ? point : c + Vec3.Transform(clamped, rotation);
    }
}
