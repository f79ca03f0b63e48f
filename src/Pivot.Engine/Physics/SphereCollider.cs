using Jitter2.Collision.Shapes;

namespace Pivot.Engine;

/// <summary>A sphere collider. Its radius is scaled by the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vec3 center;
    [Serialized] private float radius = 0.5f;

    /// <summary>Centre in the object's local space (before scale). Default (0, 0, 0).</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Radius in local units (before scale). Default 0.5; must be above zero.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    internal float WorldRadius(Vec3 scale) => radius * JitterMath.MaxComponent(scale);

    internal override string? BuildShapes(Vec3 scale, Vec3 offset, Quat rotation, List<RigidBodyShape> into)
    {
        float r = WorldRadius(scale);
        if (!(r > 0f) || !float.IsFinite(r) || !MathX.IsFinite(center))
            return $"has a radius of {radius} at world scale {scale}; it must be above zero";
        into.Add(Place(new SphereShape(r), offset, rotation, center * scale, rotates: false));
        return null;
    }

    internal override Vec3 ClosestPointWorld(Vec3 point, Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 c = position + Vec3.Transform(center * scale, rotation);
        float r = MathF.Max(0f, WorldRadius(scale));
        Vec3 d = point - c;
        float len = d.Length();
        return len <= r ? point : c + d * (r / len);
    }
}
