/*
 * Polls raylib for the state of the keyboard, mouse buttons, pointer and wheel and pushes it into
 * an InputState. A static table pairs engine keys with raylib keys, and Feed walks it on each
 * call, sending whether a key is down rather than press events. Feed also remembers the last focus
 * state, so that losing the window cancels input once, before the new key states go in.
 */
using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>Copies the window's keyboard and mouse into the engine's input before each frame; one for each run of a runtime in the window.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// The loops rely on both enums numbering letters, digits and function keys consecutively:
    /// KeyCode.A + 2 and KeyboardKey.A + 2 are both C. A keyboard key left out of this table is not
    /// read by Feed.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            keys.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        keys.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
        ]);
        return [.. keys];
    }

    /// <summary>Every engine key the window reports.</summary>
    public static IEnumerable<KeyCode> MappedKeys => Keys.Select(k => k.Key);

    /// <summary>
    /// Starts true so that a window already without focus at the first Feed counts as having just
    /// lost it.
    /// </summary>
    private bool _wasFocused = true;

    /// <summary>
    /// The height must be in the same units as raylib's mouse position, because the flip subtracts
    /// one from the other.
    /// </summary>
    public void Feed(InputState input, int screenHeight)
    {
        var focused = Raylib.IsWindowFocused();
        if (!focused && _wasFocused)
        {
            // keys let go while the window was away would stay held otherwise
            input.CancelAll();
        }

        // Stored after the comparison, so the cancel runs on the change from focused to unfocused
        // and not again while the window stays away.
        _wasFocused = focused;
        foreach (var (key, raylib) in Keys)
        {
            input.SetKeyState(key, Raylib.IsKeyDown(raylib));
        }

        // Mouse buttons have their own raylib enum, so they are set here and are absent from Keys
        // and MappedKeys.
        input.SetKeyState(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetKeyState(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetKeyState(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var mouse = Raylib.GetMousePosition();
        // With a height of 720, window y 700 becomes engine y 20.
        input.SetMousePosition(ToEngine(mouse, screenHeight));
        var wheel = Raylib.GetMouseWheelMove();
        // The wheel value is movement, not a position, so a resting wheel gives 0 and adds
        // nothing.
        if (wheel != 0f)
        {
            input.AddScroll(wheel);
        }
    }

    /// <summary>Window pixels (origin top-left, y down) to engine pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);
}
