/*
 * Follows a loader through enabling, start and quit, and checks the calls that rewrite its tile
 * records. Enabling claims the singleton, while start clears the requesters, due times and removal
 * marks and only then lets evaluation run in play. Tests therefore put stale values on the tiles
 * before the loader starts, and the values they want kept after it. The tile check by index looks
 * through the storage's records, or through the active terrains of the scene when there is no
 * storage, and reports a missing tile as a warning.
 */
using Openfield.Engine;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>Enable, start and quit of the loader, and the books it keeps: unload, cache, tile checks.</summary>
public class TerrainLoaderLifecycleTests
{
    /// <summary>
    /// The first manager keeps the singleton; a later one finds it taken and gives itself up. Only
    /// the component goes, so whatever else sits on its object survives.
    /// </summary>
    [Fact]
    public void Enabling_claims_the_singleton_and_a_second_manager_schedules_its_own_destruction()
    {
        using var host = new WorldHost();
        var first = host.AddLoader(null);
        Assert.Same(first, TerrainLoaderManager.Instance);

        TerrainLoaderManager? second = null;
        var spawner = host.Create("Spawner").AddComponent<CallOnUpdate>();
        // The second manager is made from inside a component's update, so its destruction is
        // scheduled and carried out within the one frame that Step runs.
        spawner.Action = () => second = host.Create("Another Loader").AddComponent<TerrainLoaderManager>();
        host.Step();

        // scheduled during the frame, gone at its end; its object stays
        Assert.NotNull(second);
        Assert.True(second.destroyed);
        Assert.False(second.sceneObject.destroyed);
        Assert.Same(first, TerrainLoaderManager.Instance);
        Assert.False(first.destroyed);
    }

    /// <summary>
    /// Destruction waits until the end of the frame, so a duplicate made early enough still gets
    /// its start call. Start does not ask whether it holds the singleton, and clears whatever
    /// storage the duplicate was given.
    /// </summary>
    [Fact]
    public void A_duplicate_that_reaches_start_still_clears_its_records_and_turns_evaluation_on()
    {
        using var host = new WorldHost();
        var first = host.StartedLoader(null);
        var storage = WorldHost.Grid(2, 1);
        var stale = host.Create("Stale requester");
        foreach (var tile in storage.m_terrainScenes)
        {
            tile.AddReference(stale);
            tile.m_nextUpdateTimestamp = host.Now + 99999;
        }

        // made before the frame's start pass, so it is enabled and started before its destruction is carried out
        TerrainLoaderManager? duplicate = null;
        host.Runtime.AddFrameSystem(FramePhase.BeforeUpdate, () =>
        {
            // The check limits this to one duplicate however often the phase runs. The storage is
            // assigned after AddComponent has already enabled the component, which is still in
            // time for start.
            if (duplicate is null)
            {
                duplicate = host.Create("Another Loader").AddComponent<TerrainLoaderManager>();
                duplicate.m_terrainSceneStorage = storage;
            }
        });
        host.Step();

        Assert.NotNull(duplicate);
        Assert.True(duplicate.destroyed);
        Assert.True(duplicate.m_runtimeInitialized);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        Assert.Same(first, TerrainLoaderManager.Instance);
    }

    /// <summary>
    /// AddLoader only enables the component, as the flag still being false shows; the clearing
    /// happens in the frame that follows. Stale requesters and far-off due times would otherwise
    /// keep tiles held or skipped in the new session.
    /// </summary>
    [Fact]
    public void Start_clears_every_record_and_turns_evaluation_on()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        var stale = host.Create("Stale requester");
        foreach (var tile in storage.m_terrainScenes)
        {
            tile.AddReference(stale);
            tile.m_nextUpdateTimestamp = host.Now + 99999;
        }

        storage.m_terrainScenes[0].m_forceSceneRemove = true;
        var loader = host.AddLoader(storage);
        Assert.False(loader.m_runtimeInitialized);

        host.Step();

        Assert.True(loader.m_runtimeInitialized);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        Assert.All(storage.m_terrainScenes, t => Assert.False(t.m_forceSceneRemove));
    }

    /// <summary>
    /// Quitting leaves the records as start does, with no requester, timestamp 0 and no removal
    /// mark, so nothing from the session stays behind in the storage object.
    /// </summary>
    [Fact]
    public void Quitting_clears_the_records()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        var loader = host.StartedLoader(storage);
        // The bounds reach from -2500 to 2500 on each axis and so cover the whole grid, which
        // spans x 0 to 1024.
        loader.UpdateTerrainLoadState(new BoundsDouble(new Vector3Double(0d, 0d, 0d), new Vector3Double(5000d, 5000d, 5000d)), host.Create("Camera"), 0f, 0f, 0f, 0f);
        Assert.All(storage.m_terrainScenes, t => Assert.Single(t.m_references));
        // Gaining a requester already left both timestamps at 0, so one is moved ahead to make the
        // reset on quitting visible.
        storage.m_terrainScenes[1].m_nextUpdateTimestamp = host.Now + 5;

        host.Runtime.Quit();

        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        Assert.All(storage.m_terrainScenes, t => Assert.False(t.m_forceSceneRemove));
    }

    /// <summary>
    /// UnloadAll writes its argument to every tile, so false also takes away a mark set earlier.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_all_empties_every_record_sets_the_mark_as_told_and_makes_every_tile_due(bool force)
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(3, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        foreach (var tile in storage.m_terrainScenes)
        {
            tile.AddReference(camera);
            // Starting from the opposite value makes sure the mark is really written in both
            // cases. The due time is moved ahead for the same reason.
            tile.m_forceSceneRemove = !force;
            tile.m_nextUpdateTimestamp = host.Now + 1000;
        }

        loader.UnloadAll(force);

        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(force, t.m_forceSceneRemove));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
    }

    /// <summary>
    /// EmptyCache picks tiles by their requester list alone: the first and third have none and are
    /// marked, the second is held by the camera and is passed over. Unlike UnloadAll it leaves due
    /// times alone, so a marked tile waits for its normal turn.
    /// </summary>
    [Fact]
    public void Empty_cache_marks_only_the_tiles_nobody_holds()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(3, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var held = storage.m_terrainScenes[1];
        held.AddReference(camera);
        held.m_nextUpdateTimestamp = host.Now + 1000;
        storage.m_terrainScenes[2].m_nextUpdateTimestamp = host.Now + 1000;

        loader.EmptyCache();

        Assert.Equal([true, false, true], storage.m_terrainScenes.Select(t => t.m_forceSceneRemove));
        Assert.Equal([camera], held.m_references);
        Assert.Equal(host.Now + 1000, held.m_nextUpdateTimestamp);
        Assert.Equal(host.Now + 1000, storage.m_terrainScenes[2].m_nextUpdateTimestamp);
    }

    /// <summary>
    /// Each of these calls accepts a loader without storage: it returns without logging, and none
    /// of them creates a storage as a side effect.
    /// </summary>
    [Fact]
    public void Without_storage_unload_and_cache_do_nothing()
    {
        using var host = new WorldHost();
        var loader = host.StartedLoader(null);
        loader.UnloadAll(true);
        loader.EmptyCache();
        loader.LoadStorageData();
        loader.SaveStorageData();
        Assert.Null(loader.TerrainSceneStorage);
        Assert.Empty(host.Captured.Entries);
    }

    private const string InStorage = " in the available terrains. Please check if these coordinates are within the available bounds.";

    /// <summary>
    /// An index of -99 stands for the loader's own target tile on that axis, each axis on its own:
    /// -99, 1 becomes 0, 1 and is found, while -99, -99 becomes 5, 6 and is not. Other negative
    /// numbers are taken as they are, which is why -1, 0 is reported as "-1-0".
    /// </summary>
    [Theory]
    [InlineData(1, 2, null)] // present
    [InlineData(3, 7, "Could not find a terrain with the tile coordinates 3-7" + InStorage)]
    [InlineData(-1, 0, "Could not find a terrain with the tile coordinates -1-0" + InStorage)]
    [InlineData(-99, 1, null)] // tile (m_originTargetTileX = 0, 1) is present
    [InlineData(-99, -99, "Could not find a terrain with the tile coordinates 5-6" + InStorage)]
    [InlineData(1, 23, null)] // present under its own key
    public void Tile_check_by_index_searches_the_records_and_warns_when_absent(int x, int z, string? warning)
    {
        using var host = new WorldHost();
        var storage = new TerrainSceneStorage
        {
            m_terrainScenes = [WorldHost.Tile(0, 1), WorldHost.Tile(1, 2), WorldHost.Tile(1, 23)],
        };
        var loader = host.StartedLoader(storage);
        // Only the case with both indices at -99 needs a target that is absent from the records;
        // the others keep x at 0 so that tile 0, 1 can be found.
        loader.m_originTargetTileX = x == -99 && z == -99 ? 5 : 0;
        loader.m_originTargetTileZ = 6;

        loader.SetOriginByTargetTile(x, z);

        // A found tile gives no warning and a missing one exactly one. In both cases the centre
        // stays at zero, as the call checks for the tile without moving the loading bounds.
        Assert.Equal(warning is null ? [] : [warning], host.Warnings);
        Assert.Equal(Vector3Double.zero, loader.m_originLoadingBounds.center);
    }

    /// <summary>
    /// The expected result is silence. Comparing whole keys instead would log a warning here and
    /// fail the test.
    /// </summary>
    [Fact]
    public void Tile_check_matches_by_containment_so_a_longer_key_hides_a_missing_tile()
    {
        using var host = new WorldHost();
        // only tile 1, 23 exists, yet the key of tile 1, 2 is part of its path
        var loader = host.StartedLoader(new TerrainSceneStorage { m_terrainScenes = [WorldHost.Tile(1, 23)] });

        loader.SetOriginByTargetTile(1, 2);

        Assert.Empty(host.Warnings);
    }

    /// <summary>
    /// With no storage the search goes by object name, again by containment, so the suffix
    /// "(baked)" does no harm. Inactive terrains are left out, and the warning ends differently to
    /// tell which of the two searches failed.
    /// </summary>
    [Fact]
    public void Without_records_the_tile_check_searches_the_active_terrains_by_name()
    {
        using var host = new WorldHost();
        var loader = host.StartedLoader(null);
        host.Create("Terrain_2_3 (baked)").AddComponent<Terrain>();
        var hidden = host.Create("Terrain_4_4");
        hidden.AddComponent<Terrain>();
        hidden.SetActive(false);
        host.Create("Terrain_5_5"); // a name, but no terrain

        loader.SetOriginByTargetTile(2, 3);
        Assert.Empty(host.Warnings);

        loader.SetOriginByTargetTile(4, 4);
        // The x index of -99 is replaced by the loader's target tile, still 0, so the warning
        // names 0-5.
        loader.SetOriginByTargetTile(-99, 5);
        Assert.Equal(
            [
                "Could not find a terrain with the tile coordinates 4-4 in the scene.",
                "Could not find a terrain with the tile coordinates 0-5 in the scene.",
            ],
            host.Warnings);
    }

    /// <summary>Runs a test's action in its per-frame call.</summary>
    private sealed class CallOnUpdate : Component
    {
        /// <summary>
        /// Holds work for one update only; it is cleared after it has run, so later frames do
        /// nothing until a test assigns it again.
        /// </summary>
        public Action? Action { get; set; }

        protected override void Update()
        {
            Action?.Invoke();
            Action = null;
        }
    }
}
