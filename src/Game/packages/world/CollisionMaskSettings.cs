using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>What every collision mask of a runtime shares: the list of all tree spawn rules a mask can name.</summary>
public sealed class CollisionMaskSettings
{
    public List<SpawnRule> m_allTreeSpawnRules = [];

    public static CollisionMaskSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd<CollisionMaskSettings>();
    }

    /// <summary>Adds a tree rule unless a rule with its identifier is listed already.</summary>
    public void Add(SpawnRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (!m_allTreeSpawnRules.Exists(r => r.m_guid == rule.m_guid))
        {
            m_allTreeSpawnRules.Add(rule);
        }
    }
}
