/*
 * Checks how the main camera is chosen and how screen points turn into world rays. The expected
 * values rest on a 1280 by 720 screen with its origin at the bottom left. Perspective rays are
 * worked out independently from the field of view and then projected back, while orthographic rays
 * are compared with one another.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_camera()
    {
        using var host = new TestHost();
        // The untagged camera comes first, so creation order cannot explain the choice. It also
        // stays enabled at the end, so null shows that there is no fallback to it.
        host.Create("other").AddComponent<Camera>();
        var mainObject = host.Create("main");
        mainObject.tag = "MainCamera";
        var main = mainObject.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
    }

    [Theory]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1280f, 360f, 1f, 0f)]
    [InlineData(640f, 720f, 0f, 1f)]
    [InlineData(0f, 0f, -1f, -1f)]
    public void Screen_points_map_to_rays_and_back(float sx, float sy, float ndcX, float ndcY)
    {
        using var host = new TestHost();
        var cam = host.Create("cam").AddComponent<Camera>();
        // A moved and turned camera makes the ray depend on the transform as well as on the
        // projection.
        cam.transform.position = new Vector3(0f, 10f, 0f);
        cam.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));

        // Half of a 60 degree vertical view. At the right edge x is 0.577 × 1.778, about 1.026,
        // for each unit of depth.
        var tan = MathF.Tan(30f * MathUtil.Deg2Rad);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * (1280f / 720f), ndcY * tan, 1f));
        var expected = Vector3.Transform(local, cam.transform.rotation);
        Assert.True(Vector3.Distance(expected, ray.direction) < 1e-4f, $"{ray.direction} vs {expected}");

        var back = cam.WorldToScreenPoint(ray.GetPoint(50f));
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_offset_across_the_view()
    {
        using var host = new TestHost();
        var cam = host.Create("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // The size is half the view's height, so the top edge lies 10 from the centre.
        cam.orthographicSize = 10f;
        cam.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        var centre = cam.ScreenPointToRay(new Vector2(640f, 360f));
        var top = cam.ScreenPointToRay(new Vector2(640f, 720f));
        Assert.True(Vector3.Distance(-VectorMath.Up, centre.direction) < 1e-4f);
        Assert.Equal(centre.direction, top.direction);
        // looking straight down, the top of the screen is world +z
        Assert.Equal(10f, top.origin.Z - centre.origin.Z, 3);
    }
}
