/*
 * Checks where the animator sits in a frame: which hooks come before it, which after, and what
 * they see when they run. The tests build a host and an animated object through AnimationKit, step
 * the host by frames of 0.125 s, then read the AnimProbe, the transform or a small private
 * component that overrides the hooks. Expected numbers come from frame counts times 0.125 s, which
 * floats hold exactly, so they are compared without a tolerance.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class AnimatorFrameTests
{
    /// <summary>Writes down each hook it gets, with the alpha it sees there.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        public AnimProbe? Probe;

        /// <summary>
        /// Formats with the invariant culture so that 0.125 keeps its point on any machine, since
        /// the test compares whole strings.
        /// </summary>
        private string Seen => Probe is null ? "" : FormattableString.Invariant($" {Probe.alpha}");

        protected override void Update()
        {
            Calls.Add("Update" + Seen);
            // Starts a new routine in each frame, so a "routine" entry straight after "Update"
            // shows that routines run in the same frame, ahead of the pose.
            StartRoutine(Once());
        }

        protected override void LateUpdate() => Calls.Add("LateUpdate" + Seen);

        protected override void OnAnimatorMove() => Calls.Add("OnAnimatorMove" + Seen);

        protected override void OnAnimatorIK(int layerIndex) => Calls.Add($"OnAnimatorIK({layerIndex})");

        private System.Collections.IEnumerator Once()
        {
            Calls.Add("routine");
            yield break;
        }
    }

    [Fact]
    public void The_animator_runs_after_updates_and_routines_then_root_motion_then_ik_and_before_late_updates()
    {
        using var host = AnimationKit.Host();
        var controller = AnimationKit.Controller(AnimationKit.Fade("Show", 0f, 1f));
        // Of the layers added here only this one, index 1, asks for an IK pass, so the list holds
        // OnAnimatorIK(1) and no call for another index.
        controller.layers.Add(new AnimatorControllerLayer { name = "Hands", ikPass = true, states = [new AnimatorState { name = "Empty" }] });
        controller.layers.Add(new AnimatorControllerLayer { name = "Face", states = [new AnimatorState { name = "Empty" }] });
        var (obj, animator, probe) = AnimationKit.Animated(host, controller);
        var recorder = obj.AddComponent<Recorder>();
        recorder.Probe = probe;
        animator.PoseEvaluated += (_, dt) => recorder.Calls.Add(FormattableString.Invariant($"pose {dt}"));
        host.Step(2);

        // Update still sees the alpha of the frame before (1 at first, then 0.125), while
        // OnAnimatorMove and LateUpdate see the new one.
        Assert.Equal(
            [
                "Update 1", "routine", "pose 0.125", "OnAnimatorMove 0.125", "OnAnimatorIK(1)", "LateUpdate 0.125",
                "Update 0.125", "routine", "pose 0.125", "OnAnimatorMove 0.25", "OnAnimatorIK(1)", "LateUpdate 0.25",
            ],
            recorder.Calls);
    }

    private sealed class Mover : Component
    {
        public Vector3 Moved;

        protected override void OnAnimatorMove() => Moved += GetComponent<Animator>()!.deltaPosition;
    }

    [Fact]
    public void Root_motion_moves_the_object_unless_a_component_takes_the_hook()
    {
        using var host = AnimationKit.Host();
        var controller = AnimationKit.Controller(new AnimatorState { name = "Walk" });
        var (obj, animator, _) = AnimationKit.Animated(host, controller);
        animator.applyRootMotion = true;
        // Two units a second: four frames of 0.25 add up to z = 1, and the velocity is 0.25 /
        // 0.125 = 2.
        animator.PoseEvaluated += (a, dt) => a.SetRootMotion(new Vector3(0f, 0f, 2f * dt), Quaternion.Identity);
        host.Step(4);
        Assert.Equal(new Vector3(0f, 0f, 1f), obj.transform.position);
        Assert.Equal(new Vector3(0f, 0f, 2f), animator.velocity);

        // A component with OnAnimatorMove takes the motion over: the next four deltas add up in
        // Moved and the position stays at 1.
        var mover = obj.AddComponent<Mover>();
        host.Step(4);
        Assert.Equal(new Vector3(0f, 0f, 1f), obj.transform.position);
        Assert.Equal(new Vector3(0f, 0f, 1f), mover.Moved);
    }

    [Fact]
    public void A_disabled_animator_holds_its_state_and_goes_on_when_enabled()
    {
        using var host = AnimationKit.Host();
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("Show", 0f, 1f)));
        host.Step(2);
        animator.enabled = false;
        host.Step(3);
        Assert.Equal(0.25f, probe.alpha);
        Assert.Empty(AnimationSystem.Of(host.Runtime).Animators);

        animator.enabled = true;
        // One frame on from 0.25 gives 0.375; if the three disabled frames were caught up, this
        // would be 0.75.
        host.Step();
        Assert.Equal(0.375f, probe.alpha);
    }

    private sealed class Thrower : Component
    {
        protected override void OnAnimatorIK(int layerIndex) => throw new InvalidOperationException("bad goal");
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_disabled_and_the_other_animators_go_on()
    {
        using var host = AnimationKit.Host();
        // With StrictMode off, the throw ends as an error log and a disabled component, and Step
        // returns normally.
        host.Runtime.StrictMode = false;
        var controller = AnimationKit.Controller(AnimationKit.Fade("Show", 0f, 1f));
        controller.layers[0].ikPass = true;
        var (broken, _, _) = AnimationKit.Animated(host, controller, name: "Broken");
        var thrower = broken.AddComponent<Thrower>();
        var (_, _, probe) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("Show", 0f, 1f)), name: "Fine");
        host.Step(2);

        Assert.False(thrower.enabled);
        Assert.Equal(0.25f, probe.alpha);
        Assert.Contains(host.Captured.Messages(LogLevel.Error), m => m.Contains("OnAnimatorIK of Broken (Thrower) failed", StringComparison.Ordinal));
    }
}
