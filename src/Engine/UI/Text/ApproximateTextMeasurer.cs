namespace Openfield.Engine.UI;

/// <summary>Every character a fixed share of the size wide (bold a little wider): close enough to lay out menus without a font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 0.55f;
    public const float BoldCharacterWidth = 0.6f;
    public const float LineFactor = 1.2f;

    public float Width(string text, string font, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length * fontSize * (bold ? BoldCharacterWidth : CharacterWidth);
    }

    public float LineHeight(string font, float fontSize) => fontSize * LineFactor;
}
