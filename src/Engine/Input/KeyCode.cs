/*
 * Defines the numeric key codes that input state is stored under, and a case-insensitive table
 * that turns text such as "left shift" or "[5]" into one of them. The table is built once, when
 * KeyNames is first used, by adding the enum's own names and then the spoken forms. Parse goes
 * through TryParse and turns a miss into an exception.
 */
namespace Openfield.Engine;

/// <summary>Keys and mouse buttons the game can ask for. Names for look-ups by text are in <see cref="KeyNames"/>.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    /// <summary>
    /// Consecutive values matter here and in the letter, keypad and F-key runs: Build finds a
    /// member by adding an offset to the first, so 'c' is A + 2 = 99.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus = 270,
    KeypadMinus = 269,
    KeypadEnter = 271,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Insert = 277, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    /// <summary>
    /// InputState treats codes below Mouse0 as keyboard keys, which a text being typed can take,
    /// and adds the button number to Mouse0. Keyboard codes must therefore stay under 323 and the
    /// mouse buttons consecutive.
    /// </summary>
    Mouse0 = 323, Mouse1, Mouse2,
    Minus = 45,
    Equals = 61,
    Comma = 44,
    Period = 46,
    Slash = 47,
}

public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            // Keys ignore case, so "leftshift" finds LeftShift.
            map.TryAdd(key.ToString(), key);
        }

        for (var c = 'a'; c <= 'z'; c++)
        {
            map[c.ToString()] = KeyCode.A + (c - 'a');
        }

        for (var d = 0; d <= 9; d++)
        {
            // A bare digit means the top row and a bracketed one the keypad: "7" gives Alpha7
            // (55), "[7]" gives Keypad7 (263).
            map[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + d;
            map[$"[{d}]"] = KeyCode.Keypad0 + d;
        }

        for (var f = 1; f <= 12; f++)
        {
            map[$"f{f}"] = KeyCode.F1 + (f - 1);
        }

        map["space"] = KeyCode.Space;
        map["return"] = KeyCode.Return;
        // An alias for the main Return key; the keypad's is reached as "KeypadEnter".
        map["enter"] = KeyCode.Return;
        map["escape"] = KeyCode.Escape;
        map["tab"] = KeyCode.Tab;
        map["backspace"] = KeyCode.Backspace;
        map["delete"] = KeyCode.Delete;
        map["up"] = KeyCode.UpArrow;
        map["down"] = KeyCode.DownArrow;
        map["left"] = KeyCode.LeftArrow;
        map["right"] = KeyCode.RightArrow;
        map["left shift"] = KeyCode.LeftShift;
        map["right shift"] = KeyCode.RightShift;
        map["left ctrl"] = KeyCode.LeftControl;
        map["right ctrl"] = KeyCode.RightControl;
        map["left alt"] = KeyCode.LeftAlt;
        map["right alt"] = KeyCode.RightAlt;
        map["page up"] = KeyCode.PageUp;
        map["page down"] = KeyCode.PageDown;
        map["mouse 0"] = KeyCode.Mouse0;
        map["mouse 1"] = KeyCode.Mouse1;
        map["mouse 2"] = KeyCode.Mouse2;
        map["-"] = KeyCode.Minus;
        map["="] = KeyCode.Equals;
        return map;
    }

    public static bool TryParse(string name, out KeyCode key) => ByName.TryGetValue(name.Trim(), out key);

    /// <summary>
    /// For callers that treat an unknown name as an error; TryParse reports it as false instead.
    /// </summary>
    public static KeyCode Parse(string name) =>
        TryParse(name, out var key) ? key : throw new ArgumentException($"Input key named '{name}' is unknown", nameof(name));
}
