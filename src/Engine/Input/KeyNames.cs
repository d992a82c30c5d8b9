/*
 * Resolves key names typed as text to KeyCode values, for the string overloads of the input
 * queries. A static dictionary is filled once from the enum's member names, then from loops over
 * letters, digits and function keys, then from a list of spaced names and aliases. Lookups trim
 * the name and ignore case.
 */
namespace Openfield.Engine;

public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            map.TryAdd(key.ToString(), key);
        }

        // The indexer overwrites where TryAdd would keep the old entry; "a" already matches the
        // member A and gets the same value again.
        for (var c = 'a'; c <= 'z'; c++)
        {
            map[c.ToString()] = KeyCode.A + (c - 'a');
        }

        for (var d = 0; d <= 9; d++)
        {
            map[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + d;
            map[$"[{d}]"] = KeyCode.Keypad0 + d;
        }

        for (var f = 1; f <= 12; f++)
        {
            // F1 is the base, hence the minus one: "f5" is 282 + 4 = 286.
            map[$"f{f}"] = KeyCode.F1 + (f - 1);
        }

        map["space"] = KeyCode.Space;
        map["return"] = KeyCode.Return;
        map["enter"] = KeyCode.Return;
        map["escape"] = KeyCode.Escape;
        map["tab"] = KeyCode.Tab;
        map["backspace"] = KeyCode.Backspace;
        map["delete"] = KeyCode.Delete;
        map["up"] = KeyCode.UpArrow;
        map["down"] = KeyCode.DownArrow;
        map["left"] = KeyCode.LeftArrow;
        map["right"] = KeyCode.RightArrow;
        // Spaced names need their own entries, because the member name LeftShift only matches
        // without the space.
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

    /// <summary>
    /// Only outer spaces are trimmed, so " left shift " matches but a doubled inner space does not.
    /// </summary>
    public static bool TryParse(string name, out KeyCode key) => ByName.TryGetValue(name.Trim(), out key);

    public static KeyCode Parse(string name) =>
        TryParse(name, out var key) ? key : throw new ArgumentException($"Input key named '{name}' is unknown", nameof(name));
}
