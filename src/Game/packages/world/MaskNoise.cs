using System.Runtime.Intrinsics;

namespace Openfield.Game.Packages.World;

/// <summary>
/// Value noise for noise masks: a hash of the integer lattice (wrapping 32-bit arithmetic) eased
/// between lattice points, octaves of halving weight. Only adds, multiplies and integer bit work,
/// eight lanes at a time with the same steps for every lane, so every machine gets the same values.
/// </summary>
public static class MaskNoise
{
    /// <summary>The noise at (x, z) in cells, 0 to 1 (one lane of <see cref="Sample(Vector256{float}, Vector256{float}, int, int)"/>).</summary>
    public static float Sample(float x, float z, int seed, int octaves) =>
        Sample(Vector256.Create(x), Vector256.Create(z), seed, octaves).GetElement(0);

    /// <summary>Eight points at once: octave k is the noise at 2^k × (x, z) with seed + k and weight 2^-k, the sum divided by the weights.</summary>
    public static Vector256<float> Sample(Vector256<float> x, Vector256<float> z, int seed, int octaves)
    {
        octaves = System.Math.Clamp(octaves, 1, 8);
        var sum = Vector256<float>.Zero;
        var weight = 1f;
        var total = 0f;
        var frequency = 1f;
        for (var k = 0; k < octaves; k++)
        {
            sum += Value(x * frequency, z * frequency, seed + k) * weight;
            total += weight;
            weight *= 0.5f;
            frequency *= 2f;
        }

        return sum / Vector256.Create(total);
    }

    private static Vector256<float> Value(Vector256<float> x, Vector256<float> z, int seed)
    {
        var xf = Vector256.Floor(x);
        var zf = Vector256.Floor(z);
        var ix = Vector256.ConvertToInt32(xf);
        var iz = Vector256.ConvertToInt32(zf);
        var sx = Ease(x - xf);
        var sz = Ease(z - zf);
        var one = Vector256.Create(1);
        var h00 = Hash(ix, iz, seed);
        var h10 = Hash(ix + one, iz, seed);
        var h01 = Hash(ix, iz + one, seed);
        var h11 = Hash(ix + one, iz + one, seed);
        var near = h00 + ((h10 - h00) * sx);
        var far = h01 + ((h11 - h01) * sx);
        return near + ((far - near) * sz);
    }

    private static Vector256<float> Ease(Vector256<float> t) => t * t * (Vector256.Create(3f) - (Vector256.Create(2f) * t));

    private static Vector256<float> Hash(Vector256<int> ix, Vector256<int> iz, int seed)
    {
        var h = (ix * Vector256.Create(374761393)) + (iz * Vector256.Create(668265263)) + Vector256.Create(unchecked(seed * 1274126177));
        h = (h ^ Vector256.ShiftRightLogical(h, 13)) * Vector256.Create(1103515245);
        h ^= Vector256.ShiftRightLogical(h, 16);
        return Vector256.ConvertToSingle(h & Vector256.Create(0xFFFFFF)) * Vector256.Create(1f / 16777216f);
    }
}
