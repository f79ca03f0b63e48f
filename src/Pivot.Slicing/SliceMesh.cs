namespace Pivot.Slicing;

/// <summary>
/// A triangle mesh to cut: vertex positions, optional normals and texture coordinates (one per
/// position), and one triangle index list per sub-mesh (three indices a triangle, front side toward
/// (b − a) × (c − a)). The arrays are used as given, not copied. The constructor checks only sizes;
/// <see cref="Slicer.Slice(SliceMesh, Vector3, Vector3)"/> checks the contents (indices in range, finite positions) and reports
/// what is wrong.
/// <para>
/// What the first cut learns about the shape (its size, which vertices share a position, which
/// ones no triangle uses, how many separate parts there are) is kept with this object, so later
/// cuts of it skip that work; a piece's mesh (<see cref="SlicePiece.ToSliceMesh"/>) is known to be
/// one part. So do not change the arrays once the mesh has been cut: make a new one for new data.
/// </para>
/// </summary>
public sealed class SliceMesh
{
    /// <exception cref="ArgumentException">Normals or uvs of another length than the positions, or a missing index list.</exception>
    public SliceMesh(Vector3[] positions, IReadOnlyList<int[]> subMeshes, Vector3[]? normals = null, Vector2[]? uvs = null, int capSubMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(subMeshes);
        if (normals is not null && normals.Length != positions.Length)
            throw new ArgumentException($"the mesh has {normals.Length} normals for {positions.Length} positions; give one per position or none", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length)
            throw new ArgumentException($"the mesh has {uvs.Length} texture coordinates for {positions.Length} positions; give one per position or none", nameof(uvs));
        for (int i = 0; i < subMeshes.Count; i++)
            if (subMeshes[i] is null) throw new ArgumentException($"sub-mesh {i} has no index list (null)", nameof(subMeshes));
        if (capSubMesh < -1 || capSubMesh >= subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(capSubMesh), capSubMesh, $"the cut-face sub-mesh must be −1 (none) or one of the {subMeshes.Count} sub-meshes");
        Positions = positions;
        SubMeshes = subMeshes;
        Normals = normals;
        Uvs = uvs;
        CapSubMesh = capSubMesh;
    }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Vertex normals, or null. Pieces have normals exactly when the mesh has them.</summary>
    public Vector3[]? Normals { get; }

    /// <summary>Texture coordinates, or null. Pieces have them exactly when the mesh has them.</summary>
    public Vector2[]? Uvs { get; }

    /// <summary>One triangle index list per sub-mesh.</summary>
    public IReadOnlyList<int[]> SubMeshes { get; }

    /// <summary>
    /// The sub-mesh that already holds faces of an earlier cut, or −1. When set, the faces a new cut
    /// opens go into that sub-mesh instead of a new last one, so that cutting a piece again does not
    /// add a sub-mesh (and a material) each time. Default −1.
    /// </summary>
    public int CapSubMesh { get; }

    /// <summary>What is known of the shape so far; set by cuts (on any thread) as a whole, never changed in place.</summary>
    internal MeshShape Shape
    {
        get => Volatile.Read(ref shape);
        set => Volatile.Write(ref shape, value);
    }

    private MeshShape shape = MeshShape.Unknown;
}

/// <summary>
/// Facts about a mesh's shape that do not depend on the plane. <see cref="Weld"/>[v] is the first
/// vertex at v's position and <see cref="Copied"/>[v] whether any other vertex shares it (null
/// until worked out); <see cref="Parts"/> counts the separate pieces of surface (0 until known);
/// with the parts, <see cref="Unused"/>[v] tells the vertices that no triangle uses (null when
/// there are none); <see cref="Extent"/> is the largest absolute coordinate (−1 until known).
/// </summary>
internal sealed record MeshShape(int[]? Weld, bool[]? Copied, int Parts, bool[]? Unused, float Extent)
{
    public static readonly MeshShape Unknown = new(null, null, 0, null, -1);

    /// <summary>What is known of a piece that a cut made: one part, and only vertices that it uses.</summary>
    public static readonly MeshShape OnePart = new(null, null, 1, null, -1);
}
