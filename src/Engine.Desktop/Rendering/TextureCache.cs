using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of CPU textures: uploaded on first draw, uploaded again when the texture's version
/// moves on (after Apply), dropped when unused for a while. Rows go up in the order the texture
/// keeps them, so texture coordinate v = 0 is the texture's bottom row. Single-channel textures
/// go up as grey RGBA8, which is what drawing them shows. Window thread only.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeDrop = 300;

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public TextureCache()
    {
        White = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>One white texel (raylib's default texture): what untextured draws sample.</summary>
    public Raylib_cs.Texture2D White { get; }

    /// <summary>Uploads done so far (first uploads and re-uploads), for tests and tuning.</summary>
    public int Uploads { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The GPU copy of a texture, uploaded now if it is new or changed since.</summary>
    public Raylib_cs.Texture2D Get(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _entries[texture] = entry;
        }

        entry.LastUsedFrame = _frame;
        if (!entry.Uploaded || entry.Version != texture.version || entry.Gpu.Width != texture.width || entry.Gpu.Height != texture.height)
        {
            Upload(texture, entry);
        }

        if (entry.Wrap != texture.wrapMode || entry.Filter != texture.filterMode)
        {
            Raylib.SetTextureWrap(entry.Gpu, texture.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            Raylib.SetTextureFilter(entry.Gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            entry.Wrap = texture.wrapMode;
            entry.Filter = texture.filterMode;
        }

        return entry.Gpu;
    }

    /// <summary>Counts frames and drops copies not drawn for a while (their textures may be long gone).</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (var (texture, entry) in _entries.ToArray())
        {
            if (_frame - entry.LastUsedFrame > UnusedFramesBeforeDrop)
            {
                Raylib.UnloadTexture(entry.Gpu);
                _entries.Remove(texture);
            }
        }
    }

    private void Upload(Texture2D texture, Entry entry)
    {
        var grey = texture.format == TextureFormat.RGBA8 ? null : Grey(texture);
        var pixels = grey is null ? texture.GetRawData() : grey.AsSpan();
        fixed (byte* data = pixels)
        {
            if (entry.Uploaded && entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height)
            {
                Raylib.UpdateTexture(entry.Gpu, data);
            }
            else
            {
                if (entry.Uploaded)
                {
                    Raylib.UnloadTexture(entry.Gpu);
                }

                var id = Rlgl.LoadTexture(data, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                {
                    throw new InvalidOperationException($"{texture} could not be uploaded to the GPU");
                }

                entry.Gpu = new Raylib_cs.Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

                // a new GL texture starts with the driver's wrap and filter
                entry.Wrap = (TextureWrapMode)(-1);
                entry.Filter = (FilterMode)(-1);
            }
        }

        entry.Uploaded = true;
        entry.Version = texture.version;
        Uploads++;
    }

    private static byte[] Grey(Texture2D texture)
    {
        var result = new byte[texture.width * texture.height * 4];
        var i = 0;
        for (var y = 0; y < texture.height; y++)
        {
            for (var x = 0; x < texture.width; x++)
            {
                var v = (byte)System.Math.Clamp(MathF.Round(texture.GetPixel(x, y).r * 255f), 0f, 255f);
                result[i++] = v;
                result[i++] = v;
                result[i++] = v;
                result[i++] = 255;
            }
        }

        return result;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;

        public bool Uploaded { get; set; }

        public int Version { get; set; }

        public int LastUsedFrame { get; set; }

        public TextureWrapMode Wrap { get; set; } = (TextureWrapMode)(-1);

        public FilterMode Filter { get; set; } = (FilterMode)(-1);
    }
}
