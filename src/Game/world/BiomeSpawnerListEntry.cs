namespace Openfield.Game.World;

/// <summary>One biome a new world is planted with: the spawner rule it names and whether it runs when the world is made.</summary>
public sealed class BiomeSpawnerListEntry
{
    public string m_spawnerRuleGUID = "";

    public bool m_autoAssignPrototypes = true;

    public bool m_isActiveInWorld = true;
}
