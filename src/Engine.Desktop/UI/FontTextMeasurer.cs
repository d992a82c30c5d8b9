using Openfield.Engine.UI;
using Raylib_cs;

namespace Openfield.Engine.Desktop.UI;

/// <summary>Measures UI text with the fonts it is drawn with, so layouts fit what is drawn.</summary>
public sealed class FontTextMeasurer(UiFonts fonts) : ITextMeasurer
{
    public float Width(string text, string font, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? 0f : Raylib.MeasureTextEx(fonts.Get(font, bold), text, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(string font, float fontSize) => fontSize * 1.2f;

    /// <summary>Space between letters, the same when measuring and drawing.</summary>
    public static float Spacing(float fontSize) => fontSize / 24f;
}
