using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// The world's one tile bookkeeper. It owns the tile storage, keeps for every tile the requesters
/// whose loading bounds meet it, re-examines each tile on a throttled, distance-scaled and jittered
/// schedule, places the roots of open tile scenes relative to the origin, and switches between the
/// world map and the local terrain. It never opens or closes tile scenes itself.
/// </summary>
public sealed class TerrainLoaderManager : Component, ITerrainLoader
{
    /// <summary>The manager's own loading bounds: the centre is the world origin, the extents the loading range.</summary>
    public BoundsDouble m_originLoadingBounds = new(Vector3Double.zero, new Vector3Double(500d, 500d, 500d));
    public int m_originTargetTileX;
    public int m_originTargetTileZ;

    /// <summary>Bytes; handed to every tile that loses a requester as its cache size.</summary>
    public long m_terrainUnloadMemoryTreshold = 4294967296;

    // one per runtime, so worlds in side-by-side runtimes do not share it; a destroyed one counts as none
    private static readonly SingleInstance<TerrainLoaderManager> instance = new();
    private bool _claimed;

    public TerrainSceneStorage? m_terrainSceneStorage;
    public Terrain? m_worldMapTerrain;
    public SceneObject? m_terrainGO;
    public bool m_showWorldMapTerrain;
    public bool m_showLocalTerrain = true;
    public bool m_runtimeInitialized;

    /// <summary>The registered manager without creating one (for code that runs while the world shuts down).</summary>
    internal static TerrainLoaderManager? Existing => instance.Live;

    /// <summary>The single manager, found or created on "Terrain Loader"; none when that object carries no manager.</summary>
    public static TerrainLoaderManager? Instance =>
        instance.LiveOrFind(static () => VornaUtils.GetTerrainLoaderManagerObject().GetComponent<TerrainLoaderManager>());

    public TerrainSceneStorage? TerrainSceneStorage => m_terrainSceneStorage;

    /// <summary>The singleton's tile records; empty when there is no manager or no storage.</summary>
    public static List<TerrainScene> TerrainScenes => Instance?.TerrainSceneStorage?.m_terrainScenes ?? [];

    public static bool TerrainSceneStorageCreated => Instance?.m_terrainSceneStorage is not null;

    public Terrain? WorldMapTerrain
    {
        get
        {
            if (m_worldMapTerrain is null || m_worldMapTerrain.destroyed)
            {
                m_worldMapTerrain = TerrainHelper.GetWorldMapTerrain();
            }

            return m_worldMapTerrain;
        }
    }

    public SceneObject? TerrainGO
    {
        get
        {
            if (m_terrainGO is null || m_terrainGO.destroyed)
            {
                m_terrainGO = VornaUtils.GetTerrainObject(true);
            }

            return m_terrainGO;
        }
    }

    public bool ShowWorldMapTerrain
    {
        get => m_showWorldMapTerrain;
        set
        {
            m_showWorldMapTerrain = value;
            if (WorldMapTerrain is { } worldMap)
            {
                worldMap.sceneObject.SetActive(value);
            }
        }
    }

    public bool ShowLocalTerrain
    {
        get => m_showLocalTerrain;
        set
        {
            if (value == m_showLocalTerrain)
            {
                return;
            }

            m_showLocalTerrain = value;
            if (VornaUtils.HasDynamicLoadedTerrains())
            {
                // streamed tiles go by dropping their requesters; showing them again waits for the next evaluation
                if (!value)
                {
                    Instance?.UnloadAll(false);
                }

                return;
            }

            if (TerrainGO is not { } terrains)
            {
                return;
            }

            foreach (var child in terrains.transform.children.ToArray())
            {
                if (child.sceneObject.GetComponent<Terrain>() is not { } terrain)
                {
                    continue;
                }

                terrain.drawHeightmap = value;
                terrain.drawTreesAndFoliage = value;
                foreach (var grandChild in child.children.ToArray())
                {
                    grandChild.sceneObject.SetActive(value);
                }
            }
        }
    }

    /// <summary>
    /// Evaluates the due tiles for one requester: adds or removes it by whether the tile's bounds
    /// meet the loading bounds, places the tile's open scene, and sets when the tile is next due.
    /// </summary>
    // runs every frame over every tile: optimised from the first call, because the profiled tiers
    // compiled the due-check loop half again slower than a plain loop
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateTerrainLoadState(BoundsDouble? loadingBounds, SceneObject? requestingObject, float minDistance, float maxDistance, float minThresholdMS, float maxThresholdMS)
    {
        var playing = runtime.IsPlaying;
        if (playing && !m_runtimeInitialized)
        {
            return;
        }

        EvaluateDue(loadingBounds, requestingObject, playing, minDistance, maxDistance, minThresholdMS, maxThresholdMS);
    }

    /// <summary>
    /// An evaluation for one requester before this loader's start, which clears the books and lets the
    /// requesters in: the world's start uses it to open the first tiles before the first frame, whose
    /// evaluations then find them held and open.
    /// </summary>
    internal void EvaluateAhead(BoundsDouble loadingBounds, SceneObject requestingObject, float minDistance, float maxDistance, float minThresholdMS, float maxThresholdMS) =>
        EvaluateDue(loadingBounds, requestingObject, runtime.IsPlaying, minDistance, maxDistance, minThresholdMS, maxThresholdMS);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EvaluateDue(BoundsDouble? loadingBounds, SceneObject? requestingObject, bool playing, float minDistance, float maxDistance, float minThresholdMS, float maxThresholdMS)
    {
        // the registered manager is most often this one: no look-up then
        var storage = (_claimed && !destroyed ? this : Instance)?.m_terrainSceneStorage;
        if (storage is null || !storage.m_terrainLoadingEnabled)
        {
            return;
        }

        // the time stamp of this runtime's clock, as the world's own helper gives it, without looking the runtime up again
        var now = runtime.Clock.UtcNowMs;
        var tiles = CollectionsMarshal.AsSpan(storage.m_terrainScenes);

        // the due check is the only work done here per tile, so a tile that is not due costs one
        // comparison; what a due tile needs is made ready only once one is found
        var first = 0;
        while (first < tiles.Length && tiles[first].m_nextUpdateTimestamp > now)
        {
            first++;
        }

        if (first == tiles.Length)
        {
            return;
        }

        var pass = new Evaluation(this, storage, loadingBounds, requestingObject ?? sceneObject, now, playing, minDistance, maxDistance, minThresholdMS, maxThresholdMS);
        for (var i = first; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile.m_nextUpdateTimestamp > now)
            {
                continue;
            }

            Evaluate(tile, in pass);
        }
    }

    /// <summary>What one evaluation pass hands each due tile.</summary>
    private readonly struct Evaluation(TerrainLoaderManager manager, TerrainSceneStorage storage, BoundsDouble? loadingBounds, SceneObject requester, long now, bool playing, float minDistance, float maxDistance, float minThresholdMS, float maxThresholdMS)
    {
        public readonly TerrainSceneStorage Storage = storage;
        public readonly BoundsDouble? LoadingBounds = loadingBounds;
        public readonly Bounds SingleBounds = loadingBounds is null ? default : (Bounds)loadingBounds;
        public readonly Vector3 RequesterCentre = loadingBounds is null ? default : (Vector3)loadingBounds.center;
        public readonly SceneObject Requester = requester;
        public readonly Vector3Double Origin = manager.m_originLoadingBounds.center;
        public readonly long Now = now;
        public readonly bool Playing = playing;
        public readonly bool ShowLocal = manager.m_showLocalTerrain;
        public readonly long UnloadThreshold = manager.m_terrainUnloadMemoryTreshold;
        public readonly float MinDistance = minDistance;
        public readonly float MaxDistance = maxDistance;
        public readonly float MinThresholdMS = minThresholdMS;
        public readonly float MaxThresholdMS = maxThresholdMS;
    }

    private void Evaluate(TerrainScene tile, in Evaluation pass)
    {
        tile.m_currentOriginOffset = pass.Origin;
        var changed = false;
        if (pass.LoadingBounds is not null && pass.ShowLocal)
        {
            if (tile.m_bounds.Intersects(pass.SingleBounds))
            {
                if (!tile.HasReference(pass.Requester) || tile.m_loadState == LoadState.Unloaded)
                {
                    tile.AddReference(pass.Requester);
                    tile.m_useFloatingPointFix = pass.Storage.m_useFloatingPointFix;
                    changed = true;
                }
            }
            else if (tile.HasReference(pass.Requester) || tile.m_loadState == LoadState.Loaded)
            {
                tile.RemoveReference(pass.Requester, pass.UnloadThreshold);
                changed = true;
            }
        }

        tile.ShiftLoadedTerrain();

        // without bounds nothing was decided for a requester, so the tile stays due for the next one
        if (changed || !pass.Playing || pass.LoadingBounds is null)
        {
            tile.m_nextUpdateTimestamp = 0;
            return;
        }

        var distance = Vector3.Distance(pass.RequesterCentre, (Vector3)tile.m_bounds.center);
        var t = MathUtil.InverseLerp(pass.MinDistance, pass.MaxDistance, distance);
        var delay = pass.MinThresholdMS + ((pass.MaxThresholdMS - pass.MinThresholdMS) * t);
        tile.m_nextUpdateTimestamp = pass.Now + (long)delay + runtime.Random.Range(10, 50);
    }

    public void SetLoadingRange(double range)
    {
        m_originLoadingBounds.extents = new Vector3Double(range, range, range);
        UpdateTerrainLoadState(m_originLoadingBounds, sceneObject, 0f, 0f, 0f, 0f);
    }

    public double GetLoadingRange() => m_originLoadingBounds.extents.x;

    public Vector3Double GetLoadingSize() => (Vector3)m_originLoadingBounds.size;

    /// <summary>The world origin as single precision holds it.</summary>
    public Vector3Double GetOrigin() => (Vector3)m_originLoadingBounds.center;

    /// <summary>Does nothing: this world does not move its origin.</summary>
    public void SetOrigin(Vector3Double newOrigin)
    {
    }

    /// <summary>Checks that a tile exists and warns when it does not; the origin stays where it is. -99 means the configured target index.</summary>
    public void SetOriginByTargetTile(int tileX, int tileZ)
    {
        var x = tileX == -99 ? m_originTargetTileX : tileX;
        var z = tileZ == -99 ? m_originTargetTileZ : tileZ;
        var xText = x.ToString(CultureInfo.InvariantCulture);
        var zText = z.ToString(CultureInfo.InvariantCulture);
        var key = "Terrain_" + xText + "_" + zText;
        if (VornaUtils.HasDynamicLoadedTerrains())
        {
            // a containment test: the key of tile 1, 2 also matches the path of tile 1, 23
            var found = TerrainScenes.Find(tile => tile.m_scenePath?.Contains(key, StringComparison.Ordinal) == true);
            if (found is null)
            {
                runtime.Log.Warning("Could not find a terrain with the tile coordinates " + xText + "-" + zText + " in the available terrains. Please check if these coordinates are within the available bounds.");
            }

            return;
        }

        var terrain = Array.Find(Terrain.activeTerrains, t => t.sceneObject.name.Contains(key, StringComparison.Ordinal));
        if (terrain is null)
        {
            runtime.Log.Warning("Could not find a terrain with the tile coordinates " + xText + "-" + zText + " in the scene.");
        }
    }

    /// <summary>The first tile, in storage order, whose bounds hold the point (inclusive); none without storage.</summary>
    public TerrainScene? GetTerrainSceneAtPosition(Vector3Double center) =>
        m_terrainSceneStorage?.m_terrainScenes.Find(tile => tile.m_bounds.Contains(center));

    public void UnloadAll(bool forceUnload)
    {
        if (m_terrainSceneStorage is null)
        {
            return;
        }

        foreach (var tile in m_terrainSceneStorage.m_terrainScenes)
        {
            tile.RemoveAllReferences(forceUnload);
            tile.m_nextUpdateTimestamp = 0;
        }
    }

    /// <summary>Marks every tile that nobody holds for forced removal.</summary>
    public void EmptyCache()
    {
        if (m_terrainSceneStorage is null)
        {
            return;
        }

        foreach (var tile in m_terrainSceneStorage.m_terrainScenes)
        {
            if (tile.m_references.Count == 0)
            {
                tile.RemoveAllReferences(true);
            }
        }
    }

    public void SwitchToWorldMap()
    {
        ShowWorldMapTerrain = true;
        ShowLocalTerrain = false;
        if (!runtime.IsPlaying)
        {
            UpdateTerrainLoadState(null, null, 0f, 0f, 0f, 0f);
        }
    }

    public void SwitchToLocalMap(bool useInternalLoadingBounds)
    {
        ShowLocalTerrain = true;
        ShowWorldMapTerrain = false;
        if (!runtime.IsPlaying)
        {
            UpdateTerrainLoadState(useInternalLoadingBounds ? m_originLoadingBounds : null, null, 0f, 0f, 0f, 0f);
        }
    }

    /// <summary>Does nothing: the storage is authored data that ships with the world.</summary>
    public void LoadStorageData()
    {
    }

    /// <summary>Does nothing: the storage is authored data that ships with the world.</summary>
    public void SaveStorageData()
    {
    }

    public void ResetStorage() => m_terrainSceneStorage = null;

    protected override void OnEnable()
    {
        ClaimSingleton();
        // a loader made after the session started (on demand) keeps the range the session set
        if (SceneObject.FindObjectOfType<VornaSessionManager>() is { hasStarted: true } session)
        {
            SetLoadingRange(session.m_loadingRange);
        }
    }

    protected override void Start()
    {
        // a duplicate still clears the books, as the first one does
        ClaimSingleton();
        UnloadAll(false);
        m_runtimeInitialized = true;
    }

    protected override void OnApplicationQuit() => UnloadAll(false);

    protected override void OnDestroy()
    {
        _claimed = false;
        instance.Release(this);
    }

    private void ClaimSingleton()
    {
        _claimed = instance.Claim(this);
        if (!_claimed)
        {
            SceneObject.Destroy(this);
        }
    }
}
