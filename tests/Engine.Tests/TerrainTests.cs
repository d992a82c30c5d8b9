/*
 * Checks terrain height sampling, ray hits and the list of enabled terrains, and the encoding and
 * change tracking of TerrainData. The sampling and ray tests share the terrain built by Ramp,
 * whose height at world x is (x - 50) / 5 from x = 50 to 150; their expected numbers follow from
 * that. The data tests use TerrainData by itself, without a host.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class TerrainTests
{
    /// <summary>A 100 x 100 terrain at (50, 0, 50) whose height rises linearly with x from 0 to 20.</summary>
    private static Terrain Ramp(TestHost host)
    {
        var data = new TerrainData { size = new Vector3(100f, 40f, 100f) };
        // Eleven samples a side make ten cells, each 10 units wide.
        data.heightmapResolution = 11;
        for (var z = 0; z < 11; z++)
        {
            for (var x = 0; x < 11; x++)
            {
                // Heights are fractions of size.Y: the last sample is 0.5, and 0.5 x 40 = 20. The
                // formula leaves z out, so each row is alike.
                data.SetHeight(x, z, x / 10f * 0.5f);
            }
        }

        var obj = host.Create("ramp");
        obj.transform.position = new Vector3(50f, 0f, 50f);
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        return terrain;
    }

    /// <summary>
    /// 125 lies between the samples at 120 (height 14) and 130 (height 16), giving 15. 175 is past
    /// the edge and keeps the edge's 20.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(100f, 10f)]
    [InlineData(125f, 15f)]
    [InlineData(150f, 20f)]
    [InlineData(175f, 20f)]
    public void Height_is_sampled_between_samples_and_clamped_at_the_edges(float worldX, float expected)
    {
        using var host = new TestHost();
        Assert.Equal(expected, Ramp(host).SampleHeight(new Vector3(worldX, 0f, 80f)), 3);
    }

    [Fact]
    public void A_ray_from_above_hits_the_ground_with_the_slope_normal()
    {
        using var host = new TestHost();
        var terrain = Ramp(host);
        Assert.True(terrain.Raycast(new Ray(new Vector3(100f, 50f, 100f), -VectorMath.Up), 1000f, out var point, out var normal, out var distance));
        Assert.Equal(10f, point.Y, 2);
        // The ray starts at 50 and meets the ground at 10, so it travels 40.
        Assert.Equal(40f, distance, 2);
        // the surface rises 20 over 100 along x, so the normal leans to -x
        var expected = Vector3.Normalize(new Vector3(-0.2f, 1f, 0f));
        Assert.True(Vector3.Distance(expected, normal) < 1e-3f, $"normal {normal}");
    }

    [Fact]
    public void Rays_that_stop_short_point_away_or_pass_beside_the_terrain_miss()
    {
        using var host = new TestHost();
        var terrain = Ramp(host);
        var down = new Ray(new Vector3(100f, 50f, 100f), -VectorMath.Up);
        // The ground is 40 away, so this ray ends just above it.
        Assert.False(terrain.Raycast(down, 39.9f, out _, out _, out _));
        Assert.False(terrain.Raycast(new Ray(down.origin, VectorMath.Up), 1000f, out _, out _, out _));
        // x and z of 10 lie outside the terrain, which begins at 50 on both axes.
        Assert.False(terrain.Raycast(new Ray(new Vector3(10f, 50f, 10f), -VectorMath.Up), 1000f, out _, out _, out _));
        // A ray without a direction has to count as a miss, not throw or report a hit.
        Assert.False(terrain.Raycast(new Ray(down.origin, Vector3.Zero), 1000f, out _, out _, out _));
    }

    /// <summary>
    /// The ray starts outside the terrain and runs level, so the crossing comes 70 units along,
    /// well inside the terrain; steps that are too coarse would put the hit too far up the slope.
    /// </summary>
    [Fact]
    public void A_shallow_ray_is_not_stepped_through_the_slope()
    {
        using var host = new TestHost();
        var terrain = Ramp(host);
        // skims along +x at height 12: the ground reaches 12 at x = 110
        Assert.True(terrain.Raycast(new Ray(new Vector3(40f, 12f, 80f), Vector3.UnitX), 1000f, out var point, out _, out _));
        Assert.Equal(110f, point.X, 1);
    }

    [Fact]
    public void Enabled_terrains_are_listed_in_the_order_they_were_enabled()
    {
        using var host = new TestHost();
        var first = Ramp(host);
        // This terrain has no data set, yet it is listed, since being enabled is what counts.
        var second = host.Create("second").AddComponent<Terrain>();
        Assert.Equal([first, second], Terrain.activeTerrains);
        // Switching off the object takes its terrain out of the list, and activeTerrain then gives
        // the one that is left.
        first.sceneObject.SetActive(false);
        Assert.Equal([second], Terrain.activeTerrains);
        Assert.Same(second, Terrain.activeTerrain);
    }

    [Fact]
    public void Encoded_heights_round_trip_to_16_bit_precision()
    {
        var data = new TerrainData();
        data.heightmapResolution = 3;
        float[] values = [0f, 0.25f, 0.5f, 0.75f, 1f, 0.1f, 0.2f, 0.3f, 0.123456f];
        // Writes straight into the array behind the property, which holds 3 x 3 = 9 values at this
        // resolution.
        values.CopyTo(data.heights, 0);
        // No resolution is given to the copy; it has to follow from the count of samples, 9 making
        // 3.
        var copy = new TerrainData { heightsEncoded = data.heightsEncoded };
        Assert.Equal(3, copy.heightmapResolution);
        for (var i = 0; i < values.Length; i++)
        {
            // One 16-bit step is 1/65535, about 0.000015, so four decimals leave room for the
            // rounding.
            Assert.Equal(values[i], copy.heights[i], 4);
        }

        // Ten values form no square grid, so no resolution fits them.
        Assert.Throws<ArgumentException>(() => new TerrainData { heights = new float[10] });
    }

    /// <summary>
    /// The last value says whether the heights count as changed. Edits made in place are followed
    /// by MarkChanged or MarkTreesChanged, and setting a new array counts even at the same
    /// resolution.
    /// </summary>
    public static TheoryData<string, Action<TerrainData>, bool> Changes => new()
    {
        { "heights set", d => d.heights = new float[9 * 9], true },
        { "resolution set", d => d.heightmapResolution = 17, true },
        { "edited in place and marked", d => { d.SetHeight(1, 1, 0.5f); d.MarkChanged(); }, true },
        { "trees planted", d => { d.treeInstances = [new TreeInstance()]; d.MarkTreesChanged(); }, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_bumps_the_version_and_only_height_changes_the_heights_version(string change, Action<TerrainData> apply, bool heights)
    {
        var data = new TerrainData { heightmapResolution = 9 };
        // Read before the change, so that there is a texture to compare with; the same one must
        // come back while the heights stay as they are.
        var texture = data.heightmapTexture;
        var (version, heightsVersion) = (data.version, data.heightsVersion);

        apply(data);

        Assert.True(data.version > version, change);
        Assert.Equal(heights, data.heightsVersion != heightsVersion);
        // the height texture follows the heights alone
        Assert.Equal(heights, !ReferenceEquals(texture, data.heightmapTexture));
    }
}
