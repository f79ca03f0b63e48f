namespace Pivot.Game.Tube;

/// <summary>Shape settings of a tube, stored with the scene.</summary>
[Serializable]
public sealed class PipeMeshSettings
{
    /// <summary>The fewest vertices a loop can have: two distinct ring corners and the closing copy.</summary>
    public const int MinVertexPerLoop = 3;

    /// <summary>Most vertices per loop, and most corner loops, a content file may set.</summary>
    public const int MaxVertexPerLoop = 64, MaxCornerLoops = 8;

    /// <summary>Tube radius in units of the tube object's local space. Default 0.25.</summary>
    public float radius = 0.25f;

    /// <summary>
    /// Vertices per loop, default 10. The first and last vertex of a loop coincide (angle 0 and a
    /// full turn), so a loop has nVertexPerLoop − 1 distinct corners. Values below 3 are built as 3;
    /// content files may set at most <see cref="MaxVertexPerLoop"/>.
    /// </summary>
    [Pivot.Engine.ContentRange(int.MinValue, MaxVertexPerLoop)]
    public int nVertexPerLoop = 10;

    /// <summary>
    /// Loops placed at each interior point, default 1. 1 puts a single loop on the corner point;
    /// other values spread the loops from one radius before the point to one radius after it, and
    /// 0 passes over the interior points. Values below 0 are built as 0; content files may set at
    /// most <see cref="MaxCornerLoops"/>.
    /// </summary>
    [Pivot.Engine.ContentRange(int.MinValue, MaxCornerLoops)]
    public int nCornerLoops = 1;

    /// <summary>Texture v units per unit of path length. Default 0.01: the texture repeats every 100 units.</summary>
    public float lengthToUV = 0.01f;

    /// <summary>Degrees that every loop's first vertex is turned about the path; only the flat-faced builder uses it. Default 0.</summary>
    public float angleOffset;

    /// <summary>The vertices per loop that the builders use: <see cref="nVertexPerLoop"/>, but at least 3.</summary>
    public int UsableVertexPerLoop => nVertexPerLoop < MinVertexPerLoop ? MinVertexPerLoop : nVertexPerLoop;

    /// <summary>The corner loops that the builders use: <see cref="nCornerLoops"/>, but at least 0.</summary>
    public int UsableCornerLoops => nCornerLoops < 0 ? 0 : nCornerLoops;
}
