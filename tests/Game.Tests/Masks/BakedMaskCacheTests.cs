/*
 * Pins down how baked collision masks are named, stored, found again and dropped. LoadBakedMask
 * builds a key from the terrain, the tag or tree rule and the radius, returns the stored texture
 * on a hit, and otherwise bakes one and stores it. The entries live in the session of the session
 * manager, so the cache and the session show the same array. The Set...Dirty calls drop entries
 * whose key contains a search string, whatever the terrain or radius. Tests that spell out a
 * fractional radius fix the culture first, because the key depends on it.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

public class BakedMaskCacheTests
{
    private static readonly Vector3 TileSize = new(64f, 50f, 64f);

    /// <summary>
    /// Gives the keys in stored order and treats an absent list as empty.
    /// </summary>
    private static string[] Keys(BakedMaskCache cache) => [.. (cache.m_cacheEntries ?? []).Select(e => e.fileName!)];

    [Theory]
    [InlineData("", 2.5f, "Tile_3_4_Tag_Rock_2.5", "Tile_3_4_TerrainTree_a1b2_2.5")]
    [InlineData("en-US", 1.5f, "Tile_3_4_Tag_Rock_1.5", "Tile_3_4_TerrainTree_a1b2_1.5")]
    [InlineData("de-DE", 2.5f, "Tile_3_4_Tag_Rock_2,5", "Tile_3_4_TerrainTree_a1b2_2,5")]
    [InlineData("de-DE", 2f, "Tile_3_4_Tag_Rock_2", "Tile_3_4_TerrainTree_a1b2_2")]
    [InlineData("fr-FR", 0.1f, "Tile_3_4_Tag_Rock_0,1", "Tile_3_4_TerrainTree_a1b2_0,1")]
    [InlineData("en-US", 1f / 3f, "Tile_3_4_Tag_Rock_0.3333333", "Tile_3_4_TerrainTree_a1b2_0.3333333")]
    public void Keys_write_the_radius_with_up_to_seven_digits_and_the_current_cultures_separator(string culture, float radius, string tagKey, string treeKey)
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile_3_4", Vector3.Zero, TileSize);
        // The culture has to be in force before a key is made, since the radius is formatted at
        // that moment: 2.5 becomes "2,5" under de-DE. One third shows the limit of seven digits,
        // where plain float formatting gives 0.33333334.
        using var scope = new CultureScope(culture);
        var cache = new BakedMaskCache();

        Assert.Equal(tagKey, cache.GetTagCollisionMaskFileName(tile, "Rock", radius));
        Assert.Equal(treeKey, cache.GetTreeCollisionMaskFileName(tile, "a1b2", radius));
        // A biome key carries no radius, so it reads the same in every culture.
        Assert.Equal("Tile_3_4_WorldBiomeMask_f00d", cache.GetWorldBiomeMaskFilename(tile, "f00d"));
        // Each search string is the middle of a key, without the terrain in front and the radius
        // behind. That is how one call reaches all terrains and radii.
        Assert.Equal("TerrainTree_a1b2", cache.GetTreeCollisionMaskSearchString("a1b2"));
        Assert.Equal("Tag_Rock", cache.GetTagCollisionMaskSearchString("Rock"));
        Assert.Equal("WorldBiomeMask_f00d", cache.GetWorldBiomeMaskSearchString("f00d"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void An_entry_records_the_collision_folder_path_and_that_path_in_the_data_folder(string culture)
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile_3_4", Vector3.Zero, TileSize);
        using var scope = new CultureScope(culture);
        var separator = culture == "de-DE" ? "," : ".";

        var mask = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2.5f, -99, "Rock", "");

        var entry = Assert.Single(host.Cache.m_cacheEntries!);
        Assert.Same(mask, entry.texture);
        Assert.Equal($"Tile_3_4_Tag_Rock_2{separator}5", entry.fileName);
        // The doubled slash belongs to the recorded path, and the full path below keeps it, as
        // only "Assets" is replaced.
        Assert.Equal($"Assets/Ostrel/Vorna//TerrainCollisionData/Tile_3_4/Tile_3_4_Tag_Rock_2{separator}5", entry.assetPath);
        Assert.Equal(entry.assetPath!.Replace("Assets", host.Runtime.ApplicationDataFolder, StringComparison.Ordinal), entry.fullPath);
        Assert.StartsWith(host.ContentRoot, entry.fullPath, StringComparison.Ordinal);
        Assert.Equal("Assets/Ostrel/Vorna//TerrainCollisionData/Tile_3_4", VornaDirectories.GetTerrainCollisionDirectory(tile));
        // nothing is written where the path points, and no folder is made
        Assert.Empty(Directory.EnumerateFileSystemEntries(host.ContentRoot));
    }

    [Fact]
    public void Two_loads_of_one_key_bake_once_and_give_the_same_texture()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        host.Create("Rock", new Vector3(10f, 0f, 10f)).tag = "Rock";

        var first = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Rock", "");
        // a rock added now is not in the mask: the second load is a hit, not a bake
        host.Create("Rock", new Vector3(40f, 0f, 40f)).tag = "Rock";
        var second = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Rock", "");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(host.Cache.m_cacheEntries!);
        // Pixel rows run against z, so the rock at z = 40 would show in row 24. The value 1 means
        // nothing was found there, which proves that the mask predates the second rock.
        Assert.Equal(1f, first.GetPixel(40, 64 - 40).r);
        // The first rock was there for the bake, so its pixel is dark.
        Assert.True(first.GetPixel(10, 64 - 10).r < 0.5f);
    }

    [Fact]
    public void Radius_one_and_a_half_and_radius_two_are_two_keys_and_two_masks()
    {
        using var host = new MaskHost();
        using var scope = new CultureScope("en-US");
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        // No tree stands on the tile, yet both loads give a mask: an empty result is stored like
        // any other.
        var small = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.TerrainTree, 1.5f, 0, "", "a1b2");
        var large = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.TerrainTree, 2f, 0, "", "a1b2");

        Assert.NotSame(small, large);
        Assert.Equal(["Tile_TerrainTree_a1b2_1.5", "Tile_TerrainTree_a1b2_2"], Keys(host.Cache));
    }

    [Fact]
    public void Invalidating_tag_rock_drops_rocks_and_rock2_on_every_terrain_and_radius_and_keeps_the_rest()
    {
        using var host = new MaskHost();
        using var scope = new CultureScope("en-US");
        var a = host.Terrain("A", Vector3.Zero, TileSize);
        var b = host.Terrain("B", new Vector3(64f, 0f, 0f), TileSize);
        var cache = host.Cache;
        var masks = new Dictionary<string, RenderTexture>();
        foreach (var terrain in new[] { a, b })
        {
            foreach (var tag in (string[])["Rock", "Rocks", "Rock2", "Bush"])
            {
                foreach (var radius in (float[])[1.5f, 2f])
                {
                    masks[cache.GetTagCollisionMaskFileName(terrain, tag, radius)] = cache.LoadBakedMask(terrain, BakedMaskTypeInternal.Tag, radius, -99, tag, "")!;
                }
            }
        }

        // A tree rule that happens to be called "Rock" has the key "A_TerrainTree_Rock_2". It
        // lacks "Tag_Rock" and so must survive.
        masks[cache.GetTreeCollisionMaskFileName(a, "Rock", 2f)] = cache.LoadBakedMask(a, BakedMaskTypeInternal.TerrainTree, 2f, 0, "", "Rock")!;
        var before = cache.m_cacheEntries!;

        // Matching is by substring, so "Tag_Rock" also takes Rocks and Rock2: 2 terrains × 3 tags
        // × 2 radii = 12 of the 17 entries go and 5 stay.
        cache.SetTagDirty("Rock");

        Assert.Equal(["A_Tag_Bush_1.5", "A_Tag_Bush_2", "B_Tag_Bush_1.5", "B_Tag_Bush_2", "A_TerrainTree_Rock_2"], Keys(cache));
        // the list is replaced, never changed in place: a caller holding the old array keeps it whole
        Assert.Equal(17, before.Length);
        Assert.NotSame(before, cache.m_cacheEntries);
        foreach (var (key, texture) in masks)
        {
            var dropped = key.Contains("Tag_Rock", StringComparison.Ordinal);
            // Exactly one of the two must hold: a mask was dropped, or its texture is still
            // created.
            Assert.True(dropped != texture.IsCreated(), key);
            // released, not destroyed: a holder still holds a live texture
            Assert.True(Texture.IsLive(texture), key);
        }

        // The old array keeps its length, but the dropped entries in it have let go of their
        // textures. Code holding such an entry must expect null.
        Assert.All(before.Where(e => e.fileName!.Contains("Tag_Rock", StringComparison.Ordinal)), e => Assert.Null(e.texture));
    }

    [Fact]
    public void Invalidating_a_tree_rule_drops_its_masks_on_all_terrains_and_radii_and_leaves_tags_biomes_and_other_rules()
    {
        using var host = new MaskHost();
        using var scope = new CultureScope("en-US");
        var a = host.Terrain("A", Vector3.Zero, TileSize);
        var b = host.Terrain("B", new Vector3(64f, 0f, 0f), TileSize);
        var cache = host.Cache;
        foreach (var terrain in new[] { a, b })
        {
            cache.LoadBakedMask(terrain, BakedMaskTypeInternal.TerrainTree, 1.5f, 0, "", "a1b2");
            cache.LoadBakedMask(terrain, BakedMaskTypeInternal.TerrainTree, 4f, 0, "", "a1b2");
            cache.LoadBakedMask(terrain, BakedMaskTypeInternal.TerrainTree, 4f, 0, "", "c3d4");
            cache.LoadBakedMask(terrain, BakedMaskTypeInternal.Tag, 4f, -99, "Rock", "");
        }

        var biome = new RenderTexture(4, 4, 0, RenderTextureFormat.R16);
        biome.Create();
        // Stored under the same id as the tree rule, to show that the kind of mask in the key
        // separates the two.
        cache.SaveBakedMaskInCache(biome, a, cache.GetWorldBiomeMaskFilename(a, "a1b2"));

        cache.SetTreeDirty("a1b2");

        // The survivors keep the order in which they were stored.
        Assert.Equal(["A_TerrainTree_c3d4_4", "A_Tag_Rock_4", "B_TerrainTree_c3d4_4", "B_Tag_Rock_4", "A_WorldBiomeMask_a1b2"], Keys(cache));
        Assert.True(biome.IsCreated());

        cache.SetWorldBiomeMaskDirty("a1b2");
        Assert.DoesNotContain("A_WorldBiomeMask_a1b2", Keys(cache));
        Assert.False(biome.IsCreated());
        // Dropping a biome mask releases it too, and the object stays live for whoever holds it.
        Assert.True(Texture.IsLive(biome));
    }

    [Fact]
    public void Storing_under_a_cached_key_destroys_the_texture_a_caller_still_holds()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        var cache = host.Cache;
        var held = cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Rock", "")!;
        var entry = Assert.Single(cache.m_cacheEntries!);

        // a bake always makes a fresh mask and stores it over the old one
        var fresh = cache.BakeTerrainTagCollisions(tile, "Rock", 2f)!;

        // Overwriting is harsher than invalidating: the old texture is destroyed, not just
        // released, so a reference from an earlier load is dead after a new bake of the same key.
        Assert.False(Texture.IsLive(held));
        Assert.True(Texture.IsLive(fresh));
        // The entry object is kept and only its texture changes, so the list does not grow.
        Assert.Same(entry, Assert.Single(cache.m_cacheEntries!));
        Assert.Same(fresh, entry.texture);
        Assert.Same(fresh, cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Rock", ""));
    }

    [Fact]
    public void An_entry_of_the_key_without_a_live_texture_is_a_miss_and_the_bake_reuses_it()
    {
        using var host = new MaskHost();
        using var scope = new CultureScope("en-US");
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        var cache = host.Cache;
        var gone = new RenderTexture(2, 2);
        Texture.DestroyImmediate(gone);
        var carried = new BakedMaskCacheEntry { fileName = "Tile_Tag_Rock_2", texture = gone };
        var other = new BakedMaskCacheEntry { fileName = "Tile_Tag_Bush_2" };
        // Set directly on the session, which is where the cache reads its entries from.
        host.Manager.m_session!.m_bakedMaskCacheEntries = [carried, other];

        var mask = cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Rock", "");

        Assert.NotNull(mask);
        // The entry is found by its key despite the destroyed texture and is filled in place. No
        // second entry of that name appears, and its neighbour is untouched.
        Assert.Equal([carried, other], cache.m_cacheEntries!);
        Assert.Same(mask, carried.texture);
        Assert.Equal("Assets/Ostrel/Vorna//TerrainCollisionData/Tile/Tile_Tag_Rock_2", carried.assetPath);
    }

    [Fact]
    public void Writing_to_disk_and_both_clears_leave_every_entry_and_texture_as_it_was()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        var cache = host.Cache;
        var mask = cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Rock", "")!;
        var entries = cache.m_cacheEntries;

        // These three calls change nothing here, so they cannot be relied on to free memory or to
        // force a new bake. The Set...Dirty calls do that.
        cache.WriteCacheToDisk();
        cache.ClearCache();
        cache.ClearCacheForSpawn();

        Assert.Same(entries, cache.m_cacheEntries);
        Assert.Same(mask, Assert.Single(entries!).texture);
        Assert.True(mask.IsCreated());
        Assert.Empty(Directory.EnumerateFileSystemEntries(host.ContentRoot));
        Assert.DoesNotContain(Directory.EnumerateFiles(host.DataFolder, "*", SearchOption.AllDirectories), f => !f.EndsWith("settings.json", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_type_gives_none_and_a_failed_bake_stores_nothing_so_the_next_load_bakes_again()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        var cache = host.Cache;

        // The value 7 is neither of the two types loaded in these tests. It gives null without a
        // log entry, whereas a failed bake warns.
        Assert.Null(cache.LoadBakedMask(tile, (BakedMaskTypeInternal)7, 2f, 0, "Rock", "a1b2"));
        Assert.Empty(host.Captured.Entries);

        Assert.Null(cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Stone", ""));
        Assert.Null(cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Stone", ""));
        Assert.Empty(cache.m_cacheEntries!);
        // One warning for each load shows that the failure is not remembered and the second call
        // tried again.
        Assert.Equal(2, host.Warnings.Count);
    }

    [Fact]
    public void Invalidating_an_absent_or_empty_list_does_nothing_and_the_list_is_absent_until_the_first_store()
    {
        using var host = new MaskHost();
        var cache = host.Cache;
        cache.SetTagDirty("Rock");
        // Invalidating must not create the list as a side effect.
        Assert.Null(host.Manager.m_session!.m_bakedMaskCacheEntries);
        var tile = host.Terrain("Tile", Vector3.Zero, TileSize);
        cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Bush", "");
        Assert.Same(host.Manager.m_session.m_bakedMaskCacheEntries, cache.m_cacheEntries);
        cache.SetTagDirty("Bush");
        // The first call empties the list, and the second runs on an empty one.
        cache.SetTagDirty("Bush");
        Assert.Empty(cache.m_cacheEntries!);
    }

    [Fact]
    public void Without_a_session_manager_the_cache_makes_one_under_the_runtime_root_with_a_session_that_picked_up_nothing()
    {
        using var host = new MaskHost();
        host.Terrain("Tile", Vector3.Zero, TileSize);
        var cache = new BakedMaskCache();

        // Reading the entries is what brings the manager into being, so this has to come before
        // the search for it below.
        Assert.Empty(cache.m_cacheEntries ?? []);

        var manager = SceneObject.FindObjectOfType<VornaSessionManager>()!;
        Assert.Equal(VornaConstants.vornaRuntimeObject, manager.sceneObject.name);
        Assert.NotNull(manager.sceneObject.GetComponent<VornaGlobal>());
        Assert.Same(manager.m_session, cache.m_vornaSession);
        // The terrain already exists, but a session made by this lookup does not list it. The
        // explicit CreateSession call at the end does.
        Assert.Empty(manager.m_session!.m_terrainNames);
        // the manager made its own cache from the runtime's factory; the lookup picks up terrains only when asked
        Assert.IsType<BakedMaskCache>(manager.m_bakedMaskCache);
        Assert.Equal(["Tile"], manager.CreateSession(pickupExistingTerrain: true).m_terrainNames);
    }
}
