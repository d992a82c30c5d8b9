using Openfield.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Openfield.Engine.Desktop.UI;

/// <summary>
/// The TrueType fonts UI texts use, loaded once each: the default pair (regular and bold) and
/// any a text names by path. Bold of a named font is the file beside it with "-Bold" added,
/// when there is one. A font that cannot be read falls back to the default.
/// </summary>
public sealed class UiFonts : IDisposable
{
    public const string DefaultRegular = OverlayRenderer.DefaultFontPath;
    public const string DefaultBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Glyphs are rasterised at this size and scaled; large enough for headings to stay crisp.</summary>
    public const int BaseSize = 48;

    private readonly Dictionary<string, Font?> _loaded = new(StringComparer.Ordinal);

    public UiFonts(string? contentRoot = null)
    {
        ContentRoot = contentRoot;
    }

    /// <summary>Where font paths that are not absolute are found (the content folder).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Starts reading the default pair on a worker (<see cref="FontsAhead"/>), for a window about to open.</summary>
    public static void PrepareDefaults()
    {
        FontsAhead.Prepare(DefaultRegular, BaseSize);
        FontsAhead.Prepare(DefaultBold, BaseSize);
    }

    public Font Get(string path, bool bold)
    {
        var file = Resolve(path, bold);
        if (Load(file) is { } font)
        {
            return font;
        }

        return Load(bold ? DefaultBold : DefaultRegular) ?? Load(DefaultRegular) ?? Raylib.GetFontDefault();
    }

    private string Resolve(string path, bool bold)
    {
        if (string.IsNullOrEmpty(path))
        {
            return bold ? DefaultBold : DefaultRegular;
        }

        var full = Path.IsPathRooted(path) || ContentRoot is null ? path : Path.Combine(ContentRoot, path);
        if (bold)
        {
            var boldFile = Path.Combine(Path.GetDirectoryName(full) ?? "", Path.GetFileNameWithoutExtension(full) + "-Bold" + Path.GetExtension(full));
            return File.Exists(boldFile) ? boldFile : full;
        }

        return full;
    }

    private Font? Load(string file)
    {
        if (_loaded.TryGetValue(file, out var known))
        {
            return known;
        }

        Font? font = null;
        if (File.Exists(file))
        {
            var codepoints = OverlayRenderer.Codepoints();
            var loaded = FontsAhead.Take(file, BaseSize) ?? Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                font = loaded;
            }
        }

        _loaded[file] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values)
        {
            if (font is { } f)
            {
                Raylib.UnloadFont(f);
            }
        }

        _loaded.Clear();
    }
}
