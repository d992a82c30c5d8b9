using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Turns a distance field (negative inside) into a mesh over a box of cubic cells: one vertex in
/// each cell the surface crosses, at the mean of the crossings on its edges, and a quad across
/// each crossed cell edge, wound so its front faces out of the solid. The vertices are then
/// pulled onto the surface and take the field's gradient as their normal, so the mesh is smooth.
/// </summary>
internal static class SurfaceNets
{
    /// <summary>Appends the surface inside [<paramref name="min"/>, <paramref name="min"/> + cells × <paramref name="cell"/>] to the lists.</summary>
    /// <param name="shading">The field whose gradient gives the normals: the same field, or one without the cuts that close a piece of a larger surface.</param>
    public static void Polygonize(Func<Vector3, float> field, Func<Vector3, float> shading, Vector3 min, (int X, int Y, int Z) cells, float cell, List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        var (nx, ny, nz) = cells;
        var px = nx + 1;
        var py = ny + 1;
        var values = new float[px * py * (nz + 1)];
        int Point(int i, int j, int k) => i + (px * (j + (py * k)));
        Parallel.For(0, nz + 1, k =>
        {
            for (var j = 0; j <= ny; j++)
            {
                for (var i = 0; i <= nx; i++)
                {
                    values[Point(i, j, k)] = field(min + (new Vector3(i, j, k) * cell));
                }
            }
        });

        var first = positions.Count;
        var vertexOf = new int[nx * ny * nz];
        int Cell(int i, int j, int k) => i + (nx * (j + (ny * k)));
        Span<float> corner = stackalloc float[8];
        for (var k = 0; k < nz; k++)
        {
            for (var j = 0; j < ny; j++)
            {
                for (var i = 0; i < nx; i++)
                {
                    var inside = 0;
                    for (var c = 0; c < 8; c++)
                    {
                        corner[c] = values[Point(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1))];
                        if (corner[c] < 0f)
                        {
                            inside++;
                        }
                    }

                    if (inside == 0 || inside == 8)
                    {
                        vertexOf[Cell(i, j, k)] = -1;
                        continue;
                    }

                    // mean of the crossings on the cell's twelve edges
                    var sum = Vector3.Zero;
                    var count = 0;
                    for (var c = 0; c < 8; c++)
                    {
                        for (var axis = 0; axis < 3; axis++)
                        {
                            var d = c ^ (1 << axis);
                            if (d < c || (corner[c] < 0f) == (corner[d] < 0f))
                            {
                                continue;
                            }

                            var t = corner[c] / (corner[c] - corner[d]);
                            var a = new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1);
                            var b = new Vector3(d & 1, (d >> 1) & 1, (d >> 2) & 1);
                            sum += Vector3.Lerp(a, b, t);
                            count++;
                        }
                    }

                    vertexOf[Cell(i, j, k)] = positions.Count;
                    positions.Add(min + ((new Vector3(i, j, k) + (sum / count)) * cell));
                }
            }
        }

        // a quad across every crossed edge that four cells share
        for (var k = 0; k <= nz; k++)
        {
            for (var j = 0; j <= ny; j++)
            {
                for (var i = 0; i <= nx; i++)
                {
                    var here = values[Point(i, j, k)];
                    if (i < nx && j > 0 && k > 0 && j < ny && k < nz)
                    {
                        Quad(here, values[Point(i + 1, j, k)], Cell(i, j - 1, k - 1), Cell(i, j, k - 1), Cell(i, j, k), Cell(i, j - 1, k));
                    }

                    if (j < ny && i > 0 && k > 0 && i < nx && k < nz)
                    {
                        Quad(here, values[Point(i, j + 1, k)], Cell(i - 1, j, k - 1), Cell(i - 1, j, k), Cell(i, j, k), Cell(i, j, k - 1));
                    }

                    if (k < nz && i > 0 && j > 0 && i < nx && j < ny)
                    {
                        Quad(here, values[Point(i, j, k + 1)], Cell(i - 1, j - 1, k), Cell(i, j - 1, k), Cell(i, j, k), Cell(i - 1, j, k));
                    }
                }
            }
        }

        void Quad(float from, float to, int a, int b, int c, int d)
        {
            if ((from < 0f) == (to < 0f))
            {
                return;
            }

            var va = vertexOf[a];
            var vb = vertexOf[b];
            var vc = vertexOf[c];
            var vd = vertexOf[d];
            if (va < 0 || vb < 0 || vc < 0 || vd < 0)
            {
                return;
            }

            // the order above faces along the edge's axis; an edge leaving the solid backwards turns it round
            if (from >= 0f)
            {
                (vb, vd) = (vd, vb);
            }

            triangles.Add(va);
            triangles.Add(vb);
            triangles.Add(vc);
            triangles.Add(va);
            triangles.Add(vc);
            triangles.Add(vd);
        }

        // onto the surface by two steps along the gradient (forward differences are enough for that)
        var e = cell * 0.05f;
        Parallel.For(first, positions.Count, v =>
        {
            var p = positions[v];
            for (var step = 0; step < 2; step++)
            {
                var f = field(p);
                var g = new Vector3(field(p + new Vector3(e, 0f, 0f)) - f, field(p + new Vector3(0f, e, 0f)) - f, field(p + new Vector3(0f, 0f, e)) - f) / e;
                var g2 = g.LengthSquared();
                if (g2 < 1e-12f)
                {
                    break;
                }

                p -= VectorMath.ClampMagnitude(g * (f / g2), cell * 0.5f);
            }

            positions[v] = p;
        });

        normals.AddRange(Enumerable.Repeat(Vector3.Zero, positions.Count - normals.Count));
        Parallel.For(first, positions.Count, v => normals[v] = VectorMath.Normalize(Gradient(shading, positions[v], e)));
    }

    public static Vector3 Gradient(Func<Vector3, float> field, Vector3 p, float e) => new Vector3(
        field(p + new Vector3(e, 0f, 0f)) - field(p - new Vector3(e, 0f, 0f)),
        field(p + new Vector3(0f, e, 0f)) - field(p - new Vector3(0f, e, 0f)),
        field(p + new Vector3(0f, 0f, e)) - field(p - new Vector3(0f, 0f, e))) / (2f * e);
}
