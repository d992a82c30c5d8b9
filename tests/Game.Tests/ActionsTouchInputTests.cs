/*
 * Checks what TouchInput reports in each frame for mouse input, queued touches and keys. Tests set
 * or queue input between steps, and a TouchProbe component writes down the touches it sees in its
 * Update as one string per frame. Comparing the whole list of strings checks order, phase,
 * position and the frame in which a touch shows up, all at once. The last two tests read
 * TouchInput directly after a step instead.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Tests;

public class ActionsTouchInputTests
{
    [Fact]
    public void A_mouse_press_is_finger_zero_from_began_to_ended()
    {
        using var host = new ActionsHost();
        var probe = host.Create("probe").AddComponent<TouchProbe>();
        host.Runtime.Input.SetMousePosition(new Vector2(100f, 200f));
        host.Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        host.Step();
        host.Step();
        host.Runtime.Input.SetMousePosition(new Vector2(110f, 200f));
        host.Step();
        host.Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
        host.Step();
        host.Step();

        // One entry for each of the five steps: the press, a frame without movement, the move to x
        // 110, the release at the last position, and an empty frame once the finger is gone.
        Assert.Equal(
            ["0:Began@100,200", "0:Stationary@100,200", "0:Moved@110,200", "0:Ended@110,200", ""],
            probe.Frames);
    }

    [Fact]
    public void Handed_in_touches_come_after_the_device_ones_for_one_frame_only()
    {
        using var host = new ActionsHost();
        var probe = host.Create("probe").AddComponent<TouchProbe>();
        host.Runtime.Input.SetMousePosition(new Vector2(5f, 6f));
        host.Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        TouchInput.QueueTouch(new Touch { fingerId = 3, phase = TouchPhase.Moved, position = new Vector2(1f, 2f) });
        TouchInput.QueueTouch(new Touch { fingerId = 4, phase = TouchPhase.Ended, position = new Vector2(3f, 4f) });
        host.Step();
        host.Step();

        // The mouse leads although its finger shares the frame with two queued touches. In the
        // second frame the queued ones are gone, while the held mouse goes on as stationary.
        Assert.Equal(["0:Began@5,6 3:Moved@1,2 4:Ended@3,4", "0:Stationary@5,6"], probe.Frames);
        Assert.Equal([3, 1], probe.Counts);
    }

    [Fact]
    public void A_touch_handed_in_during_a_frame_waits_for_the_next_one()
    {
        using var host = new ActionsHost();
        var probe = host.Create("probe").AddComponent<TouchProbe>();
        probe.QueueOnFrame = 1;
        host.Step(3);

        // The probe queues its touch at the end of its first Update, so frame 1 is empty, frame 2
        // shows the touch and frame 3 is empty again.
        Assert.Equal(["", "7:Began@9,9", ""], probe.Frames);
    }

    [Fact]
    public void Reading_past_the_last_touch_names_the_count()
    {
        using var host = new ActionsHost();
        TouchInput.QueueTouch(new Touch { fingerId = 1 });
        host.Step();
        Assert.Equal(1, TouchInput.GetTouch(0).fingerId);
        // With one touch the only valid index is 0, so index 1 is the first that must throw.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TouchInput.GetTouch(1));
        Assert.Contains("There are 1 touches this frame", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_pressed_by_code_or_name_and_axes_read_through()
    {
        using var host = new ActionsHost();
        // PressKey lasts for a single frame, while HoldKey keeps the key down until ReleaseKey.
        // Using both at once lets the next frame tell them apart.
        TouchInput.PressKey(KeyCode.Space);
        TouchInput.HoldKey(KeyCode.D);
        host.Step();
        Assert.True(TouchInput.GetKeyDown(KeyCode.Space));
        Assert.True(TouchInput.GetKey("space"));
        Assert.True(TouchInput.GetButtonDown("Jump"));
        Assert.True(TouchInput.anyKeyDown);
        Assert.Equal(1f, TouchInput.GetAxis("Horizontal"));
        host.Step();
        Assert.False(TouchInput.GetKey(KeyCode.Space));
        Assert.True(TouchInput.GetKeyUp(KeyCode.Space));
        // D is still held but was not pressed in this frame, so anyKey is true while anyKeyDown is
        // false.
        Assert.True(TouchInput.anyKey);
        Assert.False(TouchInput.anyKeyDown);
        TouchInput.ReleaseKey(KeyCode.D);
        host.Step();
        Assert.False(TouchInput.anyKey);
        Assert.Equal(0f, TouchInput.GetAxis("Horizontal"));
    }

    private sealed class TouchProbe : Component
    {
        /// <summary>
        /// Number of the frame, counted from 1, in which the probe queues a touch of its own. The
        /// default of -1 matches no frame, because Frames already has an entry when the two are
        /// compared.
        /// </summary>
        public int QueueOnFrame { get; set; } = -1;

        public List<string> Frames { get; } = [];

        public List<int> Counts { get; } = [];

        protected override void Update()
        {
            Counts.Add(TouchInput.touchCount);
            // Touches are joined by spaces in the order TouchInput gives them, and a frame without
            // touches adds an empty string. Invariant formatting keeps the text the same under any
            // culture.
            Frames.Add(string.Join(' ', TouchInput.touches.Select(t => FormattableString.Invariant($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}"))));
            if (Frames.Count == QueueOnFrame)
            {
                TouchInput.QueueTouch(new Touch { fingerId = 7, phase = TouchPhase.Began, position = new Vector2(9f, 9f) });
            }
        }
    }
}
