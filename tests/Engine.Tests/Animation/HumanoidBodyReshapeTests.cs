using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>
/// A rebuild fits the mesh first built to a new shape instead of building it again: the fitted
/// body has the size and silhouette the full build of that shape has, its skin lies on the new
/// body's surface without tearing, and fitting it back gives the first mesh again.
/// </summary>
public class HumanoidBodyReshapeTests
{
    private const float Detail = 0.022f;

    private static readonly string[] Names = ["short", "tall", "belly", "thin", "arms", "breast", "legs", "face", "all"];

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
        "face" => new HumanoidShape { headWidth = 1.2f, noseWidth = 1.4f, chinSize = 1.4f, jawWidth = 1.25f },
        _ => new HumanoidShape { belly = 1.8f, upperWeight = 1.32f, height = 1.92f, headWidth = 1.15f },
    };

    private static (Vector3 Min, Vector3 Max) Box(HumanBodyMesh mesh) =>
        (mesh.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min), mesh.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_fitted_body_has_the_size_of_the_full_build_and_its_skin_on_the_new_surface(string name)
    {
        var start = new HumanSkeleton(new HumanoidShape());
        var first = HumanBodyMesh.BuildToReshape(start, Detail);
        var skeleton = new HumanSkeleton(Shape(name));

        var fitted = first.Reshape(skeleton);
        var built = HumanBodyMesh.Build(skeleton, Detail);

        Assert.Equal(first.VertexCount, fitted.VertexCount);
        Assert.Same(first.Triangles, fitted.Triangles);
        var (fMin, fMax) = Box(fitted);
        var (bMin, bMax) = Box(built);
        Assert.True(Vector3.Distance(fMin, bMin) < 0.012f && Vector3.Distance(fMax, bMax) < 0.012f, $"fitted {fMin} to {fMax}, built {bMin} to {bMax}");

        // what lay on the first body's skin (not the eyeballs, last, nor the closures inside the neck) lies on the new one's
        var before = new BodyField(HumanBodyShapes.Build(start), start.Scale);
        var field = new BodyField(HumanBodyShapes.Build(skeleton), skeleton.Scale);
        var skin = Enumerable.Range(0, first.VertexCount - EyeVertices).Where(v => MathF.Abs(before.Distance(first.Positions[v])) < 0.003f).ToArray();
        var gaps = skin.Select(v => field.Distance(fitted.Positions[v]) / skeleton.Scale).ToArray();
        Assert.True(gaps.Max(MathF.Abs) < 0.05f, $"a vertex is {gaps.Max(MathF.Abs):0.###} off the new surface");
        Assert.True(gaps.Count(d => MathF.Abs(d) < 0.003f) > skin.Length * 0.97f, $"only {gaps.Count(d => MathF.Abs(d) < 0.003f)} of {skin.Length} vertices on the surface");
        // skin standing out of the body would show; a little skin sunk where a wider part now covers it does not
        Assert.True(gaps.Count(d => d > 0.003f) < skin.Length * 0.005f, $"{gaps.Count(d => d > 0.003f)} vertices stand out of the surface");
        Assert.All(fitted.Normals, n => Assert.Equal(1f, n.Length(), 3));

        // no skin stretched across the air between parts that the new shape holds apart (a wrist and a hip):
        // the middle of every triangle of the skin lies on the body
        var t = fitted.Triangles;
        var onSkin = skin.ToHashSet();
        var worst = Enumerable.Range(0, t.Length / 3)
            .Where(i => onSkin.Contains(t[3 * i]) && onSkin.Contains(t[(3 * i) + 1]) && onSkin.Contains(t[(3 * i) + 2]))
            .Max(i => field.Distance((fitted.Positions[t[3 * i]] + fitted.Positions[t[(3 * i) + 1]] + fitted.Positions[t[(3 * i) + 2]]) / 3f));
        Assert.True(worst < 0.015f * skeleton.Scale, $"a triangle's middle stands {worst:0.###} out of the body");
    }

    [Fact]
    public void Fitting_back_to_the_first_shape_gives_the_first_mesh_again_however_many_shapes_came_between()
    {
        var first = HumanBodyMesh.BuildToReshape(new HumanSkeleton(new HumanoidShape()), Detail);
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
