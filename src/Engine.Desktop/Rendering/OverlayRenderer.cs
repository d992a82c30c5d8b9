using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Draws the screen overlay's panels and texts with a TrueType font. Offsets are distances in
/// from the anchor: from the left or right edge, and down from the top or up from the bottom
/// (centred anchors: right of and below the centre line).
/// </summary>
public sealed class OverlayRenderer : IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Glyphs beyond Latin that the game's texts use.</summary>
    public const string ExtraGlyphs = "✦☀•…–—°←↑→↓×·‘’“”€";

    private const int BaseSize = 32;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public OverlayRenderer(string fontPath = DefaultFontPath, Action<string>? warn = null)
    {
        if (File.Exists(fontPath))
        {
            var codepoints = Codepoints();
            _font = UI.FontsAhead.Take(fontPath, BaseSize) ?? Raylib.LoadFontEx(fontPath, BaseSize, codepoints, codepoints.Length);
            _ownsFont = Raylib.IsFontValid(_font) && _font.GlyphCount > 0;
        }

        if (_ownsFont)
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            FontName = Path.GetFileNameWithoutExtension(fontPath);
        }
        else
        {
            warn?.Invoke($"Font {fontPath} is missing or unreadable; texts use the built-in bitmap font");
            _font = Raylib.GetFontDefault();
            FontName = "default";
        }
    }

    /// <summary>"DejaVuSans", or "default" when the file was not there.</summary>
    public string FontName { get; }

    public int GlyphCount => _font.GlyphCount;

    /// <summary>Starts reading the overlay's font on a worker (<see cref="UI.FontsAhead"/>), for a window about to open.</summary>
    public static void PrepareFont(string fontPath = DefaultFontPath) => UI.FontsAhead.Prepare(fontPath, BaseSize);

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        foreach (var rune in ExtraGlyphs.EnumerateRunes())
        {
            if (!list.Contains(rune.Value))
            {
                list.Add(rune.Value);
            }
        }

        return [.. list];
    }

    /// <summary>Whether the loaded font has its own glyph for a character (not the fallback box).</summary>
    public bool HasGlyph(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(_font, codepoint);
        return index >= 0 && index < _font.GlyphCount && GlyphCodepoint(index) == codepoint;
    }

    private unsafe int GlyphCodepoint(int index) => _font.Glyphs[index].Value;

    public void Draw(IReadOnlyList<OverlayItem> items, int width, int height)
    {
        foreach (var item in items)
        {
            if (item.Text is null)
            {
                var rect = Place(item.Anchor, item.Offset, item.Size, width, height);
                Raylib.DrawRectangleV(rect, item.Size, LitShader.ToRaylib(item.Background));
                continue;
            }

            DrawText(item.Text, item.Anchor, item.Offset, item.FontSize, item.Color, item.Background, width, height);
        }
    }

    public Vector2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        var size = Vector2.Zero;
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(_font, line, fontSize, Spacing(fontSize));
            size.X = MathF.Max(size.X, m.X);
        }

        size.Y = lines.Length * LineHeight(fontSize);
        return size;
    }

    public void DrawText(string text, OverlayAnchor anchor, Vector2 offset, float fontSize, Color color, Color background, int width, int height)
    {
        fontSize = fontSize <= 0f ? 18f : fontSize;
        var pad = background.a > 0f ? MathF.Round(fontSize * 0.3f) : 0f;
        var size = Measure(text, fontSize) + new Vector2(pad * 2f, pad * 2f);
        var corner = Place(anchor, offset, size, width, height);
        if (background.a > 0f)
        {
            Raylib.DrawRectangleV(corner, size, LitShader.ToRaylib(background));
        }

        var y = corner.Y + pad;
        foreach (var line in text.Split('\n'))
        {
            Raylib.DrawTextEx(_font, line, new Vector2(MathF.Round(corner.X + pad), MathF.Round(y)), fontSize, Spacing(fontSize), LitShader.ToRaylib(color));
            y += LineHeight(fontSize);
        }
    }

    /// <summary>Top-left corner of a box of the given size at an anchor and inward offset.</summary>
    public static Vector2 Place(OverlayAnchor anchor, Vector2 offset, Vector2 size, int width, int height) => anchor switch
    {
        OverlayAnchor.TopLeft => offset,
        OverlayAnchor.TopRight => new Vector2(width - offset.X - size.X, offset.Y),
        OverlayAnchor.BottomLeft => new Vector2(offset.X, height - offset.Y - size.Y),
        OverlayAnchor.BottomRight => new Vector2(width - offset.X - size.X, height - offset.Y - size.Y),
        OverlayAnchor.Center => new Vector2((width * 0.5f) + offset.X - (size.X * 0.5f), (height * 0.5f) + offset.Y - (size.Y * 0.5f)),
        OverlayAnchor.TopCenter => new Vector2((width * 0.5f) + offset.X - (size.X * 0.5f), offset.Y),
        OverlayAnchor.BottomCenter => new Vector2((width * 0.5f) + offset.X - (size.X * 0.5f), height - offset.Y - size.Y),
        _ => offset,
    };

    private static float Spacing(float fontSize) => fontSize / 24f;

    private static float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.2f);

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
