/*
 * Keeps an image as one managed array of four bytes per pixel. Load has raylib decode a file and
 * copies the result out of native memory, while FromPixels wraps bytes the caller already has.
 * Save lends the same array back to raylib for encoding.
 */
using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>An image file decoded to RGBA bytes, rows from the top. Works without a window.</summary>
public sealed class RgbaImage
{
    private RgbaImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // With a width of 10, the pixel at x 2, y 1 starts at (10 + 2) * 4 = 48.
            var i = ((y * Width) + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>
    /// The array is kept, not copied, and must hold width * height * 4 bytes.
    /// </summary>
    public static RgbaImage FromPixels(int width, int height, byte[] pixels) => new(width, height, pixels);

    public static unsafe RgbaImage Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"No image at {path}", path);
        }

        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width == 0)
        {
            throw new InvalidDataException($"{path} is not an image raylib can read");
        }

        try
        {
            // Converting first makes each pixel four bytes, which the buffer size relies on; the
            // copy must finish before the native image is unloaded.
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new RgbaImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the pixels as a PNG file.</summary>
    public unsafe void Save(string path)
    {
        fixed (byte* data = Pixels)
        {
            // Data points into the pinned managed array, so this image must not be unloaded
            // through raylib.
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"Could not write {path}");
            }
        }
    }

    /// <summary>How many distinct colours the image holds, counting up to a limit.</summary>
    public int DistinctColors(int limit = 1 << 20)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Pixels.Length && seen.Count < limit; i += 4)
        {
            // Alpha is left out of the key, so pixels differing only in alpha count once.
            seen.Add(Pixels[i] | (Pixels[i + 1] << 8) | (Pixels[i + 2] << 16));
        }

        return seen.Count;
    }
}
