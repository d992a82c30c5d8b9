using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>Starts a world session: sets the terrain loader's loading range once the world is up.</summary>
public sealed class VornaSessionManager : Component
{
    /// <summary>Half the edge of the loader's own loading box around the origin, in world units.</summary>
    public double m_loadingRange = 250d;

    protected override void Start()
    {
        if (TerrainLoaderManager.Instance is { } loader)
        {
            loader.SetLoadingRange(m_loadingRange);
        }
        else
        {
            runtime.Log.Warning($"{name}: no terrain loader in the scene; the loading range of {m_loadingRange} was not set");
        }
    }
}
