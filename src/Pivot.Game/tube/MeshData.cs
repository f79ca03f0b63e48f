namespace Pivot.Game.Tube;

/// <summary>
/// The arrays a tube builder fills, in the tube object's local space. The counts a build writes
/// follow the builder's closed formulas (<see cref="vertexCount"/>, <see cref="indexCount"/>).
/// By default the arrays have exactly those sizes and a builder reuses them when they already do;
/// with <see cref="SpareCapacity"/> the round builder keeps arrays that are long enough and grows
/// them by doubling, so a tube that grows a little every build stops allocating.
/// </summary>
public sealed class MeshData
{
    /// <summary>Vertices written by the last build: the used part of the vertex arrays.</summary>
    public int vertexCount;

    /// <summary>Triangle indices written by the last build: the used part of <see cref="triangles"/>.</summary>
    public int indexCount;

    /// <summary>Arrays may be longer than the counts and grow by doubling (see the type). Default false: exactly sized.</summary>
    public bool SpareCapacity { get; set; }

    /// <summary>Vertex positions.</summary>
    public Vec3[] vertices = [];

    /// <summary>One normal per vertex.</summary>
    public Vec3[] normals = [];

    /// <summary>First-channel texture coordinates, one per vertex.</summary>
    public Vec2[] uvs = [];

    /// <summary>Three vertex indices per triangle; the front side faces (b − a) × (c − a).</summary>
    public int[] triangles = [];

    /// <summary>
    /// The box around the vertices the last build wrote, when that builder kept it as it wrote
    /// them (the flat-faced one does); null when it did not.
    /// </summary>
    public Pivot.Engine.Bounds? KnownBounds { get; set; }

    /// <summary>
    /// True when the arrays can take a build of these counts in place: exactly these sizes, or
    /// with <see cref="SpareCapacity"/> at least these sizes.
    /// </summary>
    internal bool HasSizes(int vertexCount, int indexCount) => SpareCapacity
        ? vertices.Length >= vertexCount && normals.Length >= vertexCount && uvs.Length >= vertexCount && triangles.Length >= indexCount
        : vertices.Length == vertexCount && normals.Length == vertexCount && uvs.Length == vertexCount && triangles.Length == indexCount;

    /// <summary>
    /// Replaces the arrays with new ones of the given sizes; with <paramref name="grow"/>, of at
    /// least twice their old sizes. Their contents are left unset: every build writes every entry.
    /// </summary>
    internal void Allocate(int vertexCount, int indexCount, bool grow = false)
    {
        int v = vertexCount, i = indexCount;
        if (grow)
        {
            v = Math.Max(v, 2 * vertices.Length);
            i = Math.Max(i, 2 * triangles.Length);
        }
        vertices = GC.AllocateUninitializedArray<Vec3>(v);
        normals = GC.AllocateUninitializedArray<Vec3>(v);
        uvs = GC.AllocateUninitializedArray<Vec2>(v);
        triangles = GC.AllocateUninitializedArray<int>(i);
    }
}
