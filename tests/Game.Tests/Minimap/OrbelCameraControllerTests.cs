/*
 * Drives a minimap camera controller frame by frame and checks its zoom level, the camera's
 * orthographic size and how the camera follows a target. MapCamera builds camera and controller
 * and runs the first frame; the tests then press keys, move the target or call the zoom methods
 * and step the host again. Level and size are separate state, changed together by each zoom step,
 * so most checks look at both.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Minimap;

namespace Openfield.Game.Tests.Minimap;

public sealed class OrbelCameraControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own host,
    /// which Dispose ends.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The set-up action runs before the first step, so its values are in place when the controller
    /// starts. The camera is added before the controller, which is expected to pick it up from the
    /// same object.
    /// </summary>
    private (OrbelCameraController Controller, Camera Camera) MapCamera(Action<OrbelCameraController>? setUp = null)
    {
        var obj = _host.Create("Minimap Camera");
        var camera = obj.AddComponent<Camera>();
        camera.orthographic = true;
        var controller = obj.AddComponent<OrbelCameraController>();
        setUp?.Invoke(controller);
        _host.Step();
        return (controller, camera);
    }

    /// <summary>
    /// The size is 15 for each level from the chosen one up to the maximum, both included: 15 × (3
    /// - 2 + 1) = 30. For the range 4 to 9 a start outside it gives 5 / 2 = 2.5, rounded up to 3,
    /// and so 15 × (9 - 3 + 1) = 105.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 2, 2, 30f)]
    [InlineData(1, 3, 1, 1, 45f)]
    [InlineData(1, 3, 3, 3, 15f)]
    // outside the range: half the span, rounded up, not clamped into the range
    [InlineData(1, 3, 7, 1, 45f)]
    [InlineData(1, 3, 0, 1, 45f)]
    [InlineData(4, 9, 2, 3, 105f)]
    [InlineData(4, 9, 12, 3, 105f)]
    public void Start_picks_the_level_and_sets_the_size_from_it(int min, int max, int start, int level, float size)
    {
        var (controller, camera) = MapCamera(c =>
        {
            c.minZoomLevel = min;
            c.maxZoomLevel = max;
            c.startingZoomLevel = start;
        });

        Assert.Equal(level, controller.currentZoomLevel);
        Assert.Equal(size, camera.orthographicSize);
        Assert.Same(camera, controller.miniMapCamera);
    }

    /// <summary>
    /// Starts at level 2 with size 30. Zooming in raises the level and takes 15 off the size; at
    /// either bound a further call changes neither.
    /// </summary>
    [Fact]
    public void Zooming_steps_the_level_within_its_bounds_and_the_size_by_one_step_each()
    {
        var (controller, camera) = MapCamera();
        (int Level, float Size) Now() => (controller.currentZoomLevel, camera.orthographicSize);

        controller.ZoomIn();
        Assert.Equal((3, 15f), Now());
        controller.ZoomIn();
        Assert.Equal((3, 15f), Now());
        controller.ZoomOut();
        controller.ZoomOut();
        Assert.Equal((1, 45f), Now());
        controller.ZoomOut();
        Assert.Equal((1, 45f), Now());
    }

    /// <summary>
    /// At level 2 the size would be 30, but it is set to 15 by hand. The step subtracts from that
    /// present size, and 15 - 15 = 0 is replaced by 0.001 while the level still goes up.
    /// </summary>
    [Fact]
    public void A_step_works_from_the_present_size_and_a_size_of_exactly_nothing_becomes_a_thousandth()
    {
        var (controller, camera) = MapCamera();
        camera.orthographicSize = 15f;

        controller.ZoomIn();

        Assert.Equal(3, controller.currentZoomLevel);
        Assert.Equal(0.001f, camera.orthographicSize);
    }

    /// <summary>
    /// The second step shows that a press does not act again in the next frame. Z is bound to
    /// nothing here and leaves the start values.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Equals, 3, 15f)]
    [InlineData(KeyCode.Minus, 1, 45f)]
    [InlineData(KeyCode.Z, 2, 30f)]
    public void The_zoom_keys_step_the_zoom_in_the_frame_they_go_down(KeyCode pressed, int level, float size)
    {
        var (controller, camera) = MapCamera(c =>
        {
            c.ZoomInKey = KeyCode.Equals;
            c.ZoomOutKey = KeyCode.Minus;
        });

        _host.Runtime.Input.PressKey(pressed);
        _host.Step();
        _host.Step();

        Assert.Equal((level, size), (controller.currentZoomLevel, camera.orthographicSize));
    }

    [Fact]
    public void Held_zoom_keys_step_once_and_both_keys_in_one_frame_cancel_out()
    {
        var (controller, camera) = MapCamera(c =>
        {
            c.ZoomInKey = KeyCode.Equals;
            c.ZoomOutKey = KeyCode.Minus;
        });

        _host.Runtime.Input.HoldKey(KeyCode.Minus);
        _host.Step(5);
        Assert.Equal((1, 45f), (controller.currentZoomLevel, camera.orthographicSize));
        _host.Runtime.Input.ReleaseKey(KeyCode.Minus);
        _host.Step();

        // in, then out, in that order: from level 1 both act
        _host.Runtime.Input.PressKey(KeyCode.Equals);
        // From level 1, zooming in gives level 2 and zooming out returns to 1. The other order
        // would end at level 2, because zooming out at the lower bound does nothing.
        _host.Runtime.Input.PressKey(KeyCode.Minus);
        _host.Step();
        Assert.Equal((1, 45f), (controller.currentZoomLevel, camera.orthographicSize));
    }

    /// <summary>
    /// Only x and z come from the target; the height is the offset's y alone. The second check, -7
    /// + 3 = -4 and 12 - 2 = 10 at height 80, shows that target and offset are read again in a
    /// later frame.
    /// </summary>
    [Fact]
    public void The_camera_stands_over_the_target_at_the_offset_height_whatever_the_target_height()
    {
        var target = _host.Create("Player", new Vector3(100f, 2f, -40f));
        var (controller, camera) = MapCamera(c =>
        {
            c.target = target.transform;
            c.offset = new Vector3(0f, 50f, 0f);
        });
        Assert.Equal(new Vector3(100f, 50f, -40f), camera.transform.position);

        target.transform.position = new Vector3(-7f, 300f, 12f);
        controller.offset = new Vector3(3f, 80f, -2f);
        _host.Step();

        Assert.Equal(new Vector3(-4f, 80f, 10f), camera.transform.position);
    }

    /// <summary>
    /// The target faces +x after a turn of 90 degrees, and the camera starts out looking straight
    /// down with north at the top.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void With_follow_rotation_the_map_turns_with_the_target_heading_and_keeps_looking_down(bool follow, float upX, float upZ)
    {
        var target = _host.Create("Player");
        target.transform.eulerAngles = new Vector3(0f, 90f, 0f);
        var (_, camera) = MapCamera(c =>
        {
            c.target = target.transform;
            c.followRotation = follow;
            c.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        });
        // Several frames are run so that a turn added anew in each one would show: three times 90
        // degrees would point the top to -x.
        _host.Step(3);

        var t = camera.transform;
        Assert.True(Vector3.Distance(-VectorMath.Up, t.forward) < 1e-4f, $"the camera should look straight down, looks {t.forward}");
        // the top of the map is where the player faces (+x) when it follows, north (+z) when not
        Assert.True(Vector3.Distance(new Vector3(upX, 0f, upZ), t.up) < 1e-4f, $"the top of the picture points {t.up}");
    }

    /// <summary>
    /// Key handling must not depend on having a target. From the starting level 2 one press leads
    /// to 3, while the position set before the first frame is kept.
    /// </summary>
    [Fact]
    public void Without_a_target_the_camera_stays_put_and_the_keys_still_zoom()
    {
        var (controller, camera) = MapCamera(c =>
        {
            c.ZoomInKey = KeyCode.Equals;
            c.transform.position = new Vector3(5f, 6f, 7f);
        });

        _host.Runtime.Input.PressKey(KeyCode.Equals);
        _host.Step();

        Assert.Equal(new Vector3(5f, 6f, 7f), camera.transform.position);
        Assert.Equal(3, controller.currentZoomLevel);
    }
}
