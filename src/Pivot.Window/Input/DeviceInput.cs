using Pivot.Engine;
using Raylib_cs;

namespace Pivot.Window;

/// <summary>Copies the window's mouse, keyboard, wheel, gamepad and touch input into the engine's input snapshot.</summary>
internal sealed class DeviceInput
{
    private static readonly (Key key, KeyboardKey device)[] Keys = BuildKeyMap();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly Dictionary<int, Vec2> lastTouches = [];
    private readonly List<Touch> touches = [];
    private readonly HashSet<int> pressedSince = [];
    /// <summary>The window library queues at most this many key presses between two frames.</summary>
    private const int KeyQueueLimit = 16;
    private const int Pads = 4;
    private static readonly (Key key, GamepadButton button)[] PadButtons =
    [
        (Key.GamepadSouth, GamepadButton.RightFaceDown), (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>Hands this frame's device events to <paramref name="input"/>.</summary>
    public void Poll(InputState input)
    {
        if (QuickPresses.Installed)
        {
            // Every press and release since the last frame, each where it happened, so that a
            // click inside one frame still counts as a press in this one.
            foreach (var e in QuickPresses.Pending)
            {
                if (e.Button >= Buttons.Length) continue;
                input.MoveMouse(e.At);
                if (e.Pressed)
                {
                    if (input.GetMouseButton(e.Button)) input.ReleaseMouse(e.Button);
                    input.PressMouse(e.Button);
                }
                else input.ReleaseMouse(e.Button);
            }
            QuickPresses.Clear();
            input.MoveMouse(Raylib.GetMousePosition());
        }
        else
        {
            // The pointer moves first so that a press or release lands where it happened.
            input.MoveMouse(Raylib.GetMousePosition());
            for (int b = 0; b < Buttons.Length; b++)
            {
                if (Raylib.IsMouseButtonPressed(Buttons[b])) input.PressMouse(b);
                if (Raylib.IsMouseButtonReleased(Buttons[b])) input.ReleaseMouse(b);
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        PollKeys(input);
        PollGamepads(input);
        PollTouches(input);
    }

    /// <summary>Forgets what the devices did since the last frame (the input comes from elsewhere).</summary>
    public void Discard()
    {
        QuickPresses.Clear();
        while (Raylib.GetKeyPressed() != 0) { }
    }

    /// <summary>
    /// Keys: the window library queues every press as it comes, even one released again before
    /// the frame, so a key pressed since the last frame is pressed in this one (and released
    /// again at once if it is already up).
    /// </summary>
    private void PollKeys(InputState input)
    {
        pressedSince.Clear();
        for (int i = 0, code; i < KeyQueueLimit && (code = Raylib.GetKeyPressed()) != 0; i++) pressedSince.Add(code);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, device) in Keys)
        {
            bool down = Raylib.IsKeyDown(device);
            if (pressedSince.Contains((int)device) || Raylib.IsKeyPressed(device))
            {
                // Alt+Enter is the window's own (fullscreen), not a tap.
                if (key == Key.Enter && alt) continue;
                if (input.GetKey(key)) input.ReleaseKey(key);
                input.PressKey(key);
                if (!down) input.ReleaseKey(key);
            }
            else if (!down && input.GetKey(key)) input.ReleaseKey(key);
        }
    }

    /// <summary>
    /// Gamepads: any of the first four that is connected, read every frame, so a pad plugged in
    /// during play works from its next frame. Its buttons read like keys.
    /// </summary>
    private static void PollGamepads(InputState input)
    {
        foreach (var (key, button) in PadButtons)
        {
            bool down = false;
            for (int pad = 0; pad < Pads && !down; pad++)
                down = Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, button);
            if (down) input.PressKey(key);
            else input.ReleaseKey(key);
        }
    }

    /// <summary>Takes the pointer's current position without counting it as motion (after a pause).</summary>
    public void Resync(InputState input)
    {
        Discard();
        input.WarpMouse(Raylib.GetMousePosition());
        // Fingers still down after the pause are not new touches.
        lastTouches.Clear();
        for (int i = 0; i < Raylib.GetTouchPointCount(); i++)
            lastTouches[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
    }

    private void PollTouches(InputState input)
    {
        int count = Raylib.GetTouchPointCount();
        if (count == 0 && lastTouches.Count == 0) return;
        touches.Clear();
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            Vec2 p = Raylib.GetTouchPosition(i);
            seen.Add(id);
            var phase = !lastTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                : before != p ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(id, p, phase));
            lastTouches[id] = p;
        }
        foreach (var (id, p) in lastTouches.ToArray())
        {
            if (seen.Contains(id)) continue;
            touches.Add(new Touch(id, p, TouchPhase.Ended));
            lastTouches.Remove(id);
        }
        input.SetTouches(touches);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
        ]);
        return [.. map];
    }
}
