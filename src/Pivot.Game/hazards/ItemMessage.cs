using Pivot.Engine;

namespace Pivot.Game;

/// <summary>On a cuttable item, beside its collider: what the blade shows when it cuts the item.</summary>
public class ItemMessage : Behaviour
{
    /// <summary>The break effect, cloned at the top level and moved to the point of the item nearest the blade when the cut is requested; may be unset (no effect).</summary>
    public SceneObject? BreakPartic;
}
