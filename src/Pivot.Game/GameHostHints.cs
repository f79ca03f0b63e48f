using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game;

/// <summary>
/// What the game tells its host (set by <see cref="GameSetup.Configure"/>, one per runtime): the
/// warm-up run that reaches the code of play before the first frame, and the level to read ahead
/// while the boot scene shows or once a run is decided.
/// </summary>
public sealed class GameHostHints(Runtime owner) : IHostHints
{
    /// <summary>Frames the warm-up plays: enough for the boot scene to load a level, the run to start and, mostly, to end.</summary>
    public const int WarmUpFrames = 240;

    private Scene? scene;
    private GameManager? manager;

    /// <summary>The level the store names, which the boot scene hands over to and the end card's button and a retry load.</summary>
    private string Level => GameManager.LevelSceneName(owner.GetSystem<PersistentStore>().GetInt(GameManager.LevelKey));

    public string? NextSceneAtStart(string startScene) => startScene == GameSetup.BootScene ? Level : null;

    public string? NextScene(Runtime runtime)
    {
        if (scene != runtime.ActiveScene)
        {
            scene = runtime.ActiveScene;
            manager = runtime.FindObjectOfType<GameManager>();
        }
        if (scene.Name == GameSetup.BootScene) return Level;
        return manager is { IsDestroyed: false, gameState: GameState.complate or GameState.fail } ? Level : null;
    }

    /// <summary>
    /// Starts the run with a tap, steers once, cuts two balls judged each way, then fails the run
    /// and completes it: the code of loading, starting, steering, physics, triggers, cutting and
    /// both end screens. It draws at each stage: the level up, a cut's pieces, the failure, the
    /// completion's confetti and end card.
    /// </summary>
    public void WarmUp(HeadlessHost host, Action<Runtime>? draw)
    {
        var runtime = host.Runtime;
        var centre = new Vec2(runtime.ScreenWidth * 0.5f, runtime.ScreenHeight * 0.5f);
        // A tap once the level is up (the boot scene takes a few frames to hand over), and another later.
        host.ClickAt(20, centre);
        host.ClickAt(60, centre);
        host.RunFrames(WarmUpFrames / 2);
        draw?.Invoke(runtime);
        if (runtime.FindObjectOfType<PlayerControl>() is { } player) WarmUpCuts(host, player, draw);
        // Both ends of a run, whether or not the play got there: a failure, then, in the same scene, a completion.
        if (runtime.FindObjectOfType<GameManager>() is { } manager)
        {
            manager.GameFail(true);
            host.RunFrames(WarmUpFrames / 4);
            draw?.Invoke(runtime);
            manager.GameComplate();
            // The confetti is still in the air a few frames after the completion.
            host.RunFrames(10);
            draw?.Invoke(runtime);
            host.RunFrames(WarmUpFrames / 4 - 10);
            draw?.Invoke(runtime);
        }
    }

    /// <summary>A ball far below the road cut by the player's blade (added if it has none), once judged by symmetry and once by volume.</summary>
    private static void WarmUpCuts(HeadlessHost host, PlayerControl player, Action<Runtime>? draw)
    {
        var blade = player.GetComponent<CutControl>() ?? player.SceneObject.AddComponent<CutControl>();
        bool symmetry = player.Symmetry;
        foreach (bool judging in (ReadOnlySpan<bool>)[true, false])
        {
            player.Symmetry = judging;
            var root = new SceneObject("Warm-up item") { Tag = "Item" };
            root.Transform.Position = new Vec3(0, -100, 0);
            root.AddComponent<PlaySoundBykind>();
            var item = new SceneObject("Warm-up item body") { Tag = "Item" };
            item.Transform.SetParent(root.Transform, false);
            item.AddComponent<MeshHolder>().Mesh = BuiltinMeshes.Sphere();
            item.AddComponent<MeshRenderer>();
            var target = item.AddComponent<MeshTarget>();
            target.rootObject = root;
            blade.Cut(target, item.Transform.Position, Vec3.UnitY);
            host.RunFrames(2);
            draw?.Invoke(host.Runtime);
        }
        player.Symmetry = symmetry;
    }
}
