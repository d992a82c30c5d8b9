/*
 * Checks the locomotion controller a humanoid body gives its animator: its states, parameter
 * damping, root motion, stride and turns. Walker builds a character with root motion on and a
 * Driver, and the tests change the Driver's fields between steps; its Update writes them to the
 * animator each frame. After stepping, the tests read the animator's state and velocity, the
 * object's transform and the foot bones. States change through fades, so a test either steps long
 * enough for a fade to end or asks about the transition itself.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class HumanoidLocomotionTests
{
    /// <summary>Sets the locomotion parameters each frame before the animation runs, as a controller would.</summary>
    private sealed class Driver : Component
    {
        public float Speed;
        public float AngularSpeed;
        public float Direction;
        public float SpeedDamping;

        protected override void Update()
        {
            var a = GetComponent<Animator>()!;
            // Only the speed is damped; the other two parameters take their new value at once.
            a.SetFloat(HumanoidLocomotion.Speed, Speed, SpeedDamping, runtime.Clock.DeltaTime);
            a.SetFloat(HumanoidLocomotion.AngularSpeed, AngularSpeed);
            a.SetFloat(HumanoidLocomotion.Direction, Direction);
        }
    }

    private static (SceneObject Obj, Animator Animator, HumanoidBody Body, Driver Driver) Walker(TestHost host)
    {
        var (obj, animator, body) = HumanoidKit.Character(host);
        animator.applyRootMotion = true;
        return (obj, animator, body, obj.AddComponent<Driver>());
    }

    /// <summary>
    /// While a fade runs, the current state is still the one being left, so callers that care about
    /// the target also look at the next state or at IsInTransition.
    /// </summary>
    private static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName($"{HumanoidLocomotion.LayerName}.{state}");

    [Fact]
    public void A_body_gets_the_locomotion_controller_with_its_five_states_and_three_parameters()
    {
        using var host = HumanoidKit.Host();
        var (_, animator, _) = HumanoidKit.Character(host);
        host.Step();

        // The character was created without a controller, so the one found here is the one the
        // runtime's locomotion holds, the same instance and not an equal one.
        Assert.Same(HumanoidLocomotion.Of(host.Runtime).controller, animator.controller);
        Assert.Equal("Locomotion", animator.GetLayerName(0));
        foreach (var state in new[] { "Locomotion.Idle", "Locomotion.WalkRun", "Locomotion.TurnOnSpot", "Locomotion.PlantNTurnLeft", "Locomotion.PlantNTurnRight" })
        {
            Assert.True(animator.HasState(0, Animator.StringToHash(state)), state);
        }

        Assert.Equal(["Speed", "AngularSpeed", "Direction"], animator.controller!.parameters.Select(p => p.name));
        Assert.All(animator.controller.parameters, p => Assert.Equal(AnimatorControllerParameterType.Float, p.type));
        Assert.True(In(animator, "Idle"));
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void A_damped_speed_leaves_idle_only_once_it_has_risen_past_the_threshold()
    {
        using var host = HumanoidKit.Host();
        var (_, animator, _, driver) = Walker(host);
        driver.Speed = 1f;
        driver.SpeedDamping = 0.5f;
        var frames = 0;
        while (animator.GetFloat("Speed") <= HumanoidLocomotion.MoveThreshold)
        {
            // Checked before each step: as long as the speed is at or below the threshold, not
            // even a fade may have begun.
            Assert.False(In(animator, "WalkRun") || animator.IsInTransition(0), $"left idle at speed {animator.GetFloat("Speed")}");
            host.Step();
            frames++;
        }

        // the frame that took the speed past the threshold also started the fade
        Assert.True(frames > 3, "the damping slowed the speed down");
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Locomotion.WalkRun"));
    }

    [Fact]
    public void A_huge_damping_time_holds_a_parameter_nearly_still_and_the_damping_does_not_depend_on_the_frame_rate()
    {
        using var host = HumanoidKit.Host();
        var (_, animator, _) = HumanoidKit.Character(host);
        host.Step();
        // Without a damping time the value is set at once, which gives the damped calls below a
        // known start.
        animator.SetFloat("Direction", 40f);
        for (var i = 0; i < 60; i++)
        {
            animator.SetFloat("Direction", -150f, 1000000f, HumanoidKit.Frame);
        }

        // A second's worth of calls may close at most 0.1 of the 190 degrees between 40 and -150.
        Assert.InRange(animator.GetFloat("Direction"), 39.9f, 40f);

        float After(float frameTime)
        {
            animator.SetFloat("Speed", 0f);
            // The small margin keeps rounding in t from adding a step: 0.3 seconds is 9 steps at
            // 1/30 and 36 at 1/120.
            for (var t = 0f; t < 0.3f - 1e-4f; t += frameTime)
            {
                animator.SetFloat("Speed", 2f, 0.25f, frameTime);
            }

            return animator.GetFloat("Speed");
        }

        // Both runs cover the same time, so they must agree to one decimal although one takes four
        // times as many steps.
        Assert.Equal(After(1f / 30f), After(1f / 120f), 1);
    }

    [Fact]
    public void Walking_moves_the_character_forward_at_the_speed_by_root_motion()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _, driver) = Walker(host);
        // Turned to face +x, so that motion along the world's z instead of the character's own
        // forward would be caught.
        obj.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        driver.Speed = 1.2f;
        host.Step(120);

        Assert.True(In(animator, "WalkRun"));
        HumanoidKit.Near(new Vector3(1.2f, 0f, 0f), animator.velocity, 1e-3f, "velocity");
        // Two seconds at 1.2 would cover 2.4; the limit of 1.8 leaves room for the fade out of
        // idle.
        Assert.True(obj.transform.position.X > 1.8f && MathF.Abs(obj.transform.position.Z) < 1e-3f, $"moved along its facing: {obj.transform.position}");

        driver.Speed = 0f;
        host.Step(60);
        Assert.True(In(animator, "Idle"));
        Assert.Equal(Vector3.Zero, animator.velocity);
    }

    [Fact]
    public void The_stride_grows_with_the_speed_and_the_lower_foot_stays_on_the_ground()
    {
        (float Stride, float Cycles, float Lowest, float Highest) Walk(float speed)
        {
            // Each speed gets its own host, so no gait phase or fade carries over from the other
            // walk.
            using var host = HumanoidKit.Host();
            var (obj, animator, body, driver) = Walker(host);
            driver.Speed = speed;
            // A second of walking lets the fade from idle end before anything is measured.
            host.Step(60);
            var stride = 0f;
            var lowest = float.MaxValue;
            var highest = float.MinValue;
            var cycles = 0f;
            var phase = body.gaitPhase;
            for (var i = 0; i < 180; i++)
            {
                host.Step();
                // Measured in the character's space, so the distance walked doesn't count towards
                // the stride.
                var left = obj.transform.InverseTransformPoint(HumanoidKit.Bone(animator, HumanBodyBones.LeftFoot).position);
                var right = obj.transform.InverseTransformPoint(HumanoidKit.Bone(animator, HumanBodyBones.RightFoot).position);
                stride = MathF.Max(stride, MathF.Abs(left.Z - right.Z));
                // Takes the lower foot of each frame; if its smallest and largest heights agree,
                // one foot was on the ground throughout.
                var low = MathF.Min(left.Y, right.Y);
                lowest = MathF.Min(lowest, low);
                highest = MathF.Max(highest, low);
                // Repeat handles the wrap at the end of a cycle: from 0.95 to 0.05 the difference
                // is -0.9, which becomes 0.1.
                cycles += MathUtil.Repeat(body.gaitPhase - phase, 1f);
                phase = body.gaitPhase;
            }

            // The 180 frames last three seconds, so dividing by 3 gives cycles a second.
            return (stride, cycles / 3f, lowest, highest);
        }

        var slow = Walk(0.5f);
        var fast = Walk(1.5f);
        Assert.True(fast.Stride > slow.Stride * 1.6f, $"strides {slow.Stride} and {fast.Stride}");
        // The speed is three times as high, and as the stride also grows, the step rate must rise
        // by less than three times.
        Assert.True(fast.Cycles > slow.Cycles && fast.Cycles < slow.Cycles * 3f, $"cycles a second {slow.Cycles} and {fast.Cycles}: faster, but less than the speed");
        foreach (var walk in new[] { slow, fast })
        {
            Assert.Equal(0.075f, walk.Lowest, 3);
            Assert.Equal(0.075f, walk.Highest, 3);
        }
    }

    [Fact]
    public void A_turn_rate_while_standing_turns_on_the_spot_and_back_to_idle()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _, driver) = Walker(host);
        driver.AngularSpeed = 120f;
        host.Step(30);

        Assert.True(In(animator, "TurnOnSpot"));
        var yaw = obj.transform.eulerAngles.Y;
        host.Step(30);
        // Thirty frames are half a second, so 120 degrees a second gives 60; DeltaAngle keeps this
        // right when the yaw passes 360.
        Assert.Equal(60f, MathUtil.DeltaAngle(yaw, obj.transform.eulerAngles.Y), 1f);
        Assert.Equal(0f, obj.transform.position.Length(), 4);

        driver.AngularSpeed = -500f;
        host.Step(30);
        yaw = obj.transform.eulerAngles.Y;
        host.Step(30);
        // The -500 asked for is beyond the limit, so half a second turns by half of MaxTurnRate,
        // to the left.
        Assert.Equal(-HumanoidLocomotion.MaxTurnRate * 0.5f, MathUtil.DeltaAngle(yaw, obj.transform.eulerAngles.Y), 1f);

        driver.AngularSpeed = 0f;
        host.Step(40);
        Assert.True(In(animator, "Idle"));
    }

    [Theory]
    [InlineData(150f, "PlantNTurnRight")]
    [InlineData(-130f, "PlantNTurnLeft")]
    public void A_direction_far_behind_while_walking_plants_a_foot_and_turns_by_it(float direction, string state)
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _, driver) = Walker(host);
        driver.Speed = 1f;
        host.Step(60);
        // Taken after the walk has settled and before the turn, so the last check measures the
        // whole turn, fades included.
        var yaw = obj.transform.eulerAngles.Y;

        driver.Direction = direction;
        host.Step(2);
        // After two frames the turn may still be fading in or already be current, and either
        // counts.
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName(state) || In(animator, state), "planted");
        Assert.True(host.StepUntil(() => In(animator, "WalkRun") && !animator.IsInTransition(0), 5), "walks on");
        // The direction is cleared once the character walks on, so that the next step doesn't take
        // it as a call for another turn.
        driver.Direction = 0f;
        host.Step();

        Assert.Equal(direction, MathUtil.DeltaAngle(yaw, obj.transform.eulerAngles.Y), 3f);
    }
}
