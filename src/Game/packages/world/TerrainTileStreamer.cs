using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Packages.World;

/// <summary>
/// Opens and closes tile scenes after the loader's books: a tile that some requester holds gets
/// its scene opened additively, a tile that nobody holds gets it closed. Runs after the
/// requesters' per-frame calls so it acts on this frame's evaluations.
/// </summary>
public sealed class TerrainTileStreamer : Component
{
    private readonly Dictionary<string, SceneLoadOperation> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _everOpened = [];

    /// <summary>Scene paths being opened right now.</summary>
    public IReadOnlyCollection<string> PendingLoads => _pending.Keys;

    /// <summary>Every tile scene this streamer has opened, in the order they first opened (for dumps and the debug view).</summary>
    public IReadOnlyList<string> EverOpened => _everOpened;

    protected override void LateUpdate()
    {
        if (TerrainLoaderManager.Existing?.TerrainSceneStorage is not { } storage)
        {
            return;
        }

        var scenes = runtime.Scenes;
        foreach (var tile in storage.m_terrainScenes)
        {
            var path = tile.m_scenePath;
            if (string.IsNullOrEmpty(path) || _pending.ContainsKey(path))
            {
                continue;
            }

            var scene = scenes.GetSceneByPath(path);
            var open = scene is { isLoaded: true };
            var wanted = tile.m_references.Count > 0;
            if (wanted && !open)
            {
                Open(tile, path);
            }
            else if (!wanted && open)
            {
                scenes.UnloadScene(scene!);
            }
        }
    }

    private void Open(TerrainScene tile, string path)
    {
        // a tile whose scene cannot be read was reported once; asking every frame would flood the log
        if (_failed.Contains(path))
        {
            return;
        }

        var op = runtime.Scenes.LoadSceneAsync(path, LoadSceneMode.Additive);
        _pending[path] = op;
        tile.asyncLoadOp = op;
        op.completed += tile.SceneLoadCompleted;
        op.completed += done => Opened(tile, path, done);
    }

    private void Opened(TerrainScene tile, string path, SceneLoadOperation op)
    {
        _pending.Remove(path);
        if (op.failed || op.scene is null)
        {
            _failed.Add(path);
            return;
        }

        // the next evaluation places the new roots; a closed scene had turned the record Unloaded
        tile.m_loadState = LoadState.Loaded;
        if (!_everOpened.Contains(path))
        {
            _everOpened.Add(path);
        }

        tile.m_terrainObj = op.scene.GetRootGameObjects().FirstOrDefault(root => root.GetComponentInChildren<Terrain>(true) is not null);
        // a tile nobody holds any more by the time it opened closes again on the next pass
    }
}
