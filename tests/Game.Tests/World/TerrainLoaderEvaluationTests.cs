/*
 * Checks single passes of UpdateTerrainLoadState by running it on small tile grids and reading the
 * tiles' fields straight afterwards. A pass handles the tiles that are due: it copies the origin,
 * adds or drops the requester by their bounds, places them and sets the next due time. That time
 * is 0 after a change, otherwise now plus a distance-scaled delay plus 10 to 49 ms of jitter.
 * Tiles start out Loaded with no scene open, which alone counts as a change, so tests that need a
 * stable tile first mark it Unloaded, hide the local terrain or open its scene.
 */
using Openfield.Engine;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>UpdateTerrainLoadState: which tiles gain and lose a requester, and when each is next due.</summary>
public class TerrainLoaderEvaluationTests
{
    // a 4 by 1 row of 512-unit tiles: x 0..512, 512..1024, 1024..1536, 1536..2048; y 0..100
    private static TerrainSceneStorage Row() => WorldHost.Grid(4, 1);

    /// <summary>
    /// The extent is a half size, so it is doubled for the constructor. The default of 100 reaches
    /// from y -50 to 150, past the tiles' full height, which leaves x and z to decide what the
    /// bounds meet.
    /// </summary>
    private static BoundsDouble Around(double x, double z, double extent = 100d) =>
        new(new Vector3Double(x, 50d, z), new Vector3Double(extent * 2d, extent * 2d, extent * 2d));

    /// <summary>
    /// The bounds span x 600 to 800, wholly inside the second tile (512 to 1024). The other three
    /// never held the camera, yet they count as changed too because they were still Loaded when
    /// evaluated.
    /// </summary>
    [Fact]
    public void Tiles_that_meet_the_bounds_gain_the_requester_and_the_rest_are_released()
    {
        using var host = new WorldHost();
        var storage = Row();
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");

        loader.UpdateTerrainLoadState(Around(700d, 256d), camera, 0f, 0f, 0f, 0f);

        var tiles = storage.m_terrainScenes;
        Assert.Equal([false, true, false, false], tiles.Select(t => t.HasReference(camera)));
        // the held tile and the never-opened ones all changed, so all are due again at once
        Assert.All(tiles, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        // nothing is open, so placing turned every tile Unloaded
        Assert.All(tiles, t => Assert.Equal(LoadState.Unloaded, t.m_loadState));
    }

    /// <summary>
    /// A null requester is replaced by the loader's own scene object, so a tile held this way still
    /// has an entry that a later pass can find and remove. The bounds span x 0 to 200 and meet the
    /// first tile.
    /// </summary>
    [Fact]
    public void Without_a_requester_the_manager_own_object_is_recorded()
    {
        using var host = new WorldHost();
        var storage = Row();
        var loader = host.StartedLoader(storage);

        loader.UpdateTerrainLoadState(Around(100d, 100d), null, 0f, 0f, 0f, 0f);

        Assert.Equal([loader.sceneObject], storage.m_terrainScenes[0].m_references);
    }

    /// <summary>
    /// The overlap test includes the faces: meeting at a single plane is enough. The bounds reach
    /// 100 to each side of the centre, so 612.001 starts at 512.001, just past the tile's face at
    /// 512, and misses. A strict comparison would fail the first and third cases.
    /// </summary>
    [Theory]
    [InlineData(612d, true)] // the bounds' min x (512) lies on the tile's max x face
    [InlineData(612.001, false)]
    [InlineData(-100d, true)] // the bounds' max x (0) lies on the tile's min x face
    public void A_tile_that_only_touches_the_bounds_on_a_face_gains_the_reference(double centreX, bool held)
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(1, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");

        loader.UpdateTerrainLoadState(Around(centreX, 256d), camera, 0f, 0f, 0f, 0f);

        Assert.Equal(held, storage.m_terrainScenes[0].HasReference(camera));
    }

    /// <summary>
    /// The two values travel by different routes. The flag reaches a tile when it gains a
    /// requester, so the first tile has it and the fourth does not; the origin reaches every tile
    /// that is evaluated, held or not.
    /// </summary>
    [Fact]
    public void Adding_copies_the_storage_floating_point_flag_and_every_evaluation_copies_the_exact_origin()
    {
        using var host = new WorldHost();
        var storage = Row();
        storage.m_useFloatingPointFix = true;
        var loader = host.StartedLoader(storage);
        // Single-precision values near 1e9 lie 64 apart, so the added half survives only if the
        // origin stays in double all the way to the tile.
        loader.m_originLoadingBounds.center = new Vector3Double(0.1, 2.2, 1e9 + 0.5);

        loader.UpdateTerrainLoadState(Around(256d, 256d), host.Create("Camera"), 0f, 0f, 0f, 0f);

        Assert.True(storage.m_terrainScenes[0].m_useFloatingPointFix);
        Assert.False(storage.m_terrainScenes[3].m_useFloatingPointFix);
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(new Vector3Double(0.1, 2.2, 1e9 + 0.5), t.m_currentOriginOffset));
    }

    /// <summary>
    /// The threshold is passed along on release, not on adding: the three tiles outside the bounds
    /// read 123456 afterwards, while the held first tile still reads 4294967296.
    /// </summary>
    [Fact]
    public void Releasing_hands_the_manager_memory_threshold_to_the_tile()
    {
        using var host = new WorldHost();
        var storage = Row();
        var loader = host.StartedLoader(storage);
        loader.m_terrainUnloadMemoryTreshold = 123456;
        var camera = host.Create("Camera");

        loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 0f, 0f, 0f);

        Assert.Equal(4294967296L, storage.m_terrainScenes[0].m_loadCacheTreshold);
        Assert.All(storage.m_terrainScenes.Skip(1), t => Assert.Equal(123456L, t.m_loadCacheTreshold));
    }

    /// <summary>
    /// A tile is due when its timestamp is at or before the current time; one millisecond later is
    /// enough to skip it. Skipping leaves everything alone: requesters, origin, load state and the
    /// timestamp itself.
    /// </summary>
    [Fact]
    public void A_tile_that_is_not_due_is_skipped_and_one_due_exactly_now_is_evaluated()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var later = storage.m_terrainScenes[0];
        var exactlyNow = storage.m_terrainScenes[1];
        later.m_nextUpdateTimestamp = host.Now + 1;
        exactlyNow.m_nextUpdateTimestamp = host.Now;
        // A non-zero origin is needed here, since a skipped tile and an evaluated one would
        // otherwise both read zero and could not be told apart.
        loader.m_originLoadingBounds.center = new Vector3Double(5d, 0d, 0d);

        // bounds that cover both tiles
        loader.UpdateTerrainLoadState(Around(512d, 256d, 600d), camera, 0f, 0f, 0f, 0f);

        Assert.Empty(later.m_references);
        Assert.Equal(Vector3Double.zero, later.m_currentOriginOffset);
        Assert.Equal(LoadState.Loaded, later.m_loadState);
        Assert.Equal(host.Now + 1, later.m_nextUpdateTimestamp);
        Assert.Equal([camera], exactlyNow.m_references);
        Assert.Equal(new Vector3Double(5d, 0d, 0d), exactlyNow.m_currentOriginOffset);
    }

    /// <summary>
    /// A held tile without an open scene never settles, so it stays due and is tried again on each
    /// pass. Repeated passes must not add the camera a second time, which the one-entry list
    /// checks.
    /// </summary>
    [Fact]
    public void An_unloaded_tile_inside_counts_as_changed_at_every_evaluation()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(1, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var tile = storage.m_terrainScenes[0];

        for (var i = 0; i < 3; i++)
        {
            // The centres coincide, so a stable tile would be due 500 ms plus jitter from now. A
            // timestamp of 0 can therefore only come from the tile counting as changed.
            loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 1000f, 500f, 5000f);
            Assert.Equal(LoadState.Unloaded, tile.m_loadState);
            Assert.Equal(0L, tile.m_nextUpdateTimestamp);
            Assert.Equal([camera], tile.m_references);
            host.Now += 1000;
        }
    }

    /// <summary>
    /// Whether a released tile changed is judged by the load state it had before placing. The first
    /// pass sees Loaded, reports a change and then turns it Unloaded; the second sees Unloaded with
    /// nothing to remove and schedules it normally.
    /// </summary>
    [Fact]
    public void A_released_tile_counts_as_changed_until_placing_finds_its_scene_closed()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(1, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var tile = storage.m_terrainScenes[0];
        var far = Around(5000d, 5000d);

        loader.UpdateTerrainLoadState(far, camera, 0f, 0f, 0f, 0f);
        Assert.Equal(0L, tile.m_nextUpdateTimestamp); // it was still Loaded: changed
        Assert.Equal(LoadState.Unloaded, tile.m_loadState);

        loader.UpdateTerrainLoadState(far, camera, 0f, 0f, 0f, 0f);
        Assert.InRange(tile.m_nextUpdateTimestamp, host.Now + 10, host.Now + 49); // stable now
    }

    /// <summary>
    /// With its scene open, a held tile goes through one changed pass, when it gains the camera,
    /// and is stable from the next. The second call needs no clock step because the first left the
    /// timestamp at 0.
    /// </summary>
    [Fact]
    public void A_held_tile_whose_scene_is_open_is_stable_and_placed_each_time_it_is_due()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(2, 1);
        host.RegisterTileScenes(storage);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var tile = storage.m_terrainScenes[1];
        var scene = host.Runtime.Scenes.LoadSceneNow(tile.m_scenePath, LoadSceneMode.Additive)!;

        loader.UpdateTerrainLoadState(Around(700d, 256d), camera, 0f, 0f, 0f, 0f);
        Assert.Equal(0L, tile.m_nextUpdateTimestamp); // gained the requester
        // With the origin at zero the roots land on the tile's own position: x 512 and z 0 are the
        // low corner of the second tile.
        Assert.All(scene.GetRootGameObjects(), r => Assert.Equal(new System.Numerics.Vector3(512f, 50f, 0f), r.transform.position));

        loader.UpdateTerrainLoadState(Around(700d, 256d), camera, 0f, 0f, 0f, 0f);
        Assert.Equal(LoadState.Loaded, tile.m_loadState);
        Assert.InRange(tile.m_nextUpdateTimestamp, host.Now + 10, host.Now + 49);
    }

    /// <summary>
    /// The delay runs linearly from minThresholdMS to maxThresholdMS as the distance goes from
    /// minDistance to maxDistance, and is held at the ends. For the third row t = (300 - 100) /
    /// (500 - 100) = 0.5, giving 100 + 0.5 * 800 = 500.
    /// </summary>
    public static TheoryData<float, float, float, float, float, long> Delays => new()
    {
        // minDistance, maxDistance, minThresholdMS, maxThresholdMS, distance, expected delay before jitter
        { 0f, 0f, 0f, 0f, 300f, 0 }, // as SetLoadingRange passes them
        { 0f, 0f, 100f, 900f, 300f, 100 }, // equal distances: t is 0
        { 100f, 500f, 100f, 900f, 300f, 500 }, // halfway
        { 100f, 500f, 100f, 900f, 800f, 900 }, // beyond maxDistance: maxThresholdMS
        { 100f, 500f, 100f, 900f, 50f, 100 }, // nearer than minDistance: minThresholdMS
        { 0f, 3f, 0f, 100f, 1f, 33 }, // 33.33 truncated toward zero
        { 0f, 300f, 0.9f, 0.9f, 300f, 0 }, // 0.9 truncated toward zero
    };

    /// <summary>
    /// One tile means one jitter draw, so the exact due time can be predicted. With more tiles the
    /// expected value would depend on the order in which they draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void A_stable_tile_is_next_due_after_its_distance_scaled_delay_plus_jitter(float minDistance, float maxDistance, float minMs, float maxMs, float distance, long delay)
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(1, 1);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var tile = storage.m_terrainScenes[0];
        // with the local terrain hidden no requester comes or goes, so the tile is stable wherever the bounds are
        loader.m_showLocalTerrain = false;
        // bounds centred `distance` away from the tile centre (256, 50, 256) along z
        var bounds = new BoundsDouble(new Vector3Double(256d, 50d, 256d + distance), new Vector3Double(1d, 1d, 1d));
        // A second source with the host's seed repeats the loader's first draw. This holds only
        // while nothing else draws from the host's source before the evaluation. The upper limit
        // of 50 is excluded, hence 49 as the largest jitter.
        var jitter = new RandomSource(WorldHost.Seed);

        loader.UpdateTerrainLoadState(bounds, camera, minDistance, maxDistance, minMs, maxMs);

        Assert.Empty(tile.m_references);
        Assert.Equal(host.Now + delay + jitter.Range(10, 50), tile.m_nextUpdateTimestamp);
    }

    /// <summary>
    /// All thresholds are 0, so what remains of the due time is jitter alone. With 4096 tiles
    /// drawing from 40 possible values, each value turns up about a hundred times, enough to expect
    /// the full set.
    /// </summary>
    [Fact]
    public void Jitter_spreads_tiles_at_one_distance_over_10_to_49_ms()
    {
        using var host = new WorldHost();
        var storage = WorldHost.Grid(64, 64, size: 16);
        // Left as Loaded, the tiles would count as changed on release and get timestamp 0, with no
        // jitter to measure.
        foreach (var t in storage.m_terrainScenes)
        {
            t.m_loadState = LoadState.Unloaded;
        }

        var loader = host.StartedLoader(storage);

        loader.UpdateTerrainLoadState(Around(-5000d, -5000d), host.Create("Camera"), 0f, 0f, 0f, 0f);

        var offsets = storage.m_terrainScenes.Select(t => t.m_nextUpdateTimestamp - host.Now).ToList();
        Assert.All(offsets, o => Assert.InRange(o, 10L, 49L));
        Assert.Equal(40, offsets.Distinct().Count());
    }

    /// <summary>
    /// Singles near 100000000 are 8 apart, so the rounding turns over at 100000004 and the two
    /// requesters, 0.2 apart, fall on different sides. With a maximum distance of 8 the second case
    /// reaches the full 8000 ms.
    /// </summary>
    [Theory]
    [InlineData(100000003.9, 0L)] // rounded to single both centres are 100000000: no distance, no delay
    [InlineData(100000004.1, 8000L)] // this one rounds up to 100000008: a full 8 units away
    public void Distance_is_measured_between_centres_rounded_to_single(double requesterX, long delay)
    {
        using var host = new WorldHost();
        var storage = new TerrainSceneStorage
        {
            m_terrainScenes = [new TerrainScene
            {
                m_bounds = new BoundsDouble(new Vector3Double(100000000.4, 0d, 0d), new Vector3Double(1d, 1d, 1d)),
                m_scenePath = "scenes/Tiles/Terrain_0_0.json",
            }],
        };
        var loader = host.StartedLoader(storage);
        // keep the tile stable whatever the bounds meet, so only the delay is at stake
        loader.m_showLocalTerrain = false;
        // in double the centres are 3.5 and 3.7 apart, which would give 3500 and 3700
        var bounds = new BoundsDouble(new Vector3Double(requesterX, 0d, 0d), new Vector3Double(1d, 1d, 1d));
        var jitter = new RandomSource(WorldHost.Seed);

        loader.UpdateTerrainLoadState(bounds, null, 0f, 8f, 0f, 8000f);

        Assert.Equal(host.Now + delay + jitter.Range(10, 50), storage.m_terrainScenes[0].m_nextUpdateTimestamp);
    }

    /// <summary>
    /// Outside play mode the start-up flag is not required, and no delay is applied: even the
    /// unchanged tiles keep timestamp 0, so the next call evaluates them all again.
    /// </summary>
    [Fact]
    public void Outside_play_mode_it_works_before_start_and_every_tile_stays_due()
    {
        using var host = new WorldHost(playing: false);
        var storage = Row();
        var loader = host.AddLoader(storage);
        // Marking the tiles Unloaded makes the three outside the bounds stable. In play they would
        // be due a second or more later, so their 0 shows that scheduling is skipped and not that
        // they changed.
        foreach (var t in storage.m_terrainScenes)
        {
            t.m_loadState = LoadState.Unloaded;
        }

        var camera = host.Create("Camera");
        loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 100f, 1000f, 2000f);

        Assert.False(loader.m_runtimeInitialized);
        Assert.Equal([camera], storage.m_terrainScenes[0].m_references);
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
    }

    /// <summary>
    /// Three conditions each stop the pass on their own: start has not run, the storage disables
    /// loading, or there is no storage. The untouched Loaded state shows that placing is skipped as
    /// well, and the empty log that missing storage is accepted silently.
    /// </summary>
    [Fact]
    public void In_play_mode_nothing_happens_before_start_up_or_with_loading_disabled_or_without_storage()
    {
        using var host = new WorldHost();
        var storage = Row();
        var loader = host.AddLoader(storage);
        var camera = host.Create("Camera");

        loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 0f, 0f, 0f);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(LoadState.Loaded, t.m_loadState));

        // The frame lets the loader start, so from here the disabled flag is the only thing
        // holding the pass back.
        host.Step();
        storage.m_terrainLoadingEnabled = false;
        loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 0f, 0f, 0f);
        Assert.All(storage.m_terrainScenes, t => Assert.Empty(t.m_references));

        loader.ResetStorage();
        loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 0f, 0f, 0f);
        Assert.Empty(host.Captured.Entries);
    }

    /// <summary>
    /// Null bounds mean there is nothing to test tiles against, so adding, removing and scheduling
    /// are left out and only placing runs. The thresholds of 1000 and 2000 would show up in the
    /// timestamps if a delay were applied.
    /// </summary>
    [Fact]
    public void Without_loading_bounds_in_play_the_tiles_are_placed_but_keep_their_requesters_and_stay_due()
    {
        using var host = new WorldHost();
        var storage = Row();
        host.RegisterTileScenes(storage);
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        var held = storage.m_terrainScenes[0];
        // The requester has to be added after the loader has started, because start empties the
        // records of every tile.
        held.AddReference(camera);
        var scene = host.Runtime.Scenes.LoadSceneNow(held.m_scenePath, LoadSceneMode.Additive)!;

        loader.UpdateTerrainLoadState(null, camera, 0f, 100f, 1000f, 2000f);

        Assert.Equal([camera], held.m_references);
        Assert.All(storage.m_terrainScenes.Skip(1), t => Assert.Empty(t.m_references));
        Assert.All(storage.m_terrainScenes, t => Assert.Equal(0L, t.m_nextUpdateTimestamp));
        Assert.All(scene.GetRootGameObjects(), r => Assert.Equal(new System.Numerics.Vector3(0f, 50f, 0f), r.transform.position));
        Assert.Equal(LoadState.Unloaded, storage.m_terrainScenes[1].m_loadState);
    }

    /// <summary>
    /// The set-up would change both ends of the row if the terrain were shown: the first tile lies
    /// under the bounds and would gain the camera, the fourth lies outside and would lose it. With
    /// neither happening, all four are stable and get a jittered due time.
    /// </summary>
    [Fact]
    public void With_the_local_terrain_hidden_no_requester_is_added_or_removed()
    {
        using var host = new WorldHost();
        var storage = Row();
        var loader = host.StartedLoader(storage);
        var camera = host.Create("Camera");
        storage.m_terrainScenes[3].AddReference(camera);
        loader.m_showLocalTerrain = false;

        loader.UpdateTerrainLoadState(Around(256d, 256d), camera, 0f, 0f, 0f, 0f);

        Assert.Empty(storage.m_terrainScenes[0].m_references);
        Assert.Equal([camera], storage.m_terrainScenes[3].m_references);
        Assert.All(storage.m_terrainScenes, t => Assert.InRange(t.m_nextUpdateTimestamp, host.Now + 10, host.Now + 49));
    }
}
