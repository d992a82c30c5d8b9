/*
 * Places colliders and terrains in a test host's scene and compares vectors, so that the physics
 * tests need state only the geometry. Each builder creates a new object, positions it, adds the
 * collider and returns it, and a test reaches the object through that collider. No frames are
 * stepped here.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Small builders for the physics tests: shapes placed in one line, terrains with known heights.</summary>
internal static class PhysicsFixtures
{
    public static BoxCollider Box(TestHost host, Vector3 position, Vector3? size = null, int layer = 0, string name = "box")
    {
        var obj = host.Create(name);
        obj.layer = layer;
        obj.transform.position = position;
        var box = obj.AddComponent<BoxCollider>();
        // The size goes on the collider and the transform's scale is left alone. The parameter is
        // nullable because Vector3.One is not a constant and cannot be a default value.
        box.size = size ?? Vector3.One;
        return box;
    }

    public static SphereCollider Sphere(TestHost host, Vector3 position, float radius = 0.5f)
    {
        var obj = host.Create("sphere");
        obj.transform.position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(TestHost host, Vector3 position, float radius = 0.5f, float height = 2f, int direction = 1)
    {
        var obj = host.Create("capsule");
        obj.transform.position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = height;
        capsule.direction = direction;
        return capsule;
    }

    /// <summary>A terrain with a collider; heights are given in world units above the terrain's position.</summary>
    public static TerrainCollider Terrain(TestHost host, Vector3 position, Vector3 size, int resolution, Func<float, float, float> heightAt)
    {
        var data = new TerrainData { size = size };
        data.heightmapResolution = resolution;
        for (var z = 0; z < resolution; z++)
        {
            for (var x = 0; x < resolution; x++)
            {
                // Samples lie on both edges, hence resolution - 1 intervals: 11 samples over 10
                // units stand 1 apart. The resolution must be at least 2, or this divides zero by
                // zero. The coordinates are local, so heightAt receives 0 at the low corner
                // wherever the terrain is placed.
                var wx = x * size.X / (resolution - 1);
                var wz = z * size.Z / (resolution - 1);
                // Stored heights are fractions of size.Y: 5 units on a terrain 20 high becomes
                // 0.25.
                data.SetHeight(x, z, heightAt(wx, wz) / size.Y);
            }
        }

        var obj = host.Create("terrain");
        obj.transform.position = position;
        obj.AddComponent<Terrain>().terrainData = data;
        return obj.AddComponent<TerrainCollider>();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string what = "value")
    {
        // The tolerance bounds the distance between the points, not each axis, and a NaN in either
        // vector fails the comparison.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }
}
