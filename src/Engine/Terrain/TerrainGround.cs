using System.Numerics;

namespace Openfield.Engine;

/// <summary>The ground's colour by height and slope, one rule for the window's terrain meshes and the headless camera.</summary>
public static class TerrainGround
{
    /// <summary>Sand low down, grass, rock where steep, snow high up; a little noise so fields are not flat.</summary>
    public static Color ColorAt(float height01, float slopeDegrees, int x, int z)
    {
        var sand = new Vector3(0.76f, 0.70f, 0.50f);
        var grass = new Vector3(0.32f, 0.52f, 0.22f);
        var dryGrass = new Vector3(0.48f, 0.55f, 0.28f);
        var rock = new Vector3(0.46f, 0.43f, 0.40f);
        // below white: lit snow would burn out to one flat white and lose its shape
        var snow = new Vector3(0.80f, 0.82f, 0.86f);

        var noise = Hash(x, z);
        var c = Vector3.Lerp(grass, dryGrass, MathUtil.Clamp01((height01 - 0.15f) / 0.3f) * 0.8f);
        c = Vector3.Lerp(sand, c, SmoothStep(0.03f, 0.07f, height01));
        c = Vector3.Lerp(c, rock, SmoothStep(28f, 40f, slopeDegrees));
        c = Vector3.Lerp(c, snow, SmoothStep(0.58f, 0.68f, height01 + (noise * 0.03f)) * (1f - SmoothStep(45f, 60f, slopeDegrees)));
        c *= 0.93f + (noise * 0.14f);
        return new Color(c.X, c.Y, c.Z, 1f);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - (2f * t));
    }

    /// <summary>A steady pseudo-random value in [0, 1) for a sample, so colours do not flicker between rebuilds.</summary>
    private static float Hash(int x, int z)
    {
        var h = (uint)((x * 73856093) ^ (z * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536f;
    }
}
