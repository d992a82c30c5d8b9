namespace Openfield.Game.Packages.World;

/// <summary>What a collision mask marks: the trees of one spawn rule, or the scene objects of one tag.</summary>
public enum BakedMaskType
{
    TerrainTree = 0,
    Tag = 1,
}
