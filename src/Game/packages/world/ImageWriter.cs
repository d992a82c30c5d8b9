using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>The world package's picture files: what a render target holds, written as a PNG.</summary>
public static class ImageWriter
{
    /// <summary>
    /// Reads the whole of <paramref name="texture"/> from its corner (0, 0) into an RGBA image of 8
    /// bits a channel, no mip levels, and writes it as PNG bytes to <paramref name="path"/>. The
    /// target is made the active one while it is read and the one active before comes back after.
    /// <paramref name="quality"/> is for lossy formats; a PNG does not use it. File-system errors
    /// reach the caller.
    /// </summary>
    public static void WriteRenderTexture(RenderTexture texture, string path, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(path);
        var previous = RenderTexture.active;
        RenderTexture.active = texture;
        try
        {
            // the window keeps what it drew on its GPU; headless the texels already hold it
            Runtime.Current.Graphics.ReadBack(texture);
            var image = ToRgba8(texture);
            try
            {
                File.WriteAllBytes(path, image.EncodeToPNG());
            }
            finally
            {
                Texture.DestroyImmediate(image);
            }
        }
        finally
        {
            RenderTexture.active = previous;
        }
    }

    private static Texture2D ToRgba8(RenderTexture texture)
    {
        var image = new Texture2D(texture.width, texture.height, TextureFormat.RGBA8) { name = texture.name };
        if (texture.format == RenderTextureFormat.ARGB32)
        {
            texture.GetRawData()[..(texture.width * texture.height * 4)].CopyTo(image.GetRawData());
        }
        else
        {
            for (var y = 0; y < texture.height; y++)
            {
                for (var x = 0; x < texture.width; x++)
                {
                    image.SetPixel(x, y, texture.GetPixel(x, y));
                }
            }
        }

        image.Apply();
        return image;
    }
}
