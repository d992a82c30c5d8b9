/*
 * Turns text into variable values and back, keeping no state between calls. TryParse picks a
 * parser by VariableType and hands colours, curves and enums to private helpers; vectors and the
 * comma form of colours share Numbers. Text that does not fit comes back as a message, with value
 * left null. Format goes the other way, choosing by the runtime type of the value, and
 * Variable.ToString prints through it. Object and array values can be formatted but not parsed.
 */
using System.Globalization;
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// The text form of values in content files: "3", "0.5", "true", "1, 2, 3", "#ff8800" or
/// "1, 0.5, 0, 1", an enum member's name (or its number), curve keys as
/// "time:value[:in:out]" separated by ";". Numbers are always invariant culture.
/// </summary>
public static class ValueText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Parses the text form of a value; returns null when it parsed, else what is wrong.</summary>
    public static string? TryParse(VariableType type, Type? enumType, string text, out object? value)
    {
        value = null;
        var t = text.Trim();
        switch (type)
        {
            case VariableType.Int:
                // NumberStyles.Integer takes a sign but no decimal point, so "-3" parses while
                // "1.5" and the too large "3000000000" end in the message.
                if (int.TryParse(t, NumberStyles.Integer, Inv, out var i))
                {
                    value = i;
                    return null;
                }

                return $"'{text}' is not an int";
            case VariableType.Float:
                // NumberStyles.Float allows an exponent ("1e3") but no thousands separator, so
                // "1,5" is refused instead of being read as 15.
                if (float.TryParse(t, NumberStyles.Float, Inv, out var f))
                {
                    value = f;
                    return null;
                }

                return $"'{text}' is not a number";
            case VariableType.Bool:
                if (bool.TryParse(t, out var b))
                {
                    value = b;
                    return null;
                }

                return $"'{text}' is not true or false";
            case VariableType.String:
                // Strings keep the untrimmed text, because spaces at either end are part of the
                // value.
                value = text;
                return null;
            case VariableType.Vector2:
            case VariableType.Vector3:
                {
                    var n = type == VariableType.Vector2 ? 2 : 3;
                    var parts = Numbers(t);
                    if (parts is null || parts.Length != n)
                    {
                        return $"'{text}' is not a vector of {n} numbers like \"{(n == 2 ? "1, 2" : "1, 2, 3")}\"";
                    }

                    value = n == 2 ? new Vector2(parts[0], parts[1]) : new Vector3(parts[0], parts[1], parts[2]);
                    return null;
                }

            case VariableType.Color:
                return TryColor(t, out value) ? null : $"'{text}' is not a colour like \"#ff8800\" or \"1, 0.5, 0, 1\"";
            case VariableType.Curve:
                return TryCurve(t, out value);
            case VariableType.Enum:
                return TryEnum(enumType, t, out value);
            default:
                return $"{VariableTypes.Name(type)} values have no text form";
        }
    }

    /// <summary>
    /// The type matters only for null, which reads "none" for Object and "" otherwise. Array items
    /// are formatted as Object, so an array of 1 and null gives "[1; none]". The invariant culture
    /// keeps 0.5 from becoming "0,5", which Numbers would split in two.
    /// </summary>
    public static string Format(VariableType type, object? value) => value switch
    {
        null => type == VariableType.Object ? "none" : "",
        float f => f.ToString("R", Inv),
        int i => i.ToString(Inv),
        bool b => b ? "true" : "false",
        Vector2 v => string.Create(Inv, $"{v.X}, {v.Y}"),
        Vector3 v => string.Create(Inv, $"{v.X}, {v.Y}, {v.Z}"),
        Color c => string.Create(Inv, $"{c.r}, {c.g}, {c.b}, {c.a}"),
        Curve c => FormatCurve(c),
        object?[] items => "[" + string.Join("; ", items.Select(x => Format(VariableType.Object, x))) + "]",
        _ => value.ToString() ?? "",
    };

    public static string FormatCurve(Curve curve) => curve.ToString();

    public static string FormatKey(CurveKey k) => k.ToString();

    /// <summary>
    /// Returns null as soon as one part is not a number, which covers empty text and "1,,2";
    /// checking how many numbers came back is left to the caller.
    /// </summary>
    private static float[]? Numbers(string t)
    {
        // One character cannot be both brackets, so the slice has at least two characters to cut:
        // "(1, 2)" becomes "1, 2".
        if (t.StartsWith('(') && t.EndsWith(')'))
        {
            t = t[1..^1];
        }

        var parts = t.Split(',', StringSplitOptions.TrimEntries);
        var result = new float[parts.Length];
        for (var k = 0; k < parts.Length; k++)
        {
            if (!float.TryParse(parts[k], NumberStyles.Float, Inv, out result[k]))
            {
                return null;
            }
        }

        return result;
    }

    private static bool TryColor(string t, out object? value)
    {
        value = null;
        if (t.StartsWith('#'))
        {
            var hex = t[1..];
            // The length test limits the digits to eight, which a uint can hold, and rules out
            // short forms such as "#f80".
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, Inv, out var rgba))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Six digits carry no alpha, so they move up one byte and get an opaque one:
                // 0xFF8800 becomes 0xFF8800FF.
                rgba = (rgba << 8) | 0xFF;
            }

            // Each byte is shifted down, masked and scaled to 0..1; 0xFF8800FF gives red 1, green
            // 136/255 (about 0.533), blue 0 and alpha 1.
            value = new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            return true;
        }

        var n = Numbers(t);
        if (n is null || (n.Length != 3 && n.Length != 4))
        {
            return false;
        }

        value = new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        return true;
    }

    private static string? TryCurve(string t, out object? value)
    {
        value = null;
        var curve = new Curve();
        // Empty entries are dropped, so "0:0; 1:1;" has two keys and empty text gives a curve
        // without keys.
        foreach (var keyText in t.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = keyText.Split(':', StringSplitOptions.TrimEntries);
            var n = new float[parts.Length];
            for (var k = 0; k < parts.Length; k++)
            {
                if (!float.TryParse(parts[k], NumberStyles.Float, Inv, out n[k]))
                {
                    return $"curve key '{keyText}' is not \"time:value\" or \"time:value:in:out\"";
                }
            }

            // Both tangents must be given or neither: "0:1:2" has three parts and is refused.
            if (n.Length is not (2 or 4))
            {
                return $"curve key '{keyText}' is not \"time:value\" or \"time:value:in:out\"";
            }

            // A negative result from AddKey is reported as a repeated time, quoting the time as it
            // was written.
            if (curve.AddKey(n.Length == 2 ? new CurveKey(n[0], n[1]) : new CurveKey(n[0], n[1], n[2], n[3])) < 0)
            {
                return $"curve has two keys at time {parts[0]}";
            }
        }

        // Handed out only once every key is in, so a failure part way never exposes a half-filled
        // curve.
        value = curve;
        return null;
    }

    private static string? TryEnum(Type? enumType, string t, out object? value)
    {
        value = null;
        if (enumType is null)
        {
            return "no enumeration type is given";
        }

        // Numbers are tried first, which cannot hide a member, since C# names do not start with a
        // digit or sign. ToObject does not check that a member has that number.
        if (long.TryParse(t, NumberStyles.Integer, Inv, out var number))
        {
            value = Enum.ToObject(enumType, number);
            return null;
        }

        // Enum.Parse also accepts lists such as "A, B" and throws on unknown names; the exact,
        // case-sensitive match beforehand lets only a single member name through.
        if (Enum.GetNames(enumType).Contains(t, StringComparer.Ordinal))
        {
            value = Enum.Parse(enumType, t);
            return null;
        }

        return $"'{t}' is not a member of {enumType.Name} ({string.Join(", ", Enum.GetNames(enumType))})";
    }
}
