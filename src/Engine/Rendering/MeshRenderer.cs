using System.Numerics;

namespace Openfield.Engine;

public enum PrimitiveShape
{
    None = 0,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>Triangles with per-vertex normals, colours and texture coordinates. Bump <see cref="version"/> after editing.</summary>
public sealed class Mesh
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Color[] colors = [];
    public Vector2[] uv = [];
    public int[] triangles = [];
    public string name = "";

    public int version { get; private set; }

    public void MarkChanged() => version++;

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0)
            {
                return default;
            }

            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            var b = default(Bounds);
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = VectorMath.Normalize(n[i]);
        }

        normals = n;
        MarkChanged();
    }
}

/// <summary>A shader chosen by name and the values it reads (named properties: MaterialProperties.cs).</summary>
public sealed partial class Material
{
    public Material(string shader = Shader.Lit)
    {
        this.shader = shader;
    }

    public string shader { get; set; }

    public Color color = Color.white;

    public string? texturePath;
}

/// <summary>Draws a simple shape or a generated mesh at its object's transform, lit by the scene's light.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Mesh? mesh;
    public Color color = Color.white;
    public Material? material;

    /// <summary>Unlit objects ignore the light (markers, sky props).</summary>
    public bool unlit;
}
