/*
 * Builds CPU-side meshes by two routes. The flat shapes place their own corners, while the round
 * ones describe an outline of radius, height and normal that Lathe sweeps around the y axis, with
 * Cap closing the cylinder's ends. Each face is added along with the direction it should face, so
 * corner order is not worked out by hand in each shape. Nothing is shared between calls: each
 * public method fills and returns a new mesh, which the scene renderer then uploads.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// The simple shapes, built once in engine coordinates at the sizes scenes expect: a unit cube,
/// a sphere of diameter 1, a cylinder and a capsule 2 high and 1 wide, a 10 by 10 plane facing
/// up and a unit quad facing -z (towards a camera that looks down +z).
/// </summary>
public static class Primitives
{
    /// <summary>
    /// The slice and stack counts here fix the detail of the standard shapes. A value without a
    /// case gives an empty mesh rather than an exception.
    /// </summary>
    public static CpuMesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(20, 12),
        PrimitiveShape.Cylinder => Cylinder(20),
        PrimitiveShape.Capsule => Capsule(20, 6),
        PrimitiveShape.Plane => Plane(10),
        PrimitiveShape.Quad => Quad(),
        _ => new CpuMesh(),
    };

    public static CpuMesh Cube()
    {
        // Each face gets four vertices of its own, 24 in all, because corners shared between faces
        // could not carry a separate flat normal for each.
        var m = new CpuMesh();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, VectorMath.Up, -VectorMath.Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // two axes spanning the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : VectorMath.Up;
            var v = Vector3.Cross(n, u);
            var centre = n * 0.5f;
            var a = m.AddVertex(centre + ((-u - v) * 0.5f), n, Rgba8.White, new Vector2(0f, 0f));
            var b = m.AddVertex(centre + ((u - v) * 0.5f), n, Rgba8.White, new Vector2(1f, 0f));
            var c = m.AddVertex(centre + ((u + v) * 0.5f), n, Rgba8.White, new Vector2(1f, 1f));
            var d = m.AddVertex(centre + ((-u + v) * 0.5f), n, Rgba8.White, new Vector2(0f, 1f));
            m.AddQuadFacing(a, b, c, d, n);
        }

        return m;
    }

    public static CpuMesh Sphere(int slices, int stacks)
    {
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (var i = 0; i <= stacks; i++)
        {
            // The angle runs from the bottom pole to the top one: 0 gives y = -0.5, a half turn
            // gives y = 0.5. On a sphere the unit direction is also the normal. The count must be
            // at least 1, as it is the divisor.
            var phi = MathF.PI * i / stacks;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            profile.Add((0.5f * n.X, 0.5f * n.Y, n));
        }

        var m = new CpuMesh();
        Lathe(m, profile, slices, Rgba8.White);
        return m;
    }

    public static CpuMesh Cylinder(int slices)
    {
        var m = new CpuMesh();
        // Both outline points have a horizontal normal, so the side shades round while the caps,
        // with their own rim vertices, keep a hard edge.
        Lathe(m, [(0.5f, -1f, Vector2.UnitX), (0.5f, 1f, Vector2.UnitX)], slices, Rgba8.White);
        Cap(m, 1f, 0.5f, slices, VectorMath.Up, Rgba8.White);
        Cap(m, -1f, 0.5f, slices, -VectorMath.Up, Rgba8.White);
        return m;
    }

    public static CpuMesh Capsule(int slices, int capStacks)
    {
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (var i = 0; i <= capStacks; i++)
        {
            var phi = MathF.PI * 0.5f * i / capStacks;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            profile.Add((0.5f * n.X, -0.5f + (0.5f * n.Y), n));
        }

        // The equator is added a second time, now at y = 0.5 instead of -0.5. Lathe joins the two
        // rings, and that band is the capsule's straight side.
        for (var i = 0; i <= capStacks; i++)
        {
            var phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / capStacks);
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            profile.Add((0.5f * n.X, 0.5f + (0.5f * n.Y), n));
        }

        var m = new CpuMesh();
        Lathe(m, profile, slices, Rgba8.White);
        return m;
    }

    public static CpuMesh Plane(int cells)
    {
        var m = new CpuMesh();
        var step = 10f / cells;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                m.AddVertex(new Vector3(-5f + (x * step), 0f, -5f + (z * step)), VectorMath.Up, Rgba8.White, new Vector2(x / (float)cells, z / (float)cells));
            }
        }

        var row = cells + 1;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Vertices lie in rows of cells + 1. With 10 cells, x = 2 and z = 1 give i = 13
                // and the corners 13, 14, 25, 24.
                var i = (z * row) + x;
                m.AddQuadFacing(i, i + 1, i + row + 1, i + row, VectorMath.Up);
            }
        }

        return m;
    }

    public static CpuMesh Quad()
    {
        var m = new CpuMesh();
        var n = -Vector3.UnitZ;
        var a = m.AddVertex(new Vector3(-0.5f, -0.5f, 0f), n, Rgba8.White, new Vector2(0f, 0f));
        var b = m.AddVertex(new Vector3(0.5f, -0.5f, 0f), n, Rgba8.White, new Vector2(1f, 0f));
        var c = m.AddVertex(new Vector3(0.5f, 0.5f, 0f), n, Rgba8.White, new Vector2(1f, 1f));
        var d = m.AddVertex(new Vector3(-0.5f, 0.5f, 0f), n, Rgba8.White, new Vector2(0f, 1f));
        m.AddQuadFacing(a, b, c, d, n);
        return m;
    }

    /// <summary>A cone with its base circle (radius 1) at y = 0 and its tip at y = 1, without a base.</summary>
    public static CpuMesh Cone(int slices, Rgba8 color)
    {
        var m = new CpuMesh();
        // The side falls from (0, 1) to (1, 0) in the outline plane, so its perpendicular is (1,
        // 1), about (0.707, 0.707) at unit length.
        var slant = Vector2.Normalize(new Vector2(1f, 1f));
        Lathe(m, [(1f, 0f, slant), (0f, 1f, slant)], slices, color);
        return m;
    }

    /// <summary>An open tube of radius 1 from y = 0 to y = 1.</summary>
    public static CpuMesh Tube(int slices, Rgba8 color)
    {
        var m = new CpuMesh();
        Lathe(m, [(1f, 0f, Vector2.UnitX), (1f, 1f, Vector2.UnitX)], slices, color);
        return m;
    }

    /// <summary>Turns a profile (radius, height, normal in the profile plane) about the y axis.</summary>
    private static void Lathe(CpuMesh m, IReadOnlyList<(float R, float Y, Vector2 N)> profile, int slices, Rgba8 color)
    {
        // Indices are offset by what the mesh already holds, so a lathe can be added to a mesh
        // that has other parts.
        var start = m.VertexCount;
        foreach (var (r, y, n) in profile)
        {
            // The closing vertex repeats the first one's place, giving slices + 1 per ring, so the
            // faces below need no wrap-around.
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2f * MathF.PI * j / slices;
                var (sin, cos) = MathF.SinCos(theta);
                m.AddVertex(new Vector3(r * cos, y, r * sin), new Vector3(n.X * cos, n.Y, n.X * sin), color);
            }
        }

        var row = slices + 1;
        for (var i = 0; i + 1 < profile.Count; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = start + (i * row) + j;
                var b = a + 1;
                var c = a + row + 1;
                var d = a + row;
                var outward = m.Normals[a] + m.Normals[b] + m.Normals[c] + m.Normals[d];
                var centre = (m.Positions[a] + m.Positions[b] + m.Positions[c] + m.Positions[d]) * 0.25f;
                // Normals that cancel out give no direction, so the quad's centre, seen from the
                // origin, stands in as outward.
                if (outward.LengthSquared() < 1e-6f)
                {
                    outward = centre;
                }

                // skip the zero-area half of quads that touch a pole
                if (m.Positions[a] != m.Positions[b])
                {
                    m.AddTriangleFacing(a, b, c, outward);
                }

                // At a cone's tip c and d coincide, so this half is dropped and each slice yields
                // one triangle.
                if (m.Positions[c] != m.Positions[d])
                {
                    m.AddTriangleFacing(a, c, d, outward);
                }
            }
        }
    }

    private static void Cap(CpuMesh m, float y, float radius, int slices, Vector3 normal, Rgba8 color)
    {
        var centre = m.AddVertex(new Vector3(0f, y, 0f), normal, color);
        var first = m.VertexCount;
        for (var j = 0; j < slices; j++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * j / slices);
            m.AddVertex(new Vector3(radius * cos, y, radius * sin), normal, color);
        }

        // The rim has no repeated vertex, so the remainder leads the last triangle back to the
        // first: with 20 slices, j = 19 joins rim vertices 19 and 0.
        for (var j = 0; j < slices; j++)
        {
            m.AddTriangleFacing(centre, first + j, first + ((j + 1) % slices), normal);
        }
    }
}
