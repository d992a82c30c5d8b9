using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// A mesh uploaded to the GPU once. Indexed with 16-bit indices as raylib draws them; a mesh
/// with more vertices than that is drawn unindexed instead.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private bool _disposed;

    private GpuMesh(Raylib_cs.Mesh mesh, int triangles, Bounds bounds)
    {
        _mesh = mesh;
        TriangleCount = triangles;
        Bounds = bounds;
    }

    public int TriangleCount { get; }

    /// <summary>Bounds in the mesh's own coordinates.</summary>
    public Bounds Bounds { get; }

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
