/*
 * Exercises the loader's ShowLocalTerrain and ShowWorldMapTerrain flags and the two switch methods
 * that set them together. A loader without storage acts on Terrain components in the scene, while
 * one with tile records has its references and time stamps cleared instead. Switching also depends
 * on the host's mode: in play mode it changes only flags and their direct effects, while authoring
 * evaluates the tiles at once. Tests therefore put tiles or objects into a recognisable state
 * first, then check what the switch altered.
 */
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>World map against local terrain: the two flags, what they show and hide, and the switches.</summary>
public class MapSwitchingTests
{
    /// <summary>"Vorna Terrains" with two terrains (each with a child) and a plain child without a terrain.</summary>
    private static (Terrain A, Terrain B, SceneObject Plain, SceneObject[] Grandchildren) SceneTerrains(WorldHost host)
    {
        // The tests create the loader before calling this, then change the flag, so the children
        // are in place when terrains are hidden or shown. Grandchildren come back in a fixed
        // order: indexes 0 and 1 sit under the terrains, index 2 under the plain child.
        var root = VornaUtils.GetTerrainObject(true)!;
        Terrain Child(string name, out SceneObject grandchild)
        {
            var obj = host.Create(name);
            obj.transform.SetParent(root.transform);
            grandchild = host.Create(name + " trees");
            grandchild.transform.SetParent(obj.transform);
            return obj.AddComponent<Terrain>();
        }

        var a = Child("Terrain_0_0", out var ga);
        var b = Child("Terrain_1_0", out var gb);
        var plain = host.Create("Water");
        plain.transform.SetParent(root.transform);
        var plainChild = host.Create("Water foam");
        plainChild.transform.SetParent(plain.transform);
        return (a, b, plain, [ga, gb, plainChild]);
    }

    [Fact]
    public void Hiding_the_local_terrain_of_a_scene_world_turns_off_drawing_and_the_terrains_children()
    {
        using var host = new WorldHost();
        var loader = host.StartedLoader(null);
        var (a, b, plain, grandchildren) = SceneTerrains(host);

        loader.ShowLocalTerrain = false;

        Assert.False(loader.m_showLocalTerrain);
        // Negating the "or" demands that both drawing flags are off on each terrain; the check
        // after showing uses "and", so both must be back on.
        Assert.All(new[] { a, b }, t => Assert.False(t.drawHeightmap || t.drawTreesAndFoliage));
        Assert.False(grandchildren[0].activeSelf);
        Assert.False(grandchildren[1].activeSelf);
        Assert.True(plain.activeSelf);
        Assert.True(grandchildren[2].activeSelf); // the plain child's own child is not a terrain's

        loader.ShowLocalTerrain = true;

        Assert.All(new[] { a, b }, t => Assert.True(t.drawHeightmap && t.drawTreesAndFoliage));
        Assert.True(grandchildren[0].activeSelf && grandchildren[1].activeSelf);
    }

    [Fact]
    public void Writing_the_current_value_changes_nothing_not_even_the_drawing_flags()
    {
        using var host = new WorldHost();
        var loader = host.StartedLoader(null);
        var (a, _, _, grandchildren) = SceneTerrains(host);
        // Puts the scene at odds with the flag, which is already true. A setter that applied its
        // value regardless would turn the heightmap and the grandchild back on, as showing does in
        // the previous test, so their staying off proves the early exit.
        a.drawHeightmap = false;
        grandchildren[0].SetActive(false);

        loader.ShowLocalTerrain = true;

        Assert.False(a.drawHeightmap);
        Assert.True(a.drawTreesAndFoliage);
        Assert.False(grandchildren[0].activeSelf);
    }

    [Fact]
    public void With_tile_records_hiding_clears_the_books_and_showing_again_adds_nothing_back()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        var loader = host.StartedLoader(storage);
        var (a, _, _, _) = SceneTerrains(host);
        var camera = host.Create("Camera");
        // A box this large around the origin takes in both tiles of the 2 by 1 grid, so the camera
        // becomes the single reference of each.
        var everywhere = new BoundsDouble(Vector3Double.zero, new Vector3Double(9000d, 9000d, 9000d));
        loader.UpdateTerrainLoadState(everywhere, camera, 0f, 0f, 0f, 0f);
        Assert.All(storage.m_terrainScenes, t => Assert.Equal([camera], t.m_references));
        foreach (var t in storage.m_terrainScenes)
        {
            // Gives each tile a nonzero stamp, so the later check for 0 can only pass if hiding
            // reset it.
            t.m_nextUpdateTimestamp = host.Now + 1000;
        }

        loader.ShowLocalTerrain = false;

        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        Assert.True(a.drawHeightmap); // streamed worlds leave scene terrains alone

        // Setting the flag does not restore the camera's references. They return only with the
        // next UpdateTerrainLoadState call, which has to name the requester again.
        loader.ShowLocalTerrain = true;
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));

        loader.UpdateTerrainLoadState(everywhere, camera, 0f, 0f, 0f, 0f);
        Assert.All(storage.m_terrainScenes, t => Assert.Equal([camera], t.m_references));
    }

    [Fact]
    public void The_world_map_flag_shows_and_hides_the_world_map_object()
    {
        using var host = new WorldHost();
        var loader = host.StartedLoader(null);
        loader.ShowWorldMapTerrain = true; // no world map yet: only the flag
        Assert.True(loader.ShowWorldMapTerrain);

        var map = host.Create("World Map_");
        var terrain = map.AddComponent<Terrain>();
        map.SetActive(false);

        // The flag is already true here, yet the map is activated. Unlike ShowLocalTerrain, this
        // setter applies an unchanged value, which lets a map created after the flag was set be
        // shown by writing it again.
        loader.ShowWorldMapTerrain = true;
        Assert.True(map.activeSelf);
        Assert.Same(terrain, loader.WorldMapTerrain);

        loader.ShowWorldMapTerrain = false;
        Assert.False(map.activeSelf);
        Assert.False(loader.ShowWorldMapTerrain);
        Assert.Same(terrain, loader.WorldMapTerrain); // cached, though now inactive
    }

    [Fact]
    public void Switching_in_play_mode_flips_both_flags_and_evaluates_nothing()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        var loader = host.StartedLoader(storage);
        var map = host.Create("World Map_");
        map.AddComponent<Terrain>();
        map.SetActive(false);
        // The stamp of 1 makes the reset visible: hiding the local terrain inside SwitchToWorldMap
        // has to bring it to 0.
        foreach (var t in storage.m_terrainScenes)
        {
            t.m_nextUpdateTimestamp = 1;
        }

        loader.SwitchToWorldMap();
        Assert.True(loader.ShowWorldMapTerrain);
        Assert.False(loader.ShowLocalTerrain);
        Assert.True(map.activeSelf);
        // hiding the local terrain cleared the time stamps; nothing evaluated, so nothing was placed
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        // Evaluation would show in the load state: the authoring test ends with Unloaded tiles
        // after the same switch, whereas these remain Loaded.
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(LoadState.Loaded, t.m_loadState));

        // Even with true as argument, no tile gains a reference in play mode; the same call while
        // authoring adds the loader's own object to the first tile.
        loader.SwitchToLocalMap(true);
        Assert.False(loader.ShowWorldMapTerrain);
        Assert.True(loader.ShowLocalTerrain);
        Assert.False(map.activeSelf);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(LoadState.Loaded, t.m_loadState));
    }

    [Fact]
    public void Switching_while_authoring_evaluates_the_tiles_with_the_manager_as_requester()
    {
        using var host = new WorldHost(playing: false);
        var storage = WorldHost.Grid(2, 1);
        var loader = host.AddLoader(storage);
        // An off-zero centre serves as a marker. Evaluation copies it into each tile's
        // m_currentOriginOffset, so finding 1.5 there proves that the tile was visited even though
        // it gained no reference.
        loader.m_originLoadingBounds.center = new Vector3Double(1.5, 0d, 0d);

        loader.SwitchToWorldMap();
        // no bounds: nobody gains the tiles, but each was looked at and placed
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(new Vector3Double(1.5, 0d, 0d), t.m_currentOriginOffset));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(LoadState.Unloaded, t.m_loadState));

        // The argument decides whether the loader requests tiles with its own bounds. With false
        // the reference lists stay empty; the call with true right after it still evaluates, and
        // adds the loader's object where the bounds meet a tile.
        loader.SwitchToLocalMap(false);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));

        loader.SwitchToLocalMap(true);
        // the manager's own bounds (extents 250 around the origin) meet the first tile only
        Assert.Equal([loader.sceneObject], storage.m_terrainScenes[0].m_references);
        Assert.Empty(storage.m_terrainScenes[1].m_references);
        // Evaluating while authoring leaves no waiting time behind: the stamps are still 0 after
        // three switches in a row.
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
    }
}
