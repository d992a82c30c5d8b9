/*
 * Covers how the loader and the world package's other objects are found by name, and the queries
 * that answer from the loader's bounds and storage. Instance returns the live singleton of the
 * current runtime or else goes to the "Terrain Loader" object, creating it under the runtime root
 * if it is missing. The lookups differ in whether they accept inactive objects, rename old ones or
 * create new ones, and the tests pin that down for each. Most need no frame to run, since lookups
 * and queries work before start; only the loading range test starts its loader, because it
 * triggers an evaluation.
 */
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>Finding the loader and the world package's well-known objects; origin, range and tile queries.</summary>
public class TerrainLoaderLookupTests
{
    /// <summary>
    /// A destroyed manager must not be handed out again, so the reference to it has to be treated
    /// as empty. Asking twice and counting the objects shows that the loader already present is
    /// used and no second one is created.
    /// </summary>
    [Fact]
    public void A_destroyed_singleton_counts_as_none_and_the_terrain_loader_object_supplies_the_next()
    {
        using var host = new WorldHost();
        var other = host.Create("Somewhere").AddComponent<TerrainLoaderManager>();
        Assert.Same(other, TerrainLoaderManager.Instance);
        // Destroying at once matters here: no frame is run, so a scheduled destruction would not
        // have happened by the time the next loader is added.
        SceneObject.DestroyImmediate(other.sceneObject);
        var loader = host.AddLoader(null);

        Assert.Same(loader, TerrainLoaderManager.Instance);
        Assert.Same(loader, TerrainLoaderManager.Instance);
        Assert.Single(host.Runtime.Objects, o => o.name == VornaConstants.vornaTerrainLoaderManagerObjects);
    }

    /// <summary>
    /// The old object is kept and only its name changes, so anything attached to it or pointing at
    /// it stays valid. Finding an object is also enough to stop creation, even when it has no
    /// manager, and Instance is then null.
    /// </summary>
    [Fact]
    public void A_legacy_terrain_loading_object_is_renamed_when_found()
    {
        using var host = new WorldHost();
        var legacy = host.Create("Terrain Loading");

        var found = VornaUtils.GetTerrainLoaderManagerObject();

        Assert.Same(legacy, found);
        Assert.Equal("Terrain Loader", legacy.name);
        // it carries no manager, so there is none, and none is added
        Assert.Null(TerrainLoaderManager.Instance);
        Assert.Null(legacy.GetComponent<TerrainLoaderManager>());
    }

    /// <summary>
    /// Asking for the singleton in an empty world builds the whole chain: the runtime root with its
    /// global component, the loader object below it and the manager on that. The storage is not
    /// part of this and stays null until someone assigns it.
    /// </summary>
    [Fact]
    public void Without_a_loader_object_one_is_created_under_the_runtime_root()
    {
        using var host = new WorldHost();

        var loader = TerrainLoaderManager.Instance;

        Assert.NotNull(loader);
        Assert.Equal("Terrain Loader", loader.sceneObject.name);
        var root = loader.transform.parent!.sceneObject;
        Assert.Equal("Vorna Runtime", root.name);
        Assert.NotNull(root.GetComponent<VornaGlobal>());
        Assert.Null(loader.m_terrainSceneStorage);
    }

    /// <summary>
    /// The search by name passes over inactive objects, so a disabled loader object does not
    /// prevent a new one from being created beside it.
    /// </summary>
    [Fact]
    public void An_inactive_loader_object_is_not_found_and_a_new_one_is_made()
    {
        using var host = new WorldHost();
        // The manager alone is destroyed below; its object stays in the world, inactive and still
        // carrying the name, which is what the search has to skip.
        var hidden = host.AddLoader(null);
        hidden.sceneObject.SetActive(false);
        // the hidden one had claimed the singleton when it was enabled; make it forget
        SceneObject.DestroyImmediate(hidden);

        var loader = TerrainLoaderManager.Instance;

        Assert.NotNull(loader);
        Assert.NotSame(hidden.sceneObject, loader.sceneObject);
        Assert.True(loader.sceneObject.activeInHierarchy);
    }

    /// <summary>
    /// The three cases are a root that lacks the component and gets it, one that has it and must
    /// not get a second, and one under the older name that is renamed and completed. The same
    /// object is returned each time.
    /// </summary>
    [Theory]
    [InlineData("Vorna Runtime", false)]
    [InlineData("Vorna Runtime", true)]
    [InlineData("Vorna Global", false)]
    public void The_runtime_root_is_found_or_renamed_and_always_carries_the_global_component(string existing, bool hasGlobal)
    {
        using var host = new WorldHost();
        var obj = host.Create(existing);
        var global = hasGlobal ? obj.AddComponent<VornaGlobal>() : null;

        var root = VornaUtils.GetRuntimeSceneObject();

        Assert.Same(obj, root);
        Assert.Equal("Vorna Runtime", root.name);
        Assert.Single(root.GetComponents<VornaGlobal>());
        if (global is not null)
        {
            Assert.Same(global, root.GetComponent<VornaGlobal>());
        }
    }

    /// <summary>
    /// The second call has to find what the first created; otherwise every caller would end up with
    /// a root of its own.
    /// </summary>
    [Fact]
    public void The_runtime_root_is_created_when_missing()
    {
        using var host = new WorldHost();
        var root = VornaUtils.GetRuntimeSceneObject();
        Assert.Equal("Vorna Runtime", root.name);
        Assert.NotNull(root.GetComponent<VornaGlobal>());
        Assert.Same(root, VornaUtils.GetRuntimeSceneObject());
    }

    /// <summary>
    /// Unlike the loader object, this one is found while inactive too. If it were not, asking with
    /// true after hiding it would create a second object of the same name, which the final count
    /// rules out.
    /// </summary>
    [Fact]
    public void The_terrain_object_is_found_active_or_not_and_created_only_when_asked()
    {
        using var host = new WorldHost();
        Assert.Null(VornaUtils.GetTerrainObject(false));

        var created = VornaUtils.GetTerrainObject(true);
        Assert.Equal("Vorna Terrains", created!.name);

        created.SetActive(false);
        Assert.Same(created, VornaUtils.GetTerrainObject(false));
        Assert.Same(created, VornaUtils.GetTerrainObject(true));
        Assert.Single(host.Runtime.Objects, o => o.name == "Vorna Terrains");
    }

    /// <summary>
    /// Active terrains come first and match by the prefix "World Map"; inactive ones are a fallback
    /// and need the exact name. The objects are added step by step so that each rule is tested
    /// against the near misses already present.
    /// </summary>
    [Fact]
    public void World_map_terrain_is_an_active_terrain_named_with_the_prefix_or_an_inactive_world_map_underscore()
    {
        using var host = new WorldHost();
        Assert.Null(TerrainHelper.GetWorldMapTerrain());

        // inactive objects count only under the exact name "World Map_", and only with a terrain
        var inactiveWrongName = host.Create("World Map Overview");
        inactiveWrongName.AddComponent<Terrain>();
        inactiveWrongName.SetActive(false);
        // This one has the right name but no terrain. It stays in place, so the search must go on
        // past it to reach the second object of that name below.
        var noTerrain = host.Create("World Map_");
        noTerrain.SetActive(false);
        var longerName = host.Create("World Map_Small");
        longerName.AddComponent<Terrain>();
        longerName.SetActive(false);
        Assert.Null(TerrainHelper.GetWorldMapTerrain());

        var inactive = host.Create("World Map_");
        var inactiveTerrain = inactive.AddComponent<Terrain>();
        inactive.SetActive(false);
        Assert.Same(inactiveTerrain, TerrainHelper.GetWorldMapTerrain());

        host.Create("Terrain_0_0").AddComponent<Terrain>();
        // The inactive match still exists at this point, so getting the new terrain back shows
        // that an active one takes precedence.
        var active = host.Create("World Map (small)").AddComponent<Terrain>();
        Assert.Same(active, TerrainHelper.GetWorldMapTerrain());
    }

    /// <summary>
    /// The static accessors give usable answers before any storage exists: false and an empty list,
    /// never null. Dynamic terrains are reported only when there is a storage with at least one
    /// record, so an empty storage still gives false.
    /// </summary>
    [Fact]
    public void Storage_and_tile_list_are_reached_through_the_singleton()
    {
        using var host = new WorldHost();
        Assert.False(TerrainLoaderManager.TerrainSceneStorageCreated);
        Assert.Empty(TerrainLoaderManager.TerrainScenes);
        Assert.False(VornaUtils.HasDynamicLoadedTerrains());

        var storage = new TerrainSceneStorage();
        var loader = TerrainLoaderManager.Instance!;
        loader.m_terrainSceneStorage = storage;
        Assert.True(TerrainLoaderManager.TerrainSceneStorageCreated);
        Assert.Same(storage, loader.TerrainSceneStorage);
        Assert.False(VornaUtils.HasDynamicLoadedTerrains()); // no records yet

        storage.m_terrainScenes.Add(WorldHost.Tile(0, 0));
        // The list handed out is the storage's own and not a copy, so changing it changes the
        // loader's records.
        Assert.Same(storage.m_terrainScenes, TerrainLoaderManager.TerrainScenes);
        Assert.True(VornaUtils.HasDynamicLoadedTerrains());

        loader.ResetStorage();
        Assert.Null(loader.m_terrainSceneStorage);
        Assert.False(VornaUtils.HasDynamicLoadedTerrains());
    }

    /// <summary>
    /// Each runtime keeps its own singleton, and Instance answers for whichever runtime is current.
    /// Creating the second host makes its runtime the current one, so neither loader sees the other
    /// as a duplicate.
    /// </summary>
    [Fact]
    public void The_singleton_belongs_to_one_runtime()
    {
        using var first = new WorldHost();
        var firstLoader = first.AddLoader(null);
        using var second = new WorldHost();
        var secondLoader = second.AddLoader(null);

        Assert.Same(secondLoader, TerrainLoaderManager.Instance);
        // The first runtime is current only inside this block; disposing the returned object ends
        // that.
        using (first.Runtime.MakeCurrent())
        {
            Assert.Same(firstLoader, TerrainLoaderManager.Instance);
        }
    }

    /// <summary>
    /// The range is half the size, so a default size of 500 reads back as 250.
    /// </summary>
    [Fact]
    public void A_fresh_manager_has_its_defaults()
    {
        using var host = new WorldHost();
        var loader = host.AddLoader(null);
        Assert.Equal(Vector3Double.zero, loader.m_originLoadingBounds.center);
        Assert.Equal(new Vector3Double(500d, 500d, 500d), loader.m_originLoadingBounds.size);
        Assert.Equal(250d, loader.GetLoadingRange());
        Assert.Equal((0, 0), (loader.m_originTargetTileX, loader.m_originTargetTileZ));
        Assert.Equal(4294967296L, loader.m_terrainUnloadMemoryTreshold);
        Assert.False(loader.ShowWorldMapTerrain);
        Assert.True(loader.ShowLocalTerrain);
        Assert.False(loader.m_runtimeInitialized);
    }

    /// <summary>
    /// SetLoadingRange writes the same half size to all three axes and then evaluates at once with
    /// the loader's object as requester. Around the zero origin, 250 reaches x 250 and so meets the
    /// first tile (0 to 512) but not the second (512 to 1024).
    /// </summary>
    [Fact]
    public void Loading_range_sets_the_extents_and_evaluates_with_the_manager_as_requester()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        // A second tile left as Loaded would count as changed on release and be due at 0, hiding
        // the jittered time checked at the end.
        storage.m_terrainScenes[1].m_loadState = LoadState.Unloaded;
        var loader = host.StartedLoader(storage);
        // start away from the default extents, so the range is seen to be written
        loader.m_originLoadingBounds.extents = new Vector3Double(1d, 2d, 3d);

        loader.SetLoadingRange(250d);

        Assert.Equal(new Vector3Double(250d, 250d, 250d), loader.m_originLoadingBounds.extents);
        Assert.Equal(new Vector3Double(500d, 500d, 500d), loader.GetLoadingSize());
        Assert.Equal(250d, loader.GetLoadingRange());
        Assert.Equal([loader.sceneObject], storage.m_terrainScenes[0].m_references);
        // the far tile did not change; with all distances and thresholds 0 it is due in 10 to 49 ms
        Assert.InRange(storage.m_terrainScenes[1].m_nextUpdateTimestamp, host.Now + 10, host.Now + 49);
    }

    /// <summary>
    /// GetOrigin and GetLoadingSize pass their values through single precision, so 0.1 comes back
    /// as 0.10000000149011612. GetLoadingRange does not, and returns 0.05 exactly as stored. The
    /// size is twice the extent, which makes its x 0.1 as well.
    /// </summary>
    [Fact]
    public void Origin_and_size_come_back_through_single_precision_and_set_origin_moves_nothing()
    {
        using var host = new WorldHost();
        var loader = host.AddLoader(null);
        loader.m_originLoadingBounds.center = new Vector3Double(0.1, 0d, 0d);
        loader.m_originLoadingBounds.extents = new Vector3Double(0.05, 1d, 1d);

        Assert.Equal(0.10000000149011612, loader.GetOrigin().x);
        Assert.Equal((double)0.1f, loader.GetLoadingSize().x);
        Assert.Equal(0.05, loader.GetLoadingRange());

        loader.SetOrigin(new Vector3Double(1000d, 0d, 1000d));
        Assert.Equal(new Vector3Double(0.1, 0d, 0d), loader.m_originLoadingBounds.center);
    }

    /// <summary>
    /// Faces belong to a tile, so neighbours share their border points and storage order settles
    /// which is returned. The grid is stored with x running first: index 1 is the neighbour in x,
    /// index 3 the one diagonally across.
    /// </summary>
    [Fact]
    public void Tile_at_position_is_the_first_in_storage_order_that_holds_the_point()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 2);
        var loader = host.AddLoader(storage);
        var tiles = storage.m_terrainScenes;

        Assert.Same(tiles[3], loader.GetTerrainSceneAtPosition(new Vector3Double(700d, 50d, 700d)));
        // the shared corner (512, y, 512) lies on all four tiles: the first in order wins
        Assert.Same(tiles[0], loader.GetTerrainSceneAtPosition(new Vector3Double(512d, 0d, 512d)));
        Assert.Same(tiles[1], loader.GetTerrainSceneAtPosition(new Vector3Double(1024d, 100d, 0d)));
        // The comparison is made in double. In single precision 1024.0000001 would round to 1024,
        // land on the face of the second tile and be found.
        Assert.Null(loader.GetTerrainSceneAtPosition(new Vector3Double(1024.0000001, 50d, 0d)));
        Assert.Null(loader.GetTerrainSceneAtPosition(new Vector3Double(10d, 100.5, 10d)));

        loader.ResetStorage();
        Assert.Null(loader.GetTerrainSceneAtPosition(new Vector3Double(10d, 50d, 10d)));
    }
}
