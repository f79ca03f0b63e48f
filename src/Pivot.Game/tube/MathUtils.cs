namespace Pivot.Game.Tube;

/// <summary>Stateless helpers shared by the tube builders and the demo driver.</summary>
public static class MathUtils
{
    /// <summary>
    /// A point of the cubic Bézier curve with control points <paramref name="startPos"/>,
    /// <paramref name="startPosHandle"/>, <paramref name="endPosHandle"/>, <paramref name="endPos"/>
    /// (note that the end point comes before its handle). <paramref name="t"/> runs from 0 (start)
    /// to 1 (end) and is not clamped.
    /// </summary>
    public static Vec3 CalculateBezier(Vec3 startPos, Vec3 startPosHandle, Vec3 endPos, Vec3 endPosHandle, float t)
    {
        float u = 1f - t;
        float a = MathF.Pow(u, 3f);
        float b = 3f * (u * u) * t;
        float c = 3f * u * (t * t);
        float d = t * t * t;
        return new Vec3(
            startPos.X * a + startPosHandle.X * b + endPosHandle.X * c + endPos.X * d,
            startPos.Y * a + startPosHandle.Y * b + endPosHandle.Y * c + endPos.Y * d,
            startPos.Z * a + startPosHandle.Z * b + endPosHandle.Z * c + endPos.Z * d);
    }

    /// <summary>
    /// A unit vector perpendicular to <paramref name="vec"/>, for every nonzero
    /// <paramref name="vec"/>; (0, 0, 0) for the zero vector.
    /// </summary>
    public static Vec3 GetOrthogonal(Vec3 vec)
    {
        Vec3 c1 = FrameMath.Normalise(new Vec3(vec.Z, vec.Z, -vec.X - vec.Y));
        Vec3 c2 = FrameMath.Normalise(new Vec3(-vec.Y - vec.Z, vec.X, vec.X));
        return FrameMath.Length(c1) > float.Epsilon ? c1 : c2;
    }
}
