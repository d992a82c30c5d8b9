namespace Openfield.Engine.Inspector;

/// <summary>
/// Small changes to a content file's text that leave every other character as it was: a value
/// replaced in its own span, or a member added after the last one of its object, in the object's
/// own layout (on the same line when the object is written on one line, else on a line of its own
/// with the indentation of the member before it).
/// </summary>
public static class JsonTextPatch
{
    public static string Replace(string text, JsonTextNode node, string valueText)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(node);
        return string.Concat(text.AsSpan(0, node.Start), valueText, text.AsSpan(node.End));
    }

    /// <summary>Sets a member of an object: its value replaced when it is there, else the member added.</summary>
    public static string SetMember(string text, JsonTextNode obj, string key, string valueText)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Kind != JsonTextNodeKind.Object)
        {
            throw new ArgumentException($"{obj} is not an object", nameof(obj));
        }

        if (obj[key] is { } existing)
        {
            return Replace(text, existing, valueText);
        }

        var member = $"{Quote(key)}: {valueText}";
        if (obj.Members.Count == 0)
        {
            return Replace(text, obj, "{" + member + "}");
        }

        var last = obj.Members[^1];
        var multiLine = text.AsSpan(obj.Start, obj.End - obj.Start).Contains('\n');
        var insert = multiLine ? $",\n{IndentOf(text, last.KeyStart)}{member}" : $", {member}";
        return text.Insert(last.Value.End, insert);
    }

    public static string Quote(string s) =>
        "\"" + System.Text.Json.JsonEncodedText.Encode(s, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";

    private static string IndentOf(string text, int offset)
    {
        var lineStart = text.LastIndexOf('\n', Math.Max(0, offset - 1)) + 1;
        var end = lineStart;
        while (end < offset && text[end] is ' ' or '\t')
        {
            end++;
        }

        // a member that shares its line with others after something else: indent as the line does
        return text[lineStart..end];
    }
}
