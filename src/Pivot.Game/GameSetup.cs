using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The one place a host hands a new runtime to the game before the first scene loads. The game
/// sets its scene source here and registers its resource types and components; hosts (the
/// window, headless runs, tests) call <see cref="Configure"/> once per runtime.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a normal start runs.</summary>
    public const string BootScene = "boot";

    /// <summary>
    /// Prepares <paramref name="runtime"/> for the game: scene source, resource loaders, anything
    /// else the game needs before its first scene. Scenes come from content/Scenes/*.json.
    /// </summary>
    public static void Configure(Runtime runtime)
    {
        runtime.SceneSource = new JsonSceneSource(runtime);
    }
}
