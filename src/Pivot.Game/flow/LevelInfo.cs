using Pivot.Engine;

namespace Pivot.Game;

/// <summary>What a level scene says about itself to the player: its name, shown at its start, and its route for the progress bar.</summary>
public class LevelInfo : Behaviour
{
    /// <summary>The level's name, e.g. "First Steps"; the start screen shows it under "Level N".</summary>
    public string Title = "";

    /// <summary>
    /// Points the road passes between the player's start and the finish, in order, for a road
    /// that bends: the progress bar measures the way along them. Empty (the default): the way
    /// is the straight line from start to finish.
    /// </summary>
    public Vec3[] Route = [];

    /// <summary>The level's look ("DataAssets/Looks/Snow"): road, ground, decor, sky and light. None: the road's and camera's own.</summary>
    public Look? Look;

    /// <summary>The level's number as the player counts them: "Currlevel" + 1 as it was when the scene loaded (a completion raises the count later).</summary>
    public int Number => number ??= Store.GetInt(GameManager.LevelKey) + 1;

    private int? number;

    // Read when the scene loads, however late something first asks.
    protected override void OnCreate()
    {
        _ = Number;
        Look?.ApplyToView();
    }
}
