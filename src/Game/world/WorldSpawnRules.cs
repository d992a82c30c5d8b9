using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// What the generated world grows, written into its World scene: a forest biome on the world
/// map (low and gentle ground, in patches), and for every tile rocks on the steeper ground, then
/// pines and birches where the biome says, kept off the rocks and out of each other's crowns.
/// </summary>
public static class WorldSpawnRules
{
    public const string ForestBiome = "forest-biome";
    public const string Rocks = "rocks";
    public const string Pines = "pine-trees";
    public const string Birches = "birch-trees";
    public const string RockTag = "Rock";

    /// <summary>Crown radii of the tiles' tree prototypes; a tree's collision spot is twice its crown, so the mask is half way at the crown's edge.</summary>
    public const float PineCrown = 2.4f;
    public const float BirchCrown = 3f;

    /// <summary>Rock spots reach one and a half times a rock's scale: past the half of its width that it covers.</summary>
    public const float RockRadius = 1.5f;

    /// <summary>The world designer's biome rules.</summary>
    public static WorldDesignerSettings Biomes() => new()
    {
        m_spawnerRules =
        [
            new SpawnRule
            {
                m_guid = ForestBiome,
                m_name = "Forest",
                m_resourceType = SpawnResourceType.WorldBiomeMask,
                m_imageMasks =
                [
                    new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0f, m_heightMax = 0.5f, m_heightFalloff = 0.08f },
                    new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMin = 0f, m_slopeMax = 30f, m_slopeFalloff = 8f },
                    new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 420f, m_noiseOctaves = 2, m_noiseSeed = 11, m_noiseLow = 0.38f, m_noiseHigh = 0.55f },
                ],
            },
        ],
    };

    /// <summary>The tile spawner's rules, in the order they are placed.</summary>
    public static List<SpawnRule> TileRules() =>
    [
        new SpawnRule
        {
            m_guid = Rocks,
            m_name = "Rocks",
            m_resourceType = SpawnResourceType.SceneObject,
            m_objectName = "Rock",
            m_objectTag = RockTag,
            // boxes turned every way, low: a dozen triangles a rock, so hundreds of them cost the window little
            m_objectShape = PrimitiveShape.Cube,
            m_objectColor = new Color(0.46f, 0.44f, 0.41f, 1f),
            m_objectHeightFactor = 0.55f,
            m_spacing = 30f,
            m_edgeMargin = 10f,
            m_density = 0.7f,
            m_minScale = 1.6f,
            m_maxScale = 3.6f,
            m_imageMasks =
            [
                new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMin = 14f, m_slopeMax = 60f, m_slopeFalloff = 6f },
                new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 90f, m_noiseSeed = 5, m_noiseLow = 0.45f, m_noiseHigh = 0.7f },
            ],
        },
        TreeRule(Pines, "Pines", "Pine", spacing: 19f, density: 0.55f, heightMax: 0.62f, slopeMax: 28f),
        TreeRule(Birches, "Birches", "Birch", spacing: 25f, density: 0.45f, heightMax: 0.42f, slopeMax: 22f),
    ];

    private static SpawnRule TreeRule(string guid, string name, string prototype, float spacing, float density, float heightMax, float slopeMax) => new()
    {
        m_guid = guid,
        m_name = name,
        m_resourceType = SpawnResourceType.TerrainTree,
        m_treePrototypeName = prototype,
        m_spacing = spacing,
        m_passes = 2,
        m_density = density,
        m_minScale = 0.8f,
        m_maxScale = 1.3f,
        m_imageMasks =
        [
            new ImageMask { m_operation = ImageMaskOperation.WorldBiomeMask, m_worldBiomeMaskGUID = ForestBiome },
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0f, m_heightMax = heightMax, m_heightFalloff = 0.02f },
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMin = 0f, m_slopeMax = slopeMax, m_slopeFalloff = 3f },
            new ImageMask
            {
                m_operation = ImageMaskOperation.CollisionMask,
                m_collisionMasks =
                [
                    new CollisionMask { m_type = BakedMaskType.Tag, m_tag = RockTag, m_boundsRadius = RockRadius },
                    new CollisionMask { m_type = BakedMaskType.TerrainTree, m_treeSpawnRuleGUID = Pines, m_boundsRadius = 2f * PineCrown },
                    new CollisionMask { m_type = BakedMaskType.TerrainTree, m_treeSpawnRuleGUID = Birches, m_boundsRadius = 2f * BirchCrown },
                ],
            },
        ],
    };
}
