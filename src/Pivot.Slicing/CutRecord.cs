using Pivot.Engine;

namespace Pivot.Slicing;

/// <summary>
/// What a finished cut was: the plane in world space, the target that was cut, and for every
/// piece (in the order the pieces are made) its side of the plane and its upper-side flag. Handed
/// to the piece set-up and to the callbacks of the request.
/// </summary>
public sealed class CutRecord
{
    internal CutRecord(MeshTarget target, Vec3 planePoint, Vec3 planeNormal, CutPiece[] pieces, object? userData)
    {
        Target = target;
        PlanePoint = planePoint;
        PlaneNormal = planeNormal;
        Pieces = pieces;
        UserData = userData;
        Sides = [.. pieces.Select(p => p.Side)];
        UpperSides = [.. Sides.Select(s => UpperSide(planeNormal, s))];
    }

    /// <summary>The target that was cut.</summary>
    public MeshTarget Target { get; }

    /// <summary>A point of the cut plane, world space.</summary>
    public Vec3 PlanePoint { get; }

    /// <summary>The cut plane's unit normal, world space.</summary>
    public Vec3 PlaneNormal { get; }

    /// <summary>The pieces' data, in the order they are made; empty when the cut failed (the plane did not cut the mesh, or it could not be read).</summary>
    public CutPiece[] Pieces { get; }

    /// <summary>Per piece: in front of the plane (where the normal points) or behind it.</summary>
    public PlaneSide[] Sides { get; }

    /// <summary>Per piece: its upper-side flag (see <see cref="UpperSide"/>).</summary>
    public int[] UpperSides { get; }

    /// <summary>Whether the cut made pieces.</summary>
    public bool Succeeded => Pieces.Length > 0;

    /// <summary>What the request passed as user data.</summary>
    public object? UserData { get; }

    /// <summary>
    /// The upper-side flag of a piece on <paramref name="side"/> of a plane with world normal
    /// <paramref name="planeNormal"/>: 1 for the piece on the side that the normal, turned upward
    /// when it points down (y below 0), points into; 0 for the other. A horizontal normal (y
    /// exactly 0) is taken as it is.
    /// </summary>
    public static int UpperSide(Vec3 planeNormal, PlaneSide side)
    {
        bool upwardIsFront = !(planeNormal.Y < 0f);
        return (side == PlaneSide.Front) == upwardIsFront ? 1 : 0;
    }
}

/// <summary>
/// The library's data for one piece, as the piece set-up receives it: the piece as cut (in the
/// cut object's coordinates) and what the worker worked out about it.
/// </summary>
public sealed class CutPiece
{
    internal CutPiece(SlicePiece piece, Vec3[] hullPoints)
    {
        Piece = piece;
        HullPoints = hullPoints;
    }

    /// <summary>The piece's mesh data; its arrays are those of the piece's engine mesh.</summary>
    public SlicePiece Piece { get; }

    /// <summary>The side of the cut plane the piece lies on.</summary>
    public PlaneSide Side => Piece.Side;

    /// <summary>How many different vertex positions the piece has.</summary>
    public int DistinctPositionCount => Piece.DistinctPositionCount;

    /// <summary>The length of the piece's vertex list.</summary>
    public int VertexCount => Piece.Positions.Length;

    /// <summary>
    /// At most 64 of the piece's vertex positions, each the farthest out in one of 64 directions
    /// spread over the sphere: enough for a convex collider, and cheap for physics to take. Empty
    /// when the piece is too thin to enclose anything.
    /// </summary>
    public Vec3[] HullPoints { get; }
}

/// <summary>What the library made for the pieces of a cut: per piece, in the order of <see cref="CutRecord.Pieces"/>, its top object and its new mesh target (either empty where a piece's set-up failed).</summary>
public sealed class CreationData
{
    internal CreationData(SceneObject?[] topObjects, MeshTarget?[] targets)
    {
        TopObjects = topObjects;
        Targets = targets;
    }

    /// <summary>Each piece's top object, the one <see cref="Cutter.MoveApart"/> moves (null where its set-up made none).</summary>
    public SceneObject?[] TopObjects { get; }

    /// <summary>Each piece's new mesh target, on its mesh object, so that it can be cut again (null where its set-up made no mesh object).</summary>
    public MeshTarget?[] Targets { get; }
}
