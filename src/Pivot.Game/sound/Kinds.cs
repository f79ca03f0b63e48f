namespace Pivot.Game;

/// <summary>What a cuttable item sounds like when a cut consumes it.</summary>
public enum Kinds
{
    /// <summary>Clip 0 of the sound pool: a wooden chop.</summary>
    item = 0,

    /// <summary>Clip 1 of the sound pool: a wet squelch.</summary>
    fruit = 1,
}
