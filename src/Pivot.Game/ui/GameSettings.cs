using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The player's settings, kept in the persistent store beside the window's own keys: sound off
/// ("settings.mute") and reduced motion ("settings.reducedMotion", no screen shake and no slow
/// motion). Both are 0 or 1; absent reads as 0.
/// </summary>
public static class GameSettings
{
    public const string MuteKey = "settings.mute";
    public const string ReducedMotionKey = "settings.reducedMotion";

    /// <summary>Sound is off. Setting it stores it and silences (or restores) the output at once.</summary>
    public static bool Muted
    {
        get => Store.GetInt(MuteKey) != 0;
        set
        {
            Store.SetInt(MuteKey, value ? 1 : 0);
            ApplyMute();
        }
    }

    /// <summary>The screen does not shake and failures play at full speed.</summary>
    public static bool ReducedMotion
    {
        get => Store.GetInt(ReducedMotionKey) != 0;
        set => Store.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>Hands the stored mute to the audio output.</summary>
    public static void ApplyMute() => Runtime.Current.GetSystem<AudioSystem>().Muted = Muted;
}
