namespace Pivot.Game.Tube;

/// <summary>
/// The arrays a tube builder fills, in the tube object's local space. Their sizes follow the
/// builder's closed formulas; a builder reuses them when they already have the sizes it needs.
/// </summary>
public sealed class MeshData
{
    /// <summary>Vertex positions.</summary>
    public Vec3[] vertices = [];

    /// <summary>One normal per vertex.</summary>
    public Vec3[] normals = [];

    /// <summary>First-channel texture coordinates, one per vertex.</summary>
    public Vec2[] uvs = [];

    /// <summary>Three vertex indices per triangle; the front side faces (b − a) × (c − a).</summary>
    public int[] triangles = [];

    /// <summary>True when every array already has the given sizes, so a build can overwrite them in place.</summary>
    internal bool HasSizes(int vertexCount, int indexCount) =>
        vertices.Length == vertexCount && normals.Length == vertexCount && uvs.Length == vertexCount &&
        triangles.Length == indexCount;

    /// <summary>
    /// Replaces the arrays with new ones of the given sizes. Their contents are left unset: every
    /// build writes every entry.
    /// </summary>
    internal void Allocate(int vertexCount, int indexCount)
    {
        vertices = GC.AllocateUninitializedArray<Vec3>(vertexCount);
        normals = GC.AllocateUninitializedArray<Vec3>(vertexCount);
        uvs = GC.AllocateUninitializedArray<Vec2>(vertexCount);
        triangles = GC.AllocateUninitializedArray<int>(indexCount);
    }
}
