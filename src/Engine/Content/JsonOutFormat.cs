/*
 * Turns a finished JsonOut tree into indented text. Format starts Write at the root, and Write
 * calls itself for nested values, with all output going to one StringBuilder. The order of the
 * switch cases decides the layout: empty containers first, then those that can stay compact, then
 * the general form with one entry per line. Whoever calls Write has already padded the current
 * line or written the key, so a case pads only the further lines it starts.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>
/// Indented JSON with two spaces, one key per line; arrays of numbers and short objects of
/// plain values stay on one line (long number arrays wrap), so vectors read as vectors,
/// references as references, and diffs stay small.
/// </summary>
internal static class JsonOutFormat
{
    private const int LineWidth = 100;

    public static string Format(JsonOut root)
    {
        var sb = new StringBuilder();
        Write(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonOut node, int indent)
    {
        switch (node)
        {
            case JsonOutValue v:
                WriteValue(sb, v);
                break;
            // Must come before the next case: an empty object would pass its tests, and Inline
            // closes the brace only after a last member, so it would give just "{ ".
            case JsonOutObject o when o.Items.Count == 0:
                sb.Append("{}");
                break;
            // Inline casts each value to JsonOutValue, so the All test has to run before it. The
            // width counts the indentation and the object, not the key in front: at indent 2, 96
            // characters stay on one line and 97 do not.
            case JsonOutObject o when o.Items.Count <= 4 && o.Items.All(x => x.Value is JsonOutValue) && Inline(o) is { } line && (indent * 2) + line.Length <= LineWidth:
                sb.Append(line);
                break;
            case JsonOutObject o:
                sb.Append("{\n");
                for (var i = 0; i < o.Items.Count; i++)
                {
                    Pad(sb, indent + 1);
                    WriteText(sb, o.Items[i].Key);
                    sb.Append(": ");
                    Write(sb, o.Items[i].Value, indent + 1);
                    sb.Append(i + 1 < o.Items.Count ? ",\n" : "\n");
                }

                Pad(sb, indent);
                sb.Append('}');
                break;
            case JsonOutArray a when a.Items.Count == 0:
                sb.Append("[]");
                break;
            // Takes any unquoted literals, so true, false and null are laid out like numbers; a
            // single text item sends the whole array to the general case below.
            case JsonOutArray a when a.Items.All(x => x is JsonOutValue { IsText: false }):
                WriteNumbers(sb, a, indent);
                break;
            case JsonOutArray a:
                sb.Append("[\n");
                for (var i = 0; i < a.Items.Count; i++)
                {
                    Pad(sb, indent + 1);
                    Write(sb, a.Items[i], indent + 1);
                    sb.Append(i + 1 < a.Items.Count ? ",\n" : "\n");
                }

                Pad(sb, indent);
                sb.Append(']');
                break;
        }
    }

    /// <summary>A short object of plain values on one line: references and small records read better that way.</summary>
    private static string Inline(JsonOutObject o)
    {
        var sb = new StringBuilder("{ ");
        for (var i = 0; i < o.Items.Count; i++)
        {
            WriteText(sb, o.Items[i].Key);
            sb.Append(": ");
            WriteValue(sb, (JsonOutValue)o.Items[i].Value);
            sb.Append(i + 1 < o.Items.Count ? ", " : " }");
        }

        return sb.ToString();
    }

    private static void WriteNumbers(StringBuilder sb, JsonOutArray a, int indent)
    {
        var items = a.Items.Cast<JsonOutValue>().Select(v => v.Value).ToList();
        var inline = "[" + string.Join(", ", items) + "]";
        if ((indent * 2) + inline.Length <= LineWidth)
        {
            sb.Append(inline);
            return;
        }

        sb.Append("[\n");
        var line = new StringBuilder();
        for (var i = 0; i < items.Count; i++)
        {
            // The comma is part of the piece, so it counts towards the width.
            var piece = items[i] + (i + 1 < items.Count ? "," : "");
            // The extra 1 is the space before the piece. At indent 0, a line of 90 takes a piece
            // of 7 (2 + 90 + 1 + 7 = 100), while one of 8 starts a new line. An empty line takes
            // any piece, so an overlong literal stands alone with no blank line before it.
            if (line.Length > 0 && ((indent + 1) * 2) + line.Length + 1 + piece.Length > LineWidth)
            {
                Pad(sb, indent + 1);
                sb.Append(line).Append('\n');
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(piece);
        }

        // The loop writes a line only when the next piece does not fit, so the last one is still
        // waiting here. It is not empty, as Write handles empty arrays earlier.
        Pad(sb, indent + 1);
        sb.Append(line).Append('\n');
        Pad(sb, indent);
        sb.Append(']');
    }

    private static void WriteValue(StringBuilder sb, JsonOutValue v)
    {
        if (v.IsText)
        {
            WriteText(sb, v.Value);
        }
        else
        {
            sb.Append(v.Value);
        }
    }

    /// <summary>
    /// Keys and text values both pass through here. Quotes, backslashes and control characters are
    /// escaped, while the relaxed encoder leaves characters such as &lt; and &amp; readable.
    /// </summary>
    private static void WriteText(StringBuilder sb, string s) =>
        sb.Append('"').Append(JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString()).Append('"');

    private static void Pad(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
}
