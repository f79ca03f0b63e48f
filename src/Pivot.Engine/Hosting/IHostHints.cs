namespace Pivot.Engine;

/// <summary>
/// What a game tells the host that runs it, beyond its scenes, so that the host need not know the
/// game's components: how to play a throwaway run that warms the game's code up before the first
/// frame, and which scene the game will load next (worth reading ahead). The game sets it on
/// <see cref="Runtime.HostHints"/> when it configures a runtime; every member is optional help,
/// and a host that ignores them runs the game just the same, only with slower first frames.
/// </summary>
public interface IHostHints
{
    /// <summary>
    /// Plays a few seconds of the scene loaded on <paramref name="host"/> (a throwaway runtime,
    /// configured by the game, that shares nothing with the real one), reaching the code that play
    /// reaches: starting a run, steering, cutting, both ends of a run. At each stage it calls
    /// <paramref name="draw"/>, when given, so that the host's drawing code and programs are built too.
    /// </summary>
    void WarmUp(HeadlessHost host, Action<Runtime>? draw);

    /// <summary>The scene worth reading ahead while <paramref name="startScene"/> loads; null for none.</summary>
    string? NextSceneAtStart(string startScene);

    /// <summary>
    /// The scene the game will load next from where <paramref name="runtime"/> stands, worth reading
    /// ahead; null when none is due. Asked after every frame, so it is cheap.
    /// </summary>
    string? NextScene(Runtime runtime);
}
