/*
 * Checks one TerrainScene record: who references it, how its name is cut from its path, where a
 * shift puts the roots of its scene, and which values a new record starts with. The reference and
 * name tests drive a bare record by hand. The shift tests register the record's scene through a
 * TerrainSceneStorage on a WorldHost and open it with LoadSceneNow before calling
 * ShiftLoadedTerrain, because a shift that finds no open scene only marks the record Unloaded.
 * Scene path, bounds and origin offset go into a shift; load state and root list come out of it.
 */
using System.Numerics;
using System.Reflection;
using Openfield.Engine;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class TerrainSceneTests
{
    [Fact]
    public void A_requester_is_counted_once_and_adding_clears_the_removal_mark()
    {
        using var host = new WorldHost();
        var requester = host.Create("Camera");
        var tile = new TerrainScene();
        // The mark is raised before the first add, so the False further down can only come from
        // AddReference clearing it.
        tile.RemoveAllReferences(true);
        Assert.True(tile.m_forceSceneRemove);

        tile.AddReference(requester);
        tile.AddReference(requester);
        Assert.Single(tile.References);
        Assert.False(tile.m_forceSceneRemove);
        Assert.True(tile.HasReference(requester));

        tile.RemoveReference(requester, 0);
        Assert.Empty(tile.m_references);
        Assert.False(tile.HasReference(requester));
    }

    [Fact]
    public void A_second_add_of_a_present_requester_leaves_the_removal_mark_alone()
    {
        using var host = new WorldHost();
        var requester = host.Create("Camera");
        var tile = new TerrainScene();
        tile.AddReference(requester);
        // Set by hand while the requester is already listed. A repeated add changes nothing in the
        // list and so must not clear the mark either; only an add that really brings a new
        // requester does.
        tile.m_forceSceneRemove = true;
        tile.AddReference(requester);
        Assert.True(tile.m_forceSceneRemove);
    }

    /// <summary>
    /// A cache size of 0 means "leave the threshold alone", so the default of 4294967296 (4 × 1024³
    /// bytes if read as a size) survives. Everything else is stored as it comes, even -5: the test
    /// is for non-zero, not for positive. Storing does not depend on whether the requester was
    /// found in the list.
    /// </summary>
    [Theory]
    [InlineData(0L, false, 4294967296L)]
    [InlineData(0L, true, 4294967296L)]
    [InlineData(1024L, false, 1024L)] // stored even though the requester was never there
    [InlineData(-5L, true, -5L)]
    public void Remove_reference_stores_a_non_zero_cache_size(long cacheSize, bool present, long expected)
    {
        using var host = new WorldHost();
        var requester = host.Create("Camera");
        var other = host.Create("Player");
        var tile = new TerrainScene();
        // A second holder stays on the record, so the final list check shows that removal takes
        // out the named requester alone, and takes out nobody when that requester was absent.
        tile.AddReference(other);
        if (present)
        {
            tile.AddReference(requester);
        }

        tile.RemoveReference(requester, cacheSize);
        Assert.Equal(expected, tile.m_loadCacheTreshold);
        Assert.Equal([other], tile.m_references);
    }

    [Fact]
    public void Remove_all_references_empties_the_list_and_sets_the_mark_as_told()
    {
        using var host = new WorldHost();
        var tile = new TerrainScene();
        tile.AddReference(host.Create("A"));
        tile.AddReference(host.Create("B"));
        // Raised first, so that the False below proves the argument is written to the mark in both
        // directions and not only used to raise it.
        tile.m_forceSceneRemove = true;
        tile.RemoveAllReferences(false);
        Assert.Empty(tile.m_references);
        Assert.False(tile.m_forceSceneRemove);
    }

    /// <summary>
    /// The cut starts at the last "Terrain" in the path, so a folder such as "Terrain Tiles" is
    /// skipped. For "Terrain/Old/Terrain_1_2.json.json" that leaves "Terrain_1_2.json.json", and
    /// dropping both extensions gives "Terrain_1_2".
    /// </summary>
    [Theory]
    [InlineData("scenes/Terrain Tiles/Terrain_3_7.json", "Terrain_3_7")]
    [InlineData("scenes/Tiles/Terrain_12_0.json", "Terrain_12_0")]
    [InlineData("Terrain/Old/Terrain_1_2.json.json", "Terrain_1_2")] // the last "Terrain", every extension removed
    [InlineData("Terrain_5_5", "Terrain_5_5")]
    [InlineData("scenes/Lake.json", "scenes/Lake")] // not a tile path: given back whole, without its extension
    public void Terrain_name_is_the_path_from_the_last_terrain_without_extensions(string path, string expected) =>
        Assert.Equal(expected, new TerrainScene().GetTerrainName(path));

    [Fact]
    public void Terrain_name_of_an_empty_path_uses_the_tile_own_path() =>
        Assert.Equal("Terrain_4_9", new TerrainScene { m_scenePath = "content/Terrain Tiles/Terrain_4_9.json" }.GetTerrainName(""));

    [Fact]
    public void Shift_of_a_closed_scene_turns_the_tile_unloaded_and_moves_nothing_from_then_on()
    {
        using var host = new WorldHost();
        var tile = WorldHost.Tile(0, 0);
        var storage = new TerrainSceneStorage { m_terrainScenes = [tile] };
        host.RegisterTileScenes(storage);

        // The scene is registered but was not opened, so the shift finds nothing to move and turns
        // the default Loaded into Unloaded.
        tile.ShiftLoadedTerrain();
        Assert.Equal(LoadState.Unloaded, tile.m_loadState);
        Assert.Empty(tile.m_rootSceneObjects);

        // opening the scene afterwards does not bring the tile back: nothing here sets it Loaded again
        var scene = host.Runtime.Scenes.LoadSceneNow(tile.m_scenePath, LoadSceneMode.Additive)!;
        var root = scene.GetRootGameObjects()[0];
        // A position that no shift of this tile would produce; if the second shift moved the root
        // after all, the comparison below would show it.
        root.transform.position = new Vector3(7f, 7f, 7f);
        tile.ShiftLoadedTerrain();
        Assert.Equal(LoadState.Unloaded, tile.m_loadState);
        Assert.Equal(new Vector3(7f, 7f, 7f), root.transform.position);
        Assert.Empty(tile.m_rootSceneObjects);
    }

    /// <summary>
    /// X and z are the centre minus half the size minus the origin: 1024 - 512 - 0.25 = 511.75 and
    /// 1024 - 512 + 1000 = 1512. The expected height follows the centre instead, 50 - 10 = 40, and
    /// not the low face of the box at 0.
    /// </summary>
    [Theory]
    [InlineData(0d, 0d, 0d, 512f, 50f, 512f)]
    [InlineData(512d, 0d, 512d, 0f, 50f, 0f)]
    [InlineData(0.25, 10d, -1000d, 511.75f, 40f, 1512f)]
    public void Shift_puts_every_root_at_the_low_corner_relative_to_the_origin(double ox, double oy, double oz, float ex, float ey, float ez)
    {
        using var host = new WorldHost();
        var tile = new TerrainScene
        {
            m_bounds = new BoundsDouble(new Vector3Double(1024d, 50d, 1024d), new Vector3Double(1024d, 100d, 1024d)),
            m_scenePath = WorldHost.TilePath(1, 1),
            m_currentOriginOffset = new Vector3Double(ox, oy, oz),
        };
        host.RegisterTileScenes(new TerrainSceneStorage { m_terrainScenes = [tile] });
        // An object that is not in the scene is put in the list first. The list must afterwards
        // equal the scene's two roots, so a shift has to rebuild it and not append to it.
        tile.m_rootSceneObjects.Add(host.Create("stale"));
        var scene = host.Runtime.Scenes.LoadSceneNow(tile.m_scenePath, LoadSceneMode.Additive)!;

        tile.ShiftLoadedTerrain();

        Assert.Equal(LoadState.Loaded, tile.m_loadState);
        Assert.Equal(scene.GetRootGameObjects(), tile.m_rootSceneObjects);
        Assert.Equal(2, tile.m_rootSceneObjects.Count);
        foreach (var root in tile.m_rootSceneObjects)
        {
            Assert.Equal(new Vector3(ex, ey, ez), root.transform.position);
        }
    }

    /// <summary>
    /// In doubles, 16777216.75 - 0.75 - 16777216 is exactly 0. Rounding each step to single would
    /// give 16777216, then 16777215, and in the end -1, because singles of this size cannot hold
    /// the fraction. The subtraction of the origin therefore has to come before the conversion.
    /// </summary>
    [Fact]
    public void Shift_rounds_to_single_only_at_the_end()
    {
        using var host = new WorldHost();
        // far from the origin the double sum differs from adding rounded singles
        var tile = new TerrainScene
        {
            m_bounds = new BoundsDouble(new Vector3Double(16777216.75, 0d, 0d), new Vector3Double(1.5, 0d, 0d)),
            m_scenePath = WorldHost.TilePath(0, 0),
            m_currentOriginOffset = new Vector3Double(16777216d, 0d, 0d),
        };
        host.RegisterTileScenes(new TerrainSceneStorage { m_terrainScenes = [tile] });
        host.Runtime.Scenes.LoadSceneNow(tile.m_scenePath, LoadSceneMode.Additive);
        tile.ShiftLoadedTerrain();
        Assert.Equal(0f, tile.m_rootSceneObjects[0].transform.position.X);
    }

    [Fact]
    public void Scene_load_completed_only_unsubscribes_itself()
    {
        using var host = new WorldHost();
        var tile = WorldHost.Tile(0, 0);
        host.RegisterTileScenes(new TerrainSceneStorage { m_terrainScenes = [tile] });
        var op = host.Runtime.Scenes.LoadSceneAsync(tile.m_scenePath, LoadSceneMode.Additive);
        // Subscribed by hand, as a loader would do it. The handler must take itself off the
        // operation when it runs, and the root list stays empty since filling it is the work of a
        // shift.
        op.completed += tile.SceneLoadCompleted;
        Assert.Contains(Subscribers(op), d => d.Target == tile);

        host.Step();

        Assert.True(op.isDone);
        Assert.DoesNotContain(Subscribers(op), d => d.Target == tile);
        Assert.Equal(LoadState.Loaded, tile.m_loadState);
        Assert.Empty(tile.m_rootSceneObjects);
    }

    /// <summary>
    /// An event's subscribers cannot be read from outside its class, so this reads the private
    /// field that backs it, which has the event's own name. Renaming the event breaks this lookup.
    /// The field is null once nobody is subscribed, which becomes an empty array.
    /// </summary>
    private static Delegate[] Subscribers(SceneLoadOperation op) =>
        (typeof(SceneLoadOperation).GetField("completed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(op) as Delegate)?.GetInvocationList() ?? [];

    [Fact]
    public void A_new_record_and_a_new_storage_have_their_defaults()
    {
        var tile = new TerrainScene();
        // Loaded has the value 0, so a record says Loaded before any scene was opened. The state
        // is a claim that a shift or the streamer corrects, not proof that the scene is there.
        Assert.Equal(LoadState.Loaded, tile.m_loadState);
        Assert.Equal(0, (int)LoadState.Loaded);
        Assert.Equal(1, (int)LoadState.Unloaded);
        Assert.Equal(4294967296L, tile.m_loadCacheTreshold);
        Assert.Equal(0L, tile.m_nextUpdateTimestamp);
        Assert.Empty(tile.m_references);
        Assert.Empty(tile.m_rootSceneObjects);

        var storage = new TerrainSceneStorage();
        Assert.True(storage.m_terrainLoadingEnabled);
        Assert.Equal((1, 1, 0), (storage.m_terrainTilesX, storage.m_terrainTilesZ, storage.m_terrainTilesSize));
        Assert.False(storage.m_useFloatingPointFix);
        Assert.False(storage.m_hasWorldMap);
        Assert.Equal((0.5f, 1.0f), (storage.m_worldMaprelativeSize, storage.m_worldMapRelativeHeightmapPixels));
        Assert.Empty(storage.m_terrainScenes);
        Assert.IsAssignableFrom<Asset>(storage);
    }
}
