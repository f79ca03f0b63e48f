namespace Pivot.Slicing;

/// <summary>
/// A yes/no setting for each piece of a cut, chosen by the piece's upper-side flag: index 1 is the
/// piece on the upper side of the cut, index 0 the other one (see <see cref="CutRecord.UpperSide"/>).
/// In scene files: <c>{ "lower": true, "upper": false }</c>; a side left out keeps its default.
/// </summary>
[Serializable]
public struct SideFlags
{
    /// <summary>For the piece with upper-side flag 0.</summary>
    public bool lower;

    /// <summary>For the piece with upper-side flag 1.</summary>
    public bool upper;

    /// <summary>The flags for the lower and the upper piece.</summary>
    public SideFlags(bool lower, bool upper)
    {
        this.lower = lower;
        this.upper = upper;
    }

    /// <summary>Both sides on.</summary>
    public static SideFlags Both => new(true, true);

    /// <summary>The flag for the piece with upper-side flag <paramref name="upperSide"/> (0 or 1).</summary>
    public bool this[int upperSide]
    {
        readonly get => upperSide == 1 ? upper : lower;
        set
        {
            if (upperSide == 1) upper = value;
            else lower = value;
        }
    }
}
