/*
 * Checks what an animator shows over time: playing states by name, looping, cross-fades, layers,
 * speed and the binding of curves to their targets. A test builds a controller from AnimationKit
 * states, steps the host in frames of 0.125 s and compares the AnimProbe's members with values
 * worked out from the curves. Play and CrossFade change what the state queries report at once, but
 * the animated members change only in a step. That is why some asserts stand before the next step
 * and the pose checks come after it.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class AnimatorPlaybackTests
{
    [Fact]
    public void Play_by_name_animates_members_of_children_by_path_and_the_transform()
    {
        using var host = AnimationKit.Host();
        // A curve names its target by a path from the animator's object, a type and a member; an
        // empty path means the object itself. The "active" curve is marked linear but a bool steps
        // from key to key, so it stays off until its key at 0.5 s.
        var open = new AnimatorState
        {
            name = "Panel Open",
            curves =
            [
                AnimationKit.Curve("Content/Label", nameof(AnimProbe), "anchoredPosition", CurveInterpolation.Linear, (0f, [0f, 0f]), (1f, [100f, -20f])),
                AnimationKit.Curve("Content/Label", nameof(AnimProbe), "color", CurveInterpolation.Linear, (0f, [1f, 1f, 1f, 0f]), (1f, [1f, 0f, 0f, 1f])),
                AnimationKit.Curve("", "Transform", "localScale", CurveInterpolation.Linear, (0f, [0.5f, 0.5f, 0.5f]), (1f, [1f, 1f, 1f])),
                AnimationKit.Curve("Content", "SceneObject", "active", CurveInterpolation.Linear, (0f, [0f]), (0.5f, [1f])),
                AnimationKit.Curve("", nameof(AnimProbe), "level", CurveInterpolation.Linear, (0f, [0f]), (1f, [8f])),
            ],
        };
        var (panel, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(new AnimatorState { name = "Idle" }, open));
        var content = host.Create("Content");
        content.transform.SetParent(panel.transform);
        // Label sits under an inactive object and is still animated, as the checks at 0.25 s show.
        content.SetActive(false);
        var label = host.Create("Label");
        label.transform.SetParent(content.transform);
        var target = label.AddComponent<AnimProbe>();

        host.Step();
        Assert.Equal(Vector3.One, panel.transform.localScale); // the default state writes nothing

        animator.Play("Panel Open");
        host.Step(2); // 0.25 s

        // A quarter of the way along each curve: 100 * 0.25 = 25, -20 * 0.25 = -5, scale 0.5 + 0.5
        // * 0.25 = 0.625 and level 8 * 0.25 = 2.
        Assert.Equal(new Vector2(25f, -5f), target.anchoredPosition);
        Assert.Equal(new Color(1f, 0.75f, 0.75f, 0.25f), target.color);
        Assert.Equal(new Vector3(0.625f, 0.625f, 0.625f), panel.transform.localScale);
        Assert.Equal(2f, probe.level);
        Assert.False(content.activeSelf);

        host.Step(2); // 0.5 s: the active key is reached
        Assert.True(content.activeSelf);

        host.Step(8); // past the end: the clip holds its last keys
        Assert.Equal(new Vector2(100f, -20f), target.anchoredPosition);
        Assert.Equal(Vector3.One, panel.transform.localScale);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Panel Open"));
        // Twelve frames make 1.5 s of a 1 s state: the pose is held, but the normalized time runs
        // on past 1.
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void A_looping_state_wraps_and_its_normalized_time_counts_the_loops()
    {
        using var host = AnimationKit.Host();
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("Pulse", 0f, 1f, seconds: 0.5f, loop: true)));

        host.Step(5); // 0.625 s
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // 0.625 s is one loop of 0.5 s plus 0.125 s, a quarter of the next: alpha 0.25 and
        // normalized time 1.25.
        Assert.Equal(0.25f, probe.alpha);
        Assert.Equal(1.25f, info.normalizedTime);
        Assert.Equal(0.5f, info.length);
        Assert.True(info.loop);
    }

    [Fact]
    public void An_unknown_state_is_a_warning_naming_the_state_and_the_object_once_and_the_layer_goes_on()
    {
        using var host = AnimationKit.Host();
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("Panel Open", 0f, 1f)), name: "Settings Page");
        host.Step(2);

        for (var i = 0; i < 3; i++)
        {
            // The misspelt name is asked for six times through two methods, and together they may
            // give one warning only.
            animator.Play("Panel Opne");
            animator.CrossFade("Panel Opne", 0.5f);
            host.Step();
        }

        var warnings = host.Captured.Messages(LogLevel.Warning).ToArray();
        Assert.Equal(["Animator on 'Settings Page' has no state named 'Panel Opne'"], warnings);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Panel Open"));
        // Two frames before and three during the failed calls make 0.625 s, so the playing state
        // was neither stopped nor restarted.
        Assert.Equal(0.625f, probe.alpha);
    }

    [Fact]
    public void Without_a_controller_queries_answer_empty_and_play_warns()
    {
        using var host = AnimationKit.Host();
        var obj = host.Create("Bare");
        var animator = obj.AddComponent<Animator>();
        // Stepping without a controller must not throw either; the warning is looked for only
        // after Play.
        host.Step();

        animator.Play("Anything");
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("Anything"));
        Assert.False(animator.IsInTransition(0));
        Assert.Contains("Animator on 'Bare' has no controller", host.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Playing_the_state_already_playing_does_not_restart_it_but_a_given_time_does()
    {
        using var host = AnimationKit.Host();
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(new AnimatorState { name = "Idle" }, AnimationKit.Fade("Show", 0f, 1f)));
        animator.Play("Show");
        for (var i = 0; i < 4; i++)
        {
            // a menu asks for its state every frame
            animator.Play("Show");
            host.Step();
        }

        Assert.Equal(0.5f, probe.alpha);

        // An explicit time restarts the state there: from 0.25, one frame leads to 0.375, where
        // simply going on would give 0.625.
        animator.Play("Show", 0, 0.25f);
        host.Step();
        Assert.Equal(0.375f, probe.alpha);
    }

    [Fact]
    public void A_cross_fade_blends_by_the_time_it_has_run_and_ends_on_the_new_state()
    {
        using var host = AnimationKit.Host();
        // Hidden holds alpha 0, Shown holds alpha 1; only Shown animates level
        var shown = AnimationKit.Fade("Shown", 1f, 1f);
        shown.curves.Add(AnimationKit.Curve("", nameof(AnimProbe), "level", CurveInterpolation.Linear, (0f, [4f]), (1f, [4f])));
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("Hidden", 0f, 0f), shown));
        probe.level = 2f; // its rest value: a state without a curve for it blends with this
        host.Step();
        Assert.Equal(0f, probe.alpha);

        // The fade takes four frames. Until it ends, the old state stays the current one and the
        // new one is reported as next.
        animator.CrossFade("Shown", 0.5f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Shown"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        host.Step(2); // half-way
        Assert.Equal(0.5f, probe.alpha);
        // Hidden has no curve for level, so the rest value 2 stands in for it: half-way from 2 to
        // 4 is 3.
        Assert.Equal(3f, probe.level);
        Assert.Equal(0.5f, animator.GetAnimatorTransitionInfo(0).normalizedTime);
        Assert.True(animator.IsInTransition(0));

        host.Step(2); // the fade's end
        Assert.Equal(1f, probe.alpha);
        Assert.Equal(4f, probe.level);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        // Once the fade is over there is no next state, so the query answers empty and does not
        // repeat Shown.
        Assert.False(animator.GetNextAnimatorStateInfo(0).IsName("Shown"));
    }

    [Fact]
    public void A_cross_fade_interrupted_goes_on_from_the_pose_shown_when_it_was_interrupted()
    {
        using var host = AnimationKit.Host();
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("A", 0f, 0f), AnimationKit.Fade("B", 1f, 1f), AnimationKit.Fade("C", 0.5f, 0.5f)));
        host.Step();
        animator.CrossFade("B", 0.5f);
        host.Step(2);
        Assert.Equal(0.5f, probe.alpha);

        // from the frozen 0.5 towards C's 0.5 (not from B's 1): stays at 0.5 all the way
        animator.CrossFade("C", 0.5f);
        // The state that was being faded in becomes the current one, although the pose starts from
        // the frozen mix.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        host.Step();
        // A quarter into the new fade, starting from B's own 1 would show 0.875 here.
        Assert.Equal(0.5f, probe.alpha);
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.Equal(0.5f, probe.alpha);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.25f, 0.4f)]
    [InlineData(1f, 1f)]
    public void A_layer_overrides_the_ones_before_it_by_its_weight(float weight, float expected)
    {
        using var host = AnimationKit.Host();
        var controller = AnimationKit.Controller(AnimationKit.Fade("Dim", 0.2f, 0.2f));
        // The weight given here differs from the weights under test; if SetLayerWeight had no
        // effect, alpha would be 0.6 in each case.
        controller.layers.Add(new AnimatorControllerLayer { name = "Flash", weight = 0.5f, states = [AnimationKit.Fade("Bright", 1f, 1f)] });
        var (_, animator, probe) = AnimationKit.Animated(host, controller);
        animator.SetLayerWeight(animator.GetLayerIndex("Flash"), weight);
        host.Step();

        // The result is 0.2 + (1 - 0.2) * weight, so a weight of 0.25 gives 0.4. The tolerance is
        // needed because 0.2 and 0.4 have no exact float.
        Assert.Equal(expected, probe.alpha, 5);
        Assert.Equal(weight, animator.GetLayerWeight(1));
    }

    [Fact]
    public void A_layer_plays_its_own_states_and_play_finds_the_layer_that_has_the_state()
    {
        using var host = AnimationKit.Host();
        var controller = AnimationKit.Controller(AnimationKit.Fade("Idle", 0f, 0f));
        // The default is named because Wave comes first in the list, and the test needs the layer
        // to start elsewhere.
        controller.layers.Add(new AnimatorControllerLayer
        {
            name = "Upper",
            defaultState = "Empty",
            states = [AnimationKit.Fade("Wave", 0f, 1f), new AnimatorState { name = "Empty" }],
        });
        var (_, animator, _) = AnimationKit.Animated(host, controller);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Empty"));

        // Without a layer argument the state is looked up across the layers: Wave is found in
        // Upper, and Base keeps playing Idle.
        animator.Play("Wave");
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Upper.Wave"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetCurrentAnimatorStateInfo(1).IsName("Base.Wave"));

        // With a layer given only that layer is searched, so Wave is not found in Base and the
        // warning names the layer.
        animator.Play("Wave", 0);
        Assert.Contains("Animator on 'Panel' has no state named 'Wave' in layer Base", host.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_pose_held_still_is_not_written_again()
    {
        using var host = AnimationKit.Host();
        var hold = new AnimatorState { name = "Hold", curves = [AnimationKit.Curve(nameof(AnimProbe), "counted", (0f, [3f]))] };
        var (_, _, probe) = AnimationKit.Animated(host, AnimationKit.Controller(hold));
        host.Step(5);

        Assert.Equal(3f, probe.level);
        // Five frames evaluate the same value 3, but only the first one reaches the member.
        // Setters with side effects depend on this.
        Assert.Equal(1, probe.writes);
    }

    [Fact]
    public void A_missing_target_is_warned_once_and_found_when_it_appears()
    {
        using var host = AnimationKit.Host();
        var (panel, _, _) = AnimationKit.Animated(host, AnimationKit.Controller(AnimationKit.Fade("Show", 0.5f, 0.5f, path: "Later")));
        host.Step(3);
        Assert.Equal(["Animator on 'Panel' cannot animate AnimProbe.alpha: no child at 'Later'"], host.Captured.Messages(LogLevel.Warning).ToArray());

        // The child is added after the warning and nothing is told to the animator; the next step
        // has to find the path by itself.
        var later = host.Create("Later");
        later.transform.SetParent(panel.transform);
        var probe = later.AddComponent<AnimProbe>();
        host.Step();
        Assert.Equal(0.5f, probe.alpha);
    }

    [Fact]
    public void State_speed_and_animator_speed_scale_time_and_unscaled_time_runs_while_paused()
    {
        using var host = AnimationKit.Host();
        var fast = AnimationKit.Fade("Fast", 0f, 1f);
        fast.speed = 2f;
        var (_, animator, probe) = AnimationKit.Animated(host, AnimationKit.Controller(fast));
        animator.speed = 0.5f;
        // Both speeds multiply: 0.25 s * 2 * 0.5 is again 0.25 s of the state.
        host.Step(2);
        Assert.Equal(0.25f, probe.alpha);

        host.Runtime.Clock.TimeScale = 0f;
        host.Step();
        Assert.Equal(0.25f, probe.alpha);
        // With TimeScale still at 0, unscaled time moves the state by a full frame, from 0.25 to
        // 0.375.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step();
        Assert.Equal(0.375f, probe.alpha);
    }
}
