using System.Collections;
using Pivot.Engine;
using Pivot.Publisher;

namespace Pivot.Game;

/// <summary>
/// The scene-wide game state: the current run's state, the level flow and progress in the store,
/// and the publisher notifications. Other components reach it through <see cref="SceneSingleton{T}.Instance"/>.
/// </summary>
public class GameManager : SceneSingleton<GameManager>
{
    /// <summary>Store key: levels completed so far; never wrapped.</summary>
    public const string LevelKey = "Currlevel";

    /// <summary>Number of level scenes; the scene played is the completed count modulo this.</summary>
    public const int LevelCount = 20;

    /// <summary>The player object; written by its <see cref="PlayerControl"/> on creation.</summary>
    public SceneObject? CurrPlayer;

    /// <summary>State of the current run. Default <see cref="GameState.begin"/>.</summary>
    public GameState gameState = GameState.begin;

    /// <summary>The canvas carrying <see cref="UiControl"/>; found by the name "Canvas" on the first frame when unset.</summary>
    public SceneObject? CurrCanvas;

    /// <summary>The camera object; written by its <see cref="CameraControl"/> on its first frame.</summary>
    public SceneObject? MainCamera;

    /// <summary>"level" + the remainder of the truncating division of <paramref name="completed"/> by 20.</summary>
    public static string LevelSceneName(int completed) => "level" + (completed % LevelCount);

    protected override void OnCreate()
    {
        if (!IsSet(_instance)) _instance = this;
    }

    protected override void OnFirstFrame()
    {
        Time.TargetFrameRate = 60;
        if (!CurrCanvas.Exists()) CurrCanvas = SceneObject.Find("Canvas");
        Canvas().GameBegin();
    }

    protected override void OnFrame()
    {
        // A gamepad's start button restarts a run under way (before and after a run it clicks the screen's button).
        if (!Input.GetKeyDown(Key.R) && !(Input.GetKeyDown(Key.GamepadStart) && gameState == GameState.playing && !Input.UsedByOverlay)) return;
        Scenes.Load(Scenes.ActiveName);
        Time.TimeScale = 1f;
    }

    /// <summary>Starts the run: playing, steering on, the service told.</summary>
    public void GameStart()
    {
        RunStartedAt = Time.RealTimeSinceStart;
        gameState = GameState.playing;
        Player().Enabled = true;
        PublisherService.Instance.NotifyLevelStarted(LevelType.Regular, Store.GetInt(LevelKey), null, "");
    }

    /// <summary>
    /// Ends the run as complete: stores one more completed level (the count stops at
    /// <see cref="int.MaxValue"/> rather than wrapping) and shows the complete button. The
    /// completion's analytics event is prepared first, so the store write that keeps the progress
    /// also keeps the event until it is in the event file.
    /// </summary>
    public void GameComplate()
    {
        gameState = GameState.complate;
        int level = Store.GetInt(LevelKey);
        PublisherService.Instance.PrepareLevelCompleted(LevelType.Regular, level, "");
        Store.SetInt(LevelKey, level == int.MaxValue ? level : level + 1);
        Canvas().GameComplate();
        var player = Player();
        player.Enabled = false;
        // The markers show a way ahead; after the finish there is none.
        player.HideArrows();
        PublisherService.Instance.NotifyLevelCompleted(LevelType.Regular, level, null, "");
    }

    /// <summary>Real seconds since start-up when the run started; null before it has.</summary>
    internal double? RunStartedAt { get; private set; }

    /// <summary>The hazard that ended the run, when it said so; null otherwise.</summary>
    internal Component? EndedBy { get; private set; }

    /// <summary>Ends the run as failed by <paramref name="endedBy"/> (which the analytics line names), as <see cref="GameFail(bool)"/>.</summary>
    public void GameFail(bool state, Component endedBy)
    {
        EndedBy = endedBy;
        GameFail(state);
    }

    /// <summary>Ends the run as failed; <paramref name="state"/> true hands the player's body to physics.</summary>
    public void GameFail(bool state)
    {
        Player().Fail(state);
        gameState = GameState.fail;
        Canvas().GameFail();
        PublisherService.Instance.NotifyLevelFailed(LevelType.Regular, Store.GetInt(LevelKey), null, "");
    }

    /// <summary>Loads the level the store names: the next one after a completion, the same one after a failure.</summary>
    public void LoadScene() => Scenes.Load(LevelSceneName(Store.GetInt(LevelKey)));

    /// <summary>After 0.3 s of real time, an explosion force on <paramref name="body"/> from <paramref name="point"/>.</summary>
    public void AddExplosion(RigidBody body, Vec3 point) => StartSequence(IAddExplosion(body, point));

    private IEnumerator IAddExplosion(RigidBody body, Vec3 point)
    {
        yield return Wait.Realtime(0.3f);
        body.AddExplosionForce(400f, point, 4f, 0f, ForceMode.Force);
    }

    /// <summary>
    /// Removes <paramref name="obj"/> with its sound: its <see cref="PlaySoundBykind"/>, if any,
    /// plays now, and the object is destroyed after <paramref name="time"/> seconds of game time
    /// (0: at the end of this frame).
    /// </summary>
    public static void Desstorobj(SceneObject obj, float time)
    {
        if (!obj.Exists()) throw new ArgumentException("there is no object to destroy (empty or already destroyed)", nameof(obj));
        if (obj.GetComponent<PlaySoundBykind>() is { } sound) sound.PlaySound();
        Destroy(obj, time);
    }

    private UiControl Canvas()
    {
        if (!CurrCanvas.Exists())
            throw new InvalidOperationException("no canvas: set CurrCanvas or name an object \"Canvas\"");
        return CurrCanvas.GetComponent<UiControl>()
            ?? throw new InvalidOperationException($"the canvas '{CurrCanvas.Name}' has no UiControl");
    }

    private PlayerControl Player()
    {
        if (!CurrPlayer.Exists()) throw new InvalidOperationException("no player: no PlayerControl registered itself");
        return CurrPlayer.GetComponent<PlayerControl>()
            ?? throw new InvalidOperationException($"the player '{CurrPlayer.Name}' has no PlayerControl");
    }
}
