/*
 * Bakes world biome masks for tiles of a small 4 × 4 world and compares them with values worked
 * out by hand or with a bake in a fresh host. Settings supplies the rules, World puts them into a
 * session and lays out the terrains, and a bake through host.Cache evaluates a rule's image masks
 * over the world map and cuts out the tile's part. Whether that evaluation was reused shows in the
 * m_multiTerrainOperation left on the masks: the same instance means reuse, another means a new
 * evaluation. A bake that should succeed needs World first.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>World biome masks: the stack over the world map, cut out and resampled for one tile.</summary>
public class WorldBiomeMaskTests
{
    /// <summary>
    /// The guid also ends the name a mask is kept under, so this text comes back in names such as
    /// Terrain_2_1_WorldBiomeMask_ramp-across.
    /// </summary>
    private const string Across = "ramp-across";
    private const string Along = "ramp-along";

    /// <summary>A picture whose value rises from 0 to 1 across x (or z): texel i is i / 256.</summary>
    private static Texture2D Ramp(bool alongZ)
    {
        // With 257 texels the last one is exactly 256 / 256 = 1. The short side has two texels of
        // equal value, so the position across the ramp does not matter, and clamping keeps the two
        // ends from blending into each other.
        var picture = new Texture2D(alongZ ? 2 : 257, alongZ ? 257 : 2, TextureFormat.R16) { wrapMode = TextureWrapMode.Clamp };
        for (var i = 0; i < 257; i++)
        {
            for (var k = 0; k < 2; k++)
            {
                picture.SetPixel(alongZ ? k : i, alongZ ? i : k, new Color(i / 256f, 0f, 0f, 1f));
            }
        }

        return picture;
    }

    /// <summary>The ramp's value where the world result is read at w (0 to 1 across the world).</summary>
    private static float RampAt(float w) => ((w * 257f) - 0.5f) / 256f;

    /// <summary>
    /// Without arguments the across rule gets a single ramp picture; with arguments it gets those
    /// masks, while the along rule keeps its ramp. The last two rules cover two ways of having no
    /// masks: the field left at its default and the field set to null. Rules and ramps are built
    /// anew on each call, so changing them in one host leaves another host's alone.
    /// </summary>
    private static WorldDesignerSettings Settings(params ImageMask[] across) => new()
    {
        m_spawnerRules =
        [
            new SpawnRule { m_guid = Across, m_resourceType = SpawnResourceType.WorldBiomeMask, m_imageMasks = across.Length > 0 ? across : [new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = Ramp(false) }] },
            new SpawnRule { m_guid = Along, m_resourceType = SpawnResourceType.WorldBiomeMask, m_imageMasks = [new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = Ramp(true) }] },
            new SpawnRule { m_guid = "empty", m_resourceType = SpawnResourceType.WorldBiomeMask },
            new SpawnRule { m_guid = "absent", m_resourceType = SpawnResourceType.WorldBiomeMask, m_imageMasks = null! },
        ],
    };

    /// <summary>A world of 4 × 4 tiles of the size: the world map over all of it, the two corner tiles that set the world's bounds, and the tile at (2, 1).</summary>
    private static Terrain World(MaskHost host, float tile, int resolution, WorldDesignerSettings settings, Vector3 shift = default, bool mapActive = true)
    {
        // The settings go onto the manager before the session is created; the tests then reach the
        // rules through the session's m_worldBiomeMaskSettings.
        var manager = VornaSessionManager.GetSessionManager(createSession: false);
        manager.m_worldDesignerSettings = settings;
        manager.CreateSession(false);
        // The heights grow with x × z, so the map is neither flat nor evenly sloped and the height
        // and slope masks of Mixed vary across it.
        var map = host.Terrain(mapActive ? "World Map" : "World Map_", shift, new Vector3(4f * tile, 240f, 4f * tile), 33, (x, z) => 0.3f + (0.2f * x * z));
        map.sceneObject.SetActive(mapActive);
        host.Terrain("Terrain_0_0", shift, new Vector3(tile, 240f, tile));
        host.Terrain("Terrain_3_3", shift + new Vector3(3f * tile, 0f, 3f * tile), new Vector3(tile, 240f, tile));
        // Column 2 and row 1 give unlike offsets, 2 / 4 = 0.5 and 1 / 4 = 0.25, so a mix-up of the
        // axes would show in the texels. The asked resolution goes to this tile alone.
        return host.Terrain("Terrain_2_1", shift + new Vector3(2f * tile, 0f, tile), new Vector3(tile, 600f, tile), resolution);
    }

    [Fact]
    public void A_tile_of_a_four_by_four_world_is_cut_out_at_its_column_and_row_with_the_scale_of_its_height_map()
    {
        using var host = new MaskHost();
        var tile = World(host, 1000f, 513, Settings());

        var across = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Across)!;
        var along = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Along)!;

        // ix = 2, iz = 1: offset (0.5, 0.25); scale 513 / (4 × 512) = 0.25048828
        const float scale = 513f / (4f * 512f);
        // Equal descriptors mean the mask has the size and format of the tile's own height map,
        // 513 texels a side here.
        Assert.Equal(tile.terrainData!.heightmapTexture.descriptor, across.descriptor);
        // The scale is slightly more than a quarter because 513 texels span 512 height intervals,
        // and it cancels the 513 in t. For a = 0 the across mask is read at 0.5 + 0.5 / 2048 =
        // 0.500244, for a = 512 at 0.5 + 512.5 / 2048 = 0.750244. Each ramp is constant along its
        // other axis, so the 7 could be another row or column.
        foreach (var a in (int[])[0, 100, 256, 400, 512])
        {
            var t = (a + 0.5f) / 513f;
            Assert.InRange(across.GetPixel(a, 7).r, RampAt((t * scale) + 0.5f) - 1e-4f, RampAt((t * scale) + 0.5f) + 1e-4f);
            Assert.InRange(along.GetPixel(7, a).r, RampAt((t * scale) + 0.25f) - 1e-4f, RampAt((t * scale) + 0.25f) + 1e-4f);
        }

        // A kept name joins the tile's name, the mask type and the rule's guid, and the entries
        // stand in the order of the two loads.
        Assert.Equal(["Terrain_2_1_WorldBiomeMask_ramp-across", "Terrain_2_1_WorldBiomeMask_ramp-along"], host.Cache.m_cacheEntries!.Select(e => e.fileName!));
        Assert.Empty(host.Warnings);
        // the world-wide textures went back to the pool; only the tile masks are kept
        var targets = RenderTargets.Of(host.Runtime);
        Assert.Equal(targets.temporaryCount, targets.freeTemporaryCount);
    }

    /// <summary>
    /// The whole world, map included, is moved by -100, one tile width, and the loader's centre of
    /// +100 makes up for it. The tile stands at x = 200 - 100 = 100; with the centre added that is
    /// 200 again, which is column 2 for tiles 100 wide.
    /// </summary>
    [Fact]
    public void With_the_origin_moved_by_a_thousand_a_tile_shifted_by_as_much_keeps_its_column()
    {
        using var host = new MaskHost();
        var shift = new Vector3(-100f, 0f, 0f);
        var tile = World(host, 100f, 33, Settings(), shift);
        var storage = Openfield.Game.Tests.Support.WorldHost.Grid(4, 4, 100);
        var loader = host.Create("Terrain Loader").AddComponent<TerrainLoaderManager>();
        loader.m_terrainSceneStorage = storage;
        loader.m_originLoadingBounds.center = new Vector3Double(100d, 0d, 0d);

        var mask = host.Cache.BakeTerrainWorldBiomeMask(tile, Across)!;

        // column 2 of 4 still: the tile's values start half way along the world's ramp
        var first = (0.5f / 33f * (33f / (4f * 32f))) + 0.5f;
        // The 33s cancel, so the first texel is read at 0.5 + 0.5 / 128 = 0.50390625, where the
        // ramp is about 0.5039. A tile taken for column 1 would start near 0.25, far outside the
        // tolerance.
        Assert.InRange(mask.GetPixel(0, 3).r, RampAt(first) - 2e-3f, RampAt(first) + 2e-3f);
    }

    /// <summary>
    /// Covers a rule with its masks left at the default, one with null masks and a guid that no
    /// rule has. A mask still comes back in these cases, with each texel at 65535, the full value
    /// of a 16-bit channel.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("absent")]
    [InlineData("no such rule")]
    public void A_rule_without_masks_gives_an_all_white_tile_mask(string guid)
    {
        using var host = new MaskHost();
        var tile = World(host, 100f, 33, Settings());
        var mask = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", guid)!;
        Assert.All(mask.GetRawData<ushort>().ToArray(), t => Assert.Equal(ushort.MaxValue, t));
    }

    /// <summary>
    /// The bake has to work with a switched-off world map as well, and must leave its active flag
    /// as it found it. The map is looked up before the bake so that the same object can be compared
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_world_map_is_as_active_after_the_bake_as_before_it(bool active)
    {
        using var host = new MaskHost();
        var tile = World(host, 100f, 33, Settings(), mapActive: active);
        var map = TerrainHelper.GetWorldMapTerrain()!;

        Assert.NotNull(host.Cache.BakeTerrainWorldBiomeMask(tile, Across));

        Assert.Equal(active, map.sceneObject.activeSelf);
        Assert.Same(map, host.Cache.m_worldMapTerrain);
        // the tool object is gone again
        Assert.Null(SceneObject.Find("World Biome Mask Tool"));
    }

    /// <summary>
    /// The asserts look at the two ImageMask objects handed to Settings, so they also rely on the
    /// session's rule holding these very objects and not copies. A bake therefore leaves lasting
    /// marks on the rule's masks.
    /// </summary>
    [Fact]
    public void The_stack_keeps_what_the_bake_wrote_multiply_first_and_the_world_map_sea_level_and_heights()
    {
        using var host = new MaskHost();
        var first = new ImageMask { m_operation = ImageMaskOperation.Height, m_blendMode = ImageMaskBlendMode.Add };
        var second = new ImageMask { m_operation = ImageMaskOperation.Slope, m_blendMode = ImageMaskBlendMode.Max };
        var tile = World(host, 100f, 33, Settings(first, second));
        var manager = host.Manager;
        // These values can be set only after World, which creates the session. The world map's
        // scale of 0.5 is applied to them for the evaluation: 10, 20 and 200 become the 5, 10 and
        // 100 expected below.
        manager.m_session!.m_seaLevel = 10f;
        manager.m_session.m_minWorldHeight = 20f;
        manager.m_session.m_maxWorldHeight = 200f;
        manager.m_worldMapHeightScale = 0.5f;

        host.Cache.BakeTerrainWorldBiomeMask(tile, Across);

        // The first mask's Add is overwritten with Multiply, while the second keeps its Max.
        Assert.Equal(ImageMaskBlendMode.Multiply, first.m_blendMode);
        Assert.Equal(ImageMaskBlendMode.Max, second.m_blendMode);
        Assert.All(new[] { first, second }, m =>
        {
            Assert.NotNull(m.m_multiTerrainOperation);
            Assert.True(m.m_multiTerrainOperation!.m_isWorldMapOperation);
            Assert.Equal((5f, 10f, 100f), (m.m_seaLevel, m.m_minWorldHeight, m.m_maxWorldHeight));
        });
        // One operation serves the whole stack, which is why later tests can watch a single mask's
        // reference to tell evaluations apart.
        Assert.Same(first.m_multiTerrainOperation, second.m_multiTerrainOperation);
        Assert.Same(host.Cache.m_vornaSessionManager, manager);
    }

    /// <summary>
    /// The load is made twice because a failed bake must not be remembered: the second call tries
    /// again, warns again and still adds no entry.
    /// </summary>
    [Fact]
    public void Without_a_world_map_every_load_warns_and_nothing_is_kept()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Terrain_0_0", Vector3.Zero, new Vector3(100f, 50f, 100f));
        Assert.Null(host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Across));
        Assert.Null(host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Across));
        Assert.Equal(["Found no world map terrain for baking a world biome mask.", "Found no world map terrain for baking a world biome mask."], host.Warnings);
        Assert.Empty(host.Cache.m_cacheEntries!);
    }

    /// <summary>
    /// A missing guid is answered with null before anything is reported. The check covers all
    /// captured log entries, not just the warnings.
    /// </summary>
    [Fact]
    public void An_empty_guid_gives_none_without_a_word()
    {
        using var host = new MaskHost();
        var tile = World(host, 100f, 33, Settings());
        Assert.Null(host.Cache.BakeTerrainWorldBiomeMask(tile, ""));
        Assert.Null(host.Cache.BakeTerrainWorldBiomeMask(tile, null!));
        Assert.Empty(host.Captured.Entries);
    }

    /// <summary>
    /// The two failures are told apart by their warnings: first no session at all, then a new
    /// session that has no designer settings. Both loads ask for the across rule, so the along mask
    /// kept by the first load cannot answer them.
    /// </summary>
    [Fact]
    public void Without_a_session_or_without_designer_settings_the_bake_warns_and_keeps_nothing()
    {
        using var host = new MaskHost();
        var tile = World(host, 100f, 33, Settings());
        var cache = host.Cache;
        var manager = host.Manager;
        // the first bake looks the manager up and keeps it; the lookup would make a missing session
        Assert.NotNull(cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Along));

        // The session is held on to because its entries are checked at the end, after the manager
        // has been given another one.
        var session = manager.m_session;
        manager.m_session = null;
        Assert.Null(cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Across));
        manager.m_session = new VornaSession();
        Assert.Null(cache.LoadBakedMask(tile, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", Across));

        Assert.Equal(["Found no session for baking a world biome mask.", "Found no world designer settings in the session for baking a world biome mask."], host.Warnings);
        Assert.Equal(["Terrain_2_1_WorldBiomeMask_ramp-along"], session!.m_bakedMaskCacheEntries!.Select(e => e.fileName!));
    }
    /// <summary>A stack that reads every kind of world-map input: a picture, the heights with the sea level, the slope and noise.</summary>
    private static ImageMask[] Mixed() =>
    [
        new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = Ramp(false) },
        new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.1f, m_heightMax = 0.7f, m_heightFalloff = 0.1f },
        new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = 20f, m_slopeFalloff = 10f },
        new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 40f, m_noiseOctaves = 2, m_noiseSeed = 3, m_noiseLow = 0.2f, m_noiseHigh = 0.8f },
    ];

    /// <summary>
    /// ToArray copies the texels, so a result stays as it was even if its texture is written again
    /// by a later bake.
    /// </summary>
    private static ushort[] Texels(RenderTexture mask) => mask.GetRawData<ushort>().ToArray();

    /// <summary>
    /// Sharing is shown by the operation instance, which must stay the one left by the first tile's
    /// bake. Correctness is shown by the texels: each tile is baked again as the first and single
    /// one of a new world, and both results must be equal to the last bit.
    /// </summary>
    [Fact]
    public void Every_tile_of_a_world_cuts_its_part_from_one_evaluation_and_gets_the_texels_of_a_bake_on_its_own()
    {
        string[] names = ["Terrain_2_1", "Terrain_0_0", "Terrain_3_3"];
        using var host = new MaskHost();
        World(host, 100f, 33, Settings(Mixed()));
        var stack = host.Manager.m_session!.m_worldBiomeMaskSettings!.FindRule(Across)!.m_imageMasks;
        VornaMultiTerrainOperation? first = null;
        var baked = new List<ushort[]>();
        foreach (var name in names)
        {
            baked.Add(Texels(host.Cache.BakeTerrainWorldBiomeMask(SceneObject.Find(name)!.GetComponent<Terrain>()!, Across)!));
            first ??= stack[0].m_multiTerrainOperation;
            Assert.All(stack, m => Assert.Same(first, m.m_multiTerrainOperation));
        }

        for (var i = 0; i < names.Length; i++)
        {
            // SceneObject.Find and the manager lookup in World take no host, so the bakes of the
            // first host are all finished before another is made.
            using var alone = new MaskHost();
            World(alone, 100f, 33, Settings(Mixed()));
            Assert.Equal(Texels(alone.Cache.BakeTerrainWorldBiomeMask(SceneObject.Find(names[i])!.GetComponent<Terrain>()!, Across)!), baked[i]);
        }

        var targets = RenderTargets.Of(host.Runtime);
        Assert.Equal(targets.temporaryCount, targets.freeTemporaryCount);
    }

    /// <summary>
    /// Has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum WorldChange
    {
        NoiseSeed,
        HeightBand,
        MapHeights,
        MapMoved,
        SeaLevel,
        Picture,
        MaskTurnedOff,
    }

    /// <summary>
    /// Applies one change to a world already set up by World with the Mixed stack. It goes through
    /// the host's manager and the static world map lookup, so it must run while that host is the
    /// latest one.
    /// </summary>
    private static void Change(MaskHost host, WorldChange change)
    {
        // The cases below pick masks by their place in Mixed: 0 is the picture, 1 the height band,
        // 3 the noise. Reordering Mixed means changing these indexes too.
        var stack = host.Manager.m_session!.m_worldBiomeMaskSettings!.FindRule(Across)!.m_imageMasks;
        var map = TerrainHelper.GetWorldMapTerrain()!;
        switch (change)
        {
            case WorldChange.NoiseSeed:
                stack[3].m_noiseSeed = 99;
                break;
            case WorldChange.HeightBand:
                stack[1].m_heightMax = 0.25f;
                break;
            case WorldChange.MapHeights:
                // The map's 33 samples lie 400 / 32 = 12.5 apart, so row 16 is at z = 200, the
                // upper edge of the tile baked here, which spans 100 to 200. The raised ridge thus
                // reaches into that tile and alters its mask.
                for (var x = 0; x < 33; x++)
                {
                    map.terrainData!.SetHeight(x, 16, 0.9f);
                }

                map.terrainData!.MarkChanged();
                break;
            case WorldChange.MapMoved:
                // The tiles stay where they are, so the map's position relative to them changes.
                map.transform.position += new Vector3(37f, 0f, 0f);
                break;
            case WorldChange.SeaLevel:
                host.Manager.m_session!.m_seaLevel = 75f;
                break;
            case WorldChange.Picture:
                var picture = stack[0].m_imageMaskTexture!;
                // Turns the ramp round, from 1 down to 0. Both texel rows are written because the
                // picture is two texels high and they must stay equal.
                for (var i = 0; i < 257; i++)
                {
                    picture.SetPixel(i, 0, new Color(1f - (i / 256f), 0f, 0f, 1f));
                    picture.SetPixel(i, 1, new Color(1f - (i / 256f), 0f, 0f, 1f));
                }

                picture.Apply();
                break;
            case WorldChange.MaskTurnedOff:
                stack[3].m_active = false;
                break;
        }
    }

    /// <summary>
    /// Three checks together: the second bake equals that of a new world given the same change, it
    /// differs from the first bake, and the masks carry another operation. Without the second
    /// check, a change that has no effect on this tile would let a stale result pass.
    /// </summary>
    [Theory]
    [InlineData(WorldChange.NoiseSeed)]
    [InlineData(WorldChange.HeightBand)]
    [InlineData(WorldChange.MapHeights)]
    [InlineData(WorldChange.MapMoved)]
    [InlineData(WorldChange.SeaLevel)]
    [InlineData(WorldChange.Picture)]
    [InlineData(WorldChange.MaskTurnedOff)]
    public void A_change_to_what_the_world_evaluation_reads_evaluates_it_again(WorldChange change)
    {
        using var host = new MaskHost();
        var tile = World(host, 100f, 33, Settings(Mixed()));
        var stack = host.Manager.m_session!.m_worldBiomeMaskSettings!.FindRule(Across)!.m_imageMasks;
        var before = Texels(host.Cache.BakeTerrainWorldBiomeMask(tile, Across)!);
        var evaluation = stack[0].m_multiTerrainOperation;

        Change(host, change);
        var after = Texels(host.Cache.BakeTerrainWorldBiomeMask(tile, Across)!);

        using var fresh = new MaskHost();
        var freshTile = World(fresh, 100f, 33, Settings(Mixed()));
        // The change comes before this host's first bake, so there is no earlier evaluation that
        // could be reused.
        Change(fresh, change);
        Assert.Equal(Texels(fresh.Cache.BakeTerrainWorldBiomeMask(freshTile, Across)!), after);
        Assert.NotEqual(before, after);
        Assert.NotSame(evaluation, stack[0].m_multiTerrainOperation);
    }

    /// <summary>
    /// A rule's guid reaches its own evaluation and not that of the other rule. The general call
    /// also matches on part of a kept name, as WorldBiomeMask_ shows. A tag or tree call leaves the
    /// evaluation alone, even when the tree text equals the guid.
    /// </summary>
    [Theory]
    [InlineData("biome", Across, true)]
    [InlineData("biome", Along, false)]
    [InlineData("any", "WorldBiomeMask_", true)]
    [InlineData("any", "Terrain_2_1_WorldBiomeMask_" + Across, true)]
    [InlineData("tag", "Rock", false)]
    [InlineData("tree", Across, false)]
    public void An_invalidation_that_reaches_the_rule_drops_its_world_evaluation(string kind, string text, bool evaluatedAgain)
    {
        using var host = new MaskHost();
        var tile = World(host, 100f, 33, Settings(Mixed()));
        var stack = host.Manager.m_session!.m_worldBiomeMaskSettings!.FindRule(Across)!.m_imageMasks;
        host.Cache.BakeTerrainWorldBiomeMask(tile, Across);
        var evaluation = stack[0].m_multiTerrainOperation;

        switch (kind)
        {
            case "biome":
                host.Cache.SetWorldBiomeMaskDirty(text);
                break;
            case "tag":
                host.Cache.SetTagDirty(text);
                break;
            case "tree":
                host.Cache.SetTreeDirty(text);
                break;
            default:
                host.Cache.SetDirty(text);
                break;
        }

        host.Cache.BakeTerrainWorldBiomeMask(tile, Across);
        // A second bake that reuses the evaluation leaves the same operation on the masks, so a
        // changed reference means that the world was evaluated again.
        Assert.Equal(evaluatedAgain, !ReferenceEquals(evaluation, stack[0].m_multiTerrainOperation));
    }
}

