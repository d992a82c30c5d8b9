/*
 * Runs the spawner on small test worlds and checks where trees and rocks end up and which masks
 * stay in the cache. World builds the scene: session, biome map, spawner and one tile. Tests then
 * either call SpawnArea, whose results can be read as soon as it returns, or step the host so that
 * the spawner takes up tiles by itself over several frames. The rules run as rocks, pines,
 * birches, and the tree rules read masks of what already stands, so that order shapes both the
 * planting and the cache.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>The spawner planting a tile through its masks: the biome, the rocks it keeps off, the crowns it keeps apart, the cache marks.</summary>
public class SpawnerTests
{
    /// <summary>
    /// Side of the tile and of the world map alike, so a tile at the origin lies under the whole
    /// map and the forest ends at x = 80.
    /// </summary>
    private const float Size = 160f;
    /// <summary>
    /// Crown radii at scale 1. The tree rules double them for their mask radii, giving 4.8 for
    /// pines and 6 for birches, and the spacing test multiplies them by each tree's width scale.
    /// </summary>
    private const float PineCrown = 2.4f;
    private const float BirchCrown = 3f;

    /// <summary>A picture white on its low-x half: the forest biome of the tests' world.</summary>
    private static Texture2D WestHalf()
    {
        // Two texels with point filtering give a hard edge in the middle instead of a gradient,
        // and clamping keeps the white side from wrapping round to the far border.
        var picture = new Texture2D(2, 1, TextureFormat.R16) { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Point };
        picture.SetPixel(0, 0, Color.white);
        picture.SetPixel(1, 0, Color.black);
        return picture;
    }

    /// <summary>
    /// The order matters: rocks come first so that both tree rules can keep off them, and birches
    /// come last, which the cache test relies on.
    /// </summary>
    private static List<SpawnRule> Rules() =>
    [
        new SpawnRule
        {
            m_guid = "rocks",
            m_resourceType = SpawnResourceType.SceneObject,
            m_objectName = "Rock",
            m_objectTag = "Rock",
            m_objectShape = PrimitiveShape.Cube,
            m_spacing = 14f,
            m_edgeMargin = 8f,
            m_density = 0.5f,
            m_minScale = 1.5f,
            m_maxScale = 3f,
        },
        Trees("pines", "Pine", 7f),
        Trees("birches", "Birch", 8f),
    ];

    /// <summary>
    /// Both tree rules share these masks, so each kind keeps clear of rocks, of the other kind and
    /// of its own. The guid must be "pines" or "birches" for the collision masks to find the rule's
    /// trees.
    /// </summary>
    private static SpawnRule Trees(string guid, string prototype, float spacing) => new()
    {
        m_guid = guid,
        m_resourceType = SpawnResourceType.TerrainTree,
        m_treePrototypeName = prototype,
        m_spacing = spacing,
        m_passes = 2,
        m_density = 0.9f,
        m_minScale = 0.8f,
        m_maxScale = 1.3f,
        m_imageMasks =
        [
            new ImageMask { m_operation = ImageMaskOperation.WorldBiomeMask, m_worldBiomeMaskGUID = "forest" },
            new ImageMask
            {
                m_operation = ImageMaskOperation.CollisionMask,
                m_collisionMasks =
                [
                    new CollisionMask { m_type = BakedMaskType.Tag, m_tag = "Rock", m_boundsRadius = 1.5f },
                    new CollisionMask { m_type = BakedMaskType.TerrainTree, m_treeSpawnRuleGUID = "pines", m_boundsRadius = 2f * PineCrown },
                    new CollisionMask { m_type = BakedMaskType.TerrainTree, m_treeSpawnRuleGUID = "birches", m_boundsRadius = 2f * BirchCrown },
                ],
            },
        ],
    };

    /// <summary>A world of one tile under a world map whose biome is forest on its low-x half, and a spawner with the rules.</summary>
    private static (Terrain Tile, VornaSpawner Spawner) World(MaskHost host, string tileName = "Terrain_0_0", bool prototypes = true)
    {
        var manager = VornaSessionManager.GetSessionManager(createSession: false);
        manager.m_worldDesignerSettings = new WorldDesignerSettings
        {
            m_spawnerRules = [new SpawnRule { m_guid = "forest", m_resourceType = SpawnResourceType.WorldBiomeMask, m_imageMasks = [new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = WestHalf() }] }],
        };
        // The session takes the settings over when it is created, so the biome rule has to be
        // assigned before this call.
        manager.CreateSession(false);
        var map = host.Terrain("World Map_", Vector3.Zero, new Vector3(Size, 60f, Size));
        // The map is a second terrain of the same size at the same place; switched off, it must
        // not be taken for a tile to plant.
        map.sceneObject.SetActive(false);
        var spawner = host.Create("Spawner").AddComponent<VornaSpawner>();
        spawner.m_spawnerRules = Rules();
        // The ground slopes along both axes, so a rock placed at one fixed height would fail the
        // height check.
        var tile = host.Terrain(tileName, Vector3.Zero, new Vector3(Size, 60f, Size), 33, (x, z) => 0.1f + (0.05f * x) + (0.03f * z));
        if (prototypes)
        {
            // List order gives the prototype index: Pine is 0 and Birch is 1, which the tests use
            // to tell the trees apart.
            tile.terrainData!.treePrototypes = [new TreePrototype { name = "Pine" }, new TreePrototype { name = "Birch" }];
        }

        return (tile, spawner);
    }

    /// <summary>
    /// Tree positions are fractions of the tile, so 0.5 becomes 80. The result matches world
    /// coordinates for a tile at the origin, which is what allows comparing it with rock positions.
    /// </summary>
    private static Vector2 At(TreeInstance tree) => new(tree.position.X * Size, tree.position.Z * Size);

    [Fact]
    public void When_a_tile_comes_up_the_spawner_plants_it_once_and_never_the_world_map()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);
        host.Step();

        // a step of the spawn a frame: the tile is taken at once and planted over the next frames
        Assert.Equal(1, spawner.spawnedTerrainCount);
        Assert.True(spawner.spawning);
        Assert.True(host.StepUntil(() => !spawner.spawning));
        Assert.NotEmpty(tile.terrainData!.treeInstances);
        Assert.NotEmpty(spawner.SpawnedObjects(tile));
        var count = tile.terrainData.treeInstances.Length;
        host.Step(3);
        // The tile is still up and counted, so further frames must not plant it a second time.
        Assert.Equal(count, tile.terrainData.treeInstances.Length);

        // a tile that closes is forgotten, and one that opens is planted
        SceneObject.Destroy(tile.sceneObject);
        host.Step(2);
        Assert.Equal(0, spawner.spawnedTerrainCount);
        var next = host.Terrain("Terrain_1_0", new Vector3(Size, 0f, 0f), new Vector3(Size, 60f, Size));
        next.terrainData!.treePrototypes = [new TreePrototype { name = "Pine" }, new TreePrototype { name = "Birch" }];
        host.Step();
        Assert.Equal(1, spawner.spawnedTerrainCount);
    }

    /// <summary>
    /// The cases cover one step each frame, several steps in a frame and several frames for one
    /// step. Pace must not influence the result, so the trees are compared one by one, in order.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void A_spawn_spread_over_frames_plants_what_a_spawn_at_once_plants(int stepsPerFrame, int framesPerStep)
    {
        TreeInstance[] atOnce;
        using (var host = new MaskHost())
        {
            var (tile, spawner) = World(host);
            // With planting on opening switched off, the direct call is what fills this tile,
            // giving the reference result without stepping a frame.
            spawner.m_spawnOnTileOpen = false;
            spawner.SpawnArea(tile);
            atOnce = tile.terrainData!.treeInstances;
        }

        using var stepped = new MaskHost();
        var (steppedTile, steppedSpawner) = World(stepped);
        steppedSpawner.m_spawnStepsPerFrame = stepsPerFrame;
        steppedSpawner.m_framesPerSpawnStep = framesPerStep;
        // The count is asked for as well because a spawner that has not yet taken the tile is not
        // spawning either, and the wait could end too early.
        Assert.True(stepped.StepUntil(() => steppedSpawner.spawnedTerrainCount == 1 && !steppedSpawner.spawning));
        Assert.NotEmpty(atOnce);
        Assert.Equal(atOnce, steppedTile.terrainData!.treeInstances);
    }

    [Fact]
    public void Tiles_that_come_up_together_are_planted_one_after_the_other_and_one_that_closes_half_planted_is_let_go()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);
        var second = host.Terrain("Terrain_1_0", new Vector3(Size, 0f, 0f), new Vector3(Size, 60f, Size));
        second.terrainData!.treePrototypes = [new TreePrototype { name = "Pine" }, new TreePrototype { name = "Birch" }];
        host.Step(2);
        // Two tiles are up but one is counted: the second waits until the first is finished or
        // gone.
        Assert.Equal(1, spawner.spawnedTerrainCount);

        // the first tile closes while its rules are being placed: its tool and textures go, the other tile is planted next
        SceneObject.Destroy(tile.sceneObject);
        // A count of 1 also held for the first tile, so the wait additionally asks for rocks on
        // the second one to be sure that it was planted.
        Assert.True(host.StepUntil(() => spawner.spawnedTerrainCount == 1 && !spawner.spawning && spawner.SpawnedObjects(second).Count > 0));
        Assert.NotEmpty(second.terrainData.treeInstances);
        Assert.Null(SceneObject.Find("Spawn Tool"));
        var targets = RenderTargets.Of(host.Runtime);
        // Equal counts mean that each temporary texture handed out is back in the pool, including
        // those in use when the first tile closed.
        Assert.Equal(targets.temporaryCount, targets.freeTemporaryCount);
    }

    [Fact]
    public void The_masks_of_a_tile_that_closes_are_let_go_and_those_of_the_tiles_still_up_stay()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);
        var other = host.Terrain("Terrain_1_0", new Vector3(Size, 0f, 0f), new Vector3(Size, 60f, Size));
        other.terrainData!.treePrototypes = [new TreePrototype { name = "Pine" }, new TreePrototype { name = "Birch" }];
        Assert.True(host.StepUntil(() => spawner.spawnedTerrainCount == 2 && !spawner.spawning));
        var cache = host.Cache;
        // ToArray takes the entries while the tile is still up. A lazy query would run again after
        // the removal, find nothing and let the final check pass on an empty list.
        var kept = cache.m_cacheEntries!.Where(e => e.fileName!.StartsWith("Terrain_0_0_", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(kept);
        Assert.Contains(cache.m_cacheEntries!, e => e.fileName!.StartsWith("Terrain_1_0_", StringComparison.Ordinal));

        SceneObject.Destroy(tile.sceneObject);
        host.Step(2);

        Assert.DoesNotContain(cache.m_cacheEntries!, e => e.fileName!.StartsWith("Terrain_0_0_", StringComparison.Ordinal));
        Assert.Contains(cache.m_cacheEntries!, e => e.fileName!.StartsWith("Terrain_1_0_", StringComparison.Ordinal));
        // Leaving the cache's list is not enough: the removed entries must also have dropped their
        // textures.
        Assert.All(kept, e => Assert.Null(e.texture));
    }

    [Fact]
    public void Trees_stand_only_where_the_biome_says_and_none_inside_another_crown_or_on_a_rock()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);

        spawner.SpawnArea(tile);

        var data = tile.terrainData!;
        var trees = data.treeInstances;
        // These minimums give the checks below something to work on, as Assert.All and the pair
        // loop would both pass with no trees.
        Assert.True(trees.Count(t => t.prototypeIndex == 0) > 30, $"{trees.Length} trees");
        Assert.True(trees.Count(t => t.prototypeIndex == 1) > 5, $"{trees.Length} trees");
        // the biome is forest west of the middle; the mask's texels are 5 units wide
        Assert.All(trees, t => Assert.True(t.position.X * Size < (Size / 2f) + 5f, $"a tree at x {t.position.X * Size}"));

        // A pine at width scale 1.3 has a crown of 3.12 and a birch at 0.8 one of 2.4. That pair
        // is held to the smaller crown less the slack, so it must stand at least 1.9 apart.
        var crowns = trees.Select(t => (t.prototypeIndex == 0 ? PineCrown : BirchCrown) * t.widthScale).ToArray();
        for (var i = 0; i < trees.Length; i++)
        {
            // Starting at i + 1 visits each pair once and keeps a tree from being measured against
            // itself at distance 0.
            for (var j = i + 1; j < trees.Length; j++)
            {
                var d = Vector2.Distance(At(trees[i]), At(trees[j]));
                // half a texel of the area's masks is the slack
                Assert.True(d >= MathF.Min(crowns[i], crowns[j]) - 0.5f, $"trees {i} and {j} stand {d} apart with crowns {crowns[i]} and {crowns[j]}");
            }
        }

        var rocks = spawner.SpawnedObjects(tile);
        Assert.NotEmpty(rocks);
        // Trees grow in the western half, so without a rock there the distances below would prove
        // nothing about keeping off rocks.
        Assert.Contains(rocks, r => r.transform.position.X < Size / 2f);
        foreach (var rock in rocks)
        {
            var p = new Vector2(rock.transform.position.X, rock.transform.position.Z);
            // The scale is the cube's edge length, so a rock of scale 3 has a half width of 1.5.
            // The check covers the circle inside the cube's footprint, not its corners.
            var half = rock.transform.localScale.X * 0.5f;
            Assert.All(trees, t => Assert.True(Vector2.Distance(At(t), p) >= half, $"a tree {Vector2.Distance(At(t), p)} from a rock of half width {half}"));
        }
    }

    [Fact]
    public void Placed_rocks_are_tagged_children_of_the_terrain_standing_on_the_ground()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);
        spawner.SpawnArea(tile);

        Assert.All(spawner.SpawnedObjects(tile), rock =>
        {
            Assert.Equal(("Rock", "Rock"), (rock.name, rock.tag));
            Assert.Same(tile.transform, rock.transform.parent);
            Assert.Same(tile.sceneObject.scene, rock.scene);
            Assert.Equal(PrimitiveShape.Cube, rock.GetComponent<MeshRenderer>()!.shape);
            // The rock's own position is compared with the terrain height under it, within 0.001
            // either way.
            Assert.InRange(rock.transform.position.Y, tile.SampleHeight(rock.transform.position) - 1e-3f, tile.SampleHeight(rock.transform.position) + 1e-3f);
            // The bounds come from the rock rule's edge margin of 8, which leaves 8 to 152 on this
            // tile.
            Assert.InRange(rock.transform.position.X, 8f, Size - 8f);
        });
        // Equal counts show that no tagged rock exists outside the spawner's own list for the
        // tile.
        Assert.Equal(SceneObject.FindGameObjectsWithTag("Rock").Length, spawner.SpawnedObjects(tile).Count);
    }

    [Fact]
    public void After_a_spawn_every_kept_mask_shows_what_stands_and_the_last_rule_masks_are_out_of_date()
    {
        using var host = new MaskHost();
        using var scope = new CultureScope("en-US");
        var (tile, spawner) = World(host);
        spawner.SpawnArea(tile);

        // rocks and pines were asked for by later rules after the last of them stood; the birches were placed last
        var kept = host.Cache.m_cacheEntries!.ToDictionary(e => e.fileName!, e => e.texture!.GetRawData<ushort>().ToArray());
        // The birch mask, with its radius of 6, is missing because birches were planted after it
        // was last read. The names are compared in order, and their decimal points are why the
        // culture is pinned above.
        Assert.Equal(["Terrain_0_0_WorldBiomeMask_forest", "Terrain_0_0_Tag_Rock_1.5", "Terrain_0_0_TerrainTree_pines_4.8"], kept.Keys);
        // The kept texels were copied out before this call, so they stay a valid comparison even
        // if the bake writes into the same texture.
        Assert.Equal(kept["Terrain_0_0_Tag_Rock_1.5"], host.Cache.BakeTerrainTagCollisions(tile, "Rock", 1.5f)!.GetRawData<ushort>().ToArray());
        Assert.Equal(kept["Terrain_0_0_TerrainTree_pines_4.8"], host.Cache.BakeTerrainTreeCollisions(tile, 0, "pines", 4.8f).GetRawData<ushort>().ToArray());
    }

    [Fact]
    public void Spawning_a_tile_again_takes_away_what_it_placed_and_plants_the_same()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);
        var other = new TreeInstance { position = new Vector3(0.9f, 0f, 0.9f), prototypeIndex = 5, widthScale = 1f };
        // Four more prototypes extend the indices to 0 to 5, which makes the foreign tree's index
        // 5 valid while no rule plants it.
        tile.terrainData!.treePrototypes.AddRange(Enumerable.Range(0, 4).Select(_ => new TreePrototype()));
        tile.terrainData.treeInstances = [other];

        spawner.SpawnArea(tile);
        var first = tile.terrainData.treeInstances.ToArray();
        // Positions are copied out at once because the second spawn removes these rocks, and a
        // lazy query would read the new ones instead.
        var rocks = spawner.SpawnedObjects(tile).Select(r => r.transform.position).ToArray();
        spawner.SpawnArea(tile);

        Assert.Equal(first, tile.terrainData.treeInstances);
        Assert.Equal(rocks, spawner.SpawnedObjects(tile).Select(r => r.transform.position));
        // No frame passes after the second spawn, so the earlier rocks must already be gone from
        // the tag search when SpawnArea returns.
        Assert.Equal(rocks.Length, SceneObject.FindGameObjectsWithTag("Rock").Length);
        // trees of prototypes no rule plants stay
        Assert.Contains(other, tile.terrainData.treeInstances);
    }

    [Fact]
    public void A_tile_without_the_rule_tree_gets_a_warning_naming_the_rule_and_its_rocks_still()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host, prototypes: false);
        spawner.SpawnArea(tile);

        Assert.Empty(tile.terrainData!.treeInstances);
        Assert.NotEmpty(spawner.SpawnedObjects(tile));
        // Both parts must be in one message: the tile with the missing prototype's name, and the
        // guid of the rule that asked for it.
        Assert.Contains(host.Warnings, w => w.Contains("Terrain_0_0 has no tree prototype 'Pine'", StringComparison.Ordinal) && w.Contains("(pines)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_map_spawner_also_marks_its_biome_rules_out_of_date()
    {
        using var host = new MaskHost();
        var (tile, spawner) = World(host);
        spawner.m_isWorldMapSpawner = true;
        // The guid matches the biome that the tree rules read, so their masks do bake an entry for
        // it during the spawn. An ordinary spawner keeps that entry, as the cache test shows; here
        // it must be gone.
        spawner.m_spawnerRules.Add(new SpawnRule { m_guid = "forest", m_resourceType = SpawnResourceType.WorldBiomeMask });

        spawner.SpawnArea(tile);

        Assert.DoesNotContain(host.Cache.m_cacheEntries!, e => e.fileName!.Contains("WorldBiomeMask", StringComparison.Ordinal));
    }
}
