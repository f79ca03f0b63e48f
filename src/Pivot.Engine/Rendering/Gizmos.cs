namespace Pivot.Engine;

/// <summary>
/// Debug drawing: lines and wire spheres recorded for the host while it shows gizmos
/// (<see cref="GizmoList.Enabled"/>); otherwise drawing is ignored. The host clears the list when it
/// collects a frame's gizmos (<see cref="Runtime.CollectGizmos"/>).
/// </summary>
public static class Gizmos
{
    public readonly record struct Line(Vec3 From, Vec3 To, Rgba Color);
    public readonly record struct Sphere(Vec3 Center, float Radius, Rgba Color);

    /// <summary>The colour of what is drawn next (the current runtime's; white to begin with).</summary>
    public static Rgba Color
    {
        get => Runtime.Current.Gizmos.Color;
        set => Runtime.Current.Gizmos.Color = value;
    }

    public static void DrawLine(Vec3 from, Vec3 to)
    {
        var list = Runtime.Current.Gizmos;
        if (list.Enabled) list.Lines.Add(new Line(from, to, list.Color));
    }

    public static void DrawSphere(Vec3 center, float radius)
    {
        var list = Runtime.Current.Gizmos;
        if (list.Enabled) list.Spheres.Add(new Sphere(center, radius, list.Color));
    }
}

/// <summary>The gizmos recorded since the host last cleared them.</summary>
public sealed class GizmoList
{
    public List<Gizmos.Line> Lines { get; } = [];
    public List<Gizmos.Sphere> Spheres { get; } = [];

    /// <summary>True while the host shows gizmos (F1, --gizmos). Default false: drawing is ignored.</summary>
    public bool Enabled { get; set; }

    /// <summary>The colour <see cref="Gizmos"/> draws with next.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public void Clear()
    {
        Lines.Clear();
        Spheres.Clear();
    }
}
