/*
 * Checks how terrain tiles are streamed around a camera. A loader works on the tile storage, a
 * requester on the camera moves its bounds along and takes references on the tiles they touch, and
 * the streamer opens the scenes of held tiles, places their roots and closes them once no
 * reference is left. The tests drive this by frames with Step and by time with host.Now, since a
 * tile left behind is released only when it falls due. Tiles are 512 wide, and their scenes come
 * from registered builders or from the runtime's content.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>The world package's run-time pieces: session start, the requester on the camera, the tile streamer.</summary>
public class StreamingTests
{
    /// <summary>A started loader over a grid, a streamer, and a camera with a requester.</summary>
    private static (TerrainLoaderManager Loader, TerrainTileStreamer Streamer, TerrainLoadRequester Requester) World(WorldHost host, TerrainSceneStorage storage, Vector3 cameraAt)
    {
        // Gives the tile scenes builders, so they open without reading content. Tests about slow
        // or failing reads skip this helper and set Content themselves.
        host.RegisterTileScenes(storage);
        var loader = host.AddLoader(storage);
        var streamer = host.Create("Streamer").AddComponent<TerrainTileStreamer>();
        var camera = host.Create("Camera", cameraAt);
        var requester = camera.AddComponent<TerrainLoadRequester>();
        // Extents reach to each side of the camera: at 256 the bounds span -44 to 556 and so touch
        // tiles 0 and 1 along x and z.
        requester.m_loadingExtents = new Vector3(300f, 1000f, 300f);
        requester.m_minDistance = 0f;
        requester.m_maxDistance = 1000f;
        requester.m_minThresholdMS = 100f;
        requester.m_maxThresholdMS = 1000f;
        return (loader, streamer, requester);
    }

    /// <summary>
    /// The ordinal sort puts Terrain_0_1 before Terrain_1_0, while the storage runs through x
    /// first: 0_0, 1_0, 0_1, 1_1. That is why expected lists of open and of held tiles differ in
    /// order.
    /// </summary>
    private static string[] OpenTiles(WorldHost host) =>
        [.. host.Runtime.Scenes.OpenScenes.Where(s => s.isLoaded).Select(s => s.path).Where(p => p.Contains("Terrain_", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    [Fact]
    public void The_session_manager_sets_the_loading_range_when_the_world_starts()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(3, 3);
        var loader = host.AddLoader(storage);
        var session = host.Create("Session").AddComponent<VornaSessionManager>();
        session.m_loadingRange = 600d;

        host.Step();

        Assert.Equal(600d, loader.GetLoadingRange());
        // the loader evaluated around the origin with itself as the requester: x and z up to 600 reach two tiles a side
        var held = storage.m_terrainScenes.Where(t => t.HasReference(loader.sceneObject)).Select(t => t.GetTerrainName("")).ToArray();
        Assert.Equal(["Terrain_0_0", "Terrain_1_0", "Terrain_0_1", "Terrain_1_1"], held);
    }

    [Fact]
    public void Without_a_loader_object_the_session_manager_sets_the_range_on_the_one_made_on_demand()
    {
        using var host = new WorldHost();
        var session = host.Create("Session").AddComponent<VornaSessionManager>();
        session.m_loadingRange = 600d;
        // Instance creates a loader on demand; it has no storage, so there is nothing to evaluate
        host.Step();
        Assert.Equal(600d, TerrainLoaderManager.Instance!.GetLoadingRange());
        // A loader made on demand counts as a loader, so the warning that the next test expects
        // must not appear.
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void A_loader_object_without_a_loader_makes_the_session_manager_warn()
    {
        using var host = new WorldHost();
        // An object of this name without the component keeps Instance from making a loader, so it
        // stays null and the range has nowhere to go.
        host.Create("Terrain Loader");
        var session = host.Create("Session").AddComponent<VornaSessionManager>();
        session.m_loadingRange = 600d;

        host.Step();

        Assert.Equal(["Session: no terrain loader in the scene; the loading range of 600 was not set"], host.Warnings);
        Assert.Null(TerrainLoaderManager.Instance);
    }

    [Fact]
    public void The_requester_holds_the_tiles_around_the_camera_and_the_streamer_opens_and_places_them()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(4, 4);
        var (_, _, requester) = World(host, storage, new Vector3(256f, 150f, 256f));

        host.Step(3);

        var held = storage.m_terrainScenes.Where(t => t.HasReference(requester.sceneObject)).Select(t => t.GetTerrainName("")).ToArray();
        Assert.Equal(["Terrain_0_0", "Terrain_1_0", "Terrain_0_1", "Terrain_1_1"], held);
        // Held tiles and open scenes must be the same set: a tile opened without a reference, or
        // held without being opened, fails here.
        Assert.Equal(held.Select(n => $"scenes/Tiles/{n}.json").Order(StringComparer.Ordinal), OpenTiles(host));
        Assert.All(held, name => Assert.Equal(LoadState.Loaded, storage.m_terrainScenes.Single(t => t.GetTerrainName("") == name).m_loadState));

        // each open tile's roots sit at its low corner, at the bounds' centre height
        var tile11 = storage.m_terrainScenes.Single(t => t.GetTerrainName("") == "Terrain_1_1");
        Assert.Equal(2, tile11.m_rootSceneObjects.Count);
        Assert.All(tile11.m_rootSceneObjects, r => Assert.Equal(new Vector3(512f, 50f, 512f), r.transform.position));
        Assert.Equal("Terrain_1_1", tile11.m_terrainObj!.name);
        // the bounds follow the camera, around its absolute position
        Assert.Equal(new Vector3Double(256d, 150d, 256d), requester.m_loadingBounds.center);
    }

    [Fact]
    public void Tiles_opened_before_the_first_frame_are_held_placed_and_not_asked_for_again_by_it()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(4, 4);
        var (_, streamer, requester) = World(host, storage, new Vector3(256f, 150f, 256f));

        // Opens and places the tiles in one call, before any Step, and returns the number of tiles
        // it opened.
        Assert.Equal(4, FirstTiles.OpenBeforeFirstFrame(host.Runtime));

        string[] near = ["scenes/Tiles/Terrain_0_0.json", "scenes/Tiles/Terrain_0_1.json", "scenes/Tiles/Terrain_1_0.json", "scenes/Tiles/Terrain_1_1.json"];
        Assert.Equal(near, OpenTiles(host));
        Assert.Empty(streamer.PendingLoads);
        // placed already: whatever wakes on the first frame finds the ground where it stays
        var tile11 = storage.m_terrainScenes.Single(t => t.GetTerrainName("") == "Terrain_1_1");
        Assert.Equal(2, tile11.m_rootSceneObjects.Count);
        Assert.All(tile11.m_rootSceneObjects, r => Assert.Equal(new Vector3(512f, 50f, 512f), r.transform.position));

        // the loader's start clears its books on the first frame; the requester takes the same tiles back and they get placed
        host.Step();

        Assert.Equal(near, OpenTiles(host));
        Assert.Empty(streamer.PendingLoads);
        // No work queued after the step shows that the tiles were taken over as they stand,
        // without a second load.
        Assert.False(host.Runtime.Scenes.HasPendingWork);
        Assert.Equal(LoadState.Loaded, tile11.m_loadState);
        Assert.True(tile11.HasReference(requester.sceneObject));
        Assert.All(tile11.m_rootSceneObjects, r => Assert.Equal(new Vector3(512f, 50f, 512f), r.transform.position));
        Assert.Equal(near.Length, storage.m_terrainScenes.Count(t => t.HasReference(requester.sceneObject)));
    }

    [Fact]
    public void Without_an_active_requester_nothing_is_opened_before_the_first_frame()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(4, 4);
        var (_, streamer, requester) = World(host, storage, new Vector3(256f, 150f, 256f));
        // The disabled requester must be skipped: the count is 0 and no tile gets a reference,
        // even though the camera stands in the grid.
        requester.enabled = false;

        Assert.Equal(0, FirstTiles.OpenBeforeFirstFrame(host.Runtime));
        Assert.Empty(OpenTiles(host));
        Assert.Empty(streamer.PendingLoads);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
    }

    [Fact]
    public void The_requester_bounds_sit_at_the_camera_absolute_place_when_the_origin_is_moved()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(4, 4);
        var (loader, _, requester) = World(host, storage, new Vector3(256f, 150f, 256f));
        // the scene sits relative to the origin, the tile bounds are absolute
        loader.m_originLoadingBounds.center = new Vector3Double(768d, 0d, 768d);

        host.Step(3);

        Assert.Equal(new Vector3Double(1024d, 150d, 1024d), requester.m_loadingBounds.center);
        var held = storage.m_terrainScenes.Where(t => t.HasReference(requester.sceneObject)).Select(t => t.GetTerrainName("")).ToArray();
        Assert.Equal(["Terrain_1_1", "Terrain_2_1", "Terrain_1_2", "Terrain_2_2"], held);
    }

    [Fact]
    public void Flying_away_releases_the_old_tiles_once_they_fall_due_and_the_streamer_closes_them()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(4, 4);
        var (_, _, requester) = World(host, storage, new Vector3(256f, 150f, 256f));
        host.Step(3);
        Assert.Contains("scenes/Tiles/Terrain_0_0.json", OpenTiles(host));

        // 1792 is the middle of the last tile, 3 * 512 + 256. The bounds start at 1492, inside
        // tile 2, so tiles 2 and 3 are wanted and tile 0 is far out of range.
        requester.transform.position = new Vector3(1792f, 150f, 1792f);
        host.Step(2);
        // the stable tiles are not due yet: the camera still holds them
        Assert.Contains("scenes/Tiles/Terrain_0_0.json", OpenTiles(host));

        // Only now do the old tiles fall due. Without this jump they would stay held, as the check
        // above shows.
        host.Now += 2000;
        host.Step(4);

        Assert.Equal(
            ["scenes/Tiles/Terrain_2_2.json", "scenes/Tiles/Terrain_2_3.json", "scenes/Tiles/Terrain_3_2.json", "scenes/Tiles/Terrain_3_3.json"],
            OpenTiles(host));
        var old = storage.m_terrainScenes[0];
        Assert.Empty(old.m_references);
        Assert.Equal(LoadState.Unloaded, old.m_loadState);
        Assert.InRange(old.m_nextUpdateTimestamp, host.Now + 10, host.Now + 1049);
    }

    [Fact]
    public void A_tile_that_comes_back_into_range_opens_again_and_is_placed_again()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(4, 1);
        var (_, _, requester) = World(host, storage, new Vector3(256f, 50f, 256f));
        host.Step(3);
        var first = storage.m_terrainScenes[0];
        Assert.Equal(LoadState.Loaded, first.m_loadState);

        requester.transform.position = new Vector3(1792f, 50f, 256f);
        host.Now += 2000;
        host.Step(4);
        Assert.Equal(LoadState.Unloaded, first.m_loadState);
        Assert.DoesNotContain("scenes/Tiles/Terrain_0_0.json", OpenTiles(host));

        requester.transform.position = new Vector3(256f, 50f, 256f);
        // The clock moves again before the return, since the unloaded tile has a due time of its
        // own that may still lie ahead.
        host.Now += 2000;
        host.Step(4);

        Assert.Contains("scenes/Tiles/Terrain_0_0.json", OpenTiles(host));
        Assert.Equal(LoadState.Loaded, first.m_loadState);
        Assert.All(first.m_rootSceneObjects, r => Assert.Equal(new Vector3(0f, 50f, 0f), r.transform.position));
        // The roots must be those of the reopened scene. A list left over from the first opening
        // would hold objects that went when that scene was closed.
        Assert.All(first.m_rootSceneObjects, r => Assert.False(r.destroyed));
    }

    [Fact]
    public void A_pending_load_is_asked_for_once_however_many_frames_it_takes()
    {
        using var host = new WorldHost();
        // Reads wait at the gate until Open is called; the callback then makes one root named
        // after the file, here Terrain_0_0.
        using var content = new GatedContent(path => _ = new SceneObject(Path.GetFileNameWithoutExtension(path)));
        host.Runtime.Content = content;
        // tile scenes read from content (no builders), so the gate holds them
        var storage = WorldHost.Grid(1, 1);
        var loader = host.AddLoader(storage);
        var streamer = host.Create("Streamer").AddComponent<TerrainTileStreamer>();
        host.Create("Camera", new Vector3(256f, 50f, 256f)).AddComponent<TerrainLoadRequester>();

        host.Step(2);
        // The read runs off the test's thread, so the test waits for it in real time, for at most
        // 10 seconds, before it counts frames.
        Assert.True(SpinWait.SpinUntil(() => content.Reads >= 1, TimeSpan.FromSeconds(10)));
        // Five frames with the load still unfinished: a streamer that asked on each frame would
        // show more than one pending load or read.
        host.Step(5);

        Assert.Equal(["scenes/Tiles/Terrain_0_0.json"], streamer.PendingLoads);
        Assert.Empty(OpenTiles(host));
        Assert.NotNull(storage.m_terrainScenes[0].asyncLoadOp);

        content.Open();
        // Frames have to run for the finished read to become an open scene; the extra step after
        // it lets the streamer place the root.
        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 1));
        host.Step();

        Assert.Equal(1, content.Reads);
        Assert.Empty(streamer.PendingLoads);
        Assert.Single(host.Runtime.Scenes.OpenScenes, s => s.path == "scenes/Tiles/Terrain_0_0.json");
        Assert.Equal(new Vector3(0f, 50f, 0f), storage.m_terrainScenes[0].m_rootSceneObjects.Single().transform.position);
        Assert.Same(loader, TerrainLoaderManager.Instance);
    }

    [Fact]
    public void A_tile_scene_that_cannot_be_read_is_reported_once_and_not_asked_for_again()
    {
        using var host = new WorldHost();
        host.Runtime.StrictMode = false;
        var storage = WorldHost.Grid(1, 1);
        // no builder, and a content folder without the tile: the read fails and the reader logs it
        host.Runtime.Content = new JsonContent(host.Runtime, host.DataFolder);
        host.AddLoader(storage);
        host.Create("Streamer").AddComponent<TerrainTileStreamer>();
        host.Create("Camera", new Vector3(256f, 50f, 256f)).AddComponent<TerrainLoadRequester>();

        // the read happens off the frame; once it has failed, later frames must not ask again
        Assert.True(host.StepUntil(() => host.Captured.Messages(LogLevel.Error).Any()));
        // Ten more frames give a streamer that retries time to log a second error, which
        // Assert.Single below would catch.
        host.Step(10);
        Assert.True(host.StepUntil(() => !host.Runtime.Scenes.HasPendingWork));

        var error = Assert.Single(host.Captured.Messages(LogLevel.Error));
        Assert.StartsWith("scenes/Tiles/Terrain_0_0.json: ", error, StringComparison.Ordinal);
        Assert.Empty(OpenTiles(host));
    }

    [Fact]
    public void Hiding_the_local_terrain_closes_every_tile_and_showing_it_brings_them_back()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 2);
        // At 512, 512 the camera stands on the corner shared by the four tiles, so each is in
        // range.
        var (loader, _, _) = World(host, storage, new Vector3(512f, 50f, 512f));
        host.Step(3);
        Assert.Equal(4, OpenTiles(host).Length);

        loader.SwitchToWorldMap();
        // The clock is not pushed on here: hiding the terrain closes the tiles without waiting for
        // them to fall due, while showing it again is tested after a jump of 2000 ms.
        host.Step(3);
        Assert.Empty(OpenTiles(host));

        loader.SwitchToLocalMap(true);
        host.Now += 2000;
        host.Step(3);
        Assert.Equal(4, OpenTiles(host).Length);
    }

    /// <summary>
    /// The ways in which a requester can stop. Each must end in the same release of references,
    /// whether the whole object goes or only the component.
    /// </summary>
    public enum GoingAway
    {
        ObjectDestroyed,
        ComponentDestroyed,
        ComponentDisabled,
        ObjectDeactivated,
    }

    [Theory]
    [InlineData(GoingAway.ObjectDestroyed)]
    [InlineData(GoingAway.ComponentDestroyed)]
    [InlineData(GoingAway.ComponentDisabled)]
    [InlineData(GoingAway.ObjectDeactivated)]
    public void A_requester_that_goes_away_lets_go_of_its_tiles(GoingAway how)
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        var (_, _, requester) = World(host, storage, new Vector3(512f, 50f, 256f));
        host.Step(3);
        var keeper = host.Create("Player");
        // A second holder, on tile 1 alone. When the requester goes, tile 0 has no reference left
        // and closes, while tile 1 must stay open and keep only this reference.
        storage.m_terrainScenes[1].AddReference(keeper);
        Assert.Equal(2, OpenTiles(host).Length);
        Assert.All(storage.m_terrainScenes, t => Assert.True(t.HasReference(requester.sceneObject)));

        switch (how)
        {
            case GoingAway.ObjectDestroyed:
                SceneObject.Destroy(requester.sceneObject);
                break;
            case GoingAway.ComponentDestroyed:
                SceneObject.Destroy(requester);
                break;
            case GoingAway.ComponentDisabled:
                requester.enabled = false;
                break;
            case GoingAway.ObjectDeactivated:
                requester.sceneObject.SetActive(false);
                break;
        }

        // No jump of the clock: references are dropped as the requester goes away, not when the
        // tiles fall due.
        host.Step(3);

        Assert.Empty(storage.m_terrainScenes[0].m_references);
        Assert.Equal([keeper], storage.m_terrainScenes[1].m_references);
        Assert.Equal(["scenes/Tiles/Terrain_1_0.json"], OpenTiles(host));
    }
}
