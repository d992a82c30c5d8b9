using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Openfield.Engine;

/// <summary>
/// Reads a 2D texture or a render texture the way a shader does: by texel, or at (u, v) in [0, 1]
/// across the texture, blended from the four nearest texel centres (texel i's centre is at
/// (i + 0.5) / size) unless the texture filters by point. Outside the texture the wrap mode
/// decides (clamp repeats the edge texel, repeat reads from the other side). Single channels read
/// as grey. Made for one stretch of work on one thread; it looks at the texels, it does not copy them.
/// </summary>
public readonly ref struct TextureSampler
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly RenderTextureFormat _format;
    private readonly bool _clamp;
    private readonly bool _point;

    public TextureSampler(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!Texture.IsLive(texture))
        {
            throw new InvalidOperationException($"{texture} has been destroyed and cannot be read");
        }

        width = texture.width;
        height = texture.height;
        switch (texture)
        {
            case RenderTexture rt:
                _data = rt.GetRawData();
                _format = rt.format;
                _clamp = rt.wrapMode == TextureWrapMode.Clamp;
                _point = rt.filterMode == FilterMode.Point;
                break;
            case Texture2D t2:
                _data = t2.GetRawData();
                _format = Texels.FromTextureFormat(t2.format);
                _clamp = t2.wrapMode == TextureWrapMode.Clamp;
                _point = t2.filterMode == FilterMode.Point;
                break;
            default:
                throw new ArgumentException($"{texture.GetType().Name} cannot be sampled", nameof(texture));
        }
    }

    public int width { get; }

    public int height { get; }

    public bool isSingleChannel => _format != RenderTextureFormat.ARGB32;

    /// <summary>The red channel (the value of a single-channel texture) of texel (x, y); coordinates outside wrap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Red(int x, int y)
    {
        var i = (Wrap(y, height) * width) + Wrap(x, width);
        return _format switch
        {
            RenderTextureFormat.R16 => MemoryMarshal.Cast<byte, ushort>(_data)[i] / 65535f,
            RenderTextureFormat.RFloat => MemoryMarshal.Cast<byte, float>(_data)[i],
            _ => _data[i * 4] / 255f,
        };
    }

    /// <summary>Texel (x, y) as four channels; single channels as (v, v, v, 1).</summary>
    public Vector4 Texel(int x, int y)
    {
        if (_format != RenderTextureFormat.ARGB32)
        {
            var v = Red(x, y);
            return new Vector4(v, v, v, 1f);
        }

        var i = ((Wrap(y, height) * width) + Wrap(x, width)) * 4;
        return new Vector4(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, _data[i + 3] / 255f);
    }

    /// <summary>The red channel at (u, v), filtered.</summary>
    public float SampleRed(float u, float v)
    {
        var fx = (u * width) - 0.5f;
        var fy = (v * height) - 0.5f;
        if (_point)
        {
            return Red((int)MathF.Floor(fx + 0.5f), (int)MathF.Floor(fy + 0.5f));
        }

        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Lerp(Red(x0, y0), Red(x0 + 1, y0), tx);
        var top = Lerp(Red(x0, y0 + 1), Red(x0 + 1, y0 + 1), tx);
        return Lerp(bottom, top, ty);
    }

    /// <summary>Four channels at (u, v), filtered.</summary>
    public Vector4 Sample(float u, float v)
    {
        var fx = (u * width) - 0.5f;
        var fy = (v * height) - 0.5f;
        if (_point)
        {
            return Texel((int)MathF.Floor(fx + 0.5f), (int)MathF.Floor(fy + 0.5f));
        }

        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), tx);
        var top = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
        return Vector4.Lerp(bottom, top, ty);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Wrap(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        return _clamp ? (i < 0 ? 0 : size - 1) : (((i % size) + size) % size);
    }
}
