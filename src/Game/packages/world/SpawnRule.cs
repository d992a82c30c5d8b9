using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// One kind of thing a spawner places, and where: candidates on a jittered grid of
/// <see cref="m_spacing"/> are kept where the stack of image masks gives at least
/// <see cref="m_minMaskValue"/>, each with a chance of the mask's value times
/// <see cref="m_density"/>. A world biome rule only carries its stack.
/// </summary>
public sealed class SpawnRule
{
    public string m_guid = "";

    public string m_name = "Rule";

    public bool m_isActive = true;

    public SpawnResourceType m_resourceType = SpawnResourceType.TerrainTree;

    /// <summary>The stack, applied in order.</summary>
    public ImageMask[] m_imageMasks = [];

    /// <summary>The tree prototype (by name) a tree rule places.</summary>
    public string m_treePrototypeName = "";

    /// <summary>Shape, colour, name and tag of the objects an object rule places.</summary>
    public PrimitiveShape m_objectShape = PrimitiveShape.Sphere;

    public Color m_objectColor = new(0.5f, 0.5f, 0.5f, 1f);

    public string m_objectName = "Spawned";

    public string m_objectTag = "Untagged";

    /// <summary>An object's height as a share of its width.</summary>
    public float m_objectHeightFactor = 1f;

    /// <summary>Edge of a candidate cell in world units; candidates of one pass are at least half of it apart.</summary>
    public float m_spacing = 12f;

    /// <summary>Placement passes; each sees what the earlier ones placed through the collision masks.</summary>
    public int m_passes = 1;

    public float m_minMaskValue = 0.5f;

    public float m_density = 1f;

    /// <summary>No candidate comes closer than this to the edge of the area.</summary>
    public float m_edgeMargin;

    public float m_minScale = 1f;

    public float m_maxScale = 1f;

    /// <summary>The index of the rule's tree among the terrain's tree prototypes, or -1.</summary>
    public int GetTreePrototypeIndex(TerrainData? data) =>
        data is null || m_treePrototypeName.Length == 0 ? -1 : data.treePrototypes.FindIndex(p => p.name == m_treePrototypeName);

    public override string ToString() => $"{m_name} ({m_guid})";
}
