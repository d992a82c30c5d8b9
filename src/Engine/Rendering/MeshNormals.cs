using System.Numerics;

namespace Openfield.Engine;

/// <summary>Normals computed from triangles, for the engine's meshes and the renderer's own.</summary>
public static class MeshNormals
{
    /// <summary>
    /// Smooth normals: each vertex gets the sum of the face normals of its triangles (so larger
    /// faces weigh more), normalised. Indices after the last whole triangle are ignored.
    /// </summary>
    public static void Smooth(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, Span<Vector3> normals)
    {
        if (normals.Length < positions.Length)
        {
            throw new ArgumentException($"normals holds {normals.Length} entries for {positions.Length} positions", nameof(normals));
        }

        normals.Clear();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < positions.Length; i++)
        {
            normals[i] = VectorMath.Normalize(normals[i]);
        }
    }
}
