/*
 * Poll reads the device state and forwards it as pointer moves, presses, releases, scrolling and
 * touches. Touch phases are worked out here by comparing current fingers with those remembered
 * from the previous poll, so lastTouches must survive between calls. Resync rebuilds that memory
 * after a pause, so that the next Poll compares against the present state.
 */
using Pivot.Engine;
using Raylib_cs;

namespace Pivot.Desktop;

/// <summary>Copies the window's mouse, keyboard, wheel and touch state into the engine's input snapshot.</summary>
internal sealed class DeviceInput
{
    private static readonly (Key key, KeyboardKey device)[] Keys = BuildKeyMap();
    /// <summary>
    /// The position in this array is the button number given to the engine: 0 left, 1 right, 2
    /// middle. Reordering it would swap the buttons.
    /// </summary>
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly Dictionary<int, Vec2> lastTouches = [];
    private readonly List<Touch> touches = [];

    /// <summary>Hands this frame's device events to <paramref name="input"/>.</summary>
    public void Poll(InputState input)
    {
        // The pointer moves first so that a press or release lands where it happened.
        input.MoveMouse(Raylib.GetMousePosition());
        for (int b = 0; b < Buttons.Length; b++)
        {
            // Two separate checks, so a click that starts and ends within one frame still delivers
            // both its press and its release.
            if (Raylib.IsMouseButtonPressed(Buttons[b])) input.PressMouse(b);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) input.ReleaseMouse(b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        foreach (var (key, device) in Keys)
        {
            if (Raylib.IsKeyPressed(device)) input.PressKey(key);
            if (Raylib.IsKeyReleased(device)) input.ReleaseKey(key);
        }
        PollTouches(input);
    }

    /// <summary>Takes the pointer's current position without counting it as motion (after a pause).</summary>
    public void Resync(InputState input)
    {
        input.WarpMouse(Raylib.GetMousePosition());
        // Fingers still down after the pause are not new touches.
        lastTouches.Clear();
        // A finger lifted during the pause is forgotten without an Ended touch; one still down
        // continues as Moved or Stationary on the next poll.
        for (int i = 0; i < Raylib.GetTouchPointCount(); i++)
            lastTouches[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
    }

    private void PollTouches(InputState input)
    {
        int count = Raylib.GetTouchPointCount();
        // With no fingers now but some remembered, the method must go on, or their Ended touches
        // would never be sent.
        if (count == 0 && lastTouches.Count == 0) return;
        touches.Clear();
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            Vec2 p = Raylib.GetTouchPosition(i);
            seen.Add(id);
            // An unknown id is Began. A finger first seen at (10, 10) is Stationary if still there
            // on the next poll, and Moved if at (12, 10).
            var phase = !lastTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                : before != p ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(id, p, phase));
            lastTouches[id] = p;
        }
        // Loops over a copy because entries are removed on the way. Remembered ids not seen this
        // time have lifted, and end at their last known position.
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
        // Pairs keys by offset, which relies on both enums numbering each run consecutively: i = 2
        // pairs Key.C with KeyboardKey.C. Keys missing from the map are not forwarded.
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
