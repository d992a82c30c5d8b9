/*
 * Checks the view volume that Frustum.FromCamera derives from a camera's settings, without drawing
 * or opening a window. A test makes a Runtime of its own, sets up a camera in it, builds the
 * frustum for a given aspect ratio and asks whether a box or sphere touches it. The camera must be
 * set up first, since the frustum is built from its values at that moment.
 */
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;

namespace Openfield.Engine.Desktop.Tests;

public sealed class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(0f, 0f, 150f, false)]
    [InlineData(40f, 0f, 10f, false)]
    [InlineData(0f, 30f, 10f, false)]
    [InlineData(9f, 0f, 10f, true)]
    public void Boxes_outside_the_view_volume_are_culled(float x, float y, float z, bool visible)
    {
        using var runtime = new Runtime();
        var camera = runtime.CreateObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 100f;
        var frustum = Frustum.FromCamera(camera, 16f / 9f);
        // The 60 degree field of view is vertical: at z = 10 the half height is 10 * tan 30 = 5.8
        // and the half width 5.8 * 16 / 9 = 10.3. A box centred at x = 9 spans 8 to 10 and is
        // kept.
        var centre = new Vector3(x, y, z);

        Assert.Equal(visible, frustum.Intersects(centre - Vector3.One, centre + Vector3.One));
    }

    [Fact]
    public void The_frustum_follows_the_camera_turning()
    {
        using var runtime = new Runtime();
        var camera = runtime.CreateObject("Camera").AddComponent<Camera>();
        camera.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        var frustum = Frustum.FromCamera(camera, 1f);

        Assert.True(frustum.IntersectsSphere(new Vector3(10f, 0f, 0f), 1f));
        Assert.False(frustum.IntersectsSphere(new Vector3(0f, 0f, 10f), 1f));
    }

    [Theory]
    [InlineData(true, -50f, -30f, true)]
    [InlineData(true, -50f, -60f, false)]
    [InlineData(true, 0.3f, -30f, false)]
    [InlineData(true, 0.3f, 30f, true)]
    // a perspective camera cannot see behind itself, whatever it is given
    [InlineData(false, -50f, -30f, false)]
    public void An_orthographic_camera_keeps_a_near_plane_behind_it(bool orthographic, float near, float z, bool visible)
    {
        using var runtime = new Runtime();
        var camera = runtime.CreateObject("Camera").AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.orthographicSize = 10f;
        // With near at -50, a sphere at z = -30 is inside, while one at -60 reaches only to -59
        // and is culled.
        camera.nearClipPlane = near;
        camera.farClipPlane = 100f;
        var frustum = Frustum.FromCamera(camera, 1f);

        Assert.Equal(visible, frustum.IntersectsSphere(new Vector3(0f, 0f, z), 1f));
    }
}
