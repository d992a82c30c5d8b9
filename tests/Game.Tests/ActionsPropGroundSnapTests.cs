/*
 * Checks how PropGroundSnap sets a prop on terrain and when the prop's state machine may start.
 * Prop builds a prop high in the air with a bobbing motion and a runner that is switched off, and
 * Ground adds flat terrain at a chosen corner. The tests step the host frame by frame, then read
 * the snap's state and the motion's startPos, which tells where the prop stood when its machine
 * started.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

public class ActionsPropGroundSnapTests
{
    /// <summary>A prop at (30, 500, 40) whose machine bobs it with a motion action; its runner starts switched off, as in the props scene.</summary>
    private static (PropGroundSnap Snap, StateMachineRunner Runner, ObjectMotionFx Motion) Prop(ActionsHost host)
    {
        var prop = host.Create("prop");
        prop.transform.position = new Vector3(30f, 500f, 40f);
        var snap = prop.AddComponent<PropGroundSnap>();
        snap.heightAboveGround = 2f;
        snap.maxWaitSeconds = 0.5f;
        var runner = prop.AddComponent<StateMachineRunner>();
        // While the runner is off the machine stays idle, so a running machine later shows that
        // the snap found ground and let it start.
        runner.enabled = false;
        var machine = new StateMachine("bob", prop);
        var motion = (ObjectMotionFx)ActionRegistry.Info(typeof(ObjectMotionFx)).Create();
        motion.movedObject = TargetObject.Owner;
        motion.interpolation = LerpInterpolationType.SimpleSine;
        motion.amplitude = 1f;
        machine.AddState("Bob").AddAction(motion);
        runner.Use(machine);
        return (snap, runner, motion);
    }

    /// <summary>A flat terrain 100 by 100 at the given corner, its ground 25 above it.</summary>
    private static Terrain Ground(ActionsHost host, Vector3 corner, bool drawn = true)
    {
        var data = new TerrainData { heightmapResolution = 2, size = new Vector3(100f, 50f, 100f) };
        for (var i = 0; i < 4; i++)
        {
            // The remainder and quotient of i by 2 visit all four points of the 2 by 2 grid. A
            // height of 0.5 is a share of the terrain's 50 units, which puts the ground 25 above
            // the corner.
            data.SetHeight(i % 2, i / 2, 0.5f);
        }

        var obj = host.Create("ground");
        obj.transform.position = corner;
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.drawHeightmap = drawn;
        return terrain;
    }

    [Fact]
    public void The_prop_waits_for_ground_then_stands_on_it_and_starts_its_machines_there()
    {
        using var host = new ActionsHost();
        var (snap, runner, motion) = Prop(host);
        // Ten frames outlast the half second of maxWaitSeconds, and the frames after that must not
        // repeat the warning.
        host.Step(10);

        Assert.False(snap.snapped);
        Assert.False(runner.Machine!.IsRunning);
        var warning = Assert.Single(host.Captured.Messages(LogLevel.Warning));
        Assert.Contains("'prop': no terrain under", warning, StringComparison.Ordinal);

        Ground(host, new Vector3(0f, 10f, 0f));
        host.Step(2);
        Assert.True(snap.snapped);
        Assert.True(runner.Machine!.IsRunning);
        // The corner at 10, the ground 25 above it and heightAboveGround of 2 add up to 37, while
        // x and z stay as they were.
        Assert.Equal(new Vector3(30f, 37f, 40f), motion.startPos);
    }

    [Fact]
    public void A_hidden_terrain_does_not_count_as_ground()
    {
        using var host = new ActionsHost();
        var (snap, _, _) = Prop(host);
        var map = Ground(host, Vector3.Zero, drawn: false);
        host.Step(3);
        Assert.False(snap.snapped);

        map.drawHeightmap = true;
        host.Step();
        Assert.True(snap.snapped);
    }

    [Fact]
    public void When_the_ground_moves_the_prop_follows_and_its_machines_start_again_from_there()
    {
        using var host = new ActionsHost();
        var (snap, runner, motion) = Prop(host);
        var terrain = Ground(host, new Vector3(0f, -120f, 0f));
        host.Step(5);
        // Here the sum is -120 + 25 + 2 = -93.
        Assert.Equal(new Vector3(30f, -93f, 40f), motion.startPos);

        // the tile is placed once loaded, as the world does
        terrain.transform.position = Vector3.Zero;
        host.Step(2);

        Assert.Equal(2, snap.placements);
        Assert.Equal(new Vector3(30f, 27f, 40f), motion.startPos);
        // A second Started entry proves that the machine began anew, so the bobbing is centred on
        // the new height and not on the old one.
        Assert.Equal(2, runner.Machine!.History.Count(s => s.Kind == MachineStepKind.Started));

        // the prop's own motion is not mistaken for moving ground
        host.Step(20);
        Assert.Equal(2, snap.placements);
    }
}
