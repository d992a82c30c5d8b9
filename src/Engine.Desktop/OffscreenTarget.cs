using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>A GPU picture to draw into instead of the screen, and read back (tests, later the UI's images).</summary>
public sealed class OffscreenTarget : IDisposable
{
    private readonly RenderTexture2D _texture;
    private bool _disposed;

    public OffscreenTarget(int width, int height)
    {
        Width = width;
        Height = height;
        _texture = Raylib.LoadRenderTexture(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Draws the body into this target (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Action body)
    {
        Raylib.BeginTextureMode(_texture);
        try
        {
            body();
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    public RgbaImage ReadPixels() => RgbaImage.FromPixels(Width, Height, ReadTexture(_texture.Texture));

    /// <summary>A texture's pixels as RGBA rows from the top (GL keeps the bottom row first).</summary>
    internal static unsafe byte[] ReadTexture(Raylib_cs.Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadRenderTexture(_texture);
        }
    }
}
