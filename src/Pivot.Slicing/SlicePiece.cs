namespace Pivot.Slicing;

/// <summary>Which side of a cut plane a piece lies on.</summary>
public enum PlaneSide
{
    /// <summary>In front of the plane: the side its normal points to.</summary>
    Front,

    /// <summary>Behind the plane.</summary>
    Back,
}

/// <summary>
/// One connected piece of a cut mesh, in the mesh's own coordinates. Its arrays are exactly sized
/// and belong to the caller (an engine mesh may take them as they are), until the caller hands the
/// piece to a <see cref="SlicePool"/>. The faces the cut opened are in
/// <see cref="SubMeshes"/>[<see cref="CapSubMesh"/>]: flat on the plane, facing out of the piece,
/// with the plane normal (turned outward) as their normal and a planar projection as their uvs.
/// </summary>
public sealed class SlicePiece
{
    internal SlicePiece()
    {
        Positions = [];
        SubMeshes = [];
    }

    internal void Set(PlaneSide side, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[][] subMeshes, int capSubMesh, int distinctPositions)
    {
        Side = side;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        SubMeshes = subMeshes;
        CapSubMesh = capSubMesh;
        DistinctPositionCount = distinctPositions;
    }

    /// <summary>The side of the cut plane the piece lies on.</summary>
    public PlaneSide Side { get; private set; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; private set; }

    /// <summary>Vertex normals, or null when the cut mesh had none.</summary>
    public Vector3[]? Normals { get; private set; }

    /// <summary>Texture coordinates, or null when the cut mesh had none.</summary>
    public Vector2[]? Uvs { get; private set; }

    /// <summary>
    /// Triangle index lists: one per sub-mesh of the cut mesh, plus one last list with the cut faces
    /// (or, when the cut mesh named a <see cref="SliceMesh.CapSubMesh"/>, the same count, with the
    /// new cut faces appended to that list).
    /// </summary>
    public int[][] SubMeshes { get; private set; }

    /// <summary>The index of the sub-mesh that holds the cut faces.</summary>
    public int CapSubMesh { get; private set; }

    /// <summary>
    /// How many different vertex positions the piece has (vertices at the same position, such as the
    /// copies along a texture seam or a hard edge, count once).
    /// </summary>
    public int DistinctPositionCount { get; private set; }

    /// <summary>The piece as a mesh to cut again (sharing its arrays), with its cut faces named.</summary>
    public SliceMesh ToSliceMesh() => new(Positions, SubMeshes, Normals, Uvs, CapSubMesh) { Shape = MeshShape.OnePart };
}
