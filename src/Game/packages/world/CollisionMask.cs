namespace Openfield.Game.Packages.World;

/// <summary>One baked collision mask in a stack: the trees of a tree rule or the objects of a tag, each marked with a spot of the radius.</summary>
public sealed class CollisionMask
{
    public BakedMaskType m_type = BakedMaskType.TerrainTree;

    /// <summary>The tree rule whose trees are marked (for <see cref="BakedMaskType.TerrainTree"/>).</summary>
    public string m_treeSpawnRuleGUID = "";

    /// <summary>The tag whose objects are marked (for <see cref="BakedMaskType.Tag"/>).</summary>
    public string m_tag = "Untagged";

    /// <summary>Radius of a spot in world units, for a tree of width scale 1 or an object of scale 1.</summary>
    public float m_boundsRadius = 4f;
}
