using Pivot.Engine;

namespace Pivot.Desktop;

/// <summary>
/// Which pieces' shadows the still casters' map holds, and when the map must be drawn again.
/// The map holds the built batches as they were when it was drawn. A piece that joined a batch
/// since is drawn into the moving casters' map instead, which gives the same shadow, so joining
/// asks for no drawing until more than <see cref="MaxJoined"/> have. A piece in the map that has
/// left its batch (moved, changed or gone) leaves its shadow behind where it was: the map is then
/// drawn again, but <see cref="RedrawFrames"/> frames apart at most while cut pieces keep leaving
/// (meanwhile the piece casts from where it is now, into the moving casters' map).
/// </summary>
internal sealed class StillShadows
{
    /// <summary>Frames at least between two drawings that pieces leaving or joining ask for.</summary>
    public const int RedrawFrames = 4;

    /// <summary>Sub-meshes that may join batches after the map was drawn, before it is drawn again.</summary>
    public const int MaxJoined = 32;

    private readonly HashSet<(MeshRenderer, int)> held = [];
    private readonly List<StaticBatches.Batch> drawn = [];
    private bool valid;
    private int leaves, framesSince, joined;

    /// <summary>The batches drawn into the map.</summary>
    public IReadOnlyList<StaticBatches.Batch> Batches => drawn;

    /// <summary>The map no longer fits (the frustum changed): <see cref="Due"/> asks for it at once.</summary>
    public void Invalidate() => valid = false;

    /// <summary>Whether the map is to be drawn this frame; called once a frame.</summary>
    public bool Due(StaticBatches batches)
    {
        framesSince++;
        return !valid || (framesSince >= RedrawFrames && (joined > MaxJoined || HeldPieceLeft(batches)));
    }

    /// <summary>Starts the map's drawing: it holds no batch until <see cref="Add"/>.</summary>
    public void Clear(StaticBatches batches)
    {
        held.Clear();
        drawn.Clear();
        (valid, leaves, framesSince) = (true, batches.Leaves, 0);
    }

    /// <summary>Records that <paramref name="batch"/> was drawn into the map.</summary>
    public void Add(StaticBatches.Batch batch)
    {
        drawn.Add(batch);
        foreach (var (piece, subMesh) in batch.Members) held.Add((piece.Renderer, subMesh));
    }

    /// <summary>Starts a frame's moving casters: none has joined a batch yet.</summary>
    public void BeginMoving() => joined = 0;

    /// <summary>
    /// Whether the sub-mesh casts into the moving casters' map: it does unless the still map holds
    /// its shadow and it has stayed in its batch. Counts the sub-meshes that joined a batch since.
    /// </summary>
    public bool CastsMoving(StaticBatches batches, MeshRenderer renderer, int subMesh)
    {
        if (!batches.InBatch(renderer)) return true;
        if (held.Contains((renderer, subMesh))) return false;
        joined++;
        return true;
    }

    private bool HeldPieceLeft(StaticBatches batches)
    {
        if (batches.Leaves == leaves) return false;
        foreach (var (renderer, _) in held)
            if (!batches.InBatch(renderer)) return true;
        // Only pieces the map does not hold have left: nothing to look for until another leaves.
        leaves = batches.Leaves;
        return false;
    }
}
