using Jitter2.LinearMath;

namespace Pivot.Engine;

/// <summary>Conversions between the engine's System.Numerics types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 ToVec(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat ToQuat(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToMatrix(this Quat q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Finite and not (nearly) zero: a quaternion that can be normalised into a rotation.</summary>
    public static bool IsUsableRotation(Quat q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(Vec3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
