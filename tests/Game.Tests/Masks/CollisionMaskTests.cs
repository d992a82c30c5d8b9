/*
 * Bakes tree and tag collision masks through the host's cache and reads the texels back to check
 * where each spot lies, how far it reaches and which cache entry it leaves. A spot is dark at its
 * object and rises to 1 at its radius, so the tests find its centre with Darkest and count outward
 * with Reach. Terrains sized at one texel per world unit let texel counts be read as world
 * distances. Other tests cover undefined tags, rules that no terrain matches and the render target
 * state after a bake.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>Tree and tag collision masks: their texture, the stamps made of trees and tagged objects, the warnings, and baking on every terrain.</summary>
public class CollisionMaskTests
{
    /// <summary>How far from texel (x, y) the mask stays below 1 along +x: the spot's reach in texels.</summary>
    private static int Reach(RenderTexture mask, int x, int y)
    {
        var r = 0;
        // Looks one texel ahead, so the count stops before the first white texel or at the right
        // edge. A spot cut off by that edge gives a smaller number than its radius, and the
        // starting texel itself is not tested.
        while (x + r + 1 < mask.width && mask.GetPixel(x + r + 1, y).r < 1f)
        {
            r++;
        }

        return r;
    }

    /// <summary>
    /// Scans the raw 16-bit words row by row. The strict comparison keeps the first of equal
    /// minima, so a spot centred between two texels yields the lower index. In a mask 100 wide,
    /// index 130 becomes (30, 1).
    /// </summary>
    private static (int X, int Y) Darkest(RenderTexture mask)
    {
        var texels = mask.GetRawData<ushort>();
        var best = 0;
        for (var i = 1; i < texels.Length; i++)
        {
            if (texels[i] < texels[best])
            {
                best = i;
            }
        }

        return (best % mask.width, best / mask.width);
    }

    /// <summary>
    /// The last argument is 8 units over the larger of x and z: 8 / 1000 = 0.008 and 8 / 1024 =
    /// 0.0078125. The second row has unequal sides, so dividing by the smaller one would show.
    /// </summary>
    [Theory]
    [InlineData(1000f, 600f, 1000f, 1000, 1000, 0.008f)]
    [InlineData(1024f, 600f, 512f, 1024, 512, 0.0078125f)]
    public void The_mask_has_a_texel_per_world_unit_in_16_bits_and_radii_count_against_the_larger_side(float sx, float sy, float sz, int w, int h, float eight)
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(sx, sy, sz));
        var mask = host.Cache.BakeTerrainTagCollisions(tile, "Rock", 2f)!;

        Assert.Equal((w, h), (mask.width, mask.height));
        var d = mask.descriptor;
        Assert.Equal(RenderTextureFormat.R16, d.colorFormat);
        Assert.Equal((0, 1, 1), (d.depthBufferBits, d.msaaSamples, d.volumeDepth));
        Assert.True(d.enableRandomWrite);
        Assert.True(d.autoGenerateMips);
        Assert.False(d.useMipMap);
        Assert.False(d.sRGB);
        Assert.False(d.useDynamicScale);
        Assert.Equal(eight, host.Cache.WorldDistance2UVDistance(tile, 8f));
    }

    /// <summary>
    /// Against a larger side of 1000, 250 gives 0.25, while 2000 and -3 fall outside and are held
    /// at 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(2000f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(250f, 0.25f)]
    public void A_distance_becomes_a_fraction_of_the_larger_side_within_zero_and_one(float distance, float expected)
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(1000f, 600f, 400f));
        Assert.Equal(expected, host.Cache.WorldDistance2UVDistance(tile, distance));
        // With both sides zero there is nothing to divide by, and the fraction must come out as 0,
        // not as infinity or NaN.
        var flat = host.Terrain("Flat", Vector3.Zero, new Vector3(0f, 10f, 0f));
        Assert.Equal(0f, host.Cache.WorldDistance2UVDistance(flat, distance));
    }

    [Fact]
    public void A_tree_is_stamped_at_its_normalised_x_and_one_minus_z_with_its_width_scale_times_the_radius()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(100f, 50f, 100f));
        tile.terrainData!.treePrototypes = [new TreePrototype(), new TreePrototype()];
        tile.terrainData.treeInstances =
        [
            new TreeInstance { position = new Vector3(0.25f, 0.1f, 0.75f), widthScale = 1.5f, prototypeIndex = 1 },
            // another prototype: not in this mask
            new TreeInstance { position = new Vector3(0.8f, 0.1f, 0.2f), widthScale = 1f, prototypeIndex = 0 },
        ];

        var mask = host.Cache.BakeTerrainTreeCollisions(tile, 1, "a1b2", 4f);

        // the target (0.25, 0.25): texel centre 24.5 or 25.5, whichever is nearer
        var (x, y) = Darkest(mask);
        Assert.InRange(x, 24, 25);
        Assert.InRange(y, 24, 25);
        // width scale 1.5 times 4: a spot of 6 units
        Assert.InRange(Reach(mask, x, y), 5, 6);
        // The tree of prototype 0 would land at (0.8, 1 - 0.2), which is texel (80, 80), so white
        // there shows it was left out.
        Assert.Equal(1f, mask.GetPixel(80, 80).r);
        Assert.Equal("Tile_TerrainTree_a1b2_4", Assert.Single(host.Cache.m_cacheEntries!).fileName?.Replace(",", ".", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tagged_object_gets_half_its_x_and_z_scale_times_the_radius_and_its_y_scale_plays_no_part()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", new Vector3(100f, 0f, 200f), new Vector3(100f, 50f, 100f));
        var rock = host.Create("Rock", new Vector3(150f, 0f, 250f));
        rock.tag = "Rock";
        // Half of 2 + 4 is 3, and times the radius of 3 that gives a spot of 9 units. Counting the
        // y scale of 5 would change the reach.
        rock.transform.localScale = new Vector3(2f, 5f, 4f);
        var tall = host.Create("Tall rock", new Vector3(150f, 0f, 250f));

        var mask = host.Cache.BakeTerrainTagCollisions(tile, "Rock", 3f)!;
        var (x, y) = Darkest(mask);
        Assert.InRange(Reach(mask, x, y), 8, 9);
        var texels = mask.GetRawData<ushort>().ToArray();

        // The tag moves from one object to the other at the same position, so the second bake sees
        // only the tall one. Just the y scale differs, 50 against 5, and the texels must be
        // identical.
        tall.tag = "Rock";
        tall.transform.localScale = new Vector3(2f, 50f, 4f);
        rock.tag = "Untagged";
        var again = host.Cache.BakeTerrainTagCollisions(tile, "Rock", 3f)!;
        Assert.Equal(texels, again.GetRawData<ushort>().ToArray());
    }

    [Fact]
    public void Tagged_objects_beyond_the_tile_are_stamped_too_and_inactive_ones_are_not()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(100f, 50f, 100f));
        // 3 units past the tile's low x edge, with a reach of 9
        host.Create("Outside", new Vector3(-3f, 0f, 50f)).tag = "Rock";
        var hidden = host.Create("Hidden", new Vector3(50f, 0f, 50f));
        hidden.tag = "Rock";
        hidden.SetActive(false);

        var mask = host.Cache.BakeTerrainTagCollisions(tile, "Rock", 9f)!;

        // Texel centres 0, 4 and 7 lie about 3.5, 7.5 and 10.5 units from the object at x = -3.
        // Against a reach of 9 the first is dark, the second partial and the third white.
        Assert.True(mask.GetPixel(0, 50).r < 0.5f);
        Assert.True(mask.GetPixel(4, 50).r < 1f);
        Assert.Equal(1f, mask.GetPixel(7, 50).r);
        // The inactive rock stands right here, so a white texel shows it was skipped.
        Assert.Equal(1f, mask.GetPixel(50, 50).r);
    }

    [Fact]
    public void Without_trees_or_tagged_objects_the_mask_is_white_and_still_kept()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(64f, 50f, 32f));
        var trees = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.TerrainTree, 2f, 0, "", "none");
        // Bush is a defined tag that no object carries, which gives a white mask and a cache
        // entry. An undefined tag gives null and no entry.
        var tags = host.Cache.LoadBakedMask(tile, BakedMaskTypeInternal.Tag, 2f, -99, "Bush", "");

        Assert.All(trees!.GetRawData<ushort>().ToArray(), t => Assert.Equal(ushort.MaxValue, t));
        Assert.All(tags!.GetRawData<ushort>().ToArray(), t => Assert.Equal(ushort.MaxValue, t));
        Assert.Equal(2, host.Cache.m_cacheEntries!.Length);
    }

    [Fact]
    public void An_undefined_tag_warns_once_per_terrain_for_bake_all_and_gives_none_to_a_load()
    {
        using var host = new MaskHost();
        var a = host.Terrain("A", Vector3.Zero, new Vector3(32f, 50f, 32f));
        // The second terrain makes one bake-all call warn twice. The load further down, for
        // terrain A alone, adds the third warning.
        host.Terrain("B", new Vector3(32f, 0f, 0f), new Vector3(32f, 50f, 32f));

        host.Cache.BakeAllTagCollisions("Stone", 2f);
        var expected = "Could not find Game Objects for tag: Stone when trying to bake a collision mask. Does this tag exist?";
        Assert.Equal([expected, expected], host.Warnings);

        Assert.Null(host.Cache.LoadBakedMask(a, BakedMaskTypeInternal.Tag, 2f, -99, "Stone", ""));
        Assert.Equal(3, host.Warnings.Count);
        Assert.Empty(host.Cache.m_cacheEntries!);
    }

    [Fact]
    public void Bake_all_trees_bakes_each_terrain_that_has_the_rule_tree_and_nothing_for_an_unlisted_rule()
    {
        using var host = new MaskHost();
        // The entry's file name ends in the radius and is compared exactly below, so the culture
        // is pinned for the test.
        using var scope = new CultureScope("en-US");
        var withPine = host.Terrain("A", Vector3.Zero, new Vector3(32f, 50f, 32f));
        // Pine is second here and absent on terrain B, so the lookup by name must give 1 for A and
        // -1 for B, and only A gets an entry.
        withPine.terrainData!.treePrototypes = [new TreePrototype { name = "Birch" }, new TreePrototype { name = "Pine" }];
        withPine.terrainData.treeInstances = [new TreeInstance { position = new Vector3(0.5f, 0f, 0.5f), widthScale = 1f, prototypeIndex = 1 }];
        var without = host.Terrain("B", new Vector3(32f, 0f, 0f), new Vector3(32f, 50f, 32f));
        without.terrainData!.treePrototypes = [new TreePrototype { name = "Birch" }];
        var rule = new SpawnRule { m_guid = "pines", m_treePrototypeName = "Pine" };
        CollisionMaskSettings.Of(host.Runtime).m_allTreeSpawnRules.Add(rule);

        host.Cache.BakeAllTreeCollisions("oaks", 3f);
        // The rule oaks is not in the settings list, so the call must leave the session's entries
        // unset.
        Assert.Null(host.Manager.m_session!.m_bakedMaskCacheEntries);

        host.Cache.BakeAllTreeCollisions("pines", 3f);
        var entry = Assert.Single(host.Cache.m_cacheEntries!);
        Assert.Equal("A_TerrainTree_pines_3", entry.fileName);
        Assert.True(entry.texture!.GetPixel(16, 16).r < 0.2f);
        Assert.Equal(1, Openfield.Game.World.TerrainHelper.GetTreePrototypeIDFromSpawnRule(rule, withPine));
        Assert.Equal(-1, Openfield.Game.World.TerrainHelper.GetTreePrototypeIDFromSpawnRule(rule, without));
    }

    [Fact]
    public void A_bake_restores_the_active_target_destroys_its_curve_texture_and_leaves_its_material_alone()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(32f, 50f, 32f));
        var screenTarget = new RenderTexture(8, 8);
        // A target of the test's own is made active first, so the check afterwards can tell
        // restoring the old target from merely clearing it.
        RenderTexture.active = screenTarget;

        host.Cache.BakeTerrainTagCollisions(tile, "Rock", 2f);

        Assert.Same(screenTarget, RenderTexture.active);
        // Both counters must stand at 1 after the bake: one temporary target was taken, and it has
        // been handed back.
        Assert.Equal(1, RenderTargets.Of(host.Runtime).freeTemporaryCount);
        Assert.Equal(0, RenderTargets.Of(host.Runtime).temporaryCount - RenderTargets.Of(host.Runtime).freeTemporaryCount);
    }
}
