/*
 * Draws small scenes through a RenderProbe and judges the pictures by counting red and blue
 * pixels, or by reading single texels. The tests share one window through their collection's
 * fixture, and window.Run gives them the host whose backend they question directly. They cover
 * orthographic clipping, two cameras in one frame, authoring markers and rendering on demand.
 * MarkerProbe, at the end, supplies the shapes for the marker test.
 */
using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class CameraRenderTests(WindowFixture window)
{
    /// <summary>
    /// The cube stands at z -10. Clip planes at -20 and 1 take it in; planes at 0.3 and 1 leave it
    /// out, so the two rows differ only in the near plane.
    /// </summary>
    [DisplayTheory]
    [InlineData(-20f, true)]
    [InlineData(0.3f, false)]
    public void An_orthographic_camera_draws_what_lies_between_a_near_plane_behind_it_and_the_far_plane(float near, bool seen)
    {
        using var probe = new RenderProbe(64, 64);
        probe.Camera.orthographic = true;
        probe.Camera.orthographicSize = 4f;
        probe.Camera.nearClipPlane = near;
        probe.Camera.farClipPlane = 1f;
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, -10f), Color.red, 2f);

        var image = probe.Render(window);

        Assert.Equal(seen, PixelMath.Count(image, PixelMath.IsRed) > 100);
    }

    [DisplayFact]
    public void Two_cameras_in_one_frame_gather_the_mesh_renderers_once_and_each_culls_for_itself()
    {
        using var probe = new RenderProbe(64, 64);
        var mapTexture = new RenderTexture(64, 64);
        var map = probe.Runtime.CreateObject("Map camera").AddComponent<Camera>();
        map.targetTexture = mapTexture;
        map.clearFlags = CameraClearFlags.SolidColor;
        // Black counts as neither red nor blue, so only the cubes can add to the counts of the map
        // picture.
        map.backgroundColor = Color.black;
        map.transform.position = new Vector3(40f, 0f, 0f);
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 5f), Color.red);
        probe.Shape(PrimitiveShape.Cube, new Vector3(40f, 0f, 5f), Color.blue);

        // The counter belongs to the shared window and may already have been raised by other
        // tests, so only its growth over this one frame is compared.
        var before = window.Run(host => host.Backend.Renderer.MeshGathers);
        var main = probe.Render(window);
        var (after, mapPixels) = window.Run(host => (host.Backend.Renderer.MeshGathers, host.Backend.Renderer.ReadPixels(mapTexture)!));
        var mapImage = RgbaImage.FromPixels(64, 64, mapPixels);

        // Two cameras drew, yet the difference must be 1; gathering once per camera would give 2.
        Assert.Equal(1, after - before);
        Assert.True(PixelMath.Count(main, PixelMath.IsRed) > 50 && PixelMath.Count(main, PixelMath.IsBlue) == 0, "the main camera sees only the red cube");
        Assert.True(PixelMath.Count(mapImage, PixelMath.IsBlue) > 50 && PixelMath.Count(mapImage, PixelMath.IsRed) == 0, "the map camera sees only the blue cube");
    }

    /// <summary>
    /// The sphere comes from OnDrawGizmos and the box from OnDrawGizmosSelected. The last row keeps
    /// the marker selected, so it shows that playing alone is enough to hide both.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, false)]
    public void Authoring_markers_show_in_the_main_picture_only_while_the_world_is_edited(bool playing, bool selected, bool sphere, bool box)
    {
        using var probe = new RenderProbe(96, 64, playing);
        var marker = probe.Runtime.CreateObject("Corner");
        marker.transform.position = new Vector3(-1f, 0f, 8f);
        marker.AddComponent<MarkerProbe>();
        Gizmos.Of(probe.Runtime).selected = selected ? marker : null;

        var image = probe.Render(window);

        Assert.Equal(sphere, PixelMath.Count(image, PixelMath.IsRed) > 20);
        Assert.Equal(box, PixelMath.Count(image, PixelMath.IsBlue) > 20);
    }

    [DisplayFact]
    public void A_camera_rendered_on_demand_draws_once_and_reads_back_into_its_texels_bottom_row_first()
    {
        using var probe = new RenderProbe(32, 32);
        // With the camera disabled, the Step below should draw nothing, so the single drawn frame
        // counted later comes from the explicit Render call.
        probe.Camera.enabled = false;
        probe.Camera.orthographic = true;
        probe.Camera.orthographicSize = 4f;
        // a red cube in the lower half of the picture only
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, -2f, 5f), Color.red, 3f);
        probe.Runtime.Step();

        // Tuple items are evaluated from left to right, so the picture is drawn before it is read
        // back.
        var (drawn, readBack) = window.Run(host => (host.Backend.Render(probe.Camera), host.Backend.ReadBack(probe.Target)));

        Assert.True(drawn && readBack);
        Assert.Equal(1, probe.Target.drawnFrames);
        // Row 6 of 32 lies in the lower half, where the cube is, only if rows count from the
        // bottom; a picture stored top row first would be empty here.
        Assert.True(IsRed(probe.Target.GetPixel(16, 6)), $"low rows come first in the texels, got {probe.Target.GetPixel(16, 6)}");
        Assert.False(IsRed(probe.Target.GetPixel(16, 28)), "the top of the picture is empty");
        Assert.False(window.Run(host => host.Backend.ReadBack(new RenderTexture(8, 8))), "nothing drew into a new texture");

        // Bounds instead of an exact match let a shaded red pass, such as 0.8, 0.1, 0.1.
        static bool IsRed(Color c) => c.r > 0.6f && c.g < 0.3f && c.b < 0.3f;
    }
}

/// <summary>A marker source as an authoring component would be: a red sphere always, a blue box while selected.</summary>
internal sealed class MarkerProbe : Component, IDrawsGizmos
{
    public void OnDrawGizmos()
    {
        Gizmos.color = Color.red;
        Gizmos.DrawSphere(transform.position, 1f);
    }

    public void OnDrawGizmosSelected()
    {
        Gizmos.color = Color.blue;
        // The box is centred 2.5 to the right of the sphere, so neither hides the other from the
        // pixel counts. Its width is negative, so the test also requires a mirrored box to show.
        Gizmos.DrawCube(transform.position + new Vector3(2.5f, 0f, 0f), new Vector3(-1.5f, 1.5f, 1.5f));
    }
}
