using System.Runtime.InteropServices;

namespace Openfield.Engine;

/// <summary>
/// A picture on the CPU: width by height texels in one <see cref="TextureFormat"/>. Texel (0, 0)
/// is the bottom-left one and rows go up, so v = 0 is the bottom edge as mesh texture
/// coordinates expect; PNG files, which start at the top, are flipped on the way in and out.
/// Single-channel formats read as grey (v, v, v, 1) and take the red channel of what is written.
/// Edits are seen by the GPU copy after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA8)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.format = format;
        _data = new byte[width * height * BytesPerTexel(format)];
    }

    public TextureFormat format { get; private set; }

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Goes up on every <see cref="Apply"/>; the GPU cache uploads again when it changes.</summary>
    public int version { get; private set; }

    /// <summary>Whether each texel holds one channel.</summary>
    public bool isSingleChannel => format != TextureFormat.RGBA8;

    public static int BytesPerTexel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA8 => 4,
        TextureFormat.RFloat => 4,
        TextureFormat.R16 => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>Marks the texels changed so the next draw uploads them.</summary>
    public void Apply() => version++;

    /// <summary>The texels as bytes, rows from the bottom, in the texture's format.</summary>
    public Span<byte> GetRawData() => _data;

    /// <summary>The texels as values of <typeparamref name="T"/> (float for <see cref="TextureFormat.RFloat"/>, ushort for R16, uint or 4 bytes for RGBA8).</summary>
    public Span<T> GetRawData<T>() where T : unmanaged
    {
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (_data.Length % size != 0)
        {
            throw new ArgumentException($"Texture '{name}' ({format}) cannot be read as {typeof(T).Name}: {_data.Length} bytes are not a whole number of them");
        }

        return MemoryMarshal.Cast<byte, T>(_data.AsSpan());
    }

    public Color GetPixel(int x, int y)
    {
        CheckTexel(x, y, nameof(GetPixel));
        return Read((y * width) + x);
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckTexel(x, y, nameof(SetPixel));
        Write((y * width) + x, color);
    }

    /// <summary>Every texel, rows from the bottom.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>A block of texels, rows from the bottom of the block.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight, nameof(GetPixels));
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            var start = ((y + row) * width) + x;
            for (var col = 0; col < blockWidth; col++)
            {
                result[(row * blockWidth) + col] = Read(start + col);
            }
        }

        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors) => SetPixels(0, 0, width, height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight, nameof(SetPixels));
        if (colors.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"SetPixels on texture '{name}': {colors.Length} colours given for a {blockWidth}x{blockHeight} block of {blockWidth * blockHeight}", nameof(colors));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            var start = ((y + row) * width) + x;
            for (var col = 0; col < blockWidth; col++)
            {
                Write(start + col, colors[(row * blockWidth) + col]);
            }
        }
    }

    /// <summary>
    /// The colour at (u, v), u and v in [0, 1] across the whole texture, blended from the four
    /// nearest texel centres (texel i's centre is at (i + 0.5) / width). Outside [0, 1], and for
    /// the half texel at each edge, <see cref="wrapMode"/> decides: clamp repeats the edge texel,
    /// repeat reads from the opposite side.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = (u * width) - 0.5f;
        var fy = (v * height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var xa = Wrap(x0, width);
        var xb = Wrap(x0 + 1, width);
        var ya = Wrap(y0, height) * width;
        var yb = Wrap(y0 + 1, height) * width;
        var bottom = Color.Lerp(Read(ya + xa), Read(ya + xb), tx);
        var top = Color.Lerp(Read(yb + xa), Read(yb + xb), tx);
        return Color.Lerp(bottom, top, ty);
    }

    /// <summary>Gives the texture a new size and format; the texels start cleared.</summary>
    public void Reinitialize(int newWidth, int newHeight, TextureFormat newFormat)
    {
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        format = newFormat;
        _data = new byte[newWidth * newHeight * BytesPerTexel(newFormat)];
        Apply();
    }

    /// <summary>
    /// The texture as a PNG file: RGBA8 as 8-bit RGBA, exactly; single-channel formats as 8-bit
    /// grey, clamped to [0, 1] and rounded to the nearest of 256 steps (a picture to look at,
    /// not a lossless copy of the values).
    /// </summary>
    public byte[] EncodeToPNG() => PngFile.Encode(this);

    /// <summary>
    /// Replaces size and texels with a PNG (or other common image) file's. An RGBA8 texture takes
    /// the colours; a single-channel one keeps its format and takes the red channel. False, with
    /// the texture unchanged, when the bytes are not an image.
    /// </summary>
    public bool LoadImage(byte[] data) => PngFile.TryDecodeInto(this, data, out _);

    /// <summary>A new RGBA8 texture from an image file's bytes; throws InvalidDataException naming <paramref name="name"/> when they are not an image.</summary>
    public static Texture2D FromImageFile(byte[] data, string name = "")
    {
        var texture = new Texture2D(1, 1) { name = name };
        if (!PngFile.TryDecodeInto(texture, data, out var problem))
        {
            throw new InvalidDataException($"{(name.Length == 0 ? "image" : name)}: {problem}");
        }

        return texture;
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height} {format}";

    /// <summary>Takes decoded RGBA rows from the top (as image files hold them).</summary>
    internal void TakeRgbaFromTop(int newWidth, int newHeight, ReadOnlySpan<byte> rgba)
    {
        var keep = format;
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        _data = new byte[newWidth * newHeight * BytesPerTexel(keep)];
        for (var y = 0; y < newHeight; y++)
        {
            var source = rgba.Slice((newHeight - 1 - y) * newWidth * 4, newWidth * 4);
            if (keep == TextureFormat.RGBA8)
            {
                source.CopyTo(_data.AsSpan(y * newWidth * 4));
                continue;
            }

            for (var x = 0; x < newWidth; x++)
            {
                Write((y * newWidth) + x, new Color(source[x * 4] / 255f, 0f, 0f, 1f));
            }
        }

        Apply();
    }

    /// <summary>RGBA rows from the top, 4 bytes a texel (single channels as grey).</summary>
    internal byte[] RgbaFromTop()
    {
        var result = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var target = result.AsSpan((height - 1 - y) * width * 4, width * 4);
            if (format == TextureFormat.RGBA8)
            {
                _data.AsSpan(y * width * 4, width * 4).CopyTo(target);
                continue;
            }

            for (var x = 0; x < width; x++)
            {
                var grey = ToByte(Read((y * width) + x).r);
                target[x * 4] = grey;
                target[(x * 4) + 1] = grey;
                target[(x * 4) + 2] = grey;
                target[(x * 4) + 3] = 255;
            }
        }

        return result;
    }

    private Color Read(int index)
    {
        switch (format)
        {
            case TextureFormat.RGBA8:
                var i = index * 4;
                return new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, _data[i + 3] / 255f);
            case TextureFormat.RFloat:
                var f = MemoryMarshal.Cast<byte, float>(_data.AsSpan())[index];
                return new Color(f, f, f, 1f);
            default:
                var s = MemoryMarshal.Cast<byte, ushort>(_data.AsSpan())[index] / 65535f;
                return new Color(s, s, s, 1f);
        }
    }

    private void Write(int index, Color c)
    {
        switch (format)
        {
            case TextureFormat.RGBA8:
                var i = index * 4;
                _data[i] = ToByte(c.r);
                _data[i + 1] = ToByte(c.g);
                _data[i + 2] = ToByte(c.b);
                _data[i + 3] = ToByte(c.a);
                break;
            case TextureFormat.RFloat:
                MemoryMarshal.Cast<byte, float>(_data.AsSpan())[index] = c.r;
                break;
            default:
                MemoryMarshal.Cast<byte, ushort>(_data.AsSpan())[index] = (ushort)System.Math.Clamp(MathF.Round(c.r * 65535f), 0f, 65535f);
                break;
        }
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private int Wrap(int i, int size) => wrapMode == TextureWrapMode.Clamp
        ? System.Math.Clamp(i, 0, size - 1)
        : ((i % size) + size) % size;

    private void CheckTexel(int x, int y, string operation)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(
                (uint)x >= (uint)width ? "x" : "y",
                $"{operation}({x}, {y}) on texture '{name}': the texel is outside its {width}x{height} texels (x 0 to {width - 1}, y 0 to {height - 1})");
        }
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight, string operation)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > width || y + blockHeight > height)
        {
            throw new ArgumentOutOfRangeException(
                nameof(x),
                $"{operation}({x}, {y}, {blockWidth}, {blockHeight}) on texture '{name}': the block is not inside its {width}x{height} texels");
        }
    }

    private static void CheckSize(int width, int height)
    {
        // 16384 on a side keeps width * height * 4 inside an int
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(width < 1 || width > 16384 ? nameof(width) : nameof(height), $"A texture is 1 to 16384 texels on a side, not {width}x{height}");
        }
    }
}
