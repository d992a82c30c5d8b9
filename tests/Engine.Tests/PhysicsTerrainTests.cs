using System.Numerics;
using Openfield.Engine;
using static Openfield.Engine.Tests.PhysicsFixtures;

namespace Openfield.Engine.Tests;

/// <summary>The terrain collider: hits on the height field, and rays that start or pass under the ground.</summary>
public class PhysicsTerrainTests
{
    /// <summary>Rolling hills on a 200 x 200 terrain whose corner sits at (-100, 5, -100).</summary>
    private static TerrainCollider Hills(TestHost host) =>
        Terrain(host, new(-100f, 5f, -100f), new(200f, 60f, 200f), 33, (x, z) => 20f + (10f * MathF.Sin(x * 0.05f)) + (8f * MathF.Cos(z * 0.07f)));

    /// <summary>A valley along z: the ground is 0.4 |x - 50| above a terrain at the origin, lowest at x = 50.</summary>
    private static TerrainCollider Valley(TestHost host) =>
        Terrain(host, Vector3.Zero, new(100f, 40f, 100f), 11, (x, _) => 0.4f * MathF.Abs(x - 50f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-73.3f, 41.9f)]
    [InlineData(12.5f, -88f)]
    [InlineData(99.9f, 99.9f)]
    [InlineData(-55f, -3.25f)]
    public void A_ray_down_hits_the_ground_at_the_height_the_terrain_samples(float x, float z)
    {
        using var host = new TestHost();
        var collider = Hills(host);
        var terrain = collider.terrain!;
        var origin = new Vector3(x, 200f, z);
        Assert.True(Physics.Raycast(origin, -VectorMath.Up, out var hit));
        Assert.Same(collider, hit.collider);
        var ground = 5f + terrain.SampleHeight(origin);
        Assert.Equal(ground, hit.point.Y, 3);
        Assert.Equal(x, hit.point.X, 4);
        Assert.Equal(z, hit.point.Z, 4);
        Assert.Equal(200f - ground, hit.distance, 3);
        var data = terrain.terrainData!;
        Near(data.GetInterpolatedNormal((x + 100f) / 200f, (z + 100f) / 200f), hit.normal, 1e-4f, "normal");
    }

    [Fact]
    public void A_slanted_ray_stops_on_the_surface()
    {
        using var host = new TestHost();
        var terrain = Hills(host).terrain!;
        Assert.True(Physics.Raycast(new Vector3(-120f, 90f, -30f), new Vector3(1f, -0.4f, 0.3f), out var hit));
        Assert.Equal(5f + terrain.SampleHeight(hit.point), hit.point.Y, 2);
    }

    [Fact]
    public void Foot_rays_reach_ground_within_their_length_and_miss_it_beyond()
    {
        using var host = new TestHost();
        var terrain = Hills(host).terrain!;
        var foot = new Vector3(10f, 0f, 20f);
        foot.Y = 5f + terrain.SampleHeight(foot) + 0.3f;
        // 0.5 above the foot, 1 long: ground 0.3 below the foot is in reach
        Assert.True(Physics.Raycast(foot + new Vector3(0f, 0.5f, 0f), -VectorMath.Up, out var hit, 1f, 1));
        Assert.Equal(0.8f, hit.distance, 3);
        Assert.False(Physics.Raycast(foot + new Vector3(0f, 0.5f, 0f), -VectorMath.Up, 0.79f, 1));
    }

    [Fact]
    public void The_ground_is_hit_from_above_only()
    {
        using var host = new TestHost();
        Valley(host);
        // under the whole terrain looking up: the ray leaves through the surface, which does not count
        Assert.False(Physics.Raycast(new Vector3(20f, -1f, 50f), VectorMath.Up));
        // under the left slope, level: out of the ground at x = 40, back into it at x = 60
        Assert.True(Physics.Raycast(new Vector3(10f, 4f, 50f), Vector3.UnitX, out var hit));
        Assert.Equal(60f, hit.point.X, 2);
        Assert.Equal(50f, hit.distance, 2);
        Near(Vector3.Normalize(new Vector3(-0.4f, 1f, 0f)), hit.normal, 1e-3f, "normal");
        // standing on the ground and looking up leaves it
        var onGround = new Vector3(70f, 8f, 50f);
        Assert.False(Physics.Linecast(onGround, onGround + new Vector3(0f, 10f, 0f)));
    }

    [Fact]
    public void Rays_beside_the_terrain_or_on_a_collider_without_a_terrain_miss()
    {
        using var host = new TestHost();
        Valley(host);
        Assert.False(Physics.Raycast(new Vector3(-1f, 50f, 50f), -VectorMath.Up));
        Assert.False(Physics.Raycast(new Vector3(50f, 30f, 50f), -VectorMath.Up, 29.9f));

        var bare = host.Create("bare").AddComponent<TerrainCollider>();
        Assert.Null(bare.terrain);
        Assert.False(bare.Raycast(new Ray(new Vector3(0f, 10f, 0f), -VectorMath.Up), out _, 100f));
        Assert.Equal(Vector3.Zero, bare.bounds.size);
    }

    [Fact]
    public void The_terrain_collider_follows_its_own_enabled_flag_and_layer_and_not_the_terrains_drawing()
    {
        using var host = new TestHost();
        var collider = Valley(host);
        var terrain = collider.terrain!;
        var down = new Ray(new Vector3(50f, 30f, 50f), -VectorMath.Up);
        terrain.drawHeightmap = false;
        Assert.True(Physics.Raycast(down));
        collider.sceneObject.layer = 2;
        Assert.False(Physics.Raycast(down));
        collider.sceneObject.layer = 0;
        collider.enabled = false;
        Assert.False(Physics.Raycast(down));
        Assert.Equal(terrain.worldBounds, collider.bounds);
    }
}
