/*
 * Follows a change in a tile's books to its scene opening or closing. Adding or removing a holder,
 * or a shift that finds the scene gone, posts the record to the TileStreamQueue kept in the
 * runtime's services; the TerrainTileStreamer component takes posted tiles as the host steps and
 * opens or closes their scenes. The tests change a record, step the host, and then compare the
 * open scenes with the streamer's PendingLoads and EverOpened and with what is left in the queue.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>
/// The streamer acts on the tiles whose books changed (holders gained or lost, scene found gone,
/// load finished) and on nothing else: no loader or requester here, the records are driven by hand.
/// </summary>
public class TileStreamerReactionTests
{
    /// <summary>Two tiles with scene builders and a streamer; nothing is held yet.</summary>
    private static (TerrainSceneStorage Storage, TerrainTileStreamer Streamer) Tiles(WorldHost host)
    {
        var storage = WorldHost.Grid(2, 1);
        host.RegisterTileScenes(storage);
        var streamer = host.Create("Streamer").AddComponent<TerrainTileStreamer>();
        return (storage, streamer);
    }

    /// <summary>
    /// False both when the runtime has no scene for the path and when it has one that is still
    /// loading.
    /// </summary>
    private static bool IsOpen(WorldHost host, TerrainScene tile) => host.Runtime.Scenes.GetSceneByPath(tile.m_scenePath) is { isLoaded: true };

    /// <summary>
    /// Fetches the one queue held by the runtime's services, so a test sees the same entries the
    /// records post and the streamer takes.
    /// </summary>
    private static TileStreamQueue Queue(WorldHost host) => host.Runtime.Services.GetOrAdd<TileStreamQueue>();

    [Fact]
    public void A_tile_that_gains_a_holder_is_opened_and_marked_loaded()
    {
        using var host = new WorldHost();
        var (storage, streamer) = Tiles(host);
        var tile = storage.m_terrainScenes[1];
        // A new record already says Loaded, so it is set back here; otherwise the check after
        // opening would pass without the streamer writing anything.
        tile.m_loadState = LoadState.Unloaded;

        tile.AddReference(host.Create("Camera"));
        Assert.True(host.StepUntil(() => IsOpen(host, tile)));

        Assert.Equal(LoadState.Loaded, tile.m_loadState);
        Assert.Equal("Terrain_1_0", tile.m_terrainObj!.name);
        Assert.NotNull(tile.asyncLoadOp);
        Assert.Equal([tile.m_scenePath], streamer.EverOpened);
        // the tile nobody asked for was left alone
        Assert.False(IsOpen(host, storage.m_terrainScenes[0]));
    }

    public enum LettingGo
    {
        RemoveTheOnlyHolder,
        RemoveAllHolders,
        RemoveOneOfTwoHolders,
    }

    [Theory]
    [InlineData(LettingGo.RemoveTheOnlyHolder, false)]
    [InlineData(LettingGo.RemoveAllHolders, false)]
    [InlineData(LettingGo.RemoveOneOfTwoHolders, true)]
    public void A_tile_that_loses_its_last_holder_is_closed(LettingGo how, bool staysOpen)
    {
        using var host = new WorldHost();
        var (storage, _) = Tiles(host);
        var tile = storage.m_terrainScenes[0];
        var camera = host.Create("Camera");
        var player = host.Create("Player");
        tile.AddReference(camera);
        if (how == LettingGo.RemoveOneOfTwoHolders)
        {
            tile.AddReference(player);
        }

        Assert.True(host.StepUntil(() => IsOpen(host, tile)));

        if (how == LettingGo.RemoveAllHolders)
        {
            tile.RemoveAllReferences(false);
        }
        else
        {
            tile.RemoveReference(camera, 0);
        }

        // Closing is expected within two steps. Where a second holder remains, the same two steps
        // give a wrong close the time to show.
        host.Step(2);

        Assert.Equal(staysOpen, IsOpen(host, tile));
    }

    [Fact]
    public void With_nothing_changed_the_streamer_does_not_look_at_the_tiles()
    {
        using var host = new WorldHost();
        var (storage, streamer) = Tiles(host);
        var tile = storage.m_terrainScenes[0];
        tile.AddReference(host.Create("Camera"));
        // Waits for an empty queue as well as for the open scene. An entry left over from the load
        // would make the streamer look at the tile again, and the test would no longer show what
        // happens without a change.
        Assert.True(host.StepUntil(() => IsOpen(host, tile) && Queue(host).Count == 0));

        // closed behind the books' back: no holder changed and nobody found the scene gone yet
        host.Runtime.Scenes.UnloadScene(host.Runtime.Scenes.GetSceneByPath(tile.m_scenePath)!);
        host.Step(5);

        Assert.False(IsOpen(host, tile));
        Assert.Empty(streamer.PendingLoads);
        Assert.Equal(0, Queue(host).Count);
        // The record goes on saying Loaded although its scene is gone: closing a scene does not
        // touch the books by itself.
        Assert.Equal(LoadState.Loaded, tile.m_loadState);
    }

    [Fact]
    public void A_scene_found_gone_by_the_records_own_shift_is_marked_unloaded_and_opened_again()
    {
        using var host = new WorldHost();
        var (storage, _) = Tiles(host);
        var tile = storage.m_terrainScenes[0];
        tile.AddReference(host.Create("Camera"));
        Assert.True(host.StepUntil(() => IsOpen(host, tile)));
        host.Runtime.Scenes.UnloadScene(host.Runtime.Scenes.GetSceneByPath(tile.m_scenePath)!);
        host.Step();

        tile.ShiftLoadedTerrain();

        Assert.Equal(LoadState.Unloaded, tile.m_loadState);
        // The shift has only posted the tile; the scene opens in the steps that follow, because
        // the camera still holds it.
        Assert.Equal(1, Queue(host).Count);
        Assert.True(host.StepUntil(() => IsOpen(host, tile)));
        Assert.Equal(LoadState.Loaded, tile.m_loadState);
        tile.ShiftLoadedTerrain();
        // The first tile of the grid starts at 0 on x and z, and 50 is the height a shift gives
        // its roots.
        Assert.All(tile.m_rootSceneObjects, root => Assert.Equal(new Vector3(0f, 50f, 0f), root.transform.position));
    }

    [Fact]
    public void A_tile_let_go_while_its_scene_was_loading_is_closed_once_the_load_finishes()
    {
        using var host = new WorldHost();
        // Holds back every read until Open is called, which keeps the load pending for as long as
        // the test needs. The callback builds one object named after the scene file. Being
        // declared after the host, it is disposed before it.
        using var content = new GatedContent(path => _ = new SceneObject(Path.GetFileNameWithoutExtension(path)));
        host.Runtime.Content = content;
        var storage = WorldHost.Grid(1, 1);
        var tile = storage.m_terrainScenes[0];
        var streamer = host.Create("Streamer").AddComponent<TerrainTileStreamer>();
        var camera = host.Create("Camera");
        tile.AddReference(camera);
        host.Step(2);
        Assert.Equal([tile.m_scenePath], streamer.PendingLoads);

        tile.RemoveReference(camera, 0);
        host.Step(2);
        // still loading: the change waits for the finished load
        Assert.Equal([tile.m_scenePath], streamer.PendingLoads);

        content.Open();
        // All three conditions are needed. Once the load is done the streamer still has to take
        // the waiting change and close the scene, so stopping at an empty PendingLoads could check
        // too early.
        Assert.True(host.StepUntil(() => streamer.PendingLoads.Count == 0 && Queue(host).Count == 0 && !host.Runtime.Scenes.HasPendingWork));

        Assert.False(IsOpen(host, tile));
        // One opening and one read: the tile was closed after its load, not loaded a second time.
        Assert.Equal([tile.m_scenePath], streamer.EverOpened);
        Assert.Equal(1, content.Reads);
    }

    [Fact]
    public void A_tile_is_queued_once_in_the_order_it_was_first_posted()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(3, 1);
        var (a, b, c) = (storage.m_terrainScenes[0], storage.m_terrainScenes[1], storage.m_terrainScenes[2]);
        var camera = host.Create("Camera");

        // No streamer exists in this test, so posted tiles stay in the queue. The second tile is
        // posted first, then the first one; removing the camera from the second posts it again but
        // keeps its place, giving b, a. The third tile never had a holder, so removing one posts
        // nothing.
        b.AddReference(camera);
        a.AddReference(camera);
        b.RemoveReference(camera, 0);
        // nothing changed: a holder counted once, and one that was never there
        a.AddReference(camera);
        c.RemoveReference(camera, 0);

        var taken = new List<IStreamedTile>();
        Queue(host).TakeAll(taken);
        Assert.Equal([b, a], taken);
        Assert.Equal(0, Queue(host).Count);
    }
}
