namespace Pivot.Engine;

/// <summary>The current runtime's clocks. See <see cref="TimeState"/>.</summary>
public static class Time
{
    private static TimeState T => Runtime.Current.Time;

    /// <summary>Game seconds of this frame (the step length inside a fixed step).</summary>
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float TimeSinceStart => (float)T.TimeSinceStart;
    public static float RealTimeSinceStart => (float)T.RealTimeSinceStart;
    public static int FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    /// <summary>Frame rate the game asks the host for.</summary>
    public static int TargetFrameRate
    {
        get => T.TargetFrameRate;
        set => T.TargetFrameRate = value;
    }
}

/// <summary>The current runtime's input snapshot. See <see cref="InputState"/>.</summary>
public static class Input
{
    private static InputState I => Runtime.Current.Input;

    public static bool GetMouseButtonDown(int button) => I.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => I.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => I.GetMouseButtonUp(button);
    public static Vec2 MousePosition => I.MousePosition;
    public static float ScrollDelta => I.ScrollDelta;
    public static float GetAxis(string name) => I.GetAxis(name);
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);
    public static bool GetKey(Key key) => I.GetKey(key);
    public static bool GetKeyUp(Key key) => I.GetKeyUp(key);
    public static bool TapKeyDown => I.TapKeyDown;
    public static bool UsedByOverlay => I.UsedByOverlay;
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
}

/// <summary>Screen size in pixels of the current runtime's host.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}

/// <summary>Scene loading by name.</summary>
public static class Scenes
{
    /// <summary>Name of the active scene.</summary>
    public static string ActiveName => Runtime.Current.ActiveScene.Name;

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public static void Load(string name) => Runtime.Current.LoadScene(name);

    /// <summary>A component of type T on an active object of the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindObjectOfType<T>();
}
