using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// Opens and closes tile scenes after the loader's books: a tile that some requester holds gets
/// its scene opened additively, a tile that nobody holds gets it closed. It looks only at the
/// tiles posted to the runtime's <see cref="TileStreamQueue"/> (holders changed, scene found
/// gone, load finished), so a frame without changes costs nothing. Runs after the requesters'
/// per-frame calls so it acts on this frame's evaluations.
/// </summary>
public sealed class TerrainTileStreamer : Component
{
    private readonly Dictionary<string, SceneLoadOperation> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _everOpened = [];
    private readonly List<IStreamedTile> _taken = [];
    private TileStreamQueue? _queue;

    /// <summary>Scene paths being opened right now.</summary>
    public IReadOnlyCollection<string> PendingLoads => _pending.Keys;

    /// <summary>Every tile scene this streamer has opened, in the order they first opened (for dumps and the debug view).</summary>
    public IReadOnlyList<string> EverOpened => _everOpened;

    protected override void LateUpdate() => StreamChanges();

    /// <summary>One frame's work: opens or closes the scene of every tile posted since the last call.</summary>
    public void StreamChanges()
    {
        _queue ??= runtime.Services.GetOrAdd<TileStreamQueue>();
        if (_queue.Count == 0)
        {
            return;
        }

        _queue.TakeAll(_taken);
        var scenes = runtime.Scenes;
        foreach (var tile in _taken)
        {
            var path = tile.ScenePath;
            // a pending tile is posted again when its load finishes, and looked at then
            if (string.IsNullOrEmpty(path) || _pending.ContainsKey(path))
            {
                continue;
            }

            var scene = scenes.GetSceneByPath(path);
            var open = scene is { isLoaded: true };
            var wanted = tile.IsHeld;
            if (wanted && !open)
            {
                Open(tile, path);
            }
            else if (!wanted && open)
            {
                scenes.UnloadScene(scene!);
            }
        }

        _taken.Clear();
    }

    private void Open(IStreamedTile tile, string path)
    {
        // a tile whose scene cannot be read was reported once; asking again would flood the log
        if (_failed.Contains(path))
        {
            return;
        }

        var op = runtime.Scenes.LoadSceneAsync(path, LoadSceneMode.Additive);
        _pending[path] = op;
        tile.SceneLoadStarted(op);
        op.completed += done => Opened(tile, path, done);
    }

    private void Opened(IStreamedTile tile, string path, SceneLoadOperation op)
    {
        _pending.Remove(path);
        if (op.failed || op.scene is null)
        {
            _failed.Add(path);
            return;
        }

        // the world went (Esc to the menu) while the tile was read: nobody streams it any more
        if (destroyed)
        {
            runtime.Scenes.UnloadScene(op.scene);
            return;
        }

        // the next evaluation places the new roots; a closed scene had turned the record Unloaded
        tile.SceneOpened(op.scene);
        if (!_everOpened.Contains(path))
        {
            _everOpened.Add(path);
        }

        // a tile nobody holds any more by the time it opened closes again on the next pass
        (_queue ?? runtime.Services.GetOrAdd<TileStreamQueue>()).Post(tile);
    }
}
