/*
 * Checks the object side of the engine: tags, layers, destruction, routines, copying, per-runtime
 * statics and input. Each test builds its own TestHost and disposes it at the end, so no scene
 * state passes between tests. Time moves only when a test calls Step, which is why frame numbers
 * can be asserted exactly. Ticker and WhereAmI are probe components that record what the runtime
 * did to them, and the tests compare those records afterwards.
 */
using System.Collections;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ObjectTests
{
    [Fact]
    public void Tags_must_be_defined_for_objects_and_look_ups()
    {
        using var host = new TestHost();
        var player = host.Create("hero");
        player.tag = "Player";
        Assert.Same(player, SceneObject.FindWithTag("Player"));
        Assert.Single(SceneObject.FindGameObjectsWithTag("Player"));
        // Finish is accepted without a Define call, so a known tag that nothing carries gives an
        // empty result, while an unknown one throws.
        Assert.Empty(SceneObject.FindGameObjectsWithTag("Finish"));

        var error = Assert.Throws<ArgumentException>(() => SceneObject.FindGameObjectsWithTag("Nope"));
        // Only the start is compared, because ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith("Tag: Nope is not defined.", error.Message);
        Assert.Throws<ArgumentException>(() => player.tag = "Nope");
        host.Runtime.Tags.Define("Nope");
        player.tag = "Nope";
        Assert.Equal("Nope", player.tag);
    }

    /// <summary>
    /// The two cases are the nearest values on either side of the valid range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        using var host = new TestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Create("x").layer = layer);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_their_components()
    {
        using var host = new TestHost();
        var parent = host.Create("parent");
        var child = host.Create("child");
        child.transform.SetParent(parent.transform);
        var light = child.AddComponent<Light>();
        // The immediate form lets the checks follow without a Step in between.
        SceneObject.DestroyImmediate(parent);

        Assert.True(child.destroyed);
        Assert.True(light.destroyed);
        Assert.DoesNotContain(child, host.Runtime.Objects);
        // Inactive objects are included so that a light merely switched off would still be found
        // and fail the test.
        Assert.Empty(SceneObject.FindObjectsOfType<Light>(includeInactive: true));
    }

    private sealed class Ticker : Component
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Covers the kinds of wait in turn: null for one frame, a time, a nested routine and a
        /// condition. Entries carry the frame count wherever the moment of resuming matters.
        /// </summary>
        public IEnumerator Run()
        {
            Seen.Add($"begin@{runtime.Clock.FrameCount}");
            yield return null;
            Seen.Add($"next@{runtime.Clock.FrameCount}");
            yield return new WaitForSeconds(0.05f);
            Seen.Add($"waited@{runtime.Clock.FrameCount}");
            yield return Nested();
            Seen.Add("end");
        }

        private IEnumerator Nested()
        {
            Seen.Add("nested");
            // The wait before this ends on frame 5, so the condition is still false when first
            // reached and holds the routine until frame 8.
            yield return new WaitUntil(() => runtime.Clock.FrameCount >= 8);
            Seen.Add($"until@{runtime.Clock.FrameCount}");
        }
    }

    [Fact]
    public void Routines_resume_once_per_frame_and_honour_waits()
    {
        using var host = new TestHost();
        var ticker = host.Create("t").AddComponent<Ticker>();
        // One frame passes first, so the routine starts at frame 1 and its ten further steps run
        // to frame 11, past the frame 8 it waits for.
        host.Step();
        ticker.StartRoutine(ticker.Run());
        host.Step(10);

        // frame time is 0.02 s: the 0.05 s wait ends on the third frame after it began
        Assert.Equal(["begin@1", "next@2", "waited@5", "nested", "until@8", "end"], ticker.Seen);
        // The nested routine must be gone too, not only the outer one.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        using var host = new TestHost();
        var ticker = host.Create("t").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Run());
        ticker.sceneObject.SetActive(false);
        // Switching the object back on shows that the routine was dropped, not paused: ten more
        // frames add nothing after begin@0. That entry also shows that StartRoutine runs up to the
        // first yield at once, before any Step.
        ticker.sceneObject.SetActive(true);
        host.Step(10);
        Assert.Equal(["begin@0"], ticker.Seen);
    }

    private sealed class WhereAmI : Component
    {
        // private, so the copy does not inherit the original's record
        private int _awakes;
        private System.Numerics.Vector3 _seenAtAwake;

        public int Awakes => _awakes;

        public System.Numerics.Vector3 SeenAtAwake => _seenAtAwake;

        /// <summary>
        /// The position has to be recorded here, since reading it after Instantiate returns would
        /// give the target even if the copy had been placed after waking.
        /// </summary>
        protected override void Awake()
        {
            _awakes++;
            _seenAtAwake = transform.position;
        }
    }

    [Fact]
    public void An_instantiated_copy_is_placed_before_it_comes_to_life()
    {
        using var host = new TestHost();
        var original = host.Create("original");
        original.AddComponent<WhereAmI>();
        var target = new System.Numerics.Vector3(5f, 6f, 7f);
        var copy = SceneObject.Instantiate(original, target, System.Numerics.Quaternion.Identity);

        var probe = copy.GetComponent<WhereAmI>()!;
        Assert.NotSame(original.GetComponent<WhereAmI>(), probe);
        Assert.Equal(1, probe.Awakes);
        Assert.Equal(target, probe.SeenAtAwake);
    }

    [Fact]
    public void Statics_belong_to_one_runtime()
    {
        // One slot is shared by both hosts, so any difference in what it returns comes from the
        // runtime that is current.
        var slot = new RuntimeStatic<string>();
        using var a = new TestHost();
        using (a.Runtime.MakeCurrent())
        {
            slot.Value = "a";
        }

        using var b = new TestHost();
        using (b.Runtime.MakeCurrent())
        {
            Assert.Null(slot.Value);
            slot.Value = "b";
        }

        using (a.Runtime.MakeCurrent())
        {
            // The first host is still alive here, and its value must have survived the write made
            // under the second.
            Assert.Equal("a", slot.Value);
        }
    }

    [Fact]
    public void Input_reports_presses_for_one_frame_and_touches_from_the_mouse()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        input.SetKeyState(KeyCode.W, true);
        // A key state set from outside shows up in the queries after the next Step, so each change
        // below is followed by one.
        host.Step();
        Assert.True(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey("w"));
        host.Step();
        Assert.False(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.W));
        Assert.Equal(1f, input.GetAxis("Vertical"));
        input.SetKeyState(KeyCode.W, false);
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.W));

        // PressKey needs no matching release: the key is down for one frame and up again on the
        // next.
        input.PressKey(KeyCode.F3);
        host.Step();
        Assert.True(input.GetKeyDown("f3"));
        host.Step();
        Assert.False(input.GetKey(KeyCode.F3));

        input.SetMousePosition(new System.Numerics.Vector2(100f, 100f));
        input.SetKeyState(KeyCode.Mouse0, true);
        host.Step();
        Assert.True(input.GetButtonDown("Fire1"));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        input.SetMousePosition(new System.Numerics.Vector2(110f, 100f));
        host.Step();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).phase);
        // The mouse moved 10 pixels and the axis reads 1, a tenth per pixel.
        Assert.Equal(1f, input.GetAxis("Mouse X"), 3);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);
        input.SetKeyState(KeyCode.Mouse0, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        // The ended touch stays readable for its own frame and is dropped on the following one.
        host.Step();
        Assert.Equal(0, input.touchCount);

        Assert.Throws<ArgumentException>(() => input.GetAxis("Nonsense"));
    }
}
