/*
 * Tests click-to-walk on a WalkRig, which gives access to the player, its agent and animator, the
 * controller and the marker. A click takes two frames: the one that sees it sets
 * setDestinationInNextFrame, and the one after gives the agent its destination, puts down the
 * marker and sets the countdown to 25. Tests therefore call Click and then Step before they look
 * for a path. Root motion from the animation moves the agent, and an agent that arrives early
 * keeps its marker until the countdown reaches 0.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Characters;

/// <summary>Click to walk: the click, the marker and its countdown, the locomotion parameters, the root motion, and the clicks that walk nowhere.</summary>
public sealed class WalkClickControllerTests
{
    /// <summary>
    /// Ten units along +Z from the point (32, 32) that the direction test measures from, and so
    /// straight in front of the character.
    /// </summary>
    private static readonly Vector3 Ahead = new(32f, WalkRig.GroundHeight, 42f);

    [Fact]
    public void At_start_it_takes_the_agent_without_its_rotation_updates_and_the_animator()
    {
        using var rig = new WalkRig();
        var walk = rig.Walk;

        Assert.Same(rig.Agent, walk.agent);
        Assert.False(rig.Agent.updateRotation);
        Assert.Same(rig.Animator, walk.animator);
        Assert.Same(rig.Animator, walk.locomotion!.m_Animator);
        Assert.Null(walk.particleClone);
        // the first frame has counted down once
        Assert.Equal(24, walk.destroyCountDown);
        Assert.Equal(1f, new JointaSAmplePointAndClickController().walkingSpeed);
    }

    [Fact]
    public void A_click_becomes_a_destination_the_frame_after_with_a_marker_a_unit_above_the_spot_facing_into_the_ground()
    {
        using var rig = new WalkRig();
        rig.Click(Ahead);

        // the frame that saw it only remembers it
        Assert.True(rig.Walk.setDestinationInNextFrame);
        Assert.False(rig.Agent.hasPath);
        Assert.Null(rig.Marker);
        Assert.Equal(2f, rig.Agent.speed);

        rig.Step();
        Assert.False(rig.Walk.setDestinationInNextFrame);
        Assert.True(rig.Agent.hasPath);
        Assert.True(Vector3.Distance(Ahead, rig.Agent.destination) < 0.05f, $"destination {rig.Agent.destination}");
        // The countdown is set in this frame and first lowered in the next, so it reads exactly 25
        // here.
        Assert.Equal(25, rig.Walk.destroyCountDown);
        var marker = rig.Marker!.transform;
        Assert.True(Vector3.Distance(rig.Agent.destination + new Vector3(0f, 1f, 0f), marker.position) < 1e-4f, $"marker at {marker.position}");
        Assert.True(VectorMath.Angle(marker.forward, -VectorMath.Up) < 0.01f, $"marker forward {marker.forward}");
        // Facing straight down leaves the turn about the vertical open, so the up direction is
        // checked as well.
        Assert.True(VectorMath.Angle(marker.up, Vector3.UnitZ) < 0.01f, $"marker up {marker.up}");
    }

    [Fact]
    public void A_new_click_replaces_the_marker()
    {
        using var rig = new WalkRig();
        rig.Click(Ahead);
        rig.Step();
        var first = rig.Marker!;

        rig.Click(new Vector3(20f, WalkRig.GroundHeight, 36f));
        rig.Step();

        Assert.True(first.destroyed);
        Assert.NotSame(first, rig.Marker);
        // Searching all objects by name would also find an old marker that the controller no
        // longer refers to.
        Assert.Single(rig.Runtime.Objects, o => o.name == "Marker");
    }

    [Fact]
    public void A_click_on_nothing_leaves_the_destination_and_marker_but_restarts_the_countdown()
    {
        using var rig = new WalkRig();
        rig.Click(Ahead);
        rig.Step(5);
        var destination = rig.Agent.destination;
        var marker = rig.Marker;
        // The first of the five frames set 25 and the other four lowered it to 21.
        Assert.Equal(21, rig.Walk.destroyCountDown);

        // the sky at the top of the screen
        rig.Click(new Vector2(640f, 715f));
        rig.Step();

        Assert.Equal(destination, rig.Agent.destination);
        Assert.Same(marker, rig.Marker);
        // Without a restart the two frames since the last check would have left 19.
        Assert.Equal(25, rig.Walk.destroyCountDown);
    }

    [Fact]
    public void A_click_where_no_path_leads_says_so_and_changes_nothing_else()
    {
        using var rig = new WalkRig();
        // The crate is 4 high and centred 2 above the ground, so its top is at the height clicked
        // below. It covers Z from 43 to 53, which leaves Ahead, at 42, just outside it.
        var crate = rig.Host.Create("Crate", new Vector3(32f, WalkRig.GroundHeight + 2f, 48f));
        crate.transform.localScale = new Vector3(10f, 4f, 10f);
        crate.AddComponent<BoxCollider>();
        rig.Step();

        // standing, with nowhere to go: it stays done
        rig.Click(new Vector3(32f, WalkRig.GroundHeight + 4f, 48f));
        rig.Step();
        Assert.Contains(JointaSAmplePointAndClickController.NoWayNotice, NoticeBoard.Instance!.Showing);
        Assert.Null(rig.Marker);
        Assert.False(rig.Agent.hasPath);
        Assert.True(rig.Walk.AgentDone());

        // walking, it walks on to where it was going
        rig.Click(Ahead);
        rig.Step(3);
        var destination = rig.Agent.destination;
        var marker = rig.Marker;
        // Copied, so that a later change to the agent's own corners cannot alter what is compared.
        var corners = rig.Agent.corners.ToArray();
        rig.Click(new Vector3(32f, WalkRig.GroundHeight + 4f, 48f));
        rig.Step();
        Assert.Equal(destination, rig.Agent.destination);
        Assert.Equal(corners, rig.Agent.corners);
        Assert.Same(marker, rig.Marker);
        Assert.True(rig.Agent.hasPath);
    }

    [Fact]
    public void A_click_on_a_menu_does_not_walk()
    {
        using var rig = new WalkRig();
        rig.Panel();
        rig.Step();

        rig.Click(Ahead);
        rig.Step();

        Assert.False(rig.Walk.setDestinationInNextFrame);
        Assert.False(rig.Agent.hasPath);
        Assert.Null(rig.Marker);
    }

    [Fact]
    public void An_arrival_before_the_countdown_keeps_the_marker_until_the_countdown_runs_out()
    {
        using var rig = new WalkRig();
        rig.Click(Ahead);
        rig.Step();
        var marker = rig.Marker!;

        // arrived 10 frames after the destination was set
        rig.Step(9);
        // Makes the distance still left count as arrived without waiting for the walk. The
        // countdown goes 25 - 9 = 16, then 15 in the next frame, and 14 more frames bring it to 1.
        rig.Agent.stoppingDistance = 1000f;
        rig.Step();
        Assert.True(rig.Walk.AgentDone());
        rig.Step(14);
        Assert.Equal(1, rig.Walk.destroyCountDown);
        Assert.False(marker.destroyed);

        rig.Step();
        Assert.Equal(0, rig.Walk.destroyCountDown);
        Assert.True(marker.destroyed);
        Assert.Null(rig.Walk.particleClone);
    }

    /// <summary>
    /// Degrees run clockwise from the character's forward, +Z, and are signed, so left is -90 and
    /// not 270.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 90f)] // to the right
    [InlineData(0f, -10f, 180f)] // behind
    [InlineData(-10f, 0f, -90f)] // to the left
    [InlineData(0f, 10f, 0f)] // straight ahead
    public void The_direction_is_where_the_agent_wants_to_go_seen_from_the_character(float east, float north, float degrees)
    {
        using var rig = new WalkRig(WalkRig.StillStates());
        // walking, so the direction is written as it is
        rig.Animator.Play("Locomotion.WalkRun", 0);
        rig.Click(new Vector3(32f + east, WalkRig.GroundHeight, 32f + north));
        rig.Step();

        Assert.Equal(degrees, rig.Animator.GetFloat("Direction"), 2);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0f)]
    public void The_animation_moves_the_agent_and_alone_turns_the_character(float frameTime)
    {
        using var rig = new WalkRig(WalkRig.StillStates());
        rig.Runtime.Clock.FixedFrameTime = frameTime;
        rig.Animator.PoseEvaluated += (animator, _) => animator.SetRootMotion(new Vector3(0.05f, 0f, 0f), Rotations.Euler(0f, 30f, 0f));

        rig.Step();

        // Velocity is the root movement divided by the frame time: 0.05 * 60 = 3 units a second. A
        // frame of no length must give zero instead of an infinite speed, while the 30 degree turn
        // still applies.
        var expected = frameTime > 0f ? new Vector3(0.05f / frameTime, 0f, 0f) : Vector3.Zero;
        Assert.True(Vector3.Distance(expected, rig.Agent.velocity) < 1e-3f, $"velocity {rig.Agent.velocity}");
        Assert.Equal(30f, rig.Player.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void Clicked_ahead_the_humanoid_walks_there_on_its_own_root_motion_stops_and_the_marker_goes()
    {
        using var rig = new WalkRig(walks: true);
        rig.Click(Ahead);
        rig.Step();
        var speeds = new List<float>();
        for (var i = 0; i < 60 * 8; i++)
        {
            rig.Step();
            // Kept for each frame, since both the peak near the agent's speed of 2 and the
            // standstill at the end are checked.
            speeds.Add(rig.Animator.GetFloat("Speed"));
        }

        var p = rig.Player.transform.position;
        // Height is left out and 0.6 is allowed, as the walk need only end near the spot.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Ahead.X, Ahead.Z)) < 0.6f, $"stopped at {p}");
        Assert.InRange(speeds.Max(), 1.8f, 2.05f);
        Assert.True(speeds[^1] < 0.01f);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.Idle"), rig.Animator.GetCurrentAnimatorStateInfo(0).ToString());
        Assert.Null(rig.Marker);
        Assert.True(rig.Walk.AgentDone());
    }
}
