using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// One mask of a stack: what it measures (<see cref="m_operation"/>) and how its value joins
/// the masks before it. The bake or spawn that evaluates the stack first hands every mask the
/// operation, the sea level and the world's height range.
/// </summary>
public sealed class ImageMask
{
    public bool m_active = true;

    public ImageMaskOperation m_operation = ImageMaskOperation.Height;

    public ImageMaskBlendMode m_blendMode = ImageMaskBlendMode.Multiply;

    /// <summary>Use 1 minus the value.</summary>
    public bool m_invert;

    /// <summary>
    /// Height band, as shares of the ground above the sea: 0 is the sea level (or the lowest
    /// ground when that is higher), 1 the highest ground; the value eases from 1 to 0 over
    /// <see cref="m_heightFalloff"/> beyond the band.
    /// </summary>
    public float m_heightMin;

    public float m_heightMax = 1f;

    public float m_heightFalloff = 0.05f;

    /// <summary>Steepness band in degrees; the value eases to 0 over <see cref="m_slopeFalloff"/> degrees beyond it.</summary>
    public float m_slopeMin;

    public float m_slopeMax = 90f;

    public float m_slopeFalloff = 5f;

    /// <summary>Noise cell size in world units, octaves, seed, and the noise values that map to 0 and to 1.</summary>
    public float m_noiseScale = 200f;

    public int m_noiseOctaves = 1;

    public int m_noiseSeed;

    public float m_noiseLow;

    public float m_noiseHigh = 1f;

    /// <summary>The picture of an image mask and, under global influence, the world units one copy of it covers.</summary>
    public Texture2D? m_imageMaskTexture;

    public float m_imageWorldSize = 1000f;

    /// <summary>The collision masks the stack's rule is kept out of.</summary>
    public CollisionMask[] m_collisionMasks = [];

    /// <summary>The world designer rule whose biome a world biome mask reads.</summary>
    public string m_worldBiomeMaskGUID = "";

    /// <summary>Set by whoever evaluates the stack.</summary>
    [ContentIgnore]
    public VornaMultiTerrainOperation? m_multiTerrainOperation;

    [ContentIgnore]
    public float m_seaLevel;

    [ContentIgnore]
    public float m_maxWorldHeight;

    [ContentIgnore]
    public float m_minWorldHeight;
}
