/*
 * Breaks text into lines of positioned runs and measures the block they form. Build takes styled
 * pieces from RichText, cuts them at newlines and then into words, and places each word by the
 * measurer's width. The pending runs and the pen position x carry over from piece to piece, so a
 * change of style does not end a line. The constructor derives the overall size once from the
 * finished lines.
 */
namespace Openfield.Engine.UI;

/// <summary>
/// Text broken into lines: at line breaks, and between words where a line would pass the width
/// (a word longer than the width keeps a line of its own). The same for drawing and measuring.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines, float lineHeight)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        Height = lines.Count * lineHeight;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Distance between line tops, spacing included.</summary>
    public float LineHeight { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>
    /// Null or empty text gives no lines and zero height, while a lone newline gives two empty
    /// lines. An infinite maxWidth turns wrapping off, since no word can pass it.
    /// </summary>
    public static TextLayout Build(string text, bool rich, bool bold, string font, float fontSize, float lineSpacing, float maxWidth, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var lineHeight = measurer.LineHeight(font, fontSize) * lineSpacing;
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(text))
        {
            return new TextLayout(lines, lineHeight);
        }

        var runs = new List<TextRun>();
        var x = 0f;
        var afterWrap = false;
        foreach (var (piece, pieceBold) in RichText.Parse(text, rich, bold))
        {
            var paragraphs = piece.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    // The runs are copied because the list is cleared and reused. Unlike a wrapped
                    // line, this one keeps its trailing spaces in its width.
                    lines.Add(new TextLine([.. runs], x));
                    runs.Clear();
                    x = 0f;
                    afterWrap = false;
                }

                foreach (var word in Words(paragraphs[p]))
                {
                    var w = measurer.Width(word, font, fontSize, pieceBold);
                    var isSpace = word.Length > 0 && char.IsWhiteSpace(word[0]);
                    // At 5.5 units a character and a maxWidth of 30, "aaa bbb" reaches x = 22
                    // after the space; "bbb" would end at 38.5, so it wraps and the first line is
                    // trimmed to 16.5. Requiring x > 0 lets an overlong word stay on an empty
                    // line, and the 0.01 absorbs rounding.
                    if (!isSpace && x > 0f && x + w > maxWidth + 0.01f)
                    {
                        lines.Add(new TextLine(TrimEnd(runs, out var trimmed), trimmed));
                        runs.Clear();
                        x = 0f;
                        afterWrap = true;
                    }

                    if (isSpace && afterWrap && runs.Count == 0)
                    {
                        // a wrapped line does not start with the space it broke at
                        continue;
                    }

                    afterWrap = false;
                    runs.Add(new TextRun(word, pieceBold, x, w));
                    x += w;
                }
            }
        }

        lines.Add(new TextLine(TrimEnd(runs, out var last), last));
        return new TextLayout(lines, lineHeight);
    }

    /// <summary>Words and the spaces between them, each its own piece.</summary>
    private static IEnumerable<string> Words(string s)
    {
        var start = 0;
        for (var i = 1; i <= s.Length; i++)
        {
            // Testing for the end first keeps s[i] in range. "ab  cd" gives "ab", two spaces as
            // one piece, and "cd"; an empty string gives nothing.
            if (i == s.Length || char.IsWhiteSpace(s[i]) != char.IsWhiteSpace(s[i - 1]))
            {
                yield return s[start..i];
                start = i;
            }
        }
    }

    private static TextRun[] TrimEnd(List<TextRun> runs, out float width)
    {
        var end = runs.Count;
        while (end > 0 && runs[end - 1].Text.Length > 0 && string.IsNullOrWhiteSpace(runs[end - 1].Text))
        {
            end--;
        }

        var kept = runs.Take(end).ToArray();
        // Runs keep their offsets from the line's left edge, so the last kept run's right edge is
        // the trimmed width.
        width = kept.Length == 0 ? 0f : kept[^1].X + kept[^1].Width;
        return kept;
    }
}
