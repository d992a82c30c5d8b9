using System.Collections.Concurrent;
using Openfield.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Openfield.Engine.Desktop.UI;

/// <summary>
/// TrueType fonts read before the window can take them: the glyphs are rasterised and packed into
/// the atlas image on a worker while the window opens (the part of a font's load that needs no
/// GPU), and the window's thread makes only the texture when a font is first asked for. The result
/// is the font the window library's own load gives: the same glyphs, atlas and padding.
/// </summary>
public static class FontsAhead
{
    // the window library's padding around each glyph of a TrueType font in its atlas
    private const int GlyphPadding = 4;

    private static readonly ConcurrentDictionary<(string File, int Size), Task<Read?>> Reading = new();

    /// <summary>Starts reading a font file at a size on a worker; asking again for one that is being read does nothing.</summary>
    public static void Prepare(string file, int size) =>
        Reading.GetOrAdd((file, size), key => Task.Run(() => ReadNow(key.File, key.Size, OverlayRenderer.Codepoints())));

    /// <summary>
    /// The font read ahead for a file and size, its texture made now (on the window's thread); none
    /// when it was not read ahead or could not be read, and the caller loads it as before. Each read is taken once.
    /// </summary>
    public static Font? Take(string file, int size)
    {
        if (!Reading.TryRemove((file, size), out var reading))
        {
            return null;
        }

        // read on a worker since before the window opened; what is left of it is waited for here
        return reading.GetAwaiter().GetResult()?.Upload();
    }

    private static unsafe Read? ReadNow(string file, int size, int[] codepoints)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

        // each glyph's own picture as the atlas holds it, as the library's load leaves them
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new Read(size, codepoints.Length, glyphs, recs, atlas);
    }

    private sealed unsafe class Read(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            return new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
    }
}
