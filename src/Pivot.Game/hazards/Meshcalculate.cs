using System.Runtime.CompilerServices;
using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Measures the volume a mesh encloses: the sum of the signed tetrahedra that the origin of the
/// object's local space spans with each triangle. Only the scale is applied, never position or
/// rotation. For a closed mesh with consistent winding this is its volume, with the winding's sign.
/// A second instance in a scene removes its own object.
/// </summary>
public class Meshcalculate : SceneSingleton<Meshcalculate>
{
    protected override void OnCreate()
    {
        if (!IsSet(_instance)) _instance = this;
        else Destroy(SceneObject);
    }

    /// <summary>The signed volume of <paramref name="obj"/>'s mesh, every vertex scaled by the object's world scale.</summary>
    public float Getvolume(SceneObject obj) => Getvolume(obj, obj.Transform.LossyScale);

    /// <summary>The signed volume of <paramref name="obj"/>'s mesh with <paramref name="scale"/> in place of its world scale.</summary>
    public float Getvolume(SceneObject obj, Vec3 scale)
    {
        var mesh = MeshOf(obj);
        float sum = 0f;
        for (int s = 0; s < mesh.SubMeshCount; s++) sum = AddTriangles(sum, mesh.VertexSpan, mesh.GetTriangleSpan(s), scale);
        return sum;
    }

    /// <summary>
    /// The signed volume of a mesh given as its positions and index lists, measured exactly as
    /// <see cref="Getvolume(SceneObject, Vec3)"/> measures an object showing that mesh.
    /// </summary>
    internal static float Volume(Vec3[] vertices, int[][] subMeshes, Vec3 scale)
    {
        float sum = 0f;
        foreach (var t in subMeshes) sum = AddTriangles(sum, vertices, t, scale);
        return sum;
    }

    /// <summary>Adds the tetrahedra of one index list to <paramref name="sum"/>, in order.</summary>
    // Called a few times per cut, so it would otherwise run unoptimised for a level's first cuts.
    // Kept out of its callers: inlined into Getvolume, between the mesh's span getters, the loop
    // compiled to code four to five times slower than this method on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static float AddTriangles(float sum, ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> t, Vec3 scale)
    {
        // Whole triangles only: a list whose length is not a multiple of three ends early
        // rather than reading past its end.
        for (int i = 0; i + 2 < t.Length; i += 3)
            sum += CalculateVolume(vertices[t[i]], vertices[t[i + 1]], vertices[t[i + 2]], scale);
        return sum;
    }

    /// <summary>
    /// The volume of <paramref name="newobj"/>'s mesh over that of <paramref name="oldobj"/>'s,
    /// both measured with <paramref name="oldobj"/>'s world scale. An old volume of 0 gives
    /// infinity, or NaN when the new one is 0 too.
    /// </summary>
    public float GetMeshVolumeRate(SceneObject oldobj, SceneObject newobj)
    {
        Vec3 scale = oldobj.Transform.LossyScale;
        float vold = Getvolume(oldobj, scale);
        float vnew = Getvolume(newobj, scale);
        return vnew / vold;
    }

    /// <summary>
    /// A · (B × C) / 6 for the scaled points, in single precision, term by term in this order and
    /// with a multiplication by the single-precision sixth: measured volumes compare bit for bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float CalculateVolume(Vec3 pt0, Vec3 pt1, Vec3 pt2, Vec3 scale)
    {
        // Component by component, as one vector product each (the same roundings, fewer moves).
        Vec3 a = pt0 * scale, b = pt1 * scale, c = pt2 * scale;
        float t = a.Z * (b.X * c.Y) - a.Z * (c.X * b.Y);
        t = t + b.Z * (c.X * a.Y);
        t = t - b.Z * (a.X * c.Y);
        t = t - c.Z * (b.X * a.Y);
        t = t + c.Z * (a.X * b.Y);
        return t * 0.16666667f;
    }

    private static Mesh MeshOf(SceneObject obj)
    {
        var holder = obj.GetComponent<MeshHolder>()
            ?? throw new InvalidOperationException($"cannot measure the volume of '{obj.PathName}': it has no MeshHolder");
        return holder.Mesh
            ?? throw new InvalidOperationException($"cannot measure the volume of '{obj.PathName}': its MeshHolder holds no mesh");
    }
}
