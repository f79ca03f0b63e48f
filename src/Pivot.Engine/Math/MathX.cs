namespace Pivot.Engine;

/// <summary>A colour of four floats in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>
/// The world's conventions in one place: Euler angles in degrees applied about z, then x, then y;
/// a positive angle about up turns forward (0,0,1) toward right (1,0,0). Every other file uses
/// these helpers rather than writing its own conversions.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vec3 Up = Vec3.UnitY;
    public static readonly Vec3 Down = -Vec3.UnitY;
    public static readonly Vec3 Right = Vec3.UnitX;
    public static readonly Vec3 Left = -Vec3.UnitX;
    public static readonly Vec3 Forward = Vec3.UnitZ;
    public static readonly Vec3 Back = -Vec3.UnitZ;

    /// <summary>The rotation for Euler angles (degrees): about z first, then x, then y.</summary>
    public static Quat Euler(Vec3 degrees) =>
        Quat.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quat Euler(float x, float y, float z) => Euler(new Vec3(x, y, z));

    /// <summary>A rotation about <paramref name="axis"/> by <paramref name="degrees"/>.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis) =>
        Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>
    /// Euler angles (degrees, each in [0, 360)) of a rotation, such that
    /// <c>Euler(ToEuler(q))</c> is q again. At the poles (x = ±90°) z is taken as 0.
    /// </summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Elements of the rotation matrix R = Ry·Rx·Rz acting on column vectors.
        float r12 = 2f * (q.Y * q.Z - q.W * q.X);
        float sinX = -r12;
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            float r20 = 2f * (q.X * q.Z - q.W * q.Y);
            float r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            float r02 = 2f * (q.X * q.Z + q.W * q.Y);
            float r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float r10 = 2f * (q.X * q.Y + q.W * q.Z);
            float r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        return new Vec3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float WrapDegrees(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // -0.00001 % 360 + 360 rounds to 360 in floats.
        return r >= 360f ? 0f : r;
    }

    /// <summary>
    /// The rotation whose forward (+z) points along <paramref name="forward"/> and whose up is as
    /// close to <paramref name="up"/> as possible. Identity when forward is zero.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        Vec3 f = Vec3.Normalize(forward);
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up parallel to forward: any perpendicular right will do; pick one deterministically.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX, f);
        }
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        // Columns of the rotation matrix are r, u, f. Matrix4x4 is row-vector: rows are the images.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>The shortest rotation carrying direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quat.Identity;
        Vec3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        float d = Vec3.Dot(a, b);
        // Small turns keep their exact (cross, 1 + dot) form: snapping them to the identity would let
        // a frame carried along many short steps drift. Only a reversal needs a chosen axis.
        if (d <= -1f + 1e-6f)
        {
            Vec3 axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>
    /// Rotation angle (degrees, 0..360) and unit axis of <paramref name="q"/>; a rotation with a
    /// negative w gives an angle above 180 (negate q first for the short way). Small angles keep
    /// their precision (they come from the vector part, not from w).
    /// </summary>
    public static void ToAngleAxis(Quat q, out float degrees, out Vec3 axis)
    {
        q = Quat.Normalize(q);
        var v = new Vec3(q.X, q.Y, q.Z);
        float s = v.Length();
        degrees = 2f * MathF.Atan2(s, q.W) * Rad2Deg;
        axis = s < 1e-12f ? Vec3.UnitX : v / s;
    }

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    /// <summary>
    /// Critically damped spring toward <paramref name="target"/>: reaches it in about
    /// <paramref name="smoothTime"/> seconds without overshoot. <paramref name="velocity"/> carries
    /// the spring's state between calls; <paramref name="maxSpeed"/> limits the speed (units/s);
    /// <paramref name="deltaTime"/> is the frame time in seconds.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Padé approximant of e^-x, accurate enough for the step sizes a frame has.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vec3 change = current - target;
        Vec3 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float lenSq = change.LengthSquared();
        if (lenSq > maxChange * maxChange && lenSq > 0f)
            change = change / MathF.Sqrt(lenSq) * maxChange;
        target = current - change;
        Vec3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vec3 output = target + (change + temp) * exp;
        // Do not overshoot the target.
        if (Vec3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = deltaTime > 0f ? (output - originalTarget) / deltaTime : Vec3.Zero;
        }
        return output;
    }

    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>True when every component is a finite number.</summary>
    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
