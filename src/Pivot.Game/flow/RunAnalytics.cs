using Pivot.Engine;
using Pivot.Publisher;

namespace Pivot.Game;

/// <summary>
/// What each analytics line says about the run, beside what the flow notifies: the scene, the
/// seconds since the run started, and for a failure the percent of the way covered (as the fail
/// card shows it) and what ended it.
/// </summary>
public static class RunAnalytics
{
    /// <summary>Has the runtime's publisher service ask for the run's details as it records each event.</summary>
    public static void Install(Runtime runtime) => runtime.GetSystem<PublisherService>().DescribeRun = e => Describe(runtime, e);

    public static RunDetails Describe(Runtime runtime, string eventName)
    {
        string scene = runtime.ActiveScene.Name;
        var manager = runtime.FindObjectOfType<GameManager>();
        double? seconds = manager?.RunStartedAt is { } start ? runtime.Time.RealTimeSinceStart - start : null;
        if (eventName != "levelFailed") return new RunDetails(scene, seconds);
        int? percent = runtime.FindObjectOfType<ProgressBar>() is { } bar ? (int)MathF.Floor(bar.Progress * 100f) : null;
        var by = manager?.EndedBy;
        return new RunDetails(scene, seconds, percent, Kind(by), by is { IsDestroyed: false } ? by.SceneObject.PathName : null);
    }

    /// <summary>The kind of hazard that ended a run, in a level designer's words.</summary>
    public static string? Kind(Component? endedBy) => endedBy switch
    {
        null => null,
        MapBorder border => border.SceneObject.Name.Contains("Wall", StringComparison.OrdinalIgnoreCase) ? "wall" : "rail",
        Trap or TrapScript => "trap",
        CutControl => "barrier",
        HandTrigger => "own arm",
        TargetScript => "pot",
        _ => endedBy.GetType().Name,
    };
}
