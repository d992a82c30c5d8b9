/*
 * Adds a "tiles" entry to the runtime's state sections and builds its snapshot on request.
 * Register stores Describe as a delegate, so nothing is read until the section is asked for.
 * Describe then joins the loader's tile records with the scenes that are open at that moment,
 * matching them by scene path.
 */
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>The "tiles" section of the state dumps: the loader's books and which tile scenes are and were open.</summary>
public static class TileStateSection
{
    public const string Name = "tiles";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Get<StateSections>()[Name] = Describe;
    }

    public static object? Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The lookups below take no runtime argument, so they run while this one is current; the
        // using ends that on return.
        using var current = runtime.MakeCurrent();
        var loader = TerrainLoaderManager.Existing;
        var streamer = SceneObject.FindObjectOfType<TerrainTileStreamer>(includeInactive: true);
        var open = runtime.Scenes.OpenScenes.Where(s => s.isLoaded && s.path.Contains("Terrain_", StringComparison.Ordinal)).Select(s => s.path).ToList();
        // With no loader or no storage this is an empty list. A destroyed requester is listed by a
        // marker instead of its name.
        var tiles = (loader?.TerrainSceneStorage?.m_terrainScenes ?? []).Select(t => new TileState(
            t.GetTerrainName(""),
            t.m_scenePath,
            t.m_loadState.ToString(),
            [.. t.m_references.Select(r => r.destroyed ? "(destroyed)" : r.name)],
            t.m_nextUpdateTimestamp,
            open.Contains(t.m_scenePath))).ToList();
        // A missing loader gives range 0 and false flags, so the first field tells that apart from
        // real zeros.
        return new Section(
            loader is not null,
            loader?.GetLoadingRange() ?? 0d,
            loader?.ShowWorldMapTerrain ?? false,
            loader?.ShowLocalTerrain ?? false,
            loader?.WorldMapTerrain?.sceneObject.activeInHierarchy ?? false,
            open,
            [.. streamer?.EverOpened ?? []],
            tiles);
    }

    public sealed record Section(bool loader, double loadingRange, bool showWorldMap, bool showLocalTerrain, bool worldMapActive, List<string> openScenes, List<string> everOpened, List<TileState> tiles);

    public sealed record TileState(string name, string scenePath, string loadState, List<string> requesters, long nextUpdateTimestamp, bool open);
}
