/*
 * Tests the follow camera by setting its angles and distance, feeding wheel and mouse input
 * through the host, and stepping frames of a sixtieth of a second. The constructor gives each test
 * a fresh host with a target at height 1; Camera adds the component and runs the frame that starts
 * it, and Mouse runs one frame of pointer input. That first frame already aligns the camera, so
 * tests that need an exact position or angle set it afterwards.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

/// <summary>The follow camera: wheel distance and its limits, yaw wrap, pitch limits, where it goes, the floor check, the pivot offset.</summary>
public sealed class WalkCameraTests : IDisposable
{
    private readonly TestHost _host = new(frameTime: 1f / 60f);
    private readonly SceneObject _target;

    public WalkCameraTests()
    {
        _host.Runtime.Layers.Define(JointaSampleThirdPersonCamera.FloorLayer, "Terrain");
        _target = _host.Create("Target", new Vector3(0f, 1f, 0f));
    }

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Runtime.Input;

    /// <summary>A camera following the target; one frame has started it.</summary>
    private JointaSampleThirdPersonCamera Camera(Action<JointaSampleThirdPersonCamera>? setup = null, bool start = true)
    {
        var follow = _host.Create("Camera", new Vector3(0f, 3f, -5f)).AddComponent<JointaSampleThirdPersonCamera>();
        follow.target = _target;
        follow.lookAt = _target;
        // Runs after the target is set and before the first frame, so setup can clear the target
        // again and its values already apply to the alignment at start.
        setup?.Invoke(follow);
        if (start)
        {
            _host.Step();
        }

        return follow;
    }

    /// <summary>One frame with the pointer moved by (dx, dy) pixels; the axes are a tenth of the pixels.</summary>
    private void Mouse(float dx, float dy, bool held)
    {
        Input.SetKeyState(KeyCode.Mouse1, held);
        Input.SetMousePosition(new Vector2(640f + dx, 360f + dy), new Vector2(dx, dy));
        _host.Step();
    }

    [Fact]
    public void The_values_at_creation_are_those_of_the_rig()
    {
        var c = new JointaSampleThirdPersonCamera();
        Assert.Equal((15f, 10f, 30f, 5f, 2.6f, 0.6f, 10f), (c.cameraMoveSpeed, c.minCameraAngle, c.maxCameraAngle, c.wheelSpeed, c.distance, c.minDistanceLimit, c.maxDistanceLimit));
        Assert.Equal((0f, 0f, 0.5f, 0f, 0f), (c.horizontalOffset, c.verticalOffset, c.floorCheckHeight, c.x, c.y));
        Assert.True(c.rightclicked);
        Assert.True(c.mouseWheeled);
    }

    [Theory]
    [InlineData(10f, 0.6f)] // a step of 1: 2.6 - 5 is raised to the minimum
    [InlineData(-20f, 10f)] // a step of -2: 12.6 is lowered to the maximum
    [InlineData(1f, 2.1f)]
    [InlineData(-1f, 3.1f)]
    public void The_wheel_changes_the_distance_within_its_limits(float notches, float expected)
    {
        var follow = Camera();
        // The distance changes by a tenth of the notches times the wheel speed of 5, and a
        // positive scroll brings the camera closer: 1 notch gives 2.6 - 0.5 = 2.1.
        Input.AddScroll(notches);
        _host.Step();

        Assert.Equal(expected, follow.distance, 4);
        Assert.True(follow.mouseWheeled);
        _host.Step();
        Assert.False(follow.mouseWheeled);
        Assert.Equal(expected, follow.distance, 4);
    }

    /// <summary>
    /// The range excludes -180 and includes 180: 179 + 5 = 184 becomes -176, and -180 itself
    /// becomes 180.
    /// </summary>
    [Theory]
    [InlineData(179f, 5f, -176f)]
    [InlineData(-180f, 0f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(-179f, -5f, 176f)]
    [InlineData(10f, -25f, -15f)]
    public void Held_the_yaw_turns_and_wraps_into_the_half_open_range(float yaw, float change, float expected)
    {
        var follow = Camera(c => c.cameraMoveSpeed = 1f);
        follow.x = yaw;
        follow.y = -20f;

        // the axis is a tenth of the pixels; times a move speed of 1
        Mouse(change * 10f, 0f, held: true);

        Assert.Equal(expected, follow.x, 3);
    }

    /// <summary>
    /// Pitch is negative with the camera above the target, so the angle limits of 10 and 30 become
    /// a range of -30 to -10. For example, -20 + 15 = -5 is brought to -10.
    /// </summary>
    [Theory]
    [InlineData(-20f, 5f, -15f)]
    [InlineData(-20f, 15f, -10f)] // raised to the lower limit: at least 10 degrees above
    [InlineData(-20f, -15f, -30f)] // at most 30 degrees above
    [InlineData(0f, 0f, -10f)]
    public void Held_the_pitch_turns_within_its_limits(float pitch, float change, float expected)
    {
        var follow = Camera(c => c.cameraMoveSpeed = 1f);
        follow.y = pitch;

        Mouse(0f, change * 10f, held: true);

        Assert.Equal(expected, follow.y, 3);
    }

    [Fact]
    public void Without_the_button_nothing_is_turned_or_limited_and_the_next_held_frame_limits_again()
    {
        var follow = Camera(c => c.cameraMoveSpeed = 1f);
        follow.x = 200f;
        follow.y = 12f;

        Mouse(40f, 40f, held: false);
        Assert.False(follow.rightclicked);
        Assert.Equal((200f, 12f), (follow.x, follow.y));

        Mouse(0f, 0f, held: true);
        Assert.Equal((-160f, -10f), (follow.x, follow.y));
    }

    [Fact]
    public void At_start_the_first_alignment_reads_the_mouse_as_if_the_button_were_held()
    {
        // Set before the camera exists, so its start sees the movement although the button is up.
        // The flag rightclicked begins as true, and the movement must be read just once: a second
        // reading would give 30.
        Input.SetMousePosition(new Vector2(700f, 360f), new Vector2(10f, 0f));
        var follow = Camera();

        // 10 pixels are an axis of 1, times the move speed of 15; and the pitch is brought into its limits
        Assert.Equal(15f, follow.x, 3);
        Assert.Equal(-10f, follow.y, 3);
    }

    [Fact]
    public void It_closes_on_its_place_at_the_distance_and_angles_and_faces_the_look_at_object()
    {
        var follow = Camera(c =>
        {
            c.cameraMoveSpeed = 15f;
            c.distance = 4f;
            c.x = 90f;
            c.y = -30f;
        });
        // each alignment goes a quarter of the way (15 a second for a sixtieth): at start, after the first frame, after the second
        var goal = _target.transform.position + new Vector3(4f * MathF.Cos(MathF.PI / 6f), 2f, 0f);
        var start = new Vector3(0f, 3f, -5f);
        _host.Step();
        // Camera ran two alignments and the step above a third, which leaves 0.75 cubed, about
        // 0.42, of the way still to go.
        var afterThree = start + ((goal - start) * (1f - (0.75f * 0.75f * 0.75f)));
        Assert.True(Vector3.Distance(afterThree, follow.transform.position) < 1e-3f, $"at {follow.transform.position}, expected {afterThree}");

        _host.Step(120);
        Assert.True(Vector3.Distance(goal, follow.transform.position) < 1e-3f, $"at {follow.transform.position}, expected {goal}");
        var toTarget = _target.transform.position - follow.transform.position;
        Assert.True(VectorMath.Angle(follow.transform.forward, toTarget) < 0.01f);
    }

    [Theory]
    [InlineData(JointaSampleThirdPersonCamera.FloorLayer, true)]
    [InlineData(0, false)]
    public void Floor_between_it_and_the_target_keeps_it_from_sinking(int layer, bool held)
    {
        // the camera above, its goal low down behind a slab of floor
        var follow = Camera(c =>
        {
            c.cameraMoveSpeed = 15f;
            c.distance = 4f;
            c.x = 180f;
            c.y = -10f;
        });
        // Set after the first frame, which would have moved it. The goal is at about (0, 1.69,
        // -3.94), below the slab, which spans heights 3.75 to 4.25.
        follow.transform.position = new Vector3(0f, 8f, -4f);
        var slab = _host.Create("Slab", new Vector3(0f, 4f, -2f));
        slab.layer = layer;
        slab.transform.localScale = new Vector3(6f, 0.5f, 6f);
        slab.AddComponent<BoxCollider>();

        _host.Step(30);

        // On the floor layer the camera must keep its height of 8; on layer 0 the same slab is
        // ignored and 30 frames bring the camera down close to 1.69.
        Assert.Equal(held, follow.transform.position.Y >= 8f - 1e-4f);
        if (!held)
        {
            Assert.True(follow.transform.position.Y < 3f);
        }
    }

    [Fact]
    public void At_the_shortest_distance_the_floor_is_not_looked_for()
    {
        var follow = Camera(c =>
        {
            c.cameraMoveSpeed = 15f;
            // Equal to the lower distance limit, the one difference from the case where the slab
            // holds the camera up. The goal height is about 1.1, so ending below 2 means the
            // camera went down past the slab.
            c.distance = 0.6f;
            c.x = 180f;
            c.y = -10f;
        });
        follow.transform.position = new Vector3(0f, 8f, -4f);
        var slab = _host.Create("Slab", new Vector3(0f, 4f, -2f));
        slab.layer = JointaSampleThirdPersonCamera.FloorLayer;
        slab.transform.localScale = new Vector3(6f, 0.5f, 6f);
        slab.AddComponent<BoxCollider>();

        _host.Step(30);

        Assert.True(follow.transform.position.Y < 2f);
    }

    [Fact]
    public void The_pivot_shifts_sideways_and_up_by_the_offsets_per_unit_of_distance()
    {
        var pivot = _host.Create("Pivot");
        var follow = Camera(c =>
        {
            c.pivotCamera = pivot;
            c.horizontalOffset = 0.5f;
            c.verticalOffset = 0.25f;
            c.distance = 4f;
            c.cameraMoveSpeed = 15f;
        });
        // Parented and zeroed after the first frame, so that the movement measured next starts
        // from the camera's own origin.
        pivot.transform.SetParent(follow.transform, false);
        pivot.transform.localPosition = Vector3.Zero;

        _host.Step();
        // The full shift is 0.5 * 4 = 2 sideways and 0.25 * 4 = 1 up; one frame covers 15 / 60, a
        // quarter of it.
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 0f) * 0.25f, pivot.transform.localPosition) < 1e-4f, $"pivot at {pivot.transform.localPosition}");
        _host.Step(120);
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 0f), pivot.transform.localPosition) < 1e-4f);
    }

    [Fact]
    public void Without_a_target_it_stays_where_it_is()
    {
        var follow = Camera(c => c.target = null);
        follow.transform.position = new Vector3(1f, 2f, 3f);
        Input.AddScroll(10f);
        _host.Step(10);

        Assert.Equal(new Vector3(1f, 2f, 3f), follow.transform.position);
        Assert.Equal(2.6f, follow.distance);
    }

    [Fact]
    public void Over_a_menu_neither_the_drag_nor_the_wheel_turns_it()
    {
        var canvas = _host.Create("Canvas").AddComponent<Canvas>();
        var panel = _host.Create("Panel");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = panel.AddComponent<RectTransform>();
        // Anchors at opposite corners with no added size stretch the panel over the whole canvas,
        // so the pointer is over it wherever it moves.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        var follow = Camera(c => c.cameraMoveSpeed = 1f);
        follow.y = -20f;

        // Away from a menu, this input would turn the yaw by 5 and bring the distance down to 0.6.
        Input.AddScroll(10f);
        Mouse(50f, 0f, held: true);

        Assert.Equal(0f, follow.x);
        Assert.Equal(2.6f, follow.distance);
    }
}
