namespace Openfield.Game.Masks;

/// <summary>The kinds of baked mask the cache keeps; the member's name is written into keys.</summary>
public enum BakedMaskTypeInternal
{
    TerrainTree = 0,
    Tag = 1,
    WorldBiomeMask = 2,
}
