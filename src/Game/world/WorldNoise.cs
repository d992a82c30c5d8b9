namespace Openfield.Game.World;

/// <summary>
/// One height field for the whole world, sampled at world coordinates, so neighbouring tiles
/// and the world map agree wherever they share a point. Gradient noise in double precision
/// from a seeded permutation: the same seed gives the same world on every machine.
/// </summary>
public sealed class WorldNoise
{
    private readonly int[] _perm = new int[512];
    private readonly double _offsetX;
    private readonly double _offsetZ;

    public WorldNoise(int seed)
    {
        var random = new Random(seed);
        var p = Enumerable.Range(0, 256).ToArray();
        for (var i = 255; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }

        for (var i = 0; i < 512; i++)
        {
            _perm[i] = p[i & 255];
        }

        // a seeded shift keeps the lattice from lining up with the tile grid
        _offsetX = random.Next(0, 10000) + 0.37;
        _offsetZ = random.Next(0, 10000) + 0.61;
    }

    /// <summary>Normalised ground height (0 to 1) at a world position.</summary>
    public double HeightAt(double x, double z)
    {
        var hills = Fbm((x / 520d) + _offsetX, (z / 520d) + _offsetZ, 5);
        var ridge = 1d - Math.Abs(Noise((x / 1100d) - _offsetZ, (z / 1100d) + _offsetX));
        var mountains = ridge * ridge * ridge;
        var h = 0.2 + (0.2 * hills) + (0.45 * mountains);
        return Math.Clamp(h, 0.01, 0.99);
    }

    /// <summary>Fractal sum of octaves, roughly within -1 to 1.</summary>
    public double Fbm(double x, double z, int octaves)
    {
        var sum = 0d;
        var amplitude = 1d;
        var norm = 0d;
        for (var o = 0; o < octaves; o++)
        {
            sum += amplitude * Noise(x, z);
            norm += amplitude;
            amplitude *= 0.5;
            x *= 2d;
            z *= 2d;
        }

        return sum / norm;
    }

    /// <summary>2D gradient noise, within -1 to 1.</summary>
    public double Noise(double x, double z)
    {
        var xf = Math.Floor(x);
        var zf = Math.Floor(z);
        var xi = (int)((long)xf & 255);
        var zi = (int)((long)zf & 255);
        var dx = x - xf;
        var dz = z - zf;
        var u = Fade(dx);
        var v = Fade(dz);
        var aa = _perm[_perm[xi] + zi];
        var ab = _perm[_perm[xi] + zi + 1];
        var ba = _perm[_perm[xi + 1] + zi];
        var bb = _perm[_perm[xi + 1] + zi + 1];
        var x1 = Lerp(Grad(aa, dx, dz), Grad(ba, dx - 1d, dz), u);
        var x2 = Lerp(Grad(ab, dx, dz - 1d), Grad(bb, dx - 1d, dz - 1d), u);
        return Lerp(x1, x2, v) * 1.41421356;
    }

    private static double Fade(double t) => t * t * t * ((t * ((t * 6d) - 15d)) + 10d);

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);

    private static double Grad(int hash, double x, double z) => (hash & 7) switch
    {
        0 => x + z,
        1 => -x + z,
        2 => x - z,
        3 => -x - z,
        4 => x,
        5 => -x,
        6 => z,
        _ => -z,
    };
}
