namespace Pivot.Engine;

/// <summary>Keys the engine knows, and a gamepad's buttons, which read like keys.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>The face button nearest the player (the confirm button).</summary>
    GamepadSouth,
    GamepadStart,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: its id, screen position in pixels (origin top left, y down) and phase.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, TouchPhase Phase);

/// <summary>
/// This frame's input snapshot. The host fills it before a frame (press, release, move…) and the
/// runtime clears the per-frame edges after it. Screen positions are pixels, origin top left, y down.
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private readonly bool[] held = new bool[Buttons];
    private readonly bool[] down = new bool[Buttons];
    private readonly bool[] up = new bool[Buttons];
    private readonly HashSet<Key> keysHeld = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysUp = [];
    private readonly List<Touch> touches = [];

    /// <summary>Axis units per pixel of mouse motion for "Mouse X" and "Mouse Y".</summary>
    public float MouseAxisSensitivity { get; set; } = 0.1f;

    // --- read side (game code) ---

    /// <summary>Button 0 left, 1 right, 2 middle: went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && down[button];
    public bool GetMouseButton(int button) => (uint)button < Buttons && held[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && up[button];

    public Vec2 MousePosition { get; private set; }

    /// <summary>Mouse motion this frame in pixels (y down).</summary>
    public Vec2 MouseDelta { get; private set; }

    /// <summary>Wheel motion this frame, positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>"Mouse X" (right positive) and "Mouse Y" (up positive) follow the mouse motion; unknown names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => -MouseDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => ScrollDelta,
        _ => 0f,
    };

    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool GetKey(Key key) => keysHeld.Contains(key);
    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    /// <summary>Space, Enter or a gamepad's south button went down this frame: a tap from the keys.</summary>
    public bool TapKeyDown => keysDown.Count > 0 && (keysDown.Contains(Key.Space) || keysDown.Contains(Key.Enter) || keysDown.Contains(Key.GamepadSouth));

    /// <summary>
    /// True when the overlay clicked a button with this frame's input (a click whose press and
    /// release fell in this one frame, or a key), so the same press does not act again beneath it.
    /// </summary>
    public bool UsedByOverlay { get; internal set; }

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public ListView<Touch> Touches => new(touches);

    // --- write side (hosts and tests) ---

    public void PressMouse(int button)
    {
        if ((uint)button >= Buttons || held[button]) return;
        held[button] = true;
        down[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        if ((uint)button >= Buttons || !held[button]) return;
        held[button] = false;
        up[button] = true;
    }

    /// <summary>Moves the pointer; the motion adds to this frame's delta.</summary>
    public void MoveMouse(Vec2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    /// <summary>Sets the pointer without counting it as motion (e.g. when the window regains focus).</summary>
    public void WarpMouse(Vec2 position) => MousePosition = position;

    public void Scroll(float amount) => ScrollDelta += amount;

    public void PressKey(Key key)
    {
        if (keysHeld.Add(key)) keysDown.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (keysHeld.Remove(key)) keysUp.Add(key);
    }

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(IEnumerable<Touch> frameTouches)
    {
        touches.Clear();
        touches.AddRange(frameTouches);
    }

    /// <summary>Releases everything held (used when the window loses focus).</summary>
    public void ReleaseAll()
    {
        for (int b = 0; b < Buttons; b++) ReleaseMouse(b);
        foreach (var k in keysHeld.ToArray()) ReleaseKey(k);
        touches.Clear();
    }

    /// <summary>Clears the edges of the frame that just ran; touches that began or ended move on.</summary>
    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        if (keysDown.Count > 0) keysDown.Clear();
        if (keysUp.Count > 0) keysUp.Clear();
        MouseDelta = Vec2.Zero;
        ScrollDelta = 0f;
        UsedByOverlay = false;
        if (touches.Count == 0) return;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}
