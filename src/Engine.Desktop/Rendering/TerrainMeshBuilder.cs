using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Cuts a height map into square chunks and builds each chunk's mesh at a level of detail
/// (every 1st, 2nd, 4th or 8th sample), indexed, coloured by height and slope, with skirts
/// hanging from its four edges so the cracks between chunks of different detail stay hidden.
/// Positions are relative to the terrain's corner.
/// </summary>
public static class TerrainMeshBuilder
{
    public const int ChunkCells = 32;

    /// <summary>Sample steps of the levels of detail, nearest first.</summary>
    public static readonly int[] LodSteps = [1, 2, 4, 8];

    public static int ChunksPerSide(TerrainData data) => (data.heightmapResolution - 1 + ChunkCells - 1) / ChunkCells;

    /// <summary>First and last sample index of a chunk along one axis.</summary>
    public static (int First, int Last) SampleRange(TerrainData data, int chunk)
    {
        var first = chunk * ChunkCells;
        return (first, System.Math.Min(first + ChunkCells, data.heightmapResolution - 1));
    }

    /// <summary>Sample indices from first to last taking every step-th, always ending on last.</summary>
    public static List<int> Samples(int first, int last, int step)
    {
        var list = new List<int>();
        for (var i = first; i < last; i += step)
        {
            list.Add(i);
        }

        list.Add(last);
        return list;
    }

    public static CpuMesh BuildChunk(TerrainData data, int chunkX, int chunkZ, int step)
    {
        var (x0, x1) = SampleRange(data, chunkX);
        var (z0, z1) = SampleRange(data, chunkZ);
        var xs = Samples(x0, x1, step);
        var zs = Samples(z0, z1, step);
        var mesh = new CpuMesh();
        var cellX = data.size.X / (data.heightmapResolution - 1);
        var cellZ = data.size.Z / (data.heightmapResolution - 1);

        foreach (var z in zs)
        {
            foreach (var x in xs)
            {
                AddSample(mesh, data, x, z, cellX, cellZ, 0f);
            }
        }

        var row = xs.Count;
        for (var j = 0; j + 1 < zs.Count; j++)
        {
            for (var i = 0; i + 1 < xs.Count; i++)
            {
                var a = (j * row) + i;
                mesh.AddQuadFacing(a, a + row, a + row + 1, a + 1, VectorMath.Up);
            }
        }

        // skirts: west, east, south, north, each facing away from the chunk
        AddSkirt(mesh, data, [.. zs.Select(z => (x0, z))], -Vector3.UnitX, cellX, cellZ);
        AddSkirt(mesh, data, [.. zs.Select(z => (x1, z))], Vector3.UnitX, cellX, cellZ);
        AddSkirt(mesh, data, [.. xs.Select(x => (x, z0))], -Vector3.UnitZ, cellX, cellZ);
        AddSkirt(mesh, data, [.. xs.Select(x => (x, z1))], Vector3.UnitZ, cellX, cellZ);
        return mesh;
    }

    /// <summary>Bounds of a chunk's ground relative to the terrain corner.</summary>
    public static Bounds ChunkBounds(TerrainData data, int chunkX, int chunkZ)
    {
        var (x0, x1) = SampleRange(data, chunkX);
        var (z0, z1) = SampleRange(data, chunkZ);
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var h = data.GetHeight(x, z);
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
            }
        }

        var cellX = data.size.X / (data.heightmapResolution - 1);
        var cellZ = data.size.Z / (data.heightmapResolution - 1);
        var b = default(Bounds);
        b.SetMinMax(new Vector3(x0 * cellX, min, z0 * cellZ), new Vector3(x1 * cellX, max, z1 * cellZ));
        return b;
    }

    /// <summary>Ground colour as the vertices carry it (see <see cref="TerrainGround"/>).</summary>
    public static Rgba8 GroundColor(float height01, float slopeDegrees, int x, int z) =>
        Rgba8.From(TerrainGround.ColorAt(height01, slopeDegrees, x, z));

    private static void AddSample(CpuMesh mesh, TerrainData data, int x, int z, float cellX, float cellZ, float drop)
    {
        var h = data.GetHeight(x, z);
        var normal = SampleNormal(data, x, z, cellX, cellZ);
        var slope = VectorMath.Angle(normal, VectorMath.Up);
        var h01 = data.size.Y > 0f ? h / data.size.Y : 0f;
        mesh.AddVertex(new Vector3(x * cellX, h - drop, z * cellZ), normal, GroundColor(h01, slope, x, z));
    }

    /// <summary>Normal from the full-detail samples, so lighting does not jump when a chunk changes detail.</summary>
    private static Vector3 SampleNormal(TerrainData data, int x, int z, float cellX, float cellZ)
    {
        var last = data.heightmapResolution - 1;
        var xl = System.Math.Max(x - 1, 0);
        var xr = System.Math.Min(x + 1, last);
        var zd = System.Math.Max(z - 1, 0);
        var zu = System.Math.Min(z + 1, last);
        var dhdx = (data.GetHeight(xr, z) - data.GetHeight(xl, z)) / ((xr - xl) * cellX);
        var dhdz = (data.GetHeight(x, zu) - data.GetHeight(x, zd)) / ((zu - zd) * cellZ);
        return VectorMath.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    private static void AddSkirt(CpuMesh mesh, TerrainData data, (int X, int Z)[] edge, Vector3 outward, float cellX, float cellZ)
    {
        var depth = SkirtDepth(data, edge);
        var tops = new int[edge.Length];
        var bottoms = new int[edge.Length];
        for (var i = 0; i < edge.Length; i++)
        {
            tops[i] = mesh.VertexCount;
            AddSample(mesh, data, edge[i].X, edge[i].Z, cellX, cellZ, 0f);
            bottoms[i] = mesh.VertexCount;
            AddSample(mesh, data, edge[i].X, edge[i].Z, cellX, cellZ, depth);
        }

        for (var i = 0; i + 1 < edge.Length; i++)
        {
            mesh.AddQuadFacing(tops[i], tops[i + 1], bottoms[i + 1], bottoms[i], outward);
        }
    }

    /// <summary>
    /// Deep enough to cover the gap to a neighbour at any detail: twice the largest distance
    /// between the full-detail edge and its coarsest straight-line version, plus a margin.
    /// </summary>
    private static float SkirtDepth(TerrainData data, (int X, int Z)[] coarseEdge)
    {
        var first = coarseEdge[0];
        var last = coarseEdge[^1];
        var alongX = first.Z == last.Z;
        var a = alongX ? first.X : first.Z;
        var b = alongX ? last.X : last.Z;
        float H(int i) => alongX ? data.GetHeight(i, first.Z) : data.GetHeight(first.X, i);

        var worst = 0f;
        foreach (var step in LodSteps)
        {
            for (var k0 = a; k0 < b; k0 += step)
            {
                var k1 = System.Math.Min(k0 + step, b);
                var h0 = H(k0);
                var h1 = H(k1);
                for (var k = k0 + 1; k < k1; k++)
                {
                    var line = h0 + ((h1 - h0) * (k - k0) / (k1 - k0));
                    worst = MathF.Max(worst, MathF.Abs(H(k) - line));
                }
            }
        }

        var cell = data.size.X / (data.heightmapResolution - 1);
        return (2f * worst) + MathF.Max(0.5f, cell * 0.1f);
    }
}
