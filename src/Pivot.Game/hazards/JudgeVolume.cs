using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Carries an item's reference volume from one cut to the next: on the mesh object of every piece
/// made under volume judging, fixed at the item's first cut and copied unchanged afterwards.
/// </summary>
public class JudgeVolume : Behaviour
{
    /// <summary>The item's volume before its first cut, in world units cubed (measured with its world scale then).</summary>
    public float RootVolume;

    /// <summary>The item's world (lossy) scale at its first cut.</summary>
    public Vec3 RootScale;
}
