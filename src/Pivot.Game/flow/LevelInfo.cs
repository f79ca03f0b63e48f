using Pivot.Engine;

namespace Pivot.Game;

/// <summary>What a level scene says about itself to the player: its name, shown at its start.</summary>
public class LevelInfo : Behaviour
{
    /// <summary>The level's name, e.g. "First Steps"; the start screen shows it under "Level N".</summary>
    public string Title = "";
}
