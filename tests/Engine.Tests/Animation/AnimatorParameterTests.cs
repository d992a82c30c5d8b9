/*
 * Checks how controller parameters drive an animator: conditions, triggers, exit times, damping
 * and a state's speed. Most tests share the Locomotion controller, set parameters by name or by
 * the id from StringToHash, then step the host, because transitions are decided while a frame runs
 * and not inside the setter. A frame is 0.125 s, so the waits below are counted in eighths of a
 * second. Tests that only set and read parameters need no step at all.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class AnimatorParameterTests
{
    /// <summary>
    /// Builds a fresh controller for each call, so a test may change it freely. The states hold
    /// constant alphas (idle 0, walk 1, jump 0.5), which lets the probe tell them apart. Speed
    /// above 0.1 fades idle to walk over 0.25 s and below 0.1 cuts back; at exactly 0.1 neither
    /// condition holds, so the layer stays where it is.
    /// </summary>
    private static AnimatorController Locomotion()
    {
        var idle = AnimationKit.Fade("Locomotion.Idle", 0f, 0f);
        var walk = AnimationKit.Fade("Locomotion.WalkRun", 1f, 1f, loop: true);
        var jump = AnimationKit.Fade("Jump", 0.5f, 0.5f);
        idle.transitions.Add(new AnimatorStateTransition
        {
            to = walk.name,
            duration = 0.25f,
            conditions = [new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 0.1f }],
        });
        walk.transitions.Add(new AnimatorStateTransition
        {
            to = idle.name,
            conditions = [new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Less, threshold = 0.1f }],
        });
        // back from the jump once it has played through
        jump.transitions.Add(new AnimatorStateTransition { to = idle.name, exitTime = 1f });
        var controller = AnimationKit.Controller(idle, walk, jump);
        controller.parameters =
        [
            new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float },
            new AnimatorControllerParameter { name = "Jump", type = AnimatorControllerParameterType.Trigger },
            new AnimatorControllerParameter { name = "Grounded", type = AnimatorControllerParameterType.Bool, value = 1f },
            new AnimatorControllerParameter { name = "Mode", type = AnimatorControllerParameterType.Int, value = 2f },
        ];
        // Both conditions must hold at once, so a set Jump does nothing while Grounded is false.
        // Being an any-state transition, it needs no copy in idle and walk.
        controller.layers[0].anyStateTransitions.Add(new AnimatorStateTransition
        {
            to = jump.name,
            conditions = [new AnimatorCondition { parameter = "Jump", mode = AnimatorConditionMode.If }, new AnimatorCondition { parameter = "Grounded", mode = AnimatorConditionMode.If }],
        });
        return controller;
    }

    [Fact]
    public void A_condition_on_a_float_moves_the_layer_and_the_fade_shows_as_a_transition()
    {
        using var host = AnimationKit.Host();
        var (_, animator, probe) = AnimationKit.Animated(host, Locomotion());
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"));

        animator.SetFloat("Speed", 0.1f); // not above the threshold
        host.Step();
        Assert.False(animator.IsInTransition(0));

        // The id works like the name. The fade lasts 0.25 s, so it is still running after this
        // frame and over after two more.
        animator.SetFloat(Animator.StringToHash("Speed"), 0.5f);
        host.Step();
        Assert.True(animator.IsInTransition(0));
        // A state answers to its own name and to the name with its layer in front; the dot in
        // "Locomotion.WalkRun" belongs to the state's own name.
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Base.Locomotion.WalkRun"));

        host.Step(2);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.WalkRun"));
        Assert.Equal(1f, probe.alpha);

        animator.SetFloat("Speed", 0f);
        host.Step(); // no fade time: at once
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"));
        Assert.Equal(0f, probe.alpha);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        using var host = AnimationKit.Host();
        var (_, animator, _) = AnimationKit.Animated(host, Locomotion());
        host.Step();

        animator.SetTrigger("Jump");
        // GetBool also reads triggers. It stays true until a transition uses the trigger, which
        // happens in the next step and not here.
        Assert.True(animator.GetBool("Jump"));
        host.Step();
        Assert.Equal("Jump", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(animator.GetBool("Jump"));

        // the jump's exit time (one length, 1 s) brings it back, and nothing sends it again
        host.Step(8);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"));
        // Four idle frames more would show a second jump if the trigger had stayed set, as
        // Grounded is true throughout.
        host.Step(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"));
    }

    [Fact]
    public void A_trigger_waits_while_another_condition_fails_and_can_be_reset()
    {
        using var host = AnimationKit.Host();
        var (_, animator, _) = AnimationKit.Animated(host, Locomotion());
        // Grounded starts as true in the controller, so it must be cleared before the step or the
        // jump would fire at once.
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Jump");
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"));
        Assert.True(animator.GetBool("Jump"));

        // The reset has to come before Grounded is restored and the host steps; otherwise the
        // waiting trigger would meet both conditions and start the jump.
        animator.ResetTrigger("Jump");
        animator.SetBool("Grounded", true);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"));
    }

    [Fact]
    public void An_exit_time_on_a_loop_fires_as_the_loop_passes_it()
    {
        using var host = AnimationKit.Host();
        var pulse = AnimationKit.Fade("Pulse", 0f, 1f, loop: true);
        // The loop is 1 s long, so it passes this exit time at 0.5 s, 1.5 s and so on. The
        // condition counts only at those moments: Stop is set at 0.75 s and has to wait until 1.5
        // s.
        pulse.transitions.Add(new AnimatorStateTransition
        {
            to = "Rest",
            exitTime = 0.5f,
            conditions = [new AnimatorCondition { parameter = "Stop", mode = AnimatorConditionMode.If }],
        });
        var controller = AnimationKit.Controller(pulse, new AnimatorState { name = "Rest" });
        controller.parameters = [new AnimatorControllerParameter { name = "Stop", type = AnimatorControllerParameterType.Bool }];
        var (_, animator, _) = AnimationKit.Animated(host, controller);
        host.Step(6); // 0.75 s: past this loop's exit time
        animator.SetBool("Stop", true);

        host.Step(5); // 1.375 s: the next loop has not reached it
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pulse"));
        host.Step(); // 1.5 s
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Rest"));
    }

    [Fact]
    public void Ints_and_bools_keep_their_values_and_the_controller_gives_the_start_values()
    {
        using var host = AnimationKit.Host();
        var (_, animator, _) = AnimationKit.Animated(host, Locomotion());
        // Read before any step: the start values are there as soon as the animator has its
        // controller. They are stored as floats, so 2f reads as the int 2 and 1f as true.
        Assert.Equal(2, animator.GetInteger("Mode"));
        Assert.True(animator.GetBool("Grounded"));

        animator.SetInteger("Mode", -3);
        animator.SetBool(Animator.StringToHash("Grounded"), false);
        Assert.Equal(-3, animator.GetInteger(Animator.StringToHash("Mode")));
        Assert.False(animator.GetBool("Grounded"));
        Assert.Equal(4, animator.parameterCount);
    }

    [Fact]
    public void Unknown_parameters_and_wrong_types_are_warned_once_and_change_nothing()
    {
        using var host = AnimationKit.Host();
        var (_, animator, _) = AnimationKit.Animated(host, Locomotion(), name: "Hero");
        animator.SetFloat("Sped", 1f);
        animator.SetFloat("Sped", 2f);
        animator.SetBool("Speed", true);

        Assert.Equal(0f, animator.GetFloat("Speed"));
        // Comparing the whole list proves that the second "Sped" call added no warning and that
        // reading "Speed" gave none either.
        Assert.Equal(
            ["Animator on 'Hero' has no parameter named 'Sped'", "Animator on 'Hero': parameter named 'Speed' is a Float, not a Bool; it was not set"],
            host.Captured.Messages(LogLevel.Warning).ToArray());
    }

    [Fact]
    public void A_damped_float_closes_in_without_overshooting_and_no_damping_sets_it_at_once()
    {
        using var host = AnimationKit.Host();
        var (_, animator, _) = AnimationKit.Animated(host, Locomotion());
        var values = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            // The last two arguments are the damping time and the time passed, so the value moves
            // without a host step. A hundred calls of 0.02 s make 2 s, twenty damping times,
            // enough to reach 2 to three decimals.
            animator.SetFloat("Speed", 2f, 0.1f, 0.02f);
            values.Add(animator.GetFloat("Speed"));
        }

        Assert.InRange(values[0], 0.01f, 1f);
        // Pairs each value with the one after it: the series may never fall and never pass the
        // target of 2.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 2f));
        Assert.Equal(2f, values[^1], 3);

        // a longer damping time is slower over the same frames
        animator.SetFloat("Speed", 0f);
        // Starts from 0 again like values[0], so the two first steps differ only in their damping
        // time, 0.5 s against 0.1 s.
        animator.SetFloat("Speed", 2f, 0.5f, 0.02f);
        Assert.True(animator.GetFloat("Speed") < values[0]);

        animator.SetFloat("Speed", 7f, 0f, 0.02f);
        Assert.Equal(7f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_speed_parameter_scales_the_state()
    {
        using var host = AnimationKit.Host();
        var walk = AnimationKit.Fade("Walk", 0f, 1f);
        walk.speedParameter = "Pace";
        var controller = AnimationKit.Controller(walk);
        controller.parameters = [new AnimatorControllerParameter { name = "Pace", type = AnimatorControllerParameterType.Float, value = 1f }];
        var (_, animator, probe) = AnimationKit.Animated(host, controller);
        animator.SetFloat("Pace", 2f);
        // One frame of 0.125 s at pace 2 moves the state 0.25 s along a fade of 1 s, so alpha is
        // 0.25.
        host.Step();

        Assert.Equal(0.25f, probe.alpha);
        Assert.Equal(2f, animator.GetCurrentAnimatorStateInfo(0).speedMultiplier);
    }

    [Fact]
    public void Ids_come_from_names_the_same_way_every_time()
    {
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        // Ids are case-sensitive, so a name in the wrong case is a different parameter.
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));
        Assert.NotEqual(0, Animator.StringToHash("Locomotion.Idle"));
    }
}
