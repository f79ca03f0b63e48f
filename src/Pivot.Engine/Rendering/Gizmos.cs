namespace Pivot.Engine;

/// <summary>
/// Debug drawing: lines and wire spheres recorded for the host, which shows them when gizmos are on.
/// The list is cleared at the start of each frame's drawing by the host.
/// </summary>
public static class Gizmos
{
    public readonly record struct Line(Vec3 From, Vec3 To, Rgba Color);
    public readonly record struct Sphere(Vec3 Center, float Radius, Rgba Color);

    public static Rgba Color { get; set; } = Rgba.White;

    public static void DrawLine(Vec3 from, Vec3 to) => Runtime.Current.Gizmos.Lines.Add(new Line(from, to, Color));
    public static void DrawSphere(Vec3 center, float radius) => Runtime.Current.Gizmos.Spheres.Add(new Sphere(center, radius, Color));
}

/// <summary>The gizmos recorded since the host last cleared them.</summary>
public sealed class GizmoList
{
    public List<Gizmos.Line> Lines { get; } = [];
    public List<Gizmos.Sphere> Spheres { get; } = [];

    /// <summary>When false (the default) behaviours skip their gizmo drawing.</summary>
    public bool Enabled { get; set; }

    public void Clear()
    {
        Lines.Clear();
        Spheres.Clear();
    }
}
