namespace Openfield.Engine.UI;

/// <summary>
/// A text in a rectangle: a TrueType font (a path; empty for the game's default), size, colour,
/// alignment, wrapping, and rich text where &lt;b&gt;...&lt;/b&gt; is bold. It measures itself
/// with the runtime's text measurer, so layouts can size to it.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Path of a TrueType file (under content/ or absolute); empty for the default font.</summary>
    public string font = "";

    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool supportRichText = true;
    public float lineSpacing = 1f;

    public Text()
    {
        // texts tell what is there; they do not catch the pointer unless a scene says so
        raycastTarget = false;
    }

    /// <summary>Width it takes on one line per paragraph, in canvas units.</summary>
    public float preferredWidth => Layout(float.PositiveInfinity).Width;

    /// <summary>Height it takes when wrapped to its rectangle's current width.</summary>
    public float preferredHeight => PreferredHeightFor(rectTransform.rect.width);

    public float PreferredHeightFor(float width) => Layout(horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity).Height;

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout GetLayout() => Layout(horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity);

    private TextLayout Layout(float width) =>
        TextLayout.Build(text, supportRichText, fontStyle == FontStyle.Bold, font, fontSize, lineSpacing, width, UiSystem.MeasurerOf(runtime));
}
