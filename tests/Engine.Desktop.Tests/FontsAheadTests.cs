/*
 * Compares fonts from FontsAhead with fonts that raylib loads directly, and checks how prepared
 * fonts are handed out. Prepare is called first, outside the window; Take and the raylib calls
 * then run inside window.Run. Describe reduces a font to plain numbers and bytes, so the results
 * can still be compared after the fonts are unloaded.
 */
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;
using Openfield.Engine.Desktop.UI;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>A font read ahead on a worker is the font the window library loads at once: the same glyphs, atlas and picture of a text.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontsAheadTests(WindowFixture window)
{
    /// <summary>
    /// Mixes plain letters with signs beyond ASCII and runs of spaces, so both the drawn picture
    /// and the measured width depend on more than the basic glyphs.
    /// </summary>
    private const string Sample = "Tiles ✦ 12° — Zoom: =  in  -  out «Ärger»";

    [DisplayTheory]
    [InlineData(UiFonts.DefaultRegular, UiFonts.BaseSize)]
    [InlineData(UiFonts.DefaultBold, UiFonts.BaseSize)]
    [InlineData(OverlayRenderer.DefaultFontPath, 32)]
    public void A_font_read_ahead_measures_and_draws_as_the_one_loaded_at_once(string file, int size)
    {
        FontsAhead.Prepare(file, size);
        var (ahead, atOnce) = window.Run(_ =>
        {
            var codepoints = OverlayRenderer.Codepoints();
            // An empty result means the file was not prepared under this size; throwing here names
            // the file instead of failing later in a comparison.
            var read = FontsAhead.Take(file, size) ?? throw new InvalidOperationException($"{file} was not read ahead");
            // Both fonts are described with this same list of codepoints, and the atlas depends on
            // which glyphs are packed, so another list here could change the glyph places.
            var loaded = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
            try
            {
                return (Describe(read, codepoints), Describe(loaded, codepoints));
            }
            finally
            {
                // Both fonts are released even when Describe throws.
                Raylib.UnloadFont(read);
                Raylib.UnloadFont(loaded);
            }
        });

        Assert.Equal(atOnce.Metrics, ahead.Metrics);
        Assert.Equal(atOnce.Glyphs, ahead.Glyphs);
        Assert.True(atOnce.Picture.SequenceEqual(ahead.Picture), "the text drawn with the font read ahead differs from the one drawn with the font loaded at once");
        Assert.True(ahead.Picture.Any(b => b > 128), "the sample text should show");
    }

    /// <summary>
    /// Preparing a missing file must not throw; it only leaves nothing to take. Asking for size 22
    /// after preparing 21 shows that a font is found by its size as well as its file.
    /// </summary>
    [DisplayFact]
    public void A_font_is_taken_once_and_one_never_read_ahead_or_missing_gives_none()
    {
        const string missing = "/no/such/folder/Missing.ttf";
        FontsAhead.Prepare(missing, 20);
        FontsAhead.Prepare(UiFonts.DefaultRegular, 21);

        var (missingTaken, first, second, never) = window.Run(_ =>
        {
            var m = FontsAhead.Take(missing, 20);
            // The order matters: this call takes the prepared font away, so the next one, with the
            // same arguments, must come back empty.
            var f = FontsAhead.Take(UiFonts.DefaultRegular, 21);
            var s = FontsAhead.Take(UiFonts.DefaultRegular, 21);
            var n = FontsAhead.Take(UiFonts.DefaultRegular, 22);
            // Validity has to be read before the unload below, and only this flag leaves the
            // lambda, not the font.
            var valid = f is { } font && Raylib.IsFontValid(font);
            if (f is { } taken)
            {
                Raylib.UnloadFont(taken);
            }

            return (m.HasValue, valid, s.HasValue, n.HasValue);
        });

        Assert.False(missingTaken);
        Assert.True(first);
        Assert.False(second);
        Assert.False(never);
    }

    private static ((int, int, int, int, int) Metrics, List<(int, float, float, float, float, int, int, int)> Glyphs, byte[] Picture) Describe(Font font, int[] codepoints)
    {
        var glyphs = new List<(int, float, float, float, float, int, int, int)>();
        foreach (var c in codepoints)
        {
            // The atlas rectangle shows where a glyph was packed, and the offsets and advance show
            // how it is placed in a line, so a shift in either is caught for each codepoint.
            var rec = Raylib.GetGlyphAtlasRec(font, c);
            var info = Raylib.GetGlyphInfo(font, c);
            glyphs.Add((c, rec.X, rec.Y, rec.Width, rec.Height, info.OffsetX, info.OffsetY, info.AdvanceX));
        }

        using var target = new OffscreenTarget(640, 64);
        Raylib.BeginDrawing();
        target.Draw(() =>
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTextEx(font, Sample, new Vector2(4f, 8f), 30f, 1f, Raylib_cs.Color.White);
        });
        Raylib.EndDrawing();
        var measured = Raylib.MeasureTextEx(font, Sample, 30f, 1f);
        // The bytes of the measured width are appended to the pixels, so the one SequenceEqual on
        // Picture also compares the width bit for bit.
        return ((font.BaseSize, font.GlyphCount, font.GlyphPadding, font.Texture.Width, font.Texture.Height), glyphs, [.. target.ReadPixels().Pixels, .. BitConverter.GetBytes(measured.X)]);
    }
}
