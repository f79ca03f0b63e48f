using System.Text.RegularExpressions;
using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game;

/// <summary>
/// The one place a host hands a new runtime to the game before the first scene loads: the game's
/// component types and where its scenes come from. Hosts (the window, headless runs, tests) call
/// <see cref="Configure"/> once per runtime.
/// </summary>
public static partial class GameSetup
{
    /// <summary>The start-up scene, which starts the publisher service and then loads the stored level.</summary>
    public const string BootScene = "boot";

    /// <summary>Registers the game's components (and the slicing library's) and meshes for scene files, sets the scene source (with the level fallback), the game's piece set-up for cuts, what the game tells its host (<see cref="GameHostHints"/>) and the run's details for analytics.</summary>
    public static void Configure(Runtime runtime)
    {
        ContentTypes.RegisterAssembly(typeof(GameSetup).Assembly);
        ContentTypes.RegisterAssembly(typeof(Cutter).Assembly);
        GameMeshes.Register();
        runtime.SceneSource = new LevelSceneSource(runtime, new JsonSceneSource(runtime));
        SliceSystem.Of(runtime).PieceSetup = CutPieceSetup.CreateMesh;
        runtime.HostHints = new GameHostHints(runtime);
        RunAnalytics.Install(runtime);
    }

    /// <summary>
    /// The resources the game's behaviours load by path while a level plays (the finish's confetti,
    /// the blood effect, the trap faces): a host may load them ahead, so that no frame of play
    /// waits for their files.
    /// </summary>
    public static IEnumerable<(Type type, string path)> PlayResources()
    {
        yield return (typeof(SceneObject), EndTrigger.ConfettiPath);
        yield return (typeof(SceneObject), Trap.BloodPath);
        yield return (typeof(SceneObject), TargetScript.BloodPath);
        foreach (var face in ChangeMateria.FacePaths) yield return (typeof(Material), face);
    }

    /// <summary>True for "level" followed by a decimal number.</summary>
    public static bool IsLevelName(string name) => LevelName().IsMatch(name);

    [GeneratedRegex(@"^level-?\d+$")]
    private static partial Regex LevelName();

    /// <summary>
    /// Scene files by name; a level scene that has no file of its own plays level0, with a warning,
    /// so the cycle of twenty levels works before every level is built.
    /// </summary>
    private sealed class LevelSceneSource(Runtime runtime, ISceneSource files) : ISceneSource
    {
        public SceneBuilder Prepare(string name)
        {
            if (IsLevelName(name) && name != "level0" && !File.Exists(Path.Combine(runtime.ContentRoot, "Scenes", name + ".json")))
            {
                runtime.Log.Warning($"scene '{name}' has no file yet; playing level0 in its place");
                return files.Prepare("level0");
            }
            return files.Prepare(name);
        }
    }
}
