using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>
/// Asks the terrain loader each frame for the tiles around its object (the player, or the fly
/// camera while it flies): loading bounds centred on it, with the distances and thresholds set in the scene.
/// </summary>
public sealed class TerrainLoadRequester : Component
{
    /// <summary>Half the size of the loading box on each axis, in world units.</summary>
    public System.Numerics.Vector3 m_loadingExtents = new(700f, 4000f, 700f);

    /// <summary>Tiles at or nearer than this are re-examined after <see cref="m_minThresholdMS"/>.</summary>
    public float m_minDistance = 256f;

    /// <summary>Tiles at or beyond this are re-examined after <see cref="m_maxThresholdMS"/>.</summary>
    public float m_maxDistance = 2048f;
    public float m_minThresholdMS = 100f;
    public float m_maxThresholdMS = 1000f;

    /// <summary>The bounds this requester hands the loader; moved in place each frame.</summary>
    public BoundsDouble m_loadingBounds = new();

    protected override void Update()
    {
        if (TerrainLoaderManager.Instance is not { } loader)
        {
            return;
        }

        loader.UpdateTerrainLoadState(Bounds(loader), sceneObject, m_minDistance, m_maxDistance, m_minThresholdMS, m_maxThresholdMS);
    }

    /// <summary>The evaluation of <see cref="Update"/> before the loader started: what the world's start opens ahead of its first frame.</summary>
    internal void RequestAhead(TerrainLoaderManager loader) =>
        loader.EvaluateAhead(Bounds(loader), sceneObject, m_minDistance, m_maxDistance, m_minThresholdMS, m_maxThresholdMS);

    private BoundsDouble Bounds(TerrainLoaderManager loader)
    {
        // tile bounds are absolute, the scene is relative to the origin
        m_loadingBounds.center = (Vector3Double)transform.position + loader.m_originLoadingBounds.center;
        m_loadingBounds.extents = m_loadingExtents;
        return m_loadingBounds;
    }

    /// <summary>A requester that goes away lets go of its tiles, or they would stay open for good.</summary>
    protected override void OnDisable()
    {
        if (TerrainLoaderManager.Existing?.TerrainSceneStorage is not { } storage)
        {
            return;
        }

        foreach (var tile in storage.m_terrainScenes)
        {
            tile.RemoveReference(sceneObject, 0);
        }
    }
}
