/*
 * Feeds speed and direction into JointaSampleLocomotion and reads back what it wrote to the
 * animator's three float parameters. The rig's click controller is switched off, so Drive is what
 * calls Do here. Each test puts layer 0 into a state or a fade first, because that decides which
 * values are written at once and which approach their target over time.
 */
using Openfield.Engine;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

/// <summary>The locomotion parameters and how each state of layer 0 damps them.</summary>
public sealed class WalkLocomotionTests : IDisposable
{
    /// <summary>
    /// StillStates has no transitions. With the rig's default controller, a Speed of 2 would pass
    /// the 0.1 threshold and carry idle on into walking in the middle of a test.
    /// </summary>
    private readonly WalkRig _rig = new(WalkRig.StillStates());

    public WalkLocomotionTests()
    {
        // the tests drive the parameters themselves
        _rig.Walk.enabled = false;
    }

    public void Dispose() => _rig.Dispose();

    private Animator Animator => _rig.Animator;

    /// <summary>Calls Do once a frame for the given frames, as the controller does.</summary>
    private void Drive(JointaSampleLocomotion locomotion, float speed, float direction, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The step comes before the write, so a state set by Play or a fade begun by CrossFade
            // has had a frame before Do first looks at it.
            _rig.Step();
            locomotion.Do(speed, direction);
        }
    }

    [Fact]
    public void It_takes_the_parameter_ids_and_its_damping_times_when_made()
    {
        var locomotion = new JointaSampleLocomotion(Animator);

        Assert.Same(Animator, locomotion.m_Animator);
        Assert.Equal(Animator.StringToHash("Speed"), locomotion.m_SpeedId);
        Assert.Equal(Animator.StringToHash("AngularSpeed"), locomotion.m_AgularSpeedId);
        Assert.Equal(Animator.StringToHash("Direction"), locomotion.m_DirectionId);
        Assert.Equal((0.1f, 0.25f, 0.2f), (locomotion.m_SpeedDampTime, locomotion.m_AnguarSpeedDampTime, locomotion.m_DirectionResponseTime));
    }

    [Theory]
    // state, speed undamped, angular speed undamped, direction follows at once
    [InlineData("Locomotion.Idle", true, true, true)]
    [InlineData("Locomotion.WalkRun", false, false, true)]
    [InlineData("Locomotion.TurnOnSpot", false, true, false)]
    [InlineData("Locomotion.PlantNTurnLeft", false, true, false)]
    [InlineData("Locomotion.PlantNTurnRight", false, true, false)]
    [InlineData("Jump", false, true, true)]
    public void Each_state_damps_what_it_should(string state, bool speedAtOnce, bool angularAtOnce, bool directionAtOnce)
    {
        var locomotion = new JointaSampleLocomotion(Animator);
        Animator.Play(state, 0);

        Drive(locomotion, 2f, 40f, 1);

        Assert.Equal(speedAtOnce, Animator.GetFloat("Speed") == 2f);
        // The angular speed is the direction divided by the 0.2 s response time: 40 / 0.2 = 200.
        // One damped frame falls short of the target, so exact equality tells the two cases apart.
        Assert.Equal(angularAtOnce, Animator.GetFloat("AngularSpeed") == 200f);
        Assert.Equal(directionAtOnce, Animator.GetFloat("Direction") == 40f);
        if (!directionAtOnce)
        {
            // a million seconds of damping: a second of frames hardly moves it
            Drive(locomotion, 2f, 40f, 59);
            Assert.InRange(Animator.GetFloat("Direction"), 0f, 0.01f);
        }
    }

    [Fact]
    public void Walking_the_speed_settles_in_about_a_tenth_of_a_second_and_the_turn_in_about_a_quarter()
    {
        var locomotion = new JointaSampleLocomotion(Animator);
        Animator.Play("Locomotion.WalkRun", 0);

        // Six frames of 1/60 s make 0.1 s, one speed damping time but less than half of the turn's
        // 0.25 s. The 54 frames that follow complete one second, by which both have all but
        // arrived.
        Drive(locomotion, 2f, 40f, 6);
        var speedAtTenth = Animator.GetFloat("Speed");
        var turnAtTenth = Animator.GetFloat("AngularSpeed");
        Drive(locomotion, 2f, 40f, 54);

        Assert.InRange(speedAtTenth, 1f, 1.9f);
        Assert.InRange(turnAtTenth, 20f, 120f);
        Assert.Equal(2f, Animator.GetFloat("Speed"), 2);
        Assert.InRange(Animator.GetFloat("AngularSpeed"), 198f, 200f);
    }

    [Fact]
    public void While_layer_0_fades_the_turn_is_damped_and_the_direction_held()
    {
        var locomotion = new JointaSampleLocomotion(Animator);
        Animator.Play("Locomotion.Idle", 0);
        // A five-second fade is certain to be still running after the single frame driven below.
        Animator.CrossFade("Locomotion.WalkRun", 5f, 0);

        Drive(locomotion, 2f, 40f, 1);

        Assert.True(Animator.IsInTransition(0));
        // still idle underneath, so the speed is written as it is
        Assert.Equal(2f, Animator.GetFloat("Speed"));
        // Undamped, this would already be 200, as it is in plain idle.
        Assert.InRange(Animator.GetFloat("AngularSpeed"), 0.1f, 100f);
        Assert.InRange(Animator.GetFloat("Direction"), 0f, 0.001f);
    }
}
