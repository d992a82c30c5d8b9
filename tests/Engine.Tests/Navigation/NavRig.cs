using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Navigation;

/// <summary>A headless runtime at 60 frames a second with small terrains and boxes to walk among.</summary>
public sealed class NavRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public NavRig()
    {
        Host = new TestHost(frameTime: FrameTime);
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public NavWorld Nav => NavWorld.Of(Runtime);

    /// <summary>
    /// A square terrain with its low corner at corner (world), size units on a side and 100 high,
    /// a sample every unit; height gives the ground's world height above the corner at a world x and z.
    /// </summary>
    public Terrain Ground(Vector3 corner, float size = 32f, Func<float, float, float>? height = null, string name = "Ground")
    {
        var resolution = (int)size + 1;
        var data = new TerrainData { size = new Vector3(size, 100f, size) };
        var samples = new float[resolution * resolution];
        for (var j = 0; j < resolution; j++)
        {
            for (var i = 0; i < resolution; i++)
            {
                var x = corner.X + (i * size / (resolution - 1));
                var z = corner.Z + (j * size / (resolution - 1));
                samples[(j * resolution) + i] = (height?.Invoke(x, z) ?? 10f) / 100f;
            }
        }

        data.heights = samples;
        var obj = Host.Create(name, corner);
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        obj.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>A ramp rising along +x at the given angle, from 10 units at the corner.</summary>
    public Terrain Ramp(Vector3 corner, float degrees, float size = 32f) =>
        Ground(corner, size, (x, _) => 10f + ((x - corner.X) * MathF.Tan(degrees * MathF.PI / 180f)));

    public BoxCollider Box(Vector3 centre, Vector3 size, string name = "Box")
    {
        var box = Host.Create(name, centre);
        box.transform.localScale = size;
        return box.AddComponent<BoxCollider>();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The world path between two points, or null when there is none.</summary>
    public List<Vector3>? Path(Vector3 from, Vector3 to, bool smooth = true)
    {
        var corners = new List<Vector3>();
        return Nav.FindPath(from, to, corners, smooth) ? corners : null;
    }

    public static float Length(IReadOnlyList<Vector3> path)
    {
        var total = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            total += Vector2.Distance(new Vector2(path[i - 1].X, path[i - 1].Z), new Vector2(path[i].X, path[i].Z));
        }

        return total;
    }

    public void Dispose() => Host.Dispose();
}
