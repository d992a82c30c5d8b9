/*
 * Drives a NavMeshAgent over ground and boxes built by a NavRig, and checks its path, speed,
 * position and facing after a number of steps. A test lays the ground first, then creates the
 * agent, gives it a destination or a velocity, and steps the rig; sixty steps make one second.
 * Walking, outside velocities, stopping, moves from outside, warps, walls and a character
 * controller are covered. Heights come from the ground, so the y of a destination can differ from
 * it.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Navigation;

/// <summary>The agent: plans, steers, moves on the ground (by itself or at a velocity set from outside), arrives, and forgets a path when moved away.</summary>
public sealed class NavAgentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so ground, boxes and agents are
    /// not shared between tests. Dispose then releases the rig.
    /// </summary>
    private readonly NavRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private NavMeshAgent Agent(Vector3 at, float speed = 2f)
    {
        var agent = _rig.Host.Create("Walker", at).AddComponent<NavMeshAgent>();
        agent.speed = speed;
        return agent;
    }

    [Fact]
    public void On_its_own_it_walks_the_path_at_its_speed_keeps_to_the_ground_and_arrives()
    {
        _rig.Ground(Vector3.Zero, height: (x, _) => 10f + (0.25f * x));
        var agent = Agent(new Vector3(4f, 11f, 16f));
        agent.stoppingDistance = 0.5f;

        // Plans at once, so there is a path before any step has run. Assigning the destination
        // property instead waits for the next step.
        Assert.True(agent.SetDestination(new Vector3(24f, 0f, 16f)));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        // Measured flat: 24 - 4 = 20. Along the slope it would be about 20.6.
        Assert.Equal(20f, agent.remainingDistance, 2);
        // The wanted velocity is at full speed straight away, while the real speed still has to
        // build up.
        Assert.Equal(new Vector3(2f, 0f, 0f), agent.desiredVelocity);

        _rig.Step(60);
        // a second of it: up to speed after a quarter, on the slope's ground the whole way
        var p = agent.transform.position;
        // At 2 units a second, reaching full speed over the first quarter second costs about 0.25,
        // so it should have gone near 1.75.
        Assert.InRange(p.X, 4f + 1.5f, 4f + 2f);
        Assert.Equal(10f + (0.25f * p.X), p.Y, 2);
        Assert.Equal(24f - p.X, agent.remainingDistance, 2);

        Assert.True(_rig.Host.StepUntil(() => agent.remainingDistance <= agent.stoppingDistance, 30));
        // Coming within the stopping distance is not yet standing still. These extra steps let it
        // settle, after which the remaining distance reads 0 although it stands half a unit short,
        // at about 23.5.
        _rig.Step(30);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        Assert.InRange(agent.transform.position.X, 23.4f, 23.6f);
        // it faced the way it went
        Assert.True(VectorMath.Angle(agent.transform.forward, Vector3.UnitX) < 1f);
    }

    [Fact]
    public void A_destination_set_by_assignment_is_pending_until_the_agents_next_step()
    {
        _rig.Ground(Vector3.Zero);
        var agent = Agent(new Vector3(4f, 10f, 4f));
        _rig.Step();

        agent.destination = new Vector3(20f, 0f, 20f);
        Assert.True(agent.pathPending);
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);

        _rig.Step();
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // The destination reads back as it was given, with y 0, and not raised to the ground at
        // 10.
        Assert.Equal(new Vector3(20f, 0f, 20f), agent.destination);
    }

    [Fact]
    public void A_destination_no_path_leads_to_leaves_the_walk_as_it_was()
    {
        _rig.Ground(Vector3.Zero);
        // Covers x 10 to 22 and z 24 to 32, so the destination tried below, (16, 28), is in its
        // middle.
        _rig.Box(new Vector3(16f, 11f, 28f), new Vector3(12f, 2f, 8f));
        var agent = Agent(new Vector3(4f, 10f, 4f));
        Assert.True(agent.SetDestination(new Vector3(20f, 0f, 10f)));
        _rig.Step(10);
        // Copied to an array, so the comparison below is against the corners as they were before
        // the failed request.
        var corners = agent.corners.ToArray();
        var remaining = agent.remainingDistance;

        Assert.False(agent.SetDestination(new Vector3(16f, 0f, 28f)));

        // The status tells of the failed request, while the path, corners and destination still
        // belong to the earlier one.
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);
        Assert.True(agent.hasPath);
        Assert.Equal(new Vector3(20f, 0f, 10f), agent.destination);
        Assert.Equal(corners, agent.corners);
        Assert.Equal(remaining, agent.remainingDistance);

        // a standing agent with nowhere to go stays standing
        var idle = Agent(new Vector3(8f, 10f, 4f));
        Assert.False(idle.SetDestination(new Vector3(16f, 0f, 28f)));
        Assert.False(idle.hasPath);
        Assert.Equal(0f, idle.remainingDistance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f / 60f)]
    public void A_velocity_set_from_outside_moves_it_that_far_on_the_ground(float frameTime)
    {
        // With a frame time of 0 the agent must stay at z 8. With 1/60 it moves 3 / 60 = 0.05, to
        // 8.05.
        _rig.Runtime.Clock.FixedFrameTime = frameTime;
        _rig.Ground(Vector3.Zero, height: (_, z) => 10f + (0.5f * z));
        var agent = Agent(new Vector3(8f, 14f, 8f));
        _rig.Step();

        // The upward 5 has no effect: the height follows the ground, 10 + 0.5 * 8.05 = 14.025.
        agent.velocity = new Vector3(0f, 5f, 3f);
        _rig.Step();

        var p = agent.transform.position;
        Assert.Equal(8f + (3f * frameTime), p.Z, 4);
        Assert.Equal(8f, p.X, 4);
        Assert.Equal(10f + (0.5f * p.Z), p.Y, 3);
    }

    [Fact]
    public void It_turns_only_while_rotation_updates_are_on()
    {
        _rig.Ground(Vector3.Zero);
        var agent = Agent(new Vector3(4f, 10f, 16f));
        agent.updateRotation = false;
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(28f, 0f, 16f));
        _rig.Step(30);
        Assert.Equal(Quaternion.Identity, agent.transform.rotation);

        agent.updateRotation = true;
        // Turning all the way to +x would take 90 degrees, so after half a second the turn is
        // still under way and shows the angular speed.
        _rig.Step(30);
        // half a second at 90 degrees a second, from facing +z towards +x
        Assert.Equal(45f, VectorMath.Angle(agent.transform.forward, Vector3.UnitZ), 1);
    }

    [Fact]
    public void Stopped_it_stands_and_a_reset_path_is_gone()
    {
        _rig.Ground(Vector3.Zero);
        var agent = Agent(new Vector3(4f, 10f, 16f));
        agent.SetDestination(new Vector3(28f, 0f, 16f));
        _rig.Step(30);
        agent.isStopped = true;
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        // Gives it time to come to rest, so that the ten steps that follow must leave the position
        // exactly the same.
        _rig.Step(60);
        var stood = agent.transform.position;
        _rig.Step(10);
        Assert.Equal(stood, agent.transform.position);
        // Stopping only pauses the walk and keeps the path. ResetPath is what drops it.
        Assert.True(agent.hasPath);

        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void Put_somewhere_else_from_outside_it_forgets_its_path()
    {
        _rig.Ground(Vector3.Zero);
        var agent = Agent(new Vector3(4f, 10f, 16f));
        agent.SetDestination(new Vector3(28f, 0f, 16f));
        _rig.Step(10);

        // a loaded save or a bookmark puts the body back
        agent.transform.position = new Vector3(4f, 10f, 4f);
        // The agent notices the outside move during its step, drops the path and stays where it
        // was put.
        _rig.Step();

        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(4f, 10f, 4f), agent.transform.position);
    }

    [Fact]
    public void A_warp_puts_it_on_the_ground_elsewhere_without_its_path_and_off_the_ground_is_refused()
    {
        _rig.Ground(Vector3.Zero, height: (x, _) => 10f + (0.5f * x));
        var agent = Agent(new Vector3(4f, 12f, 16f));
        agent.SetDestination(new Vector3(28f, 0f, 16f));

        // The height of 50 is ignored: the ground at x 20 is 10 + 0.5 * 20 = 20.
        Assert.True(agent.Warp(new Vector3(20f, 50f, 8f)));
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(20f, 20f, 8f), agent.transform.position);

        // There is no ground at x 200, so the warp returns false and the position stays as it was.
        Assert.False(agent.Warp(new Vector3(200f, 0f, 8f)));
        Assert.Equal(new Vector3(20f, 20f, 8f), agent.transform.position);
    }

    [Fact]
    public void Pushed_at_a_wall_it_slides_along_it_and_does_not_enter()
    {
        _rig.Ground(Vector3.Zero);
        // The wall covers x 15 to 17 and z 1 to 31, too long for the agent to get round its end in
        // this test.
        _rig.Box(new Vector3(16f, 11f, 16f), new Vector3(2f, 2f, 30f));
        var agent = Agent(new Vector3(12f, 10f, 10f));
        _rig.Step();

        for (var i = 0; i < 120; i++)
        {
            // Set before each step, so the push lasts the whole two seconds. Without the wall x
            // would reach 12 + 6 = 18.
            agent.velocity = new Vector3(3f, 0f, 1f);
            _rig.Step();
        }

        // two seconds: it reached the wall's walkable edge (its face at 15, less the body) and kept its way north
        var p = agent.transform.position;
        Assert.InRange(p.X, 13.5f, 14f);
        // Only the part of the motion into the wall is lost. Along it the agent goes the full 2
        // units, from z 10 to 12.
        Assert.Equal(12f, p.Z, 1);
        Assert.Equal(NavCell.Walkable, _rig.Nav.CellAt(p));
    }

    [Fact]
    public void With_a_character_controller_it_moves_through_the_controller()
    {
        _rig.Ground(Vector3.Zero, height: (x, _) => 10f + (0.2f * x));
        var walker = _rig.Host.Create("Walker", new Vector3(4f, 10.8f, 16f));
        var body = walker.AddComponent<CharacterController>();
        // Raises the body's centre above the transform, so that the transform's own height can be
        // compared with the ground at the end.
        body.center = new Vector3(0f, 1f, 0f);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        agent.SetDestination(new Vector3(28f, 0f, 16f));

        _rig.Step(60);

        Assert.True(body.isGrounded);
        // The test never moves the controller itself, so a speed on it shows that the agent's
        // motion went through it.
        Assert.True(body.velocity.X > 1f, $"the controller moved at {body.velocity}");
        Assert.Equal(10f + (0.2f * walker.transform.position.X), walker.transform.position.Y, 2);
    }
}
