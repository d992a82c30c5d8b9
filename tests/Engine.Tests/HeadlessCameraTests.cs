/*
 * Renders cameras into small textures without a window and inspects the texels. The helpers build
 * a camera with a black background and unlit squares placed along +z, so the colour of a texel
 * tells what was drawn there. The tests cover clip planes in both projections, overlap, layer
 * masks, a missing target and a negative near plane. Every object belongs to the one TestHost,
 * which lives as long as the test.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Cameras rendered on demand without a window: the CPU draws them into their target's texels.</summary>
public sealed class HeadlessCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no objects carry over
    /// between cases; Dispose then takes the host down.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private Camera Camera(RenderTexture? target)
    {
        var camera = _host.Create("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        // May be null, which leaves the camera with nowhere to draw; the test without a target
        // relies on that.
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>A red square facing the camera, two units on a side, at the given distance along +z.</summary>
    private MeshRenderer Square(float z, int layer = 0)
    {
        var obj = _host.Create("Square", new Vector3(0f, 0f, z));
        obj.layer = layer;
        var renderer = obj.AddComponent<MeshRenderer>();
        // No test adds a light. Unlit, the square shows its vertex colours unchanged, which the
        // exact colour comparisons depend on.
        renderer.unlit = true;
        renderer.mesh = new Mesh
        {
            vertices = [new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f)],
            colors = [Color.red, Color.red, Color.red, Color.red],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        return renderer;
    }

    private static int RedTexels(RenderTexture texture)
    {
        var count = 0;
        for (var y = 0; y < texture.height; y++)
        {
            for (var x = 0; x < texture.width; x++)
            {
                var c = texture.GetPixel(x, y);
                // Counts near-red texels by red and green alone, so small rounding in the stored
                // colour does no harm. The black background fails the red test.
                count += c.r > 0.9f && c.g < 0.1f ? 1 : 0;
            }
        }

        return count;
    }

    [Theory]
    // orthographic: anything between the near and far planes, also behind the camera when near is negative
    [InlineData(true, -20f, -10f, true)]
    [InlineData(true, 0.3f, -10f, false)]
    [InlineData(true, 0.3f, 10f, true)]
    [InlineData(true, 0.3f, 60f, false)]
    // perspective: never behind the camera
    [InlineData(false, -20f, -10f, false)]
    [InlineData(false, 0.3f, 3f, true)]
    public void What_the_camera_sees_between_its_clip_planes_is_drawn(bool orthographic, float near, float z, bool seen)
    {
        var target = new RenderTexture(32, 32);
        var camera = Camera(target);
        camera.orthographic = orthographic;
        camera.orthographicSize = 2f;
        camera.nearClipPlane = near;
        camera.farClipPlane = 50f;
        Square(z);

        Assert.True(camera.Render());

        // Compares with a threshold instead of an exact count, so the rasteriser's treatment of
        // edge texels does not matter.
        Assert.Equal(seen, RedTexels(target) > 50);
        // The frame counts as drawn even in the cases where the square is clipped away and only
        // the background is left.
        Assert.Equal(1, target.drawnFrames);
        Assert.True(_host.Runtime.Graphics.ReadBack(target));
    }

    [Fact]
    public void The_nearer_of_two_overlapping_meshes_wins_and_the_culling_mask_leaves_layers_out()
    {
        var target = new RenderTexture(16, 16);
        var camera = Camera(target);
        camera.orthographic = true;
        camera.orthographicSize = 2f;
        var near = Square(5f);
        // Blue marks the nearer square. It was created first, so if later objects simply painted
        // over earlier ones, the red square behind would show.
        near.mesh!.colors = [Color.blue, Color.blue, Color.blue, Color.blue];
        Square(8f);

        camera.Render();
        Assert.Equal(Color.blue, target.GetPixel(8, 8));

        near.sceneObject.layer = 5;
        // Clears bit 5 and keeps all others: the near square, now on layer 5, is skipped, while
        // the far one on layer 0 is still drawn.
        camera.cullingMask = ~(1 << 5);
        camera.Render();
        // Red here also means that the second render replaced the blue left by the first.
        Assert.Equal(Color.red, target.GetPixel(8, 8));
    }

    [Fact]
    public void Without_a_target_nothing_is_drawn_and_a_texture_nothing_drew_into_reads_back_nothing()
    {
        var camera = Camera(null);
        Square(5f);

        Assert.False(camera.Render());
        // This texture was never a camera's target, so ReadBack reports false, unlike the rendered
        // one in the clip plane test.
        Assert.False(_host.Runtime.Graphics.ReadBack(new RenderTexture(4, 4)));
    }

    [Fact]
    public void An_orthographic_projection_keeps_a_negative_near_plane()
    {
        var camera = Camera(new RenderTexture(16, 16));
        camera.orthographic = true;
        camera.nearClipPlane = -800f;
        camera.farClipPlane = 1f;

        var m = camera.projectionMatrix;

        // depth 0 at the near plane, 1 at the far one
        Assert.Equal(0f, Vector4.Transform(new Vector4(0f, 0f, -800f, 1f), m).Z, 5f);
        Assert.Equal(1f, Vector4.Transform(new Vector4(0f, 0f, 1f, 1f), m).Z, 5f);
    }
}
