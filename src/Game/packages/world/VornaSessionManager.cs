using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's session manager: it holds the current session record and the baked mask
/// cache (made once, when the manager is made, by the runtime's <see cref="BakedMaskCacheFactory"/>),
/// answers the sea level and the world's height range, and sets the terrain loader's loading
/// range once the world is up. A new session takes the designer settings, sea level and height
/// range set here in the scene.
/// </summary>
public sealed class VornaSessionManager : Component
{
    /// <summary>Half the edge of the loader's own loading box around the origin, in world units.</summary>
    public double m_loadingRange = 250d;

    /// <summary>The world designer settings (biome rules) a new session starts with.</summary>
    public WorldDesignerSettings? m_worldDesignerSettings;

    public float m_seaLevel;

    /// <summary>The lowest and highest ground of the world's tiles a new session starts with.</summary>
    public float m_minWorldHeight;

    public float m_maxWorldHeight = 240f;

    /// <summary>Heights on the world map are the world's times this (the map is a scaled copy of the world).</summary>
    public float m_worldMapHeightScale = 1f;

    /// <summary>The current session record; made by <see cref="GetSessionManager"/> when asked to, or <see cref="CreateSession"/>.</summary>
    [ContentIgnore]
    public VornaSession? m_session;

    [ContentIgnore]
    public IBakedMaskCache? m_bakedMaskCache;

    private bool _started;

    /// <summary>Whether the manager has started and so set (or tried to set) the loading range; a loader made later takes it then.</summary>
    public bool hasStarted => _started;

    /// <summary>
    /// The scene's session manager, or a new one on the run-time root "Vorna Runtime"; with
    /// <paramref name="createSession"/> a manager without a session gets a new one, which picks up
    /// the scene's terrains when <paramref name="pickupExistingTerrain"/> is set.
    /// </summary>
    public static VornaSessionManager GetSessionManager(bool pickupExistingTerrain = false, bool createSession = true)
    {
        var manager = SceneObject.FindObjectOfType<VornaSessionManager>()
            ?? VornaGlobal.GetRuntimeSceneObject().AddComponent<VornaSessionManager>();
        if (createSession && manager.m_session is null)
        {
            manager.CreateSession(pickupExistingTerrain);
        }

        return manager;
    }

    /// <summary>Starts a new current session from the scene's settings; the old record and the masks it kept go with it.</summary>
    public VornaSession CreateSession(bool pickupExistingTerrain)
    {
        m_session = new VornaSession
        {
            m_name = $"{name} session",
            m_worldBiomeMaskSettings = m_worldDesignerSettings,
            m_seaLevel = m_seaLevel,
            m_minWorldHeight = m_minWorldHeight,
            m_maxWorldHeight = m_maxWorldHeight,
        };

        if (pickupExistingTerrain)
        {
            m_session.m_terrainNames.AddRange(Terrain.activeTerrains.Select(t => t.sceneObject.name));
        }

        return m_session;
    }

    /// <summary>The sea level of the current session (the scene's without one), on the world map when <paramref name="worldMap"/> is set.</summary>
    public float GetSeaLevel(bool worldMap)
    {
        var level = m_session?.m_seaLevel ?? m_seaLevel;
        return worldMap ? level * m_worldMapHeightScale : level;
    }

    /// <summary>The world's lowest and highest ground in the current session (the scene's without one), on the world map when <paramref name="worldMap"/> is set.</summary>
    public void GetWorldMinMax(out float min, out float max, bool worldMap)
    {
        var scale = worldMap ? m_worldMapHeightScale : 1f;
        min = (m_session?.m_minWorldHeight ?? m_minWorldHeight) * scale;
        max = (m_session?.m_maxWorldHeight ?? m_maxWorldHeight) * scale;
    }

    protected override void Awake() => m_bakedMaskCache ??= runtime.Services.TryGet<BakedMaskCacheFactory>()?.Create();

    protected override void Start()
    {
        _started = true;
        if (SceneObject.FindObjectOfType<ITerrainLoader>() is { } loader)
        {
            loader.SetLoadingRange(m_loadingRange);
        }
        else if (SceneObject.Find(VornaConstants.vornaTerrainLoaderManagerObjects) is not null
            || SceneObject.Find(VornaConstants.vornaTerrainLoaderManagerObjectsLegacy) is not null)
        {
            runtime.Log.Warning($"{name}: no terrain loader in the scene; the loading range of {m_loadingRange} was not set");
        }

        // with no loader at all, the one made on demand takes the range when it is enabled
    }
}
