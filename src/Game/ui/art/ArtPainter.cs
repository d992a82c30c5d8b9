using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Ui.Art;

/// <summary>
/// Paints a picture from shapes given as signed distances in pixels (negative inside), so
/// every edge is smoothed over one pixel. Coordinates start at the top-left corner, y down,
/// as the pictures are drawn; pixel centres sit at half pixels. Colours are straight RGBA.
/// </summary>
internal sealed class ArtPainter
{
    private readonly Vector4[] _pixels;

    public ArtPainter(int width, int height, Vector4 background = default)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
        Array.Fill(_pixels, background);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays a colour over the shape.</summary>
    public void Fill(Func<float, float, float> distance, Vector4 color) => Fill(distance, (_, _) => color);

    public void Fill(Func<float, float, float> distance, Vector4 color, float left, float top, float right, float bottom) => Fill(distance, (_, _) => color, left, top, right, bottom);

    /// <summary>Lays a colour that varies over the picture over the shape.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Vector4> paint) => Fill(distance, paint, 0f, 0f, Width, Height);

    /// <summary>The same, looking only at the pixels of a box that holds the shape.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Vector4> paint, float left, float top, float right, float bottom)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(left) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(top) - 1);
        var x1 = Math.Min(Width, (int)MathF.Ceiling(right) + 1);
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bottom) + 1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var coverage = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (coverage > 0f)
                {
                    var c = paint(px, py);
                    Over(ref _pixels[(y * Width) + x], c with { W = c.W * coverage });
                }
            }
        }
    }

    /// <summary>Lays a colour over the whole picture.</summary>
    public void Paint(Func<float, float, Vector4> paint) => Fill((_, _) => -1f, paint);

    /// <summary>Cuts the shape out: what lies inside becomes transparent.</summary>
    public void Erase(Func<float, float, float> distance)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                ref var p = ref _pixels[(y * Width) + x];
                p.W *= 1f - coverage;
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { name = name };
        var raw = texture.GetRawData();
        for (var y = 0; y < Height; y++)
        {
            // textures keep their bottom row first
            var row = Height - 1 - y;
            for (var x = 0; x < Width; x++)
            {
                var p = _pixels[(y * Width) + x];
                var at = ((row * Width) + x) * 4;
                raw[at] = Byte(p.X);
                raw[at + 1] = Byte(p.Y);
                raw[at + 2] = Byte(p.Z);
                raw[at + 3] = Byte(p.W);
            }
        }

        texture.Apply();
        return texture;
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static void Over(ref Vector4 dst, Vector4 src)
    {
        var a = src.W + (dst.W * (1f - src.W));
        if (a <= 0f)
        {
            dst = Vector4.Zero;
            return;
        }

        var rgb = ((new Vector3(src.X, src.Y, src.Z) * src.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W))) / a;
        dst = new Vector4(rgb, a);
    }
}
