namespace Openfield.Game.Packages.World;

/// <summary>The world designer's biome rules: each says, with its stack of image masks, where in the world its biome lies.</summary>
public sealed class WorldDesignerSettings
{
    public List<SpawnRule> m_spawnerRules = [];

    /// <summary>The rule with the identifier; none when no rule has it.</summary>
    public SpawnRule? FindRule(string guid) => m_spawnerRules.Find(r => r.m_guid == guid);
}
