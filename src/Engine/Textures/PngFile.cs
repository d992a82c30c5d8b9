namespace Openfield.Engine;

/// <summary>Image files in and out of textures through the stb codecs (PNG written, PNG and the usual formats read).</summary>
internal static class PngFile
{
    public static byte[] Encode(Texture2D texture)
    {
        var rgba = texture.RgbaFromTop();
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static bool TryDecodeInto(Texture2D texture, byte[] data, out string problem)
    {
        ArgumentNullException.ThrowIfNull(data);
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // the codec throws plain exceptions for bytes it does not understand
            problem = $"not an image file ({ex.Message})";
            return false;
        }

        if (image.Width < 1 || image.Height < 1 || image.Width > 16384 || image.Height > 16384)
        {
            problem = $"an image of {image.Width}x{image.Height} texels cannot be a texture (1 to 16384 on a side)";
            return false;
        }

        texture.TakeRgbaFromTop(image.Width, image.Height, image.Data);
        problem = "";
        return true;
    }
}
