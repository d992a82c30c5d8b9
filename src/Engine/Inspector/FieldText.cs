/*
 * Converts field values to inspector text and typed text back to values. KindOf sorts a type into
 * a FieldKind, and TryParse uses that kind to pick the reader, handing colours and references to
 * their own helpers. The readers share one convention: a null return means success, with the
 * result in the out value, while a string is the reason for refusal. The runtime is needed only
 * for references, which are looked up among its live objects.
 */
using System.Globalization;
using System.Numerics;

namespace Openfield.Engine.Inspector;

/// <summary>
/// Values as the inspector shows them and reads them back from what a designer typed:
/// numbers with a dot, vectors and colours as "x, y, z", colours also as "#RRGGBB[AA]",
/// enumeration members by name, objects by name or path. A text that does not read is refused
/// with a message saying what was expected.
/// </summary>
public static class FieldText
{
    /// <summary>
    /// Keeps the dot as decimal sign on every machine; a culture with decimal commas would clash
    /// with the commas between vector parts.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static FieldKind KindOf(Type type)
    {
        // A nullable type has the kind of the type it wraps, so int? is edited as Integer.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsEnum)
        {
            return FieldKind.Enumeration;
        }

        // Types that match no arm are ReadOnly, which is how lists, assets and other classes end
        // up shown but not edited.
        return t switch
        {
            _ when t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) => FieldKind.Integer,
            _ when t == typeof(float) || t == typeof(double) || t == typeof(decimal) => FieldKind.Number,
            _ when t == typeof(string) => FieldKind.Text,
            _ when t == typeof(bool) => FieldKind.Bool,
            _ when t == typeof(Vector2) => FieldKind.Vector2,
            _ when t == typeof(Vector3) => FieldKind.Vector3,
            _ when t == typeof(Vector4) || t == typeof(Quaternion) => FieldKind.Vector4,
            _ when t == typeof(Color) => FieldKind.Colour,
            _ when t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) => FieldKind.Reference,
            _ => FieldKind.ReadOnly,
        };
    }

    /// <summary>
    /// The first matching arm wins. Vectors must come before IFormattable, which they also
    /// implement and which would print them in angle brackets; integers and enum members do fall
    /// through to it.
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "none",
        float f => f.ToString(Invariant),
        double d => d.ToString(Invariant),
        decimal m => m.ToString(Invariant),
        bool b => b ? "true" : "false",
        string s => s,
        Vector2 v => $"{Format(v.X)}, {Format(v.Y)}",
        Vector3 v => $"{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}",
        Vector4 v => $"{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}, {Format(v.W)}",
        Quaternion q => $"{Format(q.X)}, {Format(q.Y)}, {Format(q.Z)}, {Format(q.W)}",
        Color c => $"{Format(c.r)}, {Format(c.g)}, {Format(c.b)}, {Format(c.a)}",
        SceneObject o => o.destroyed ? "none (destroyed)" : PathOf(o),
        Transform t => PathOf(t.sceneObject),
        Component c => c.destroyed ? "none (destroyed)" : $"{PathOf(c.sceneObject)} ({c.GetType().Name})",
        Asset a => string.IsNullOrEmpty(a.assetPath) ? a.GetType().Name : a.assetPath,
        IFormattable f => f.ToString(null, Invariant),
        System.Collections.ICollection list => $"{list.Count} item{(list.Count == 1 ? "" : "s")}",
        _ => value.GetType().Name,
    };

    /// <summary>The object's names from its root down, joined with '/'.</summary>
    public static string PathOf(SceneObject obj)
    {
        // Climbs from the object to its root, putting each name in front: Crate under Props gives
        // "Crate", then "Props/Crate".
        var parts = new List<string>();
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            parts.Insert(0, t.sceneObject.name);
        }

        return string.Join('/', parts);
    }

    /// <summary>Reads a typed text as a value of the type; null with the value, or the reason it was refused.</summary>
    public static string? TryParse(Type type, string text, Runtime runtime, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        var t = nullable ?? type;
        var s = text.Trim();
        // Only nullable value types are cleared here; success with a null value is the result.
        // References handle the same words in TryReference.
        if (nullable is not null && (s.Length == 0 || s == "none" || s == "null"))
        {
            return null;
        }

        if (t.IsEnum)
        {
            // Enum.TryParse also accepts numbers, so the int check refuses "3". IsDefined rejects
            // undefined combinations, except on flags enums, where "A, B" may have no member of
            // its own.
            if (Enum.TryParse(t, s, ignoreCase: true, out var member) && member is not null && (Enum.IsDefined(t, member) || t.IsDefined(typeof(FlagsAttribute), false)) && !int.TryParse(s, out _))
            {
                value = member;
                return null;
            }

            return $"expected one of {string.Join(", ", Enum.GetNames(t))}";
        }

        switch (FieldText.KindOf(t))
        {
            case FieldKind.Integer:
                if (!long.TryParse(s, NumberStyles.Integer, Invariant, out var whole))
                {
                    return $"expected a whole number, not '{s}'";
                }

                // The text is read as a long first, then narrowed. 300 for a byte overflows here
                // and becomes a refusal instead of an exception.
                try
                {
                    value = Convert.ChangeType(whole, t, Invariant);
                    return null;
                }
                catch (OverflowException)
                {
                    return $"{s} is out of the range of {t.Name}";
                }

            case FieldKind.Number:
                // Float style allows a sign, a dot and an exponent but no thousands separators, so
                // "1,000" is refused.
                if (!double.TryParse(s, NumberStyles.Float, Invariant, out var number) || double.IsNaN(number) || double.IsInfinity(number))
                {
                    return $"expected a number, not '{s}'";
                }

                // Boxed as the field's exact type, since a boxed double cannot be unboxed as a
                // float.
                value = t == typeof(float) ? (float)number : t == typeof(decimal) ? (decimal)number : number;
                return null;

            case FieldKind.Text:
                // Takes the untrimmed text, so leading and trailing spaces stay part of the
                // string.
                value = text;
                return null;

            case FieldKind.Bool:
                if (bool.TryParse(s, out var flag))
                {
                    value = flag;
                    return null;
                }

                return $"expected true or false, not '{s}'";

            case FieldKind.Vector2:
            case FieldKind.Vector3:
            case FieldKind.Vector4:
                var count = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
                if (Numbers(s, count, count) is not { } n)
                {
                    return $"expected {count} numbers separated by commas, not '{s}'";
                }

                // The quaternion arm must precede the plain four-number arm. Its input is scaled
                // to unit length: "0, 0, 0, 2" becomes 0, 0, 0, 1.
                value = count switch
                {
                    2 => new Vector2(n[0], n[1]),
                    3 => new Vector3(n[0], n[1], n[2]),
                    _ when t == typeof(Quaternion) => Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3])),
                    _ => new Vector4(n[0], n[1], n[2], n[3]),
                };
                return null;

            case FieldKind.Colour:
                return TryColour(s, out value);

            case FieldKind.Reference:
                return TryReference(t, s, runtime, out value);

            // Enumerations have returned above, so this is reached by read-only types.
            default:
                return $"{t.Name} is not edited here";
        }
    }

    private static string? TryColour(string s, out object? value)
    {
        value = null;
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, Invariant, out var bits))
            {
                if (hex.Length == 6)
                {
                    // Six digits are moved up to make room for an opaque alpha, so both lengths
                    // unpack alike: #FF8000 becomes FF8000FF, giving 1, about 0.502, 0 and 1.
                    bits = (bits << 8) | 0xFF;
                }

                value = new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
                return null;
            }

            return $"expected #RRGGBB or #RRGGBBAA, not '{s}'";
        }

        if (Numbers(s, 3, 4) is not { } n)
        {
            return $"expected a colour as r, g, b[, a] or #RRGGBB, not '{s}'";
        }

        // Hex channels cannot leave 0 to 1, as they are bytes divided by 255; typed numbers can,
        // and are refused rather than clamped.
        if (n.Any(c => c < 0f || c > 1f))
        {
            return "colour channels go from 0 to 1";
        }

        // With three numbers the alpha defaults to opaque.
        value = new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        return null;
    }

    private static string? TryReference(Type t, string s, Runtime runtime, out object? value)
    {
        value = null;
        // Clearing a reference is a success with a null value, unlike an unknown name, which
        // returns a message.
        if (s.Length == 0 || s == "none" || s == "null")
        {
            return null;
        }

        var found = FindObject(runtime, s);
        if (found is null)
        {
            return $"no object named '{s}'";
        }

        if (t == typeof(SceneObject))
        {
            value = found;
            return null;
        }

        if (t == typeof(Transform))
        {
            value = found.transform;
            return null;
        }

        // A component field is filled by naming the object that carries it; the field's type
        // selects which component is taken.
        if (found.GetComponent(t) is { } component)
        {
            value = component;
            return null;
        }

        return $"'{s}' has no {t.Name}";
    }

    /// <summary>A live object by its path ("Props/Crate") or, failing that, by its name.</summary>
    public static SceneObject? FindObject(Runtime runtime, string nameOrPath)
    {
        // Remembers the first inactive match, used only when no active object matches.
        SceneObject? byName = null;
        foreach (var o in runtime.Objects)
        {
            if (o.destroyed || o.markedForDestroy)
            {
                continue;
            }

            // A slash makes the text a full path from the root; without one only the object's own
            // name is compared, at any depth. Both comparisons are case-sensitive.
            if (nameOrPath.Contains('/') ? PathOf(o) == nameOrPath : o.name == nameOrPath)
            {
                // An active match ends the search at once, even if an inactive one came earlier in
                // the list.
                if (o.activeInHierarchy)
                {
                    return o;
                }

                byName ??= o;
            }
        }

        return byName;
    }

    /// <summary>
    /// Returns null unless the text holds min to max finite numbers, so one bad part refuses the
    /// whole value. Surrounding brackets are optional: "(1, 2, 3)" and "1, 2, 3" read the same.
    /// </summary>
    private static float[]? Numbers(string s, int min, int max)
    {
        s = s.Trim().TrimStart('(', '[').TrimEnd(')', ']');
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length < min || parts.Length > max)
        {
            return null;
        }

        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // An empty part, as in "1,,3", fails to parse; the finite check refuses NaN and
            // infinities.
            if (!float.TryParse(parts[i], NumberStyles.Float, Invariant, out result[i]) || !float.IsFinite(result[i]))
            {
                return null;
            }
        }

        return result;
    }
}
