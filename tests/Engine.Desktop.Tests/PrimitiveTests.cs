/*
 * Checks the geometry built on the CPU for primitive shapes and trees, with no window or drawing.
 * The tests measure the bounds and take the cross product of each triangle's edges to learn which
 * way it faces. The winding order matters because it decides the sign of that product.
 */
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;

namespace Openfield.Engine.Desktop.Tests;

public sealed class PrimitiveTests
{
    [Theory]
    [InlineData(PrimitiveShape.Cube, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f)]
    public void Closed_shapes_have_the_expected_size_and_every_triangle_faces_outward(PrimitiveShape shape, float width, float height)
    {
        var mesh = Primitives.Build(shape);
        var bounds = mesh.ComputeBounds();

        Assert.Equal(width, bounds.size.X, 3);
        Assert.Equal(height, bounds.size.Y, 3);
        Assert.Equal(Vector3.Zero.X, bounds.center.X, 3);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // Works because these shapes are convex around the origin, so an outward face points
            // the same way as its own centre. A cube's +z face has its centre at z = 0.5 and a
            // positive z normal, giving a positive product. A triangle without area gives 0 and
            // fails too.
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{shape} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void The_plane_is_ten_by_ten_facing_up_and_the_quad_faces_minus_z()
    {
        var plane = Primitives.Build(PrimitiveShape.Plane);
        var quad = Primitives.Build(PrimitiveShape.Quad);

        Assert.Equal(new Vector3(10f, 0f, 10f), plane.ComputeBounds().size);
        // A flat shape does not enclose the origin, so facing is read from the sign of one axis.
        Assert.All(Faces(plane), f => Assert.True(f.Y > 0f));
        Assert.Equal(new Vector3(1f, 1f, 0f), quad.ComputeBounds().size);
        Assert.All(Faces(quad), f => Assert.True(f.Z < 0f));
    }

    [Fact]
    public void A_tree_adds_a_trunk_and_a_crown_standing_on_its_foot()
    {
        var mesh = new CpuMesh();
        var prototype = new TreePrototype { height = 10f, radius = 3f };
        TreeMeshBuilder.AddTree(mesh, new Vector3(5f, 2f, 7f), prototype, 1f, 1.5f, 42);
        var bounds = mesh.ComputeBounds();

        Assert.Equal(TreeMeshBuilder.TrianglesPerTree, mesh.TriangleCount);
        Assert.Equal(2f, bounds.min.Y, 3);
        // The height is 10 * 1.5 = 15 above a foot at y = 2. The width may reach 2 * 3 = 6, with
        // room below for a crown whose corners miss the x axis.
        Assert.Equal(2f + 15f, bounds.max.Y, 3);
        Assert.InRange(bounds.size.X, 5f, 6.01f);
    }

    /// <summary>
    /// Yields one normal per three indices, unnormalised, so its sign is meaningful but its length
    /// varies with the triangle's area.
    /// </summary>
    private static IEnumerable<Vector3> Faces(CpuMesh mesh)
    {
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            yield return Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a);
        }
    }
}
