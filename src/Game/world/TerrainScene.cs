using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// The record of one terrain tile: who holds it, where it is, and where its open scene's roots
/// were placed. It refers to scene objects without owning them. Whenever its holders change or
/// its scene is found gone it posts itself to the tile streamer's queue.
/// </summary>
public sealed class TerrainScene : IStreamedTile
{
    private const string SceneFileExtension = ".json";

    // requesters, roots and load handles are run-time state: they never go into the stored tile list
    [ContentIgnore]
    public List<SceneObject> m_references = [];

    /// <summary>The tile's corner with the smallest x and z, in world coordinates.</summary>
    public Vector3Double m_pos;

    /// <summary>The world origin last applied to this tile.</summary>
    public Vector3Double m_currentOriginOffset;

    /// <summary>The tile's bounds in absolute world coordinates.</summary>
    public BoundsDouble m_bounds = new();
    public string m_scenePath = "";

    // two writers: ShiftLoadedTerrain turns it Unloaded when the loader finds the scene closed, and
    // the tile streamer (standing in for the world package) turns it Loaded once it opened the scene
    public LoadState m_loadState;
    public bool m_useFloatingPointFix;

    /// <summary>Milliseconds since the Unix epoch (UTC) before which the loader skips this tile; 0 means next time.</summary>
    public long m_nextUpdateTimestamp;
    [ContentIgnore]
    public SceneLoadOperation? asyncLoadOp;
    public long m_loadCacheTreshold = 4294967296;
    public bool m_forceSceneRemove;
    [ContentIgnore]
    public List<SceneObject> m_rootSceneObjects = [];
    public bool m_isFoldedOut;
    [ContentIgnore]
    public SceneObject? m_terrainObj;

    public List<SceneObject> References => m_references;

    public bool HasReference(SceneObject obj) => m_references.Contains(obj);

    /// <summary>A requester is counted once.</summary>
    public void AddReference(SceneObject obj)
    {
        if (m_references.Contains(obj))
        {
            return;
        }

        m_forceSceneRemove = false;
        m_references.Add(obj);
        TileStreamQueue.PostToCurrent(this);
    }

    public void RemoveReference(SceneObject obj, long cacheSize)
    {
        if (m_references.Remove(obj))
        {
            TileStreamQueue.PostToCurrent(this);
        }

        if (cacheSize != 0)
        {
            m_loadCacheTreshold = cacheSize;
        }
    }

    /// <summary>Lets go of every holder; the tile is posted even when it had none, so a scene left open gets closed.</summary>
    public void RemoveAllReferences(bool forceSceneRemove)
    {
        m_references.Clear();
        m_forceSceneRemove = forceSceneRemove;
        TileStreamQueue.PostToCurrent(this);
    }

    /// <summary>Does nothing: opening and closing tile scenes is the tile streamer's job.</summary>
    public void UpdateLoadState()
    {
    }

    public void SceneLoadCompleted(SceneLoadOperation operation) => operation.completed -= SceneLoadCompleted;

    /// <summary>The tile's name from a scene path ("scenes/Tiles/Terrain_3_7.json" gives "Terrain_3_7"); an empty path means this tile's own.</summary>
    public string GetTerrainName(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            path = m_scenePath ?? "";
        }

        // a path without "Terrain" is not a tile path; give it back whole rather than fail
        var start = path.LastIndexOf("Terrain", StringComparison.Ordinal);
        var name = start < 0 ? path : path[start..];
        return name.Replace(SceneFileExtension, "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the roots of the tile's open scene at the tile's low x/z corner, at the height of the
    /// bounds' centre, relative to the current origin. A tile whose scene is closed turns Unloaded.
    /// </summary>
    public void ShiftLoadedTerrain()
    {
        if (m_loadState != LoadState.Loaded)
        {
            return;
        }

        var scene = Runtime.Current.Scenes.GetSceneByPath(m_scenePath ?? "");
        if (scene is null || !scene.isLoaded)
        {
            m_loadState = LoadState.Unloaded;
            TileStreamQueue.PostToCurrent(this);
            return;
        }

        m_rootSceneObjects.Clear();
        m_rootSceneObjects.AddRange(scene.GetRootGameObjects());
        var size = m_bounds.size;
        var place = m_bounds.center - m_currentOriginOffset - new Vector3Double(size.x * 0.5, 0d, size.z * 0.5);
        foreach (var root in m_rootSceneObjects)
        {
            root.transform.position = place;
        }
    }

    string IStreamedTile.ScenePath => m_scenePath ?? "";

    bool IStreamedTile.IsHeld => m_references.Count > 0;

    void IStreamedTile.SceneLoadStarted(SceneLoadOperation operation)
    {
        asyncLoadOp = operation;
        operation.completed += SceneLoadCompleted;
    }

    void IStreamedTile.SceneOpened(Scene scene)
    {
        m_loadState = LoadState.Loaded;
        m_terrainObj = scene.GetRootGameObjects().FirstOrDefault(root => root.GetComponentInChildren<Terrain>(true) is not null);
    }
}
