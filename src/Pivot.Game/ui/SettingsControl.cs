using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The sound and motion switches: applies the stored mute when the scene starts, toggles it on
/// the key M at any time, and keeps the two buttons' captions in step with the settings. The
/// buttons (their object, <see cref="Group"/>) show only while no run is under way, so that a tap
/// meant for them never steers.
/// </summary>
public class SettingsControl : Behaviour
{
    [Serialized] private SceneObject? Group;
    [Serialized] private UiButton? SoundButton;
    [Serialized] private UiButton? MotionButton;

    /// <summary>Caption of the sound button while sound is on, and while it is off.</summary>
    public string SoundOn = "♫  Sound on", SoundOff = "♫  Sound off";

    /// <summary>Caption of the motion button while motion is full, and while it is reduced.</summary>
    public string MotionOn = "✦  Motion on", MotionOff = "✦  Motion off";

    protected override void OnCreate()
    {
        GameSettings.ApplyMute();
        ShowSettings();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.M)) ToggleMute();
        if (Group.Exists()) Group.SetActive(GameManager.Instance.gameState != GameState.playing);
    }

    /// <summary>Turns sound off or back on (the sound button and the key M).</summary>
    public void ToggleMute()
    {
        GameSettings.Muted = !GameSettings.Muted;
        ShowSettings();
    }

    /// <summary>Turns screen shake and slow motion off or back on (the motion button).</summary>
    public void ToggleReducedMotion()
    {
        GameSettings.ReducedMotion = !GameSettings.ReducedMotion;
        ShowSettings();
    }

    private void ShowSettings()
    {
        bool muted = GameSettings.Muted, calm = GameSettings.ReducedMotion;
        if (SoundButton.Exists()) Caption(SoundButton!, muted ? SoundOff : SoundOn, !muted);
        if (MotionButton.Exists()) Caption(MotionButton!, calm ? MotionOff : MotionOn, !calm);
    }

    private static void Caption(UiButton button, string text, bool on)
    {
        button.Text = text;
        button.Color = on ? new Rgba(1f, 1f, 1f, 0.95f) : new Rgba(0.78f, 0.8f, 0.86f, 0.95f);
    }
}
