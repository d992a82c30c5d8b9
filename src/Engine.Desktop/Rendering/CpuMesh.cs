using System.Numerics;
using System.Runtime.InteropServices;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU side, in engine coordinates (left-handed). A triangle's front is the side
/// its vertices run clockwise on, seen from the front; <see cref="AddTriangleFacing"/> picks that
/// order from an outward direction so builders need not think about it.
/// </summary>
public sealed class CpuMesh
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Rgba8> Colors { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>Texture coordinates, one a vertex; a mesh that has none leaves this empty (it then samples one texel).</summary>
    public List<Vector2> Uvs { get; } = [];

    public bool HasUvs => Uvs.Count == Positions.Count && Uvs.Count > 0;

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Rgba8 color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Rgba8 color, Vector2 uv)
    {
        Uvs.Add(uv);
        return AddVertex(position, normal, color);
    }

    /// <summary>Adds a triangle whose front is the side where cross(b - a, c - a) points.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds a triangle facing the given direction, swapping two corners when needed.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        AddTriangle(a, b, c);
    }

    /// <summary>Two triangles a-b-c and a-c-d facing the given direction.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangleFacing(a, b, c, outward);
        AddTriangleFacing(a, c, d, outward);
    }

    /// <summary>Appends another mesh moved by a matrix (normals turned by its rotation part).</summary>
    public void Append(CpuMesh other, Matrix4x4 transform, Rgba8? tint = null)
    {
        var start = Positions.Count;
        if (other.HasUvs && Uvs.Count == start)
        {
            Uvs.AddRange(other.Uvs);
        }

        for (var i = 0; i < other.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(VectorMath.Normalize(Vector3.TransformNormal(other.Normals[i], transform)));
            Colors.Add(tint ?? other.Colors[i]);
        }

        foreach (var index in other.Indices)
        {
            Indices.Add(start + index);
        }
    }

    public Bounds ComputeBounds()
    {
        if (Positions.Count == 0)
        {
            return default;
        }

        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>A copy of an engine mesh; missing normals are computed, missing colours are white.</summary>
    public static CpuMesh FromMesh(Mesh mesh)
    {
        var cpu = new CpuMesh();
        var hasNormals = mesh.normals.Length == mesh.vertices.Length;
        var hasColors = mesh.colors.Length == mesh.vertices.Length;
        if (mesh.uv.Length == mesh.vertices.Length)
        {
            cpu.Uvs.AddRange(mesh.uv);
        }

        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            cpu.AddVertex(mesh.vertices[i], hasNormals ? mesh.normals[i] : Vector3.Zero, hasColors ? Rgba8.From(mesh.colors[i]) : Rgba8.White);
        }

        var count = mesh.triangles.Length - (mesh.triangles.Length % 3);
        for (var i = 0; i < count; i++)
        {
            var index = mesh.triangles[i];
            if ((uint)index >= (uint)mesh.vertices.Length)
            {
                throw new InvalidDataException($"Mesh '{mesh.name}': triangles[{i}] = {index} is outside its {mesh.vertices.Length} vertices");
            }

            cpu.Indices.Add(index);
        }

        if (!hasNormals)
        {
            cpu.RecalculateNormals();
        }

        return cpu;
    }

    /// <summary>Smooth normals from the triangles, as the engine's meshes compute them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Count];
        MeshNormals.Smooth(CollectionsMarshal.AsSpan(Positions), CollectionsMarshal.AsSpan(Indices), n);
        for (var i = 0; i < n.Length; i++)
        {
            Normals[i] = n[i];
        }
    }
}
