/*
 * Checks the world that TileWorldGenerator writes to disk and the game booted from it.
 * GeneratedWorld generates one world into a temporary folder, and the tests that only read it open
 * that folder through a new WorldHost each. Tests that need another seed, size or broken file
 * generate or write into a temporary folder of their own and delete it in a finally block. The
 * booted tests go through GameBoot.Start, then step the host until the expected tile scenes are
 * open. Files left behind in the shared folder would disturb other tests, so whatever a test adds
 * there it must remove.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>A world generated once into a temporary content folder, shared by the tests that read it.</summary>
public sealed class GeneratedWorld : IDisposable
{
    /// <summary>
    /// Fixed so that a failure repeats on the next run; the next number up serves as the "other"
    /// world in the seed test.
    /// </summary>
    public const int Seed = 20261223;

    public GeneratedWorld()
    {
        Root = Directory.CreateTempSubdirectory("openfield-world-").FullName;
        TileWorldGenerator.Generate(Root, Seed);
    }

    public string Root { get; }

    /// <summary>A host whose runtime reads this folder with the JSON content reader.</summary>
    public WorldHost Host()
    {
        // A new host per call, so open scenes, services and logs do not carry over from test to
        // test. What the tests share is the folder on disk.
        return new WorldHost(contentRoot: Root);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// xUnit builds a new instance of this class for each test but hands them all the same
/// GeneratedWorld, which it disposes after the last one.
/// </summary>
public class TileWorldGeneratorTests(GeneratedWorld world) : IClassFixture<GeneratedWorld>
{
    /// <summary>
    /// Samples along one side of a tile, both edges included. Heights lie row by row, so sample i
    /// along x in row j along z is at j * Res + i.
    /// </summary>
    private const int Res = TileWorldGenerator.TileResolution;

    /// <summary>
    /// Throws instead of returning null, so a tile that cannot be read fails with its coordinates
    /// and not with a null reference later in the test.
    /// </summary>
    private static TerrainData Tile(WorldHost host, int x, int z) =>
        host.Runtime.Content.LoadAsset<TerrainData>(TileWorldGenerator.TileDataPath(x, z)) ?? throw new InvalidOperationException($"tile {x}, {z} did not load");

    [Fact]
    public void Neighbouring_tiles_share_their_edge_heights_exactly()
    {
        using var host = world.Host();
        for (var z = 0; z < TileWorldGenerator.TilesZ; z++)
        {
            for (var x = 0; x < TileWorldGenerator.TilesX; x++)
            {
                var tile = Tile(host, x, z);
                Assert.Equal(Res, tile.heightmapResolution);
                if (x + 1 < TileWorldGenerator.TilesX)
                {
                    var east = Tile(host, x + 1, z);
                    for (var j = 0; j < Res; j++)
                    {
                        // The last sample of a row here is the first sample of the same row in the
                        // eastern tile. With 129 samples, row 2 compares index 386 with 258.
                        // Equality is exact, since any difference would open a crack between the
                        // tiles.
                        Assert.Equal(tile.heights[(j * Res) + Res - 1], east.heights[j * Res]);
                    }
                }

                if (z + 1 < TileWorldGenerator.TilesZ)
                {
                    var north = Tile(host, x, z + 1);
                    for (var i = 0; i < Res; i++)
                    {
                        // The same for the north: the last row of this tile, starting at (Res - 1)
                        // * Res, against the first row of the next, starting at 0.
                        Assert.Equal(tile.heights[((Res - 1) * Res) + i], north.heights[i]);
                    }
                }
            }
        }

        Assert.Empty(host.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_ground_is_not_flat_and_the_tiles_carry_the_prototypes_the_spawner_plants_but_no_trees_yet()
    {
        using var host = world.Host();
        // Tiles are numbered row by row: number 6 is x = 6 % 4 = 2 and z = 6 / 4 = 1.
        var all = Enumerable.Range(0, 16).Select(i => Tile(host, i % 4, i / 4)).ToList();
        var heights = all.SelectMany(t => t.heights).ToList();
        Assert.True(heights.Max() - heights.Min() > 0.3f, $"heights span only {heights.Min()} to {heights.Max()}");
        // the trees come from the spawner when a tile opens
        Assert.All(all, t => Assert.Empty(t.treeInstances));
        var treeRules = WorldSpawnRules.TileRules().Where(r => r.m_resourceType == Openfield.Game.Packages.World.SpawnResourceType.TerrainTree).ToList();
        Assert.Equal(2, treeRules.Count);
        // An index of -1 means that the tile has no prototype for the rule. Each tree rule has to
        // find one in each tile, or the spawner would have nothing to plant there.
        Assert.All(all, t => Assert.All(treeRules, r => Assert.NotEqual(-1, r.GetTreePrototypeIndex(t))));
    }

    [Fact]
    public void The_world_map_agrees_with_the_tiles_where_they_share_a_sample()
    {
        using var host = world.Host();
        var map = host.Runtime.Content.LoadAsset<TerrainData>(TileWorldGenerator.WorldMapDataPath)!;
        Assert.Equal(new Vector3(2048f, TileWorldGenerator.TerrainHeight, 2048f), map.size);
        var mapRes = map.heightmapResolution;
        var tile = Tile(host, 2, 1);
        // map sample (i, j) lies every 16 units; tile (2, 1) starts at (1024, 512) with a sample every 4
        for (var j = 32; j <= 64; j += 4)
        {
            for (var i = 64; i <= 96; i += 4)
            {
                // One map step is four tile steps. Map column 68 lies at 68 × 16 = 1088; the tile
                // sample is (68 - 64) × 4 = 16, at 1024 + 16 × 4 = 1088 as well. The loops run
                // from the tile's first sample to its last, 128, so its edges are compared too.
                var ti = (i - 64) * 4;
                var tj = (j - 32) * 4;
                Assert.Equal(map.heights[(j * mapRes) + i], tile.heights[(tj * Res) + ti]);
            }
        }

        Assert.Empty(map.treeInstances);
    }

    [Fact]
    public void The_storage_lists_every_tile_with_its_corner_bounds_and_scene()
    {
        using var host = world.Host();
        var storage = host.Runtime.Content.LoadAsset<TerrainSceneStorage>(TileWorldGenerator.StoragePath)!;
        Assert.Equal((4, 4, 512), (storage.m_terrainTilesX, storage.m_terrainTilesZ, storage.m_terrainTilesSize));
        Assert.True(storage.m_hasWorldMap);
        Assert.Equal(16, storage.m_terrainScenes.Count);
        foreach (var (tile, index) in storage.m_terrainScenes.Select((t, i) => (t, i)))
        {
            // Undoes the row by row order of the list. Entry 14 is tile (2, 3), with its corner at
            // (1024, 0, 1536) and its centre at (1280, 120, 1792).
            var (x, z) = (index % 4, index / 4);
            Assert.Equal($"scenes/Tiles/Terrain_{x}_{z}.json", tile.m_scenePath);
            Assert.Equal($"Terrain_{x}_{z}", tile.GetTerrainName(""));
            Assert.Equal(new Vector3Double(x * 512d, 0d, z * 512d), tile.m_pos);
            Assert.Equal(new Vector3Double((x * 512d) + 256d, 120d, (z * 512d) + 256d), tile.m_bounds.center);
            Assert.Equal(new Vector3Double(512d, 240d, 512d), tile.m_bounds.size);
            // Stored as Loaded although no scene is open yet; it is the default state of a record,
            // not a report about the scene.
            Assert.Equal(LoadState.Loaded, tile.m_loadState);
            Assert.True(host.Runtime.Content.Exists(tile.m_scenePath));
        }
    }

    [Fact]
    public void A_placed_tile_puts_its_ground_at_the_tile_corner_at_height_zero()
    {
        using var host = world.Host();
        var tile = TileWorldGenerator.Record(3, 2, TileWorldGenerator.TileScenePath(3, 2));
        var scene = host.Runtime.Scenes.LoadSceneNow(tile.m_scenePath, LoadSceneMode.Additive);
        Assert.NotNull(scene);

        tile.ShiftLoadedTerrain();

        var root = Assert.Single(tile.m_rootSceneObjects);
        Assert.Equal("Terrain_3_2", root.name);
        var terrain = root.GetComponentInChildren<Terrain>()!;
        // Checks the terrain and not the root, because a shift places roots at the centre height
        // of the bounds while the ground has to end up at 0. The corner is 3 × 512 = 1536 and 2 ×
        // 512 = 1024.
        Assert.Equal(new Vector3(1536f, 0f, 1024f), terrain.GetPosition());
        // The same object, not an equal one: loading the data directly gives the instance that the
        // terrain in the scene already uses.
        Assert.Same(Tile(host, 3, 2), terrain.terrainData);
    }

    [Fact]
    public void The_same_seed_writes_the_same_files_and_another_seed_another_world()
    {
        var again = Directory.CreateTempSubdirectory("openfield-world-again-").FullName;
        var other = Directory.CreateTempSubdirectory("openfield-world-other-").FullName;
        try
        {
            TileWorldGenerator.Generate(again, GeneratedWorld.Seed);
            TileWorldGenerator.Generate(other, GeneratedWorld.Seed + 1);
            // Paths are made relative because the folders differ, and sorted because the order in
            // which a directory lists its files is not guaranteed.
            var files = Directory.GetFiles(world.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(world.Root, f)).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(files, Directory.GetFiles(again, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(again, f)).Order(StringComparer.Ordinal));
            Assert.All(files, f => Assert.Equal(File.ReadAllText(Path.Combine(world.Root, f)), File.ReadAllText(Path.Combine(again, f))));
            // For the other seed one tile's data is enough to show that the seed reaches the
            // heights. Files that hold only layout need not differ.
            var tile = Path.Combine("assets", "world", "tiles", "Terrain_1_1.json");
            Assert.NotEqual(File.ReadAllText(Path.Combine(world.Root, tile)), File.ReadAllText(Path.Combine(other, tile)));
        }
        finally
        {
            Directory.Delete(again, recursive: true);
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void The_booted_world_streams_the_tiles_around_the_player()
    {
        using var host = world.Host();
        var scene = GameBoot.Start(host.Runtime);
        Assert.NotNull(scene);
        // Sixteen tile scenes and the world scene, which has to come first.
        Assert.Equal(17, host.Runtime.Scenes.BuildList.Count);
        Assert.Equal("scenes/World.json", host.Runtime.Scenes.GetScenePathByBuildIndex(0));
        var player = SceneObject.Find("Player")!;
        var loader = TerrainLoaderManager.Instance!;
        Assert.Equal("Terrain Loader", loader.sceneObject.name);
        Assert.Equal("Vorna Runtime", loader.transform.parent!.sceneObject.name);
        Assert.NotNull(loader.WorldMapTerrain);

        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 4), $"open: {string.Join(", ", OpenTiles(host))}");
        // Two more steps after the fourth tile opened, so that a tile opened by mistake would show
        // up in the exact list below.
        host.Step(2);

        // the player starts on tile 0, 0 just short of tile 1 with a loading box of 512 each way: tiles 0 and 1 on both axes
        Assert.Equal(["Terrain_0_0", "Terrain_0_1", "Terrain_1_0", "Terrain_1_1"], OpenTiles(host));
        // The open scenes and the references are two separate records of the same thing; here the
        // tiles held by the player must be the very ones that are open.
        var held = TerrainLoaderManager.TerrainScenes.Where(t => t.HasReference(player)).Select(t => t.GetTerrainName("")).Order(StringComparer.Ordinal);
        Assert.Equal(["Terrain_0_0", "Terrain_0_1", "Terrain_1_0", "Terrain_1_1"], held);
        var terrain = SceneObject.FindObjectsOfType<Terrain>().Single(t => t.transform.parent?.sceneObject.name == "Terrain_1_1");
        Assert.Equal(new Vector3(512f, 0f, 512f), terrain.GetPosition());
        Assert.True(host.Runtime.Services.Get<RenderSettings>().Look.fog);
        Assert.Empty(host.Captured.Messages(LogLevel.Error));
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void M_shows_the_world_map_alone_and_again_the_local_tiles()
    {
        using var host = world.Host();
        GameBoot.Start(host.Runtime);
        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 4));
        // The map starts inactive, so it is looked up with the search that covers inactive objects
        // as well.
        var map = SceneObject.FindIncludingInactive("World Map_")!;
        Assert.False(map.activeSelf);

        host.Runtime.Input.PressKey(KeyCode.M);
        // Showing the map makes the loader let go of its tiles, and the streamer then closes all
        // four. Closing takes several steps at most, hence the wait instead of a single step.
        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 0));
        Assert.True(map.activeSelf);
        Assert.True(TerrainLoaderManager.Instance!.ShowWorldMapTerrain);

        host.Runtime.Input.PressKey(KeyCode.M);
        host.Step();
        Assert.False(map.activeSelf);
        // Hiding the map takes one step, but the tiles are waited for only after the host's clock
        // has been set forward.
        host.Now += 1500;
        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 4));
    }

    [Fact]
    public void F3_lists_every_tile_with_state_requesters_and_next_time_stamp()
    {
        // the region table is authored beside the world, not generated; the tests of this class run one at a time
        var regions = Path.Combine(world.Root, "data", "regions.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(regions)!);
        File.WriteAllText(regions, "tile,region\r\nTerrain_1_1,Millstone Hollow\r\n");
        try
        {
            ListsEveryTile();
        }
        finally
        {
            // Has to go again: the seed test compares the complete file list of this folder with a
            // newly generated one, and a leftover region table would make it fail.
            Directory.Delete(Path.GetDirectoryName(regions)!, recursive: true);
        }
    }

    /// <summary>
    /// Kept apart from the test so that the host is disposed on return, before the caller deletes
    /// the region table.
    /// </summary>
    private void ListsEveryTile()
    {
        using var host = world.Host();
        GameBoot.Start(host.Runtime);
        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 4));
        host.Step(3);
        // The listing must be off until the key is pressed. Items without text are passed over.
        Assert.DoesNotContain(host.Runtime.Services.Get<ScreenOverlay>().Items, i => i.Text?.StartsWith("Tiles", StringComparison.Ordinal) == true);

        host.Runtime.Input.PressKey(KeyCode.F3);
        host.Step();

        // one row per line of text, its columns left to right
        var rows = host.Runtime.Services.Get<ScreenOverlay>().Items.Where(i => i.Text is not null)
            .GroupBy(i => i.Offset.Y).OrderBy(g => g.Key)
            .Select(g => g.OrderBy(i => i.Offset.X).ToList()).ToList();
        Assert.StartsWith("Tiles", rows[0][0].Text, StringComparison.Ordinal);
        // One heading row and sixteen tiles. Items with the same vertical offset count as one row,
        // so the drawing code must give all columns of a row exactly the same y.
        Assert.Equal(17, rows.Count);
        var tileRows = rows.Skip(1).ToList();
        Assert.All(tileRows, r => Assert.Equal(5, r.Count));
        // the font is proportional: columns line up because each starts at the same x on every row
        for (var c = 0; c < 5; c++)
        {
            // Collects the x of one column over all tile rows and expects a single distinct value,
            // however long the texts before it are.
            Assert.Single(tileRows.Select(r => r[c].Offset.X).Distinct());
        }

        var line11 = tileRows.Single(r => r[0].Text == "Terrain_1_1").Select(i => i.Text!).ToList();
        Assert.Equal("Millstone Hollow", line11[1]);
        Assert.Equal("Loaded", line11[2]);
        Assert.Equal("Player", line11[3]);
        Assert.Matches(@"^next \d+", line11[4]);
        var line33 = tileRows.Single(r => r[0].Text == "Terrain_3_3").Select(i => i.Text!).ToList();
        // The far corner tile is out of the player's reach. Its record started as Loaded, so the
        // state shown was corrected since, and a dash stands where there are no requesters.
        Assert.Equal("Unloaded", line33[2]);
        Assert.Equal("-", line33[3]);
    }

    [Fact]
    public void The_tiles_dump_section_tells_who_holds_each_tile_and_what_is_and_was_open()
    {
        using var host = world.Host();
        GameBoot.Start(host.Runtime);
        Assert.True(host.StepUntil(() => OpenTiles(host).Length == 4));
        host.Step(2);

        // A section is looked up by name and is a function of the runtime, so its content is
        // gathered at this call and shows the state after the steps above.
        var section = Assert.IsType<TileStateSection.Section>(host.Runtime.Services.Get<StateSections>()["tiles"](host.Runtime));

        Assert.True(section.loader);
        Assert.Equal(250d, section.loadingRange);
        Assert.False(section.showWorldMap);
        Assert.Equal(16, section.tiles.Count);
        var tile11 = section.tiles.Single(t => t.name == "Terrain_1_1");
        Assert.Equal(["Player"], tile11.requesters);
        Assert.True(tile11.open);
        Assert.Equal("Loaded", tile11.loadState);
        Assert.Equal(4, section.openScenes.Count);
        // Whatever was opened since the start is still open, so no tile was opened by mistake and
        // closed again. Both lists are sorted because the order of opening does not matter here.
        Assert.Equal(section.openScenes.Order(StringComparer.Ordinal), section.everOpened.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(section.tiles.Single(t => t.name == "Terrain_3_3").requesters, r => r == "Player");
    }

    [Fact]
    public void The_committed_world_is_what_the_generator_writes_for_its_seed()
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the folder of the test binaries to the one holding the solution. Above the
        // drive's root Parent is null, which ends the loop and fails the next check.
        while (repository is not null && !File.Exists(Path.Combine(repository.FullName, "Openfield.sln")))
        {
            repository = repository.Parent;
        }

        Assert.NotNull(repository);
        var committed = Path.Combine(repository.FullName, "content");
        var fresh = Directory.CreateTempSubdirectory("openfield-world-committed-").FullName;
        try
        {
            // generated in another process, so this also shows the generator does not depend on per-process hashing
            TileWorldGenerator.Generate(fresh, TileWorldGenerator.CommittedSeed);
            // Goes from the fresh files to the committed ones, so hand-made files that exist only
            // in the content folder are left out. The build list is skipped because generating
            // keeps scenes already listed there, and the committed list may hold more than a fresh
            // one.
            foreach (var file in Directory.GetFiles(fresh, "*.json", SearchOption.AllDirectories).Where(f => !f.EndsWith("build.json", StringComparison.Ordinal)))
            {
                var relative = Path.GetRelativePath(fresh, file);
                var mine = Path.Combine(committed, relative);
                Assert.True(File.Exists(mine), $"content/{relative} is missing; run Game.App generate-world --seed {TileWorldGenerator.CommittedSeed}");
                // Compared as a plain condition, so that a failure names the file and the command
                // to run and does not print two long JSON texts.
                Assert.True(File.ReadAllText(file) == File.ReadAllText(mine), $"content/{relative} is not what generate-world --seed {TileWorldGenerator.CommittedSeed} writes");
            }
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
        }
    }

    [Fact]
    public void Generating_keeps_the_other_scenes_of_the_build_list()
    {
        var root = Directory.CreateTempSubdirectory("openfield-world-build-").FullName;
        try
        {
            // Starts with a tile the new world does not have, two scenes of other origin and an
            // extra property. Expected are Title, World, the sixteen tiles and Menu, 19 in all:
            // old tile entries go, other scenes keep their order and the unknown property
            // survives.
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "version": 1, "scenes": ["scenes/Title.json", "scenes/Tiles/Terrain_9_9.json", "scenes/World.json", "scenes/Menu.json"], "note": "kept" }""");
            TileWorldGenerator.Generate(root, 1);
            var list = System.Text.Json.JsonSerializer.Deserialize<TileWorldGenerator.BuildList>(File.ReadAllText(Path.Combine(root, "build.json")))!;
            Assert.Equal(19, list.scenes.Count);
            Assert.Equal(["scenes/Title.json", "scenes/World.json", "scenes/Tiles/Terrain_0_0.json"], list.scenes.Take(3));
            Assert.Equal("scenes/Menu.json", list.scenes[^1]);
            Assert.DoesNotContain("scenes/Tiles/Terrain_9_9.json", list.scenes);
            Assert.Contains("\"note\": \"kept\"", File.ReadAllText(Path.Combine(root, "build.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_world_of_another_size_has_that_many_tiles_a_side_a_map_as_detailed_and_no_tiles_of_the_last_one()
    {
        var root = Directory.CreateTempSubdirectory("openfield-world-size-").FullName;
        try
        {
            // Three sizes into one folder, the default 4, then 6, then 2. Ending with the smallest
            // makes files left over from a larger world visible in the counts below.
            TileWorldGenerator.Generate(root, 1);
            TileWorldGenerator.Generate(root, 1, 6);
            TileWorldGenerator.Generate(root, 1, 2);
            using var host = new WorldHost(contentRoot: root);
            var storage = host.Runtime.Content.LoadAsset<TerrainSceneStorage>(TileWorldGenerator.StoragePath)!;
            var map = host.Runtime.Content.LoadAsset<TerrainData>(TileWorldGenerator.WorldMapDataPath)!;

            Assert.Equal((2, 2, 512), (storage.m_terrainTilesX, storage.m_terrainTilesZ, storage.m_terrainTilesSize));
            Assert.Equal(["Terrain_0_0", "Terrain_1_0", "Terrain_0_1", "Terrain_1_1"], storage.m_terrainScenes.Select(t => t.GetTerrainName("")));
            Assert.Equal(new Vector3Double(768d, 120d, 768d), storage.m_terrainScenes[^1].m_bounds.center);
            // The map keeps one sample every 16 units whatever the size: 2 × 512 = 1024 units make
            // 64 steps, and with both edges 65 samples.
            Assert.Equal((new Vector3(1024f, 240f, 1024f), 65), (map.size, map.heightmapResolution));
            Assert.Equal(0.25f, storage.m_worldMapRelativeHeightmapPixels);
            Assert.Equal(
                ["Terrain_0_0.json", "Terrain_0_1.json", "Terrain_1_0.json", "Terrain_1_1.json"],
                Directory.GetFiles(Path.Combine(root, "scenes", "Tiles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(4, Directory.GetFiles(Path.Combine(root, "assets", "world", "tiles")).Length);

            // the map's samples lie on the tiles' own: its corner samples are the corner tiles' corners
            var far = Tile(host, 1, 1);
            // The last sample of the map and of the last tile both lie at the far corner (1024,
            // 1024), so they must match exactly, as must the first samples at the origin.
            Assert.Equal(far.heights[^1], map.heights[^1]);
            Assert.Equal(Tile(host, 0, 0).heights[0], map.heights[0]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The nearest values outside the range at either end. The size must be checked before the
    /// first write, so that a refused call leaves no half-made world behind.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(TileWorldGenerator.MaxTilesPerSide + 1)]
    public void A_world_size_outside_the_range_is_refused_before_anything_is_written(int tiles)
    {
        var root = Directory.CreateTempSubdirectory("openfield-world-bad-").FullName;
        try
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => TileWorldGenerator.Generate(root, 1, tiles));
            Assert.Empty(Directory.GetFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Boot_opens_the_additive_scenes_beside_the_world_and_a_bad_one_leaves_the_world_running()
    {
        var root = Directory.CreateTempSubdirectory("openfield-world-boot-").FullName;
        try
        {
            TileWorldGenerator.Generate(root, 3);
            File.WriteAllText(Path.Combine(root, "scenes", "Extra.json"), """{ "version": 1, "objects": [ { "id": "marker", "name": "Extra Marker" } ] }""");
            // One scene that exists and one that does not, with the bad one last. Neither is
            // written by the generator.
            File.WriteAllText(Path.Combine(root, "boot.json"), """{ "version": 1, "additive": ["scenes/Extra.json", "scenes/Missing.json"] }""");
            using var host = new WorldHost(contentRoot: root);
            // With strict mode off, the missing scene has to end as a logged error while the boot
            // goes on.
            host.Runtime.StrictMode = false;

            var world = GameBoot.Start(host.Runtime);

            Assert.NotNull(world);
            // The additive scenes open beside the world; they must not take its place as the
            // active scene.
            Assert.Same(world, host.Runtime.Scenes.GetActiveScene());
            Assert.True(host.Runtime.Scenes.GetSceneByPath("scenes/Extra.json")?.isLoaded);
            Assert.NotNull(SceneObject.Find("Extra Marker"));
            Assert.Null(host.Runtime.Scenes.GetSceneByPath("scenes/Missing.json"));
            Assert.Single(host.Captured.Messages(LogLevel.Error), e => e.StartsWith("scenes/Missing.json", StringComparison.Ordinal));
            Assert.True(host.StepUntil(() => OpenTiles(host).Length == 4));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each case breaks one file and expects an error that begins with the file name and, where the
    /// JSON can be read, the property and index at fault. Only the beginning is compared, since the
    /// JSON parser adds its own wording to the syntax error.
    /// </summary>
    [Theory]
    [InlineData("build.json", """{ "version": 1 }""", "build.json: scenes: expected an array of scene paths")]
    [InlineData("build.json", """{ "version": 1, "scenes": ["scenes/World.json", 3] }""", "build.json: scenes[1]: expected a scene path, found Number")]
    [InlineData("build.json", """{ "version": 1, "scenes": [ """, "build.json: not valid JSON: ")]
    [InlineData("boot.json", """{ "version": 1, "additive": "scenes/Props.json" }""", "boot.json: additive: expected an array of scene paths, found String")]
    [InlineData("boot.json", """{ "version": 1, "additive": [""] }""", "boot.json: additive[0]: expected a scene path, found String")]
    public void A_bad_build_list_or_boot_file_is_reported_with_the_file_and_place(string file, string json, string error)
    {
        var root = Directory.CreateTempSubdirectory("openfield-world-buildlist-").FullName;
        try
        {
            // A good build list is written first. The build.json cases overwrite it on the next
            // line, while the boot.json cases keep it, so that their one error can come only from
            // the boot file.
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "version": 1, "scenes": ["scenes/World.json"] }""");
            File.WriteAllText(Path.Combine(root, file), json);
            using var host = new WorldHost(contentRoot: root);

            Assert.Equal(file != "build.json", GameBoot.ReadBuildList(host.Runtime));
            // Empty in all cases: either the boot file is bad or, in the build.json cases, there
            // is none. The single error expected below also shows that a missing boot file is not
            // reported.
            Assert.Empty(GameBoot.ReadBootScenes(host.Runtime));

            Assert.StartsWith(error, Assert.Single(host.Captured.Messages(LogLevel.Error)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Names of the open tile scenes. The path filter leaves out the world and additive scenes, and
    /// scenes still loading do not count. Sorting makes the result independent of the order in
    /// which tiles finished.
    /// </summary>
    private static string[] OpenTiles(WorldHost host) =>
        [.. host.Runtime.Scenes.OpenScenes.Where(s => s.isLoaded && s.path.Contains("Terrain_", StringComparison.Ordinal)).Select(s => s.name).Order(StringComparer.Ordinal)];
}
