using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// A mesh uploaded to the GPU once, its vertices written over in place when an engine mesh
/// changes them and keeps its triangles. Indexed with 16-bit indices as raylib draws them; a mesh
/// with more vertices than that is drawn unindexed instead.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private bool _disposed;
    private int[]? _triangles;
    private float[]? _floats;
    private byte[]? _bytes;

    private GpuMesh(Raylib_cs.Mesh mesh, int triangles, Bounds bounds)
    {
        _mesh = mesh;
        TriangleCount = triangles;
        Bounds = bounds;
    }

    public int TriangleCount { get; }

    /// <summary>Bounds in the mesh's own coordinates.</summary>
    public Bounds Bounds { get; private set; }

    public static GpuMesh? Upload(CpuMesh cpu)
    {
        if (cpu.TriangleCount == 0)
        {
            return null;
        }

        var indexed = cpu.VertexCount <= ushort.MaxValue;
        var vertexCount = indexed ? cpu.VertexCount : cpu.Indices.Count;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = cpu.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
        };

        // meshes without texture coordinates sample texel (0, 0): white for untextured draws
        var hasUvs = cpu.HasUvs;

        for (var v = 0; v < vertexCount; v++)
        {
            var source = indexed ? v : cpu.Indices[v];
            var p = cpu.Positions[source];
            var n = cpu.Normals[source];
            var c = cpu.Colors[source];
            mesh.Vertices[(v * 3) + 0] = p.X;
            mesh.Vertices[(v * 3) + 1] = p.Y;
            mesh.Vertices[(v * 3) + 2] = p.Z;
            mesh.Normals[(v * 3) + 0] = n.X;
            mesh.Normals[(v * 3) + 1] = n.Y;
            mesh.Normals[(v * 3) + 2] = n.Z;
            mesh.Colors[(v * 4) + 0] = c.R;
            mesh.Colors[(v * 4) + 1] = c.G;
            mesh.Colors[(v * 4) + 2] = c.B;
            mesh.Colors[(v * 4) + 3] = c.A;
            var uv = hasUvs ? cpu.Uvs[source] : Vector2.Zero;
            mesh.TexCoords[(v * 2) + 0] = uv.X;
            mesh.TexCoords[(v * 2) + 1] = uv.Y;
        }

        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(cpu.Indices.Count * sizeof(ushort)));
            for (var i = 0; i < cpu.Indices.Count; i++)
            {
                mesh.Indices[i] = (ushort)cpu.Indices[i];
            }
        }

        Raylib.UploadMesh(ref mesh, false);

        // the GPU has the vertices now; keep only the indices, which tell raylib to draw indexed
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.TexCoords);
        mesh.TexCoords = null;
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        return new GpuMesh(mesh, cpu.TriangleCount, cpu.ComputeBounds());
    }

    /// <summary>
    /// Uploads an engine mesh and remembers its triangles, so that a later version of it with the
    /// same vertex count and triangles (a body the bones moved) can be written into the same buffers.
    /// </summary>
    public static GpuMesh? Upload(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var gpu = Upload(CpuMesh.FromMesh(mesh));
        if (gpu is not null && gpu._mesh.Indices is not null && mesh.normals.Length == mesh.vertices.Length)
        {
            gpu._triangles = (int[])mesh.triangles.Clone();
        }

        return gpu;
    }

    /// <summary>
    /// Writes the mesh's vertices, normals, colours and texture coordinates over this upload's when
    /// it was made from the same triangles over as many vertices; false (nothing written) otherwise.
    /// </summary>
    public bool TryUpdate(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var count = mesh.vertices.Length;
        if (_disposed || _triangles is null || count != _mesh.VertexCount || mesh.normals.Length != count
            || !mesh.triangles.AsSpan().SequenceEqual(_triangles))
        {
            return false;
        }

        _floats ??= new float[count * 2];
        _bytes ??= new byte[count * 4];
        var floats = _floats;
        var min = count > 0 ? mesh.vertices[0] : Vector3.Zero;
        var max = min;
        foreach (var p in mesh.vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // positions and normals are packed floats already: written as they are, no copy
        Raylib.UpdateMeshBuffer<float>(_mesh, 0, MemoryMarshal.Cast<Vector3, float>(mesh.vertices.AsSpan()), 0);
        Raylib.UpdateMeshBuffer<float>(_mesh, 2, MemoryMarshal.Cast<Vector3, float>(mesh.normals.AsSpan()), 0);
        var hasColors = mesh.colors.Length == count;
        for (var v = 0; v < count; v++)
        {
            var c = hasColors ? Rgba8.From(mesh.colors[v]) : Rgba8.White;
            _bytes[(v * 4) + 0] = c.R;
            _bytes[(v * 4) + 1] = c.G;
            _bytes[(v * 4) + 2] = c.B;
            _bytes[(v * 4) + 3] = c.A;
        }

        Raylib.UpdateMeshBuffer<byte>(_mesh, 3, _bytes, 0);
        var hasUvs = mesh.uv.Length == count;
        for (var v = 0; v < count; v++)
        {
            var uv = hasUvs ? mesh.uv[v] : Vector2.Zero;
            floats[(v * 2) + 0] = uv.X;
            floats[(v * 2) + 1] = uv.Y;
        }

        Raylib.UpdateMeshBuffer<float>(_mesh, 1, floats.AsSpan(0, count * 2), 0);
        var bounds = default(Bounds);
        bounds.SetMinMax(min, max);
        Bounds = bounds;
        return true;
    }

    /// <summary>Draws with a model matrix in engine (row-vector) form.</summary>
    public void Draw(Raylib_cs.Material material, Matrix4x4 model)
    {
        if (_disposed)
        {
            return;
        }

        Raylib.DrawMesh(_mesh, material, GlSpace.ToRaylib(model));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.UnloadMesh(_mesh);
    }
}
