using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>
/// A runtime that builds first meshes in the background gives a body the very mesh the frame's
/// own build gives, a few frames later; a shape changed while it is built is the one that shows.
/// </summary>
public class HumanoidBodyBackgroundTests
{
    private static readonly HumanoidShape Tall = new() { height = 1.95f, belly = 1.4f };

    private static (TestHost Host, HumanoidBody Body) Background(HumanoidShape? shape = null)
    {
        var host = HumanoidKit.Host();
        host.Runtime.Services.Add(new HumanoidBuilds { FirstMeshInBackground = true });
        var (_, _, body) = HumanoidKit.Character(host, shape: shape, mesh: true);
        return (host, body);
    }

    /// <summary>The body built in the first frame, posed as <paramref name="frames"/> frames pose it.</summary>
    private static Mesh InFrame(HumanoidShape? shape, int frames)
    {
        using var host = HumanoidKit.Host();
        var (_, _, body) = HumanoidKit.Character(host, shape: shape, mesh: true);
        host.Step(frames);
        return body.mesh ?? throw new InvalidOperationException("the frame's build gave no mesh");
    }

    /// <summary>Steps until the body has a mesh; the frames stepped.</summary>
    private static int StepToMesh(TestHost host, HumanoidBody body)
    {
        var frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (body.mesh is null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "the body never got its mesh");
            Thread.Sleep(1);
            host.Step();
            frames++;
        }

        return frames;
    }

    private static void SameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.triangles, actual.triangles);
        Assert.Equal(expected.vertices, actual.vertices);
        Assert.Equal(expected.colors, actual.colors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_body_built_in_the_background_is_the_one_built_in_the_frame(bool shaped)
    {
        var shape = shaped ? Tall.Clone() : null;
        var (host, body) = Background(shape);
        using (host)
        {
            var frames = StepToMesh(host, body);
            SameMesh(InFrame(shape, frames), body.mesh!);
            Assert.NotNull(body.meshObject?.GetComponent<MeshRenderer>()?.mesh);
        }
    }

    [Fact]
    public void A_shape_changed_while_the_first_mesh_is_built_is_the_one_shown()
    {
        var (host, body) = Background();
        using (host)
        {
            // the build starts with the first frame; the shape changes before it can be taken
            host.Step();
            Assert.Null(body.mesh);
            body.shape = Tall.Clone();
            body.Rebuild();
            var frames = 1 + StepToMesh(host, body);
            SameMesh(InFrame(Tall.Clone(), frames), body.mesh!);
        }
    }
}
