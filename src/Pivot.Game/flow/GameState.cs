namespace Pivot.Game;

/// <summary>The state of the current run.</summary>
public enum GameState
{
    /// <summary>The level is loaded and waits for the start button; the player does not move.</summary>
    begin = 0,

    /// <summary>The run is under way: taps steer, hazards can fail it, the camera follows.</summary>
    playing = 1,

    /// <summary>The run reached the end of the level.</summary>
    complate = 2,

    /// <summary>The run failed.</summary>
    fail = 3,
}
