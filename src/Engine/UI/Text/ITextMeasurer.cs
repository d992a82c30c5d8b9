namespace Openfield.Engine.UI;

/// <summary>
/// How wide text is in a font. The window measures with the real font; headless runs with an
/// approximation, so layouts behave alike (if not to the pixel) with and without a window.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of a run of text on one line, in the same units as <paramref name="fontSize"/>.</summary>
    float Width(string text, string font, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at single spacing.</summary>
    float LineHeight(string font, float fontSize);
}
