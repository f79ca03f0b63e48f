using Pivot.Engine;

namespace Pivot.Desktop;

/// <summary>
/// Which pieces' shadows the still casters' map holds, and when and where the map must be drawn
/// again. The map holds the built batches as they were when it was drawn. A piece that joined a
/// batch since is drawn into the frame's map instead, which gives the same shadow, so joining asks
/// for no drawing until more than <see cref="MaxJoined"/> have. A piece in the map that has left
/// its batch (moved, changed or gone) leaves its shadow behind where it was: the map is then drawn
/// again over the places that changed (see <see cref="ChangedBoxes"/>), but
/// <see cref="RedrawFrames"/> frames apart at most while cut pieces keep leaving (meanwhile the
/// piece casts from where it is now, into the frame's map).
/// </summary>
internal sealed class StillShadows
{
    /// <summary>Frames at least between two drawings that pieces leaving or joining ask for.</summary>
    public const int RedrawFrames = 4;

    /// <summary>Sub-meshes that may join batches after the map was drawn, before it is drawn again.</summary>
    public const int MaxJoined = 32;

    /// <summary>How much of the map a frame draws again.</summary>
    public enum Drawing { None, Changed, Whole }

    private readonly HashSet<MeshRenderer> held = [];
    private readonly List<StaticBatches.Batch> drawn = [];
    private readonly List<Bounds> vacated = [];
    private bool valid;
    private int framesSince, joined, seenFrame;

    /// <summary>The batches drawn into the map.</summary>
    public ListView<StaticBatches.Batch> Batches => new(drawn);

    /// <summary>The map no longer fits (the frustum changed): <see cref="Due"/> asks for all of it at once.</summary>
    public void Invalidate() => valid = false;

    /// <summary>Whether the map is to be drawn this frame, and how much of it; called once a frame, after the batches' update.</summary>
    public Drawing Due(StaticBatches batches)
    {
        framesSince++;
        // A frame without a shadow pass may have seen held pieces leave: only a whole drawing is sure.
        if (batches.Frame != seenFrame + 1) valid = false;
        seenFrame = batches.Frame;
        foreach (var (renderer, box) in batches.Left)
            if (held.Remove(renderer)) vacated.Add(box);
        if (!valid) return Drawing.Whole;
        return framesSince >= RedrawFrames && (joined > MaxJoined || vacated.Count > 0) ? Drawing.Changed : Drawing.None;
    }

    /// <summary>
    /// The world boxes whose shadows changed since the map was drawn: where held pieces were
    /// before they left, and where pieces in batches stand that the map does not hold. Drawing
    /// the batches again over these (and only there) makes the map hold every batch as it is.
    /// </summary>
    public void ChangedBoxes(StaticBatches batches, List<Bounds> into)
    {
        into.AddRange(vacated);
        foreach (var batch in batches.All)
        {
            if (!batch.CastsShadow) continue;
            foreach (var (piece, _) in batch.Members)
                if (!held.Contains(piece.Renderer)) into.Add(piece.Box);
        }
    }

    /// <summary>Starts the map's drawing: it holds no batch until <see cref="Add"/>.</summary>
    public void Clear()
    {
        held.Clear();
        drawn.Clear();
        vacated.Clear();
        (valid, framesSince) = (true, 0);
    }

    /// <summary>Records that the map holds <paramref name="batch"/>.</summary>
    public void Add(StaticBatches.Batch batch)
    {
        drawn.Add(batch);
        foreach (var (piece, _) in batch.Members) held.Add(piece.Renderer);
    }

    /// <summary>Starts a frame's moving casters: none has joined a batch yet.</summary>
    public void BeginMoving() => joined = 0;

    /// <summary>
    /// Whether the piece casts into the frame's map: it does unless the still map holds its shadow
    /// (it has stayed in its batch since). Counts the sub-meshes that joined a batch since.
    /// </summary>
    public bool CastsMoving(StaticBatches batches, MeshRenderer renderer)
    {
        if (!batches.InBatch(renderer)) return true;
        if (held.Contains(renderer)) return false;
        joined++;
        return true;
    }
}
