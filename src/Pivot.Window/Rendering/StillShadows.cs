using Pivot.Engine;

namespace Pivot.Window;

/// <summary>
/// Which pieces' shadows a still casters' map holds, and when and where the map must be drawn
/// again. The map holds the built batches as they were when it was drawn. A piece that joined a
/// batch since is drawn into the frame's map instead, which gives the same shadow, so joining asks
/// for no drawing until more than <see cref="MaxJoined"/> have. A piece in the map that has left
/// its batch (moved, changed or gone) leaves its shadow behind where it was: the map is then drawn
/// again over the places that changed, but <see cref="RedrawFrames"/> frames apart at most while
/// cut pieces keep leaving (meanwhile the piece casts from where it is now, into the frame's map).
/// A map may be drawn in strips over several frames (<see cref="DrewStrip"/>): it holds in full
/// only the pieces that were in the batches at every strip, and is drawn again wherever any piece
/// it shows in part leaves.
/// </summary>
internal sealed class StillShadows
{
    /// <summary>Frames at least between two drawings that pieces leaving or joining ask for.</summary>
    public const int RedrawFrames = 4;

    /// <summary>Sub-meshes that may join batches after the map was drawn, before it is drawn again.</summary>
    public const int MaxJoined = 32;

    /// <summary>How much of the map a frame draws again.</summary>
    public enum Drawing { None, Changed, Whole }

    // Held: the pieces whose whole shadow the map holds. Shown: those whose shadow it may hold
    // anywhere (the held ones, and those a strip or a drawing of part of the map left in part).
    private readonly HashSet<MeshRenderer> held = [], shown = [], scratch = [];
    private readonly List<StaticBatches.Batch> drawn = [];
    private readonly List<Bounds> vacated = [];
    private bool valid;
    private int framesSince, joined, seenFrame;

    /// <summary>The batches drawn into the map.</summary>
    public ListView<StaticBatches.Batch> Batches => new(drawn);

    /// <summary>The map no longer fits (the frustum changed): <see cref="Due"/> asks for all of it at once.</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// Whether the map is to be drawn this frame, and how much of it; called once a frame, after
    /// the batches' update and before <see cref="CastsMoving"/>. For a drawing of part of it,
    /// <paramref name="changed"/> gets the world boxes whose shadows changed since the map was
    /// drawn: where pieces it shows were before they left, and where pieces in batches stand that
    /// it does not hold. Drawing the batches again over these (and only there) makes the map hold
    /// every batch as it is.
    /// </summary>
    public Drawing Due(StaticBatches batches, List<Bounds> changed)
    {
        framesSince++;
        // A frame without a shadow pass may have seen held pieces leave: only a whole drawing is sure.
        if (batches.Frame != seenFrame + 1) valid = false;
        seenFrame = batches.Frame;
        foreach (var (renderer, box) in batches.Left)
            if (shown.Remove(renderer))
            {
                held.Remove(renderer);
                vacated.Add(box);
            }
        // The count is of the last frame's casters; this frame's are counted afresh.
        int lastJoined = joined;
        joined = 0;
        if (!valid) return Drawing.Whole;
        if (framesSince < RedrawFrames || (lastJoined <= MaxJoined && vacated.Count == 0)) return Drawing.None;
        changed.AddRange(vacated);
        foreach (var batch in batches.All)
        {
            if (!batch.CastsShadow) continue;
            foreach (var (piece, _) in batch.Members)
                if (!held.Contains(piece.Renderer)) changed.Add(piece.Box);
        }
        return Drawing.Changed;
    }

    /// <summary>
    /// Records that the map was drawn with <paramref name="batches"/>, whole or over the changed
    /// places: it holds them as they are. What it showed elsewhere stays in it.
    /// </summary>
    public void Drew(List<StaticBatches.Batch> batches, bool whole)
    {
        held.Clear();
        if (whole) shown.Clear();
        drawn.Clear();
        drawn.AddRange(batches);
        vacated.Clear();
        (valid, framesSince) = (true, 0);
        foreach (var batch in batches)
            foreach (var (piece, _) in batch.Members)
            {
                held.Add(piece.Renderer);
                shown.Add(piece.Renderer);
            }
    }

    /// <summary>
    /// Records that another strip of the map was drawn with <paramref name="batches"/>: it holds
    /// in full only the pieces it held that are in them still, and shows the others in part.
    /// </summary>
    public void DrewStrip(List<StaticBatches.Batch> batches)
    {
        scratch.Clear();
        foreach (var batch in batches)
            foreach (var (piece, _) in batch.Members) scratch.Add(piece.Renderer);
        held.IntersectWith(scratch);
        shown.UnionWith(scratch);
    }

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
