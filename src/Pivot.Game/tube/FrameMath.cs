namespace Pivot.Game.Tube;

/// <summary>
/// The vector and rotation arithmetic of the tube builders, written out component by component
/// so that every build gives bit-for-bit the same result, and so that the hot loops can hoist a
/// rotation's matrix out of a loop without changing a single rounding.
/// </summary>
/// <remarks>
/// The engine's general helpers snap nearly parallel directions to the identity turn and swap in
/// a substitute up vector when up and forward are parallel. The carried frame of a finely sampled
/// path is made of many tiny turns, so it needs the exact small-angle forms here instead.
/// </remarks>
internal static class FrameMath
{
    /// <summary>π as the tube code writes it.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>Radians per degree.</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Turns closer than this to a full reversal (1 + cos) are treated as exact reversals.</summary>
    private const float ReversalTolerance = 1e-6f;

    public static float Length(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    public static float LengthSquared(Vec3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    /// <summary>v divided by its length when that exceeds 0.00001, else the zero vector.</summary>
    public static Vec3 Normalise(Vec3 v)
    {
        float len = Length(v);
        return len > 0.00001f ? new Vec3(v.X / len, v.Y / len, v.Z / len) : Vec3.Zero;
    }

    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Look rotation L(f, u): local +z along <paramref name="forward"/> (a unit vector), local +x
    /// normalise(u × f), local +y f × x. L((0,0,1), (0,1,0)) is the identity.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 x = Normalise(Cross(up, forward));
        Vec3 y = Cross(forward, x);
        return FromBasis(x, y, forward);
    }

    /// <summary>The unit quaternion of the rotation whose columns are the orthonormal axes x, y, z.</summary>
    public static Quat FromBasis(Vec3 x, Vec3 y, Vec3 z)
    {
        float m00 = x.X, m01 = y.X, m02 = z.X;
        float m10 = x.Y, m11 = y.Y, m12 = z.Y;
        float m20 = x.Z, m21 = y.Z, m22 = z.Z;
        float trace = m00 + m11 + m22;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            return new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            return new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
    }

    /// <summary>
    /// <paramref name="v"/> turned by the smallest rotation that takes the unit direction
    /// <paramref name="from"/> to the unit direction <paramref name="to"/> (F(from, to) · v). Equal
    /// directions leave v exactly as it is. For a full reversal every half turn about an axis
    /// across the path is smallest; the one about v itself is taken, so v stays as it is.
    /// </summary>
    public static Vec3 CarryAlong(Vec3 from, Vec3 to, Vec3 v)
    {
        float d = Dot(from, to);
        float onePlusD = 1f + d;
        if (onePlusD <= ReversalTolerance) return v;
        // Rodrigues' formula with axis·sin = c: v + c × v + c × (c × v) / (1 + cos).
        Vec3 c = Cross(from, to);
        Vec3 cv = Cross(c, v);
        Vec3 ccv = Cross(c, cv);
        return new Vec3(v.X + cv.X + ccv.X / onePlusD, v.Y + cv.Y + ccv.Y / onePlusD, v.Z + cv.Z + ccv.Z / onePlusD);
    }

    /// <summary>
    /// Spherical linear interpolation S(q0, q1, t) along the shorter arc. At t = 0.5, where the
    /// corner loops sit, the exact closed form (the normalised sum) replaces the trigonometry.
    /// </summary>
    public static Quat Slerp(Quat q0, Quat q1, float t)
    {
        float cos = q0.X * q1.X + q0.Y * q1.Y + q0.Z * q1.Z + q0.W * q1.W;
        if (cos < 0f)
        {
            cos = -cos;
            q1 = new Quat(-q1.X, -q1.Y, -q1.Z, -q1.W);
        }
        float s0, s1;
        if (t == 0.5f)
        {
            float sx = q0.X + q1.X, sy = q0.Y + q1.Y, sz = q0.Z + q1.Z, sw = q0.W + q1.W;
            float len = MathF.Sqrt(sx * sx + sy * sy + sz * sz + sw * sw);
            return new Quat(sx / len, sy / len, sz / len, sw / len);
        }
        if (cos > 1f - 1e-6f)
        {
            s0 = 1f - t;
            s1 = t;
        }
        else
        {
            float omega = MathF.Acos(cos);
            float inv = 1f / MathF.Sin(omega);
            s0 = MathF.Sin((1f - t) * omega) * inv;
            s1 = MathF.Sin(t * omega) * inv;
        }
        return new Quat(s0 * q0.X + s1 * q1.X, s0 * q0.Y + s1 * q1.Y, s0 * q0.Z + s1 * q1.Z, s0 * q0.W + s1 * q1.W);
    }

    /// <summary>q · v: <paramref name="v"/> rotated by the unit quaternion <paramref name="q"/>.</summary>
    public static Vec3 Rotate(Quat q, Vec3 v) => new RotationMatrix(q).Apply(v);

    /// <summary>
    /// The matrix of a unit quaternion, computed once so that a loop of vertices costs one
    /// matrix product per vertex. <see cref="Apply"/> gives exactly <see cref="Rotate"/>.
    /// </summary>
    public readonly struct RotationMatrix
    {
        // Columns: the images of the local x, y and z axes.
        public readonly Vec3 X, Y, Z;

        public RotationMatrix(Quat q)
        {
            float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
            float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
            float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
            float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
            X = new Vec3(1f - yy2 - zz2, xy2 + wz2, xz2 - wy2);
            Y = new Vec3(xy2 - wz2, 1f - xx2 - zz2, yz2 + wx2);
            Z = new Vec3(xz2 + wy2, yz2 - wx2, 1f - xx2 - yy2);
        }

        /// <summary>Each component is (x·X + y·Y) + z·Z, added in that order.</summary>
        public Vec3 Apply(Vec3 v) => X * v.X + Y * v.Y + Z * v.Z;
    }
}
