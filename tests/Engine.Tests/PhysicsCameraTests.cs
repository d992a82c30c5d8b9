using System.Numerics;
using Openfield.Engine;
using static Openfield.Engine.Tests.PhysicsFixtures;

namespace Openfield.Engine.Tests;

/// <summary>Picking through the camera: the ray through a screen point into the physics world.</summary>
public class PhysicsCameraTests
{
    /// <summary>The main camera at (0, 1, -10) looking along +z, on the default 1280 x 720 screen.</summary>
    private static Camera MainCamera(TestHost host)
    {
        var obj = host.Create("camera");
        obj.tag = "MainCamera";
        obj.transform.position = new Vector3(0f, 1f, -10f);
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void A_click_at_the_centre_hits_the_cube_ahead_and_one_off_centre_misses_it()
    {
        using var host = new TestHost();
        MainCamera(host);
        var cube = Box(host, new(0f, 1f, 0f));

        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector2(640f, 360f)), out var hit, 100f));
        Assert.Same(cube, hit.collider);
        Near(new(0f, 1f, -0.5f), hit.point, 1e-3f, "point");
        Near(-Vector3.UnitZ, hit.normal, 1e-4f, "normal");

        Assert.False(Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector2(900f, 360f)), 100f));
        Assert.False(Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector2(640f, 100f)), 100f));
    }

    [Fact]
    public void A_click_just_inside_the_cubes_edge_on_screen_hits_it()
    {
        using var host = new TestHost();
        var camera = MainCamera(host);
        Box(host, new(0f, 1f, 0f));
        // the cube's front right edge, projected, with a pixel to spare either side
        var edge = camera.WorldToScreenPoint(new Vector3(0.5f, 1f, -0.5f));
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(edge.X - 1f, edge.Y)), 100f));
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(edge.X + 1f, edge.Y)), 100f));
    }

    [Fact]
    public void A_click_picks_the_nearer_of_two_boxes_in_line()
    {
        using var host = new TestHost();
        var camera = MainCamera(host);
        var far = Box(host, new(0f, 1f, 5f), new Vector3(3f));
        var near = Box(host, new(0f, 1f, 0f));
        var centre = camera.ScreenPointToRay(new Vector2(640f, 360f));

        Assert.True(Physics.Raycast(centre, out var hit, 100f));
        Assert.Same(near, hit.collider);
        near.sceneObject.SetActive(false);
        Assert.True(Physics.Raycast(centre, out hit, 100f));
        Assert.Same(far, hit.collider);
        Assert.Equal(3.5f, hit.point.Z, 3);
        // the ray starts on the near plane, 0.3 in front of the camera
        Assert.Equal(13.2f, hit.distance, 3);
    }
}
