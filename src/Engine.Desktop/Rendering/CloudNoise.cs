namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// A square of smooth value noise that tiles (its lattice wraps), summed over five octaves and
/// stretched to use the whole 0 to 255 range: the sky's cloud pattern.
/// </summary>
public static class CloudNoise
{
    public static byte[] Build(int size, int seed)
    {
        if (size < 32 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "the cloud noise is a power of two of at least 32 texels");
        }

        var values = new float[size * size];
        var amplitude = 1f;
        for (var cells = 4; cells <= 64; cells *= 2)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    values[(y * size) + x] += amplitude * Sample(x * cells / (float)size, y * cells / (float)size, cells, seed + cells);
                }
            }

            amplitude *= 0.5f;
        }

        var min = values.Min();
        var span = System.Math.Max(values.Max() - min, 1e-6f);
        var bytes = new byte[size * size];
        for (var i = 0; i < values.Length; i++)
        {
            bytes[i] = (byte)System.Math.Clamp((int)MathF.Round((values[i] - min) / span * 255f), 0, 255);
        }

        return bytes;
    }

    /// <summary>
    /// The noise as opaque grey RGBA with every mipmap level after it, down to one texel, in the
    /// order a texture upload takes them: each level's texel the rounded mean of the four below it.
    /// Made here rather than by the graphics driver, which is slow at it on software GL.
    /// </summary>
    public static (byte[] Rgba, int Levels) WithMipmaps(byte[] grey, int size)
    {
        ArgumentNullException.ThrowIfNull(grey);
        if (size < 1 || (size & (size - 1)) != 0 || grey.Length != size * size)
        {
            throw new ArgumentException($"expected {size} by {size} texels, a power of two", nameof(grey));
        }

        var levels = System.Numerics.BitOperations.Log2((uint)size) + 1;
        var total = 0;
        for (var s = size; s >= 1; s /= 2)
        {
            total += s * s;
        }

        var rgba = new byte[total * 4];
        var level = grey;
        var at = 0;
        for (var s = size; ; s /= 2)
        {
            for (var i = 0; i < level.Length; i++)
            {
                var o = (at + i) * 4;
                rgba[o] = level[i];
                rgba[o + 1] = level[i];
                rgba[o + 2] = level[i];
                rgba[o + 3] = 255;
            }

            at += level.Length;
            if (s == 1)
            {
                break;
            }

            var half = s / 2;
            var next = new byte[half * half];
            for (var y = 0; y < half; y++)
            {
                for (var x = 0; x < half; x++)
                {
                    var a = (2 * y * s) + (2 * x);
                    next[(y * half) + x] = (byte)((level[a] + level[a + 1] + level[a + s] + level[a + s + 1] + 2) / 4);
                }
            }

            level = next;
        }

        return (rgba, levels);
    }

    private static float Sample(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        var a = Lattice(x0, y0, period, seed);
        var b = Lattice(x0 + 1, y0, period, seed);
        var c = Lattice(x0, y0 + 1, period, seed);
        var d = Lattice(x0 + 1, y0 + 1, period, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lattice(int x, int y, int period, int seed)
    {
        var h = (uint)(((x % period) + period) % period) * 374761393u;
        h += (uint)(((y % period) + period) % period) * 668265263u;
        h += (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
