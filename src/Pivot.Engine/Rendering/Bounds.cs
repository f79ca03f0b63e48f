/*
 * Stores a box as centre plus half extents and derives corners, size and containment from them on
 * demand.
 */
namespace Pivot.Engine;

/// <summary>An axis-aligned box: centre and half extents.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Extents)
{
    public Vec3 Min => Center - Extents;
    public Vec3 Max => Center + Extents;
    public Vec3 Size => Extents * 2f;

    /// <summary>
    /// Needs min ≤ max on each axis; swapped corners give negative extents, and Contains is then
    /// false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>
    /// Faces count as inside.
    /// </summary>
    public bool Contains(Vec3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around these bounds after the matrix (row-vector convention) is applied.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Vec3 c = Vec3.Transform(Center, m);
        // Absolute values stop opposite signs cancelling: 45° about y turns extents (1, 1, 1) into
        // about (1.41, 1, 1.41). Translation affects only the centre.
        Vec3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}
