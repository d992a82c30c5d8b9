using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>
/// A rebuild fits the mesh first built to a new shape instead of building it again: the fitted
/// body has the size and silhouette the full build of that shape has, its skin lies on the new
/// body's surface, and fitting it back gives the first mesh again.
/// </summary>
public class HumanoidBodyReshapeTests
{
    private const float Detail = 0.022f;

    private static readonly string[] Names = ["short", "tall", "belly", "thin", "arms", "breast", "legs", "face"];

    public static TheoryData<string> Shapes => [.. Names];

    private static HumanoidShape Shape(string name) => name switch
    {
        "short" => new HumanoidShape { height = 1.5f },
        "tall" => new HumanoidShape { height = 2.0f },
        "belly" => new HumanoidShape { belly = 1.8f, upperWeight = 1.3f },
        "thin" => new HumanoidShape { belly = 0.5f, upperWeight = 0.7f, lowerWeight = 0.7f, waist = 0.8f },
        "arms" => new HumanoidShape { armThickness = 1.6f, forearmThickness = 1.5f, upperMuscle = 1.4f },
        "breast" => new HumanoidShape { breast = 1.2f, breastSpacing = 0.7f },
        "legs" => new HumanoidShape { legLength = 1.15f, lowerMuscle = 1.4f, gluteus = 1.4f },
        _ => new HumanoidShape { headWidth = 1.2f, noseWidth = 1.4f, chinSize = 1.4f, jawWidth = 1.25f },
    };

    private static (Vector3 Min, Vector3 Max) Box(HumanBodyMesh mesh) =>
        (mesh.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min), mesh.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_fitted_body_has_the_size_of_the_full_build_and_its_skin_on_the_new_surface(string name)
    {
        var first = HumanBodyMesh.Build(new HumanSkeleton(new HumanoidShape()), Detail);
        var skeleton = new HumanSkeleton(Shape(name));

        var fitted = first.Reshape(skeleton);
        var built = HumanBodyMesh.Build(skeleton, Detail);

        Assert.Equal(first.VertexCount, fitted.VertexCount);
        Assert.Same(first.Triangles, fitted.Triangles);
        var (fMin, fMax) = Box(fitted);
        var (bMin, bMax) = Box(built);
        Assert.True(Vector3.Distance(fMin, bMin) < 0.012f && Vector3.Distance(fMax, bMax) < 0.012f, $"fitted {fMin} to {fMax}, built {bMin} to {bMax}");

        var field = new BodyField(HumanBodyShapes.Build(skeleton), skeleton.Scale);
        // the eyeballs (last) sit in their sockets, and the closures across the neck are inside the body
        var skin = first.VertexCount - EyeVertices;
        var on = Enumerable.Range(0, skin).Count(v => MathF.Abs(field.Distance(fitted.Positions[v])) < 0.003f * skeleton.Scale);
        Assert.True(on > skin * 0.95f, $"only {on} of {skin} vertices on the surface");
        Assert.All(fitted.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Fitting_back_to_the_first_shape_gives_the_first_mesh_again_however_many_shapes_came_between()
    {
        var first = HumanBodyMesh.Build(new HumanSkeleton(new HumanoidShape()), Detail);
        var direct = first.Reshape(new HumanSkeleton(new HumanoidShape()));
        var mesh = first;
        foreach (var name in Names)
        {
            mesh = mesh.Reshape(new HumanSkeleton(Shape(name)));
        }

        var back = mesh.Reshape(new HumanSkeleton(new HumanoidShape()));

        // no drift from one fit to the next; from the first mesh only what lies between its cells and the true surface
        Assert.All(Enumerable.Range(0, first.VertexCount), v => Assert.True(Vector3.Distance(direct.Positions[v], back.Positions[v]) < 1e-5f));
        var worst = Enumerable.Range(0, first.VertexCount).Max(v => Vector3.Distance(first.Positions[v], back.Positions[v]));
        Assert.True(worst < 0.005f, $"a vertex came back {worst} away");
    }

    [Fact]
    public void A_body_whose_shape_changes_keeps_its_mesh_and_a_changed_detail_builds_it_again()
    {
        using var host = HumanoidKit.Host();
        var (_, _, body) = HumanoidKit.Character(host, mesh: true);
        host.Step();
        var triangles = body.mesh!.triangles;
        var vertices = body.mesh.vertices.Length;

        body.shape = Shape("belly");
        body.Rebuild();
        Assert.Same(triangles, body.mesh!.triangles);

        body.meshDetail = 0.03f;
        body.Rebuild();
        Assert.NotSame(triangles, body.mesh!.triangles);
        Assert.True(body.mesh.vertices.Length < vertices * 0.8f, $"{body.mesh.vertices.Length} vertices at the coarser detail, {vertices} before");
    }

    /// <summary>Two eyeballs of 11 rings of 14, the poles single.</summary>
    private const int EyeVertices = 2 * (2 + (9 * 14));
}
