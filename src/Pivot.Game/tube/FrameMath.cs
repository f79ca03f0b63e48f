using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pivot.Game.Tube;

/// <summary>
/// The vector and rotation arithmetic of the tube builders, written out component by component
/// so that every build gives bit-for-bit the same result, and so that the hot loops can hoist a
/// rotation's matrix out of a loop without changing a single rounding.
/// </summary>
/// <remarks>
/// The engine's general helpers also swap in a substitute up vector when up and forward are
/// parallel; the tube keeps its own exact forms here so that its scalar and vector paths agree
/// to the bit, and so that the folder needs nothing from the engine beyond its types.
/// </remarks>
internal static class FrameMath
{
    /// <summary>π as the tube code writes it.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>Radians per degree.</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Turns closer than this to a full reversal (1 + cos) are treated as exact reversals.</summary>
    private const float ReversalTolerance = 1e-6f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Length(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LengthSquared(Vec3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    /// <summary>v divided by its length when that exceeds 0.00001, else the zero vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Normalise(Vec3 v)
    {
        float len = Length(v);
        // One lane-wise division: the same roundings as dividing each component.
        return len > 0.00001f ? v / len : Vec3.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Look rotation L(f, u): local +z along <paramref name="forward"/> (a unit vector), local +x
    /// normalise(u × f), local +y f × x. L((0,0,1), (0,1,0)) is the identity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 x = Normalise(Cross(up, forward));
        Vec3 y = Cross(forward, x);
        return FromBasis(x, y, forward);
    }

    /// <summary>
    /// L(forwards[i], up) for every i, where each up vector is read from the x, y, z of
    /// <paramref name="frames"/>[i] and the frame is written in its place. Eight at a time where
    /// the hardware allows; the result is exactly that of <see cref="LookRotation"/>.
    /// </summary>
    public static void LookRotations(ReadOnlySpan<Vec3> forwards, Span<Quat> frames)
    {
        int n = forwards.Length;
        int i = 0;
        if (Avx2.IsSupported && !LoopStreams.ForceScalar)
        {
            ref float f0 = ref Unsafe.As<Vec3, float>(ref MemoryMarshal.GetReference(forwards));
            ref float q0 = ref Unsafe.As<Quat, float>(ref MemoryMarshal.GetReference(frames));
            for (; i + 8 <= n; i += 8)
            {
                ref float f = ref Unsafe.Add(ref f0, 3 * i);
                ref float q = ref Unsafe.Add(ref q0, 4 * i);
                Deinterleave3(Vector256.LoadUnsafe(ref f, 0), Vector256.LoadUnsafe(ref f, 8), Vector256.LoadUnsafe(ref f, 16),
                    out var fx, out var fy, out var fz);
                Transpose4x8(Vector256.LoadUnsafe(ref q, 0), Vector256.LoadUnsafe(ref q, 8), Vector256.LoadUnsafe(ref q, 16),
                    Vector256.LoadUnsafe(ref q, 24), out var ux, out var uy, out var uz, out _);
                LookRotations8(fx, fy, fz, ux, uy, uz, out var rx, out var ry, out var rz, out var rw);
                Interleave4x8(rx, ry, rz, rw, out var q01, out var q23, out var q45, out var q67);
                q01.StoreUnsafe(ref q, 0);
                q23.StoreUnsafe(ref q, 8);
                q45.StoreUnsafe(ref q, 16);
                q67.StoreUnsafe(ref q, 24);
            }
        }
        for (; i < n; i++)
        {
            ref Quat q = ref frames[i];
            q = LookRotation(forwards[i], new Vec3(q.X, q.Y, q.Z));
        }
    }

    /// <summary>Eight x, y, z triples (24 floats in three vectors) split into eight x, eight y and eight z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Deinterleave3(Vector256<float> v0, Vector256<float> v1, Vector256<float> v2,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
    {
        // Float k of the 24 is component k mod 3 of triple k / 3.
        x = Avx.Blend(Avx.Blend(
                Vector256.Shuffle(v0, Vector256.Create(0, 3, 6, 0, 0, 0, 0, 0)),
                Vector256.Shuffle(v1, Vector256.Create(0, 0, 0, 1, 4, 7, 0, 0)), 0b00111000),
            Vector256.Shuffle(v2, Vector256.Create(0, 0, 0, 0, 0, 0, 2, 5)), 0b11000000);
        y = Avx.Blend(Avx.Blend(
                Vector256.Shuffle(v0, Vector256.Create(1, 4, 7, 0, 0, 0, 0, 0)),
                Vector256.Shuffle(v1, Vector256.Create(0, 0, 0, 2, 5, 0, 0, 0)), 0b00011000),
            Vector256.Shuffle(v2, Vector256.Create(0, 0, 0, 0, 0, 0, 3, 6)), 0b11100000);
        z = Avx.Blend(Avx.Blend(
                Vector256.Shuffle(v0, Vector256.Create(2, 5, 0, 0, 0, 0, 0, 0)),
                Vector256.Shuffle(v1, Vector256.Create(0, 0, 0, 3, 6, 0, 0, 0)), 0b00011100),
            Vector256.Shuffle(v2, Vector256.Create(0, 0, 0, 0, 0, 1, 4, 7)), 0b11100000);
    }

    /// <summary>Eight quaternions (four vectors of two) split into eight x, y, z and w, in order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose4x8(Vector256<float> q01, Vector256<float> q23, Vector256<float> q45, Vector256<float> q67,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        // Swap the middle halves so that the lanes come out in order: [q0 q4], [q1 q5], …
        var a = Avx.Permute2x128(q01, q45, 0x20); // q0 q4
        var b = Avx.Permute2x128(q01, q45, 0x31); // q1 q5
        var c = Avx.Permute2x128(q23, q67, 0x20); // q2 q6
        var d = Avx.Permute2x128(q23, q67, 0x31); // q3 q7
        var ab0 = Avx.UnpackLow(a, b);  // x0 x1 y0 y1 | x4 x5 y4 y5
        var ab1 = Avx.UnpackHigh(a, b); // z0 z1 w0 w1 | z4 z5 w4 w5
        var cd0 = Avx.UnpackLow(c, d);  // x2 x3 y2 y3 | x6 x7 y6 y7
        var cd1 = Avx.UnpackHigh(c, d); // z2 z3 w2 w3 | z6 z7 w6 w7
        x = Avx.UnpackLow(ab0.AsDouble(), cd0.AsDouble()).AsSingle();
        y = Avx.UnpackHigh(ab0.AsDouble(), cd0.AsDouble()).AsSingle();
        z = Avx.UnpackLow(ab1.AsDouble(), cd1.AsDouble()).AsSingle();
        w = Avx.UnpackHigh(ab1.AsDouble(), cd1.AsDouble()).AsSingle();
    }

    /// <summary>The inverse of <see cref="Transpose4x8"/>: eight x, y, z, w back into four vectors of two quaternions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Interleave4x8(Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> w,
        out Vector256<float> q01, out Vector256<float> q23, out Vector256<float> q45, out Vector256<float> q67)
    {
        var xy0 = Avx.UnpackLow(x, y);  // x0 y0 x1 y1 | x4 y4 x5 y5
        var xy1 = Avx.UnpackHigh(x, y); // x2 y2 x3 y3 | x6 y6 x7 y7
        var zw0 = Avx.UnpackLow(z, w);
        var zw1 = Avx.UnpackHigh(z, w);
        var a = Avx.UnpackLow(xy0.AsDouble(), zw0.AsDouble()).AsSingle();  // q0 | q4
        var b = Avx.UnpackHigh(xy0.AsDouble(), zw0.AsDouble()).AsSingle(); // q1 | q5
        var c = Avx.UnpackLow(xy1.AsDouble(), zw1.AsDouble()).AsSingle();  // q2 | q6
        var d = Avx.UnpackHigh(xy1.AsDouble(), zw1.AsDouble()).AsSingle(); // q3 | q7
        q01 = Avx.Permute2x128(a, b, 0x20);
        q23 = Avx.Permute2x128(c, d, 0x20);
        q45 = Avx.Permute2x128(a, b, 0x31);
        q67 = Avx.Permute2x128(c, d, 0x31);
    }

    private static void LookRotations8(Vector256<float> fx, Vector256<float> fy, Vector256<float> fz,
        Vector256<float> ux, Vector256<float> uy, Vector256<float> uz,
        out Vector256<float> qx, out Vector256<float> qy, out Vector256<float> qz, out Vector256<float> qw)
    {
        // x = normalise(u × f), y = f × x, as in LookRotation and Normalise.
        var cx = uy * fz - uz * fy;
        var cy = uz * fx - ux * fz;
        var cz = ux * fy - uy * fx;
        var len = Vector256.Sqrt(cx * cx + cy * cy + cz * cz);
        var usable = Vector256.GreaterThan(len, Vector256.Create(0.00001f));
        var xx = Vector256.ConditionalSelect(usable, cx / len, Vector256<float>.Zero);
        var xy = Vector256.ConditionalSelect(usable, cy / len, Vector256<float>.Zero);
        var xz = Vector256.ConditionalSelect(usable, cz / len, Vector256<float>.Zero);
        var yx = fy * xz - fz * xy;
        var yy = fz * xx - fx * xz;
        var yz = fx * xy - fy * xx;
        // FromBasis on the columns (x, y, f): all four cases, then each lane takes its own.
        var m00 = xx; var m01 = yx; var m02 = fx;
        var m10 = xy; var m11 = yy; var m12 = fy;
        var m20 = xz; var m21 = yz; var m22 = fz;
        var one = Vector256<float>.One;
        var two = Vector256.Create(2f);
        var quarter = Vector256.Create(0.25f);
        var trace = m00 + m11 + m22;

        var sa = Vector256.Sqrt(trace + one) * two;
        var ax = (m21 - m12) / sa; var ay = (m02 - m20) / sa; var az = (m10 - m01) / sa; var aw = quarter * sa;

        var sb = Vector256.Sqrt(one + m00 - m11 - m22) * two;
        var bx = quarter * sb; var by = (m01 + m10) / sb; var bz = (m02 + m20) / sb; var bw = (m21 - m12) / sb;

        var sc = Vector256.Sqrt(one + m11 - m00 - m22) * two;
        var cqx = (m01 + m10) / sc; var cqy = quarter * sc; var cqz = (m12 + m21) / sc; var cqw = (m02 - m20) / sc;

        var sd = Vector256.Sqrt(one + m22 - m00 - m11) * two;
        var dx = (m02 + m20) / sd; var dy = (m12 + m21) / sd; var dz = quarter * sd; var dw = (m10 - m01) / sd;

        var isA = Vector256.GreaterThan(trace, Vector256<float>.Zero);
        var isB = Vector256.AndNot(Vector256.GreaterThan(m00, m11) & Vector256.GreaterThan(m00, m22), isA);
        var isC = Vector256.AndNot(Vector256.AndNot(Vector256.GreaterThan(m11, m22), isA), isB);
        qx = Vector256.ConditionalSelect(isA, ax, Vector256.ConditionalSelect(isB, bx, Vector256.ConditionalSelect(isC, cqx, dx)));
        qy = Vector256.ConditionalSelect(isA, ay, Vector256.ConditionalSelect(isB, by, Vector256.ConditionalSelect(isC, cqy, dy)));
        qz = Vector256.ConditionalSelect(isA, az, Vector256.ConditionalSelect(isB, bz, Vector256.ConditionalSelect(isC, cqz, dz)));
        qw = Vector256.ConditionalSelect(isA, aw, Vector256.ConditionalSelect(isB, bw, Vector256.ConditionalSelect(isC, cqw, dw)));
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
            return new Quat(new Vec3(m21 - m12, m02 - m20, m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            var q = new Vector4(0f, m01 + m10, m02 + m20, m21 - m12) / s;
            return new Quat(0.25f * s, q.Y, q.Z, q.W);
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            var q = new Vector4(m01 + m10, 0f, m12 + m21, m02 - m20) / s;
            return new Quat(q.X, 0.25f * s, q.Z, q.W);
        }
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            var q = new Vector4(m02 + m20, m12 + m21, 0f, m10 - m01) / s;
            return new Quat(q.X, q.Y, 0.25f * s, q.W);
        }
    }

    /// <summary>
    /// <paramref name="v"/> turned by the smallest rotation that takes the unit direction
    /// <paramref name="from"/> to the unit direction <paramref name="to"/> (F(from, to) · v). Equal
    /// directions leave v exactly as it is. For a full reversal every half turn about an axis
    /// across the path is smallest; the one about v itself is taken, so v stays as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 CarryAlong(Vec3 from, Vec3 to, Vec3 v) =>
        CarryMatrix(from, to, out var m) ? m.Apply(v) : v;

    /// <summary>
    /// The matrix of F(from, to) for <see cref="CarryAlong"/>: I + [c]× + [c]×² / (1 + cos) with
    /// c = from × to (Rodrigues' formula with axis·sin = c). False for a full reversal, which
    /// leaves the carried vector as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CarryMatrix(Vec3 from, Vec3 to, out RotationMatrix m)
    {
        float d = Dot(from, to);
        float onePlusD = 1f + d;
        if (onePlusD <= ReversalTolerance)
        {
            m = default;
            return false;
        }
        Vec3 c = Cross(from, to);
        float k = 1f / onePlusD;
        float xx = c.X * c.X, yy = c.Y * c.Y, zz = c.Z * c.Z;
        float xy = c.X * c.Y * k, xz = c.X * c.Z * k, yz = c.Y * c.Z * k;
        m = new RotationMatrix(
            new Vec3(1f - (yy + zz) * k, c.Z + xy, xz - c.Y),
            new Vec3(xy - c.Z, 1f - (xx + zz) * k, c.X + yz),
            new Vec3(c.Y + xz, yz - c.X, 1f - (xx + yy) * k));
        return true;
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
        if (t == 0.5f) return Halfway(q0, q1);
        float s0, s1;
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

    /// <summary>S(q0, q1, 0.5): the rotation halfway between q0 and q1 on the shorter arc, the normalised sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat Halfway(Quat q0, Quat q1)
    {
        float cos = q0.X * q1.X + q0.Y * q1.Y + q0.Z * q1.Z + q0.W * q1.W;
        if (cos < 0f) q1 = new Quat(-q1.X, -q1.Y, -q1.Z, -q1.W);
        float sx = q0.X + q1.X, sy = q0.Y + q1.Y, sz = q0.Z + q1.Z, sw = q0.W + q1.W;
        float len = MathF.Sqrt(sx * sx + sy * sy + sz * sz + sw * sw);
        var h = new Vector4(sx, sy, sz, sw) / len;
        return new Quat(h.X, h.Y, h.Z, h.W);
    }

    /// <summary>
    /// The matrices of <see cref="Halfway"/>(q[l], q[l + 1]) for l = 0 … 7, eight at a time; the
    /// same bits as one at a time. <paramref name="q"/> holds 9 rotations.
    /// </summary>
    public static void HalfwayFrames8(ReadOnlySpan<Quat> q, Span<RotationMatrix> frames)
    {
        Span<float> lanes = stackalloc float[9 * 8];
        Vector256<float> x0, y0, z0, w0, x1, y1, z1, w1;
        if (Avx2.IsSupported)
        {
            ref float r = ref Unsafe.As<Quat, float>(ref MemoryMarshal.GetReference(q));
            Transpose4x8(Vector256.LoadUnsafe(ref r, 0), Vector256.LoadUnsafe(ref r, 8), Vector256.LoadUnsafe(ref r, 16),
                Vector256.LoadUnsafe(ref r, 24), out x0, out y0, out z0, out w0);
            Transpose4x8(Vector256.LoadUnsafe(ref r, 4), Vector256.LoadUnsafe(ref r, 12), Vector256.LoadUnsafe(ref r, 20),
                Vector256.LoadUnsafe(ref r, 28), out x1, out y1, out z1, out w1);
        }
        else
        {
            Span<float> byComponent = stackalloc float[4 * 9];
            for (int l = 0; l < 9; l++)
            {
                byComponent[l] = q[l].X;
                byComponent[9 + l] = q[l].Y;
                byComponent[18 + l] = q[l].Z;
                byComponent[27 + l] = q[l].W;
            }
            ref float r = ref MemoryMarshal.GetReference(byComponent);
            x0 = Vector256.LoadUnsafe(ref r, 0); x1 = Vector256.LoadUnsafe(ref r, 1);
            y0 = Vector256.LoadUnsafe(ref r, 9); y1 = Vector256.LoadUnsafe(ref r, 10);
            z0 = Vector256.LoadUnsafe(ref r, 18); z1 = Vector256.LoadUnsafe(ref r, 19);
            w0 = Vector256.LoadUnsafe(ref r, 27); w1 = Vector256.LoadUnsafe(ref r, 28);
        }
        var cos = x0 * x1 + y0 * y1 + z0 * z1 + w0 * w1;
        var flip = Vector256.LessThan(cos, Vector256<float>.Zero);
        x1 = Vector256.ConditionalSelect(flip, -x1, x1);
        y1 = Vector256.ConditionalSelect(flip, -y1, y1);
        z1 = Vector256.ConditionalSelect(flip, -z1, z1);
        w1 = Vector256.ConditionalSelect(flip, -w1, w1);
        var sx = x0 + x1; var sy = y0 + y1; var sz = z0 + z1; var sw = w0 + w1;
        var len = Vector256.Sqrt(sx * sx + sy * sy + sz * sz + sw * sw);
        var hx = sx / len; var hy = sy / len; var hz = sz / len; var hw = sw / len;
        // RotationMatrix(h), lane by lane.
        var one = Vector256<float>.One;
        var x2 = hx + hx; var y2 = hy + hy; var z2 = hz + hz;
        var wx2 = hw * x2; var wy2 = hw * y2; var wz2 = hw * z2;
        var xx2 = hx * x2; var xy2 = hx * y2; var xz2 = hx * z2;
        var yy2 = hy * y2; var yz2 = hy * z2; var zz2 = hz * z2;
        var m = lanes;
        ref float o = ref MemoryMarshal.GetReference(m);
        (one - yy2 - zz2).StoreUnsafe(ref o, 0);
        (xy2 + wz2).StoreUnsafe(ref o, 8);
        (xz2 - wy2).StoreUnsafe(ref o, 16);
        (xy2 - wz2).StoreUnsafe(ref o, 24);
        (one - xx2 - zz2).StoreUnsafe(ref o, 32);
        (yz2 + wx2).StoreUnsafe(ref o, 40);
        (xz2 + wy2).StoreUnsafe(ref o, 48);
        (yz2 - wx2).StoreUnsafe(ref o, 56);
        (one - xx2 - yy2).StoreUnsafe(ref o, 64);
        for (int l = 0; l < 8; l++)
        {
            frames[l] = new RotationMatrix(
                new Vec3(m[l], m[8 + l], m[16 + l]),
                new Vec3(m[24 + l], m[32 + l], m[40 + l]),
                new Vec3(m[48 + l], m[56 + l], m[64 + l]));
        }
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

        public RotationMatrix(Vec3 x, Vec3 y, Vec3 z)
        {
            X = x;
            Y = y;
            Z = z;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vec3 Apply(Vec3 v) => X * v.X + Y * v.Y + Z * v.Z;
    }
}
