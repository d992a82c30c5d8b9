/*
 * Indexed geometry in plain public arrays, with a version counter that tells readers when the
 * contents have changed.
 */
using System.Numerics;

namespace Openfield.Engine;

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

    /// <summary>
    /// Nothing watches the arrays, so an edit leaves the version unchanged until this is called.
    /// </summary>
    public void MarkChanged() => version++;

    public Bounds bounds
    {
        // Walks all vertices on each read, so keep the result when using it repeatedly; an empty
        // mesh gives default bounds.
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
        MeshNormals.Smooth(vertices, triangles, n);
        // Swaps in a new array and raises the version itself.
        normals = n;
        MarkChanged();
    }
}
