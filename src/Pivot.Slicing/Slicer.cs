namespace Pivot.Slicing;

/// <summary>
/// Cuts triangle meshes by a plane into closed pieces.
/// <para>
/// Every vertex is classified once against the plane, with one tolerance
/// (<see cref="RelativeTolerance"/> times the largest coordinate of the mesh or the plane's distance
/// from the origin): in front, behind, or on the plane. Every later decision — which triangles are
/// split, where, which side a face in the plane belongs to — is made from that classification, so
/// the two sides always agree. Vertices on the plane are kept where they are (no slivers next to
/// them); an edge from a vertex in front to one behind is split at one point, computed the same way
/// for every triangle that shares the edge, so neighbouring triangles meet exactly.
/// </para>
/// <para>
/// The openings of each side are closed with flat faces: outlines are chained from the cut edges,
/// holes are matched with the outline around them, and each region is triangulated (concave
/// outlines, several outlines and outlines with holes alike). A face of the mesh that lies in the
/// plane belongs to the piece it faces away from. Each side is then split into its connected parts
/// (vertices at the same position count as one, so texture seams and hard edges do not split a
/// part); the cut faces join the parts their outlines bound.
/// </para>
/// Safe to call from any thread; calls on different threads do not share state. Working memory is
/// kept per thread between calls, so a call allocates only the pieces it returns, and with a
/// <see cref="SlicePool"/> holding pieces the caller is done with, not even those.
/// </summary>
public static class Slicer
{
    /// <summary>
    /// Vertices nearer to the plane than this fraction of the mesh's size (its largest absolute
    /// coordinate, or the plane's distance from the origin if that is larger) count as on it.
    /// </summary>
    public const double RelativeTolerance = 1e-6;

    [ThreadStatic] private static SliceWork? work;

    /// <summary>
    /// Cuts <paramref name="mesh"/> by the plane through <paramref name="planePoint"/> with normal
    /// <paramref name="planeNormal"/> (any length above zero), both in the mesh's coordinates.
    /// </summary>
    /// <returns>
    /// The pieces: those in front of the plane first, then those behind, each side in the order of
    /// its first triangle in the mesh. Empty when the plane does not cut the mesh (it misses it, or
    /// only touches it at vertices, edges or faces): the cut failed and nothing was made.
    /// </returns>
    /// <exception cref="ArgumentException">
    /// The plane is not usable (a zero or non-finite normal, a non-finite point) or the mesh is not
    /// (no vertices or triangles, an index list that is not whole triangles, an index out of range,
    /// a position that is not finite). The message names the value and where it is.
    /// </exception>
    public static SlicePiece[] Slice(SliceMesh mesh, Vector3 planePoint, Vector3 planeNormal)
    {
        var pieces = collected ??= [];
        Slice(mesh, planePoint, planeNormal, pieces, null);
        if (pieces.Count == 0) return [];
        var result = pieces.ToArray();
        pieces.Clear();
        return result;
    }

    /// <summary>
    /// <see cref="Slice(SliceMesh, Vector3, Vector3)"/> with the pieces put in
    /// <paramref name="pieces"/> (whose contents they replace; empty when the cut failed), and
    /// written into the arrays of pieces handed back to <paramref name="pool"/> where it has
    /// arrays of the lengths needed. With a pool that holds the last cut's pieces, a cut of a mesh
    /// of the same sizes allocates nothing.
    /// </summary>
    /// <exception cref="ArgumentException">As for <see cref="Slice(SliceMesh, Vector3, Vector3)"/>; <paramref name="pieces"/> is then empty.</exception>
    public static void Slice(SliceMesh mesh, Vector3 planePoint, Vector3 planeNormal, List<SlicePiece> pieces, SlicePool? pool)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(pieces);
        (work ??= new SliceWork()).Run(mesh, planePoint, planeNormal, pieces, pool);
    }

    [ThreadStatic] private static List<SlicePiece>? collected;
}
