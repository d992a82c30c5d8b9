namespace Openfield.Engine.UI;

/// <summary>
/// Splits rich text into styled pieces. Only bold is known: &lt;b&gt; and &lt;/b&gt;, which may
/// nest. Anything else that looks like a tag, and a closing tag with nothing open, is shown as it stands.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<(string Text, bool Bold)> Parse(string text, bool rich, bool baseBold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pieces = new List<(string, bool)>();
        if (!rich)
        {
            pieces.Add((text, baseBold));
            return pieces;
        }

        var depth = 0;
        var current = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var open = string.CompareOrdinal(text, i, "<b>", 0, 3) == 0;
                var close = !open && depth > 0 && string.CompareOrdinal(text, i, "</b>", 0, 4) == 0;
                if (open || close)
                {
                    Flush(pieces, current, baseBold || depth > 0);
                    depth += open ? 1 : -1;
                    i += open ? 3 : 4;
                    continue;
                }
            }

            current.Append(text[i]);
            i++;
        }

        Flush(pieces, current, baseBold || depth > 0);
        return pieces;
    }

    /// <summary>The text as shown, without the tags that styled it.</summary>
    public static string Strip(string text, bool rich) => string.Concat(Parse(text, rich, false).Select(p => p.Text));

    private static void Flush(List<(string, bool)> pieces, System.Text.StringBuilder current, bool bold)
    {
        if (current.Length > 0)
        {
            pieces.Add((current.ToString(), bold));
            current.Clear();
        }
    }
}
