using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// In the expected string an asterisk marks a bold piece and a bar ends a piece. Nested tags
    /// are counted, so c stays bold after the inner close. A close with no open tag and unknown
    /// tags stay as text, and an unclosed tag runs to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", true, "plain|")]
    [InlineData("✦<b>09</b>07", true, "✦|*09|07|")]
    [InlineData("<b>a<b>b</b>c</b>d", true, "*a|*b|*c|d|")]
    [InlineData("a</b>b", true, "a</b>b|")]
    [InlineData("<i>x</i> <b>y", true, "<i>x</i> |*y|")]
    [InlineData("<b>raw</b>", false, "<b>raw</b>|")]
    public void Rich_text_knows_bold_tags_and_shows_everything_else(string text, bool rich, string expected)
    {
        var pieces = RichText.Parse(text, rich, baseBold: false);
        Assert.Equal(expected, string.Concat(pieces.Select(p => (p.Bold ? "*" : "") + p.Text + "|")));
    }

    /// <summary>
    /// "a bold" is 2 * 5.5 + 4 * 6 = 35 wide: it fits in 36 but not in 34. A word wider than the
    /// line stays whole, and the space at a break is dropped.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 8f * 5.5f, new[] { "one two", "three" })]
    [InlineData("one two three", 3f * 5.5f, new[] { "one", "two", "three" })]
    [InlineData("unbreakable word", 2f * 5.5f, new[] { "unbreakable", "word" })]
    [InlineData("first\nsecond line", 1000f, new[] { "first", "second line" })]
    [InlineData("a <b>bold</b> word", 36f, new[] { "a bold", "word" })]
    [InlineData("a <b>bold</b> word", 34f, new[] { "a", "bold", "word" })]
    public void Lines_break_between_words_at_the_width(string text, float width, string[] expected)
    {
        var layout = TextLayout.Build(text, true, false, "", 10f, 1f, width, new ApproximateTextMeasurer());
        Assert.Equal(expected, layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        Assert.Equal(expected.Length * 12f, layout.Height, 3);
    }

    [Fact]
    public void Bold_runs_are_measured_wider_and_placed_after_what_comes_before()
    {
        // Infinite width rules out wrapping, so both runs share a line. The bold run starts where
        // the plain one ends, at 2 * 5.5 = 11, and is 2 * 6 = 12 wide.
        var layout = TextLayout.Build("ab<b>cd</b>", true, false, "", 10f, 1f, float.PositiveInfinity, new ApproximateTextMeasurer());
        var runs = layout.Lines.Single().Runs;
        Assert.Equal(new TextRun("ab", false, 0f, 11f), runs[0]);
        Assert.Equal(new TextRun("cd", true, 11f, 12f), runs[1]);
        Assert.Equal(23f, layout.Width, 3);
    }
}
