/*
 * Runs the LookAt2 action in a small state machine and checks which way the turned object ends up
 * facing. Look builds the rig, a "signpost" object and the action, lets the test configure them,
 * and adds a transition to "Done" that shows when the action has finished. The tests then place
 * objects, start and step the rig, and read the transform together with the action's lookAtPos and
 * upVectorValue. Poses that the first aim should see must be set before Start, because Start
 * already aims.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

public class ActionsLookAtTests
{
    /// <summary>
    /// The callback runs after rotatedObject is set, so it can override it, and before the action
    /// joins the state. Options it leaves alone keep the values the registry's Create gives them.
    /// </summary>
    private static (ActionsRig Rig, LookAt2 Action, SceneObject Rotated) Look(Action<LookAt2, ActionsRig> configure)
    {
        var rig = new ActionsRig();
        var rotated = rig.Host.Create("signpost");
        var action = (LookAt2)ActionRegistry.Info(typeof(LookAt2)).Create();
        action.rotatedObject = TargetObject.Of(rotated);
        configure(action, rig);
        rig.Add(action);
        rig.Run.AddTransition(StateMachine.FinishedEvent, "Done");
        // The caller owns the rig and has to dispose it, which the tests do with a using block.
        return (rig, action, rotated);
    }

    /// <summary>
    /// Compares by distance, since axes derived from rotations carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Reset_writes_the_defaults()
    {
        // Each field starts with something other than its default, so a field that Reset forgets
        // shows up below.
        var action = new LookAt2
        {
            rotatedObject = TargetObject.Owner,
            targetObject = SceneObjectParam.Bound("target"),
            targetPosition = Vector3.One,
            upVector = Vector3.UnitX,
            keepVertical = false,
            constraintLocally = false,
            debug = true,
            debugLineColor = Color.blue,
            everyFrame = false,
        };
        action.Reset();

        Assert.True(action.rotatedObject.IsEmpty);
        // Both the value and the link to the variable have to go, hence two checks.
        Assert.Null(action.targetObject.Value);
        Assert.False(action.targetObject.UsesVariable);
        Assert.True(action.targetPosition.IsNone);
        // None is not the same as a zero vector, which would be a real point to look at.
        Assert.True(action.upVector.IsNone);
        Assert.True(action.keepVertical.Value);
        Assert.True(action.constraintLocally.Value);
        Assert.False(action.debug.Value);
        Assert.Equal(Color.yellow, action.debugLineColor.Value);
        Assert.True(action.everyFrame);
    }

    [Fact]
    public void Without_keep_vertical_the_forward_axis_points_straight_at_the_position()
    {
        var (rig, _, rotated) = Look((a, _) =>
        {
            a.targetPosition = new Vector3(0f, 5f, 10f);
            a.keepVertical = false;
        });
        using (rig)
        {
            rig.Start();
            // The signpost was not moved, so the direction is the position itself scaled to length
            // 1: about (0, 0.447, 0.894).
            AssertNear(Vector3.Normalize(new Vector3(0f, 5f, 10f)), rotated.transform.forward);
        }
    }

    [Fact]
    public void Keeping_vertical_about_the_world_axis_flattens_the_look_point_to_the_objects_height()
    {
        var (rig, action, rotated) = Look((a, _) =>
        {
            a.targetPosition = new Vector3(10f, 5f, 10f);
            a.constraintLocally = false;
        });
        using (rig)
        {
            // Height 1 replaces the target's 5, so the look point becomes (10, 1, 10). Seen from
            // (0, 1, 0) that is (10, 0, 10), a level diagonal.
            rotated.transform.position = new Vector3(0f, 1f, 0f);
            rig.Start();

            Assert.Equal(new Vector3(10f, 1f, 10f), action.lookAtPos);
            AssertNear(Vector3.Normalize(new Vector3(1f, 0f, 1f)), rotated.transform.forward);
            AssertNear(VectorMath.Up, rotated.transform.up);
        }
    }

    [Fact]
    public void Keeping_vertical_locally_turns_a_tilted_object_about_its_own_up_axis()
    {
        var (rig, action, rotated) = Look((a, _) => a.targetPosition = new Vector3(5f, 3f, 10f));
        using (rig)
        {
            // A quarter turn about z takes the up axis from (0, 1, 0) to (-1, 0, 0), so "vertical"
            // for this object now runs along world x.
            rotated.transform.rotation = Rotations.Euler(0f, 0f, 90f);
            var ownUp = rotated.transform.up;
            AssertNear(new Vector3(-1f, 0f, 0f), ownUp);
            rig.Start();

            // the x part of the look lies along the object's own up and is dropped
            AssertNear(ownUp, action.upVectorValue);
            // Taking the part along x out of (5, 3, 10) leaves (0, 3, 10), about (0, 0.287, 0.958)
            // at length 1.
            AssertNear(Vector3.Normalize(new Vector3(0f, 3f, 10f)), rotated.transform.forward);
            AssertNear(ownUp, rotated.transform.up);
        }
    }

    [Fact]
    public void A_position_given_with_a_target_object_is_an_offset_in_its_space()
    {
        var (rig, action, rotated) = Look((a, r) =>
        {
            var target = r.Host.Create("target");
            target.transform.position = new Vector3(10f, 0f, 0f);
            // The quarter turn about y points the target's own z axis along world x, so the offset
            // (0, 0, 1) becomes (1, 0, 0) and the look point (11, 0, 0).
            target.transform.rotation = Rotations.Euler(0f, 90f, 0f);
            a.targetObject = target;
            a.targetPosition = new Vector3(0f, 0f, 1f);
            a.keepVertical = false;
        });
        using (rig)
        {
            rig.Start();
            AssertNear(new Vector3(11f, 0f, 0f), action.lookAtPos);
            AssertNear(Vector3.UnitX, rotated.transform.forward);
        }
    }

    /// <summary>
    /// Without an offset the look point is the target's position (0, 0, 8). With one, the scale of
    /// 2 doubles (1, 0, 0) to (2, 0, 0) before it is added.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 8f)]
    [InlineData(true, 2f, 0f, 8f)]
    public void A_bound_target_object_is_looked_at_by_its_position_or_through_a_scaled_offset(bool withOffset, float x, float y, float z)
    {
        var (rig, action, _) = Look((a, r) =>
        {
            var target = r.Host.Create("target");
            target.transform.position = new Vector3(0f, 0f, 8f);
            target.transform.localScale = new Vector3(2f, 2f, 2f);
            a.targetObject = SceneObjectParam.Bound("target");
            // The parameter is bound by name before the variable exists; it has to be there by the
            // time the rig starts.
            r.Machine.Variables.Add<object?>("target", target);
            if (withOffset)
            {
                a.targetPosition = Vector3Param.Bound("offset");
                r.Machine.Variables.Add("offset", new Vector3(1f, 0f, 0f));
            }
        });
        using (rig)
        {
            rig.Start();
            Assert.Equal(new Vector3(x, y, z), action.lookAtPos);
        }
    }

    [Fact]
    public void With_nothing_to_look_at_the_object_does_not_turn_and_the_action_keeps_running()
    {
        var (rig, action, rotated) = Look((_, _) => { });
        using (rig)
        {
            // A turned start pose tells "left alone" apart from "reset to identity".
            rotated.transform.rotation = Rotations.Euler(0f, 30f, 0f);
            var turned = rotated.transform.rotation;
            rig.Start();
            rig.Step(2);

            Assert.Equal(turned, rotated.transform.rotation);
            // The action finishes only with everyFrame off, and here that keeps its default of
            // true.
            Assert.False(action.Finished);
            Assert.Empty(rig.Runtime.Services.Get<DebugDraw>().Lines);
        }
    }

    // no object to rotate, or nothing to aim at: the step does nothing, and only every frame off finishes
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_missing_object_or_aim_turns_nothing_draws_nothing_and_finishes_only_when_asked(bool noRotatedObject, bool everyFrame)
    {
        var (rig, action, rotated) = Look((a, _) =>
        {
            if (noRotatedObject)
            {
                // Replaces the signpost set by Look and gives a valid position, so the missing
                // object is the only reason left to do nothing. The other case keeps the object
                // and has no aim.
                a.rotatedObject = TargetObject.Empty;
                a.targetPosition = new Vector3(5f, 0f, 0f);
            }

            a.keepVertical = false;
            // With debug on, an empty line list proves the step was skipped and not merely silent.
            a.debug = true;
            a.everyFrame = everyFrame;
        });
        using (rig)
        {
            rotated.transform.rotation = Rotations.Euler(0f, 30f, 0f);
            // The owner is turned too, to show that an empty target is not taken to mean the
            // owner.
            rig.Owner.transform.rotation = Rotations.Euler(0f, 30f, 0f);
            var turned = rotated.transform.rotation;
            rig.Start();
            rig.Step(2);

            Assert.Equal(turned, rotated.transform.rotation);
            Assert.Equal(turned, rig.Owner.transform.rotation);
            Assert.Empty(rig.Runtime.Services.Get<DebugDraw>().Lines);
            Assert.Equal(!everyFrame, action.Finished);
            // Finishing fires the transition set up in Look, so the state tells the same story as
            // the flag.
            Assert.Equal(everyFrame ? "Run" : "Done", rig.ActiveState);
        }
    }

    [Fact]
    public void A_destroyed_target_object_counts_as_none()
    {
        // Created inside the callback but needed afterwards, so the test keeps it in a captured
        // local.
        SceneObject? target = null;
        var (rig, _, rotated) = Look((a, r) =>
        {
            target = r.Host.Create("target");
            target.transform.position = new Vector3(5f, 0f, 0f);
            a.targetObject = target;
        });
        using (rig)
        {
            rig.Start();
            AssertNear(Vector3.UnitX, rotated.transform.forward);
            SceneObject.Destroy(target);
            // Turned away from the old aim first: had the destroyed object still counted, the step
            // would turn the signpost back towards +x.
            rotated.transform.rotation = Quaternion.Identity;
            rig.Step();
            Assert.Equal(Quaternion.Identity, rotated.transform.rotation);
        }
    }

    [Fact]
    public void Every_frame_off_turns_once_on_entering_and_finishes()
    {
        SceneObject? target = null;
        var (rig, action, rotated) = Look((a, r) =>
        {
            target = r.Host.Create("target");
            target.transform.position = new Vector3(0f, 0f, -5f);
            a.targetObject = target;
            a.everyFrame = false;
        });
        using (rig)
        {
            rig.Start();
            Assert.True(action.Finished);
            Assert.Equal("Done", rig.ActiveState);
            AssertNear(-Vector3.UnitZ, rotated.transform.forward);

            // Moves the target after the action has finished; a second aim would turn the signpost
            // from -z to +x.
            target!.transform.position = new Vector3(5f, 0f, 0f);
            rig.Step(2);
            AssertNear(-Vector3.UnitZ, rotated.transform.forward);
        }
    }

    [Fact]
    public void It_aims_in_the_late_update_pass_after_everything_has_moved()
    {
        SceneObject? target = null;
        var (rig, action, rotated) = Look((a, r) =>
        {
            target = r.Host.Create("target");
            target.transform.position = new Vector3(0f, 0f, 5f);
            a.targetObject = target;
        });
        using (rig)
        {
            rig.Start();
            // Runs the machine's per-frame pass on its own while the target is still straight
            // ahead. The mover is added only after that.
            rig.Machine.Update();
            target!.AddComponent<Mover>();
            rig.Step();

            // the mover ran after the machine's per-frame pass; the aim still caught it
            Assert.True(rig.Machine.WantsLateUpdate);
            Assert.Equal(new Vector3(5f, 0f, 5f), target.transform.position);
            // An aim taken before the mover ran would still point along +z, not along this
            // diagonal.
            AssertNear(Vector3.Normalize(new Vector3(1f, 0f, 1f)), rotated.transform.forward);

            // The opposite check: the per-frame pass alone must leave the rotation as it is, so
            // the turning belongs to the late pass.
            rotated.transform.rotation = Quaternion.Identity;
            rig.Machine.Update();
            Assert.Equal(Quaternion.Identity, rotated.transform.rotation);
        }
    }

    [Fact]
    public void An_up_vector_that_is_none_means_world_up_and_a_given_one_is_followed()
    {
        var (rig, action, rotated) = Look((a, _) =>
        {
            a.targetPosition = new Vector3(0f, 0f, 10f);
            a.keepVertical = false;
            a.upVector = Vector3Param.Bound("up");
        });
        using (rig)
        {
            // Declared before Start, and the returned variable lets the test change the value
            // while the action runs.
            var up = rig.Machine.Variables.Add("up", new Vector3(1f, 0f, 0f));
            rig.Start();
            Assert.Equal(new Vector3(1f, 0f, 0f), action.upVectorValue);
            AssertNear(Vector3.UnitX, rotated.transform.up);

            ((ValueParam<Vector3>)action.upVector).MakeNone(default);
            // Zeroing the variable makes sure the next step does not read it: the parameter is
            // none by now, so world up must be used and not this zero.
            up.Value = Vector3.Zero;
            rig.Step();
            Assert.Equal(VectorMath.Up, action.upVectorValue);
            AssertNear(VectorMath.Up, rotated.transform.up);
        }
    }

    [Fact]
    public void A_target_straight_above_keeps_the_heading_when_kept_vertical_locally()
    {
        // Straight above, the whole look lies along the object's own up. Dropping that part from
        // (0, 7, 0) leaves a zero vector with no heading, so the rotation must stay exactly as it
        // was.
        var (rig, _, rotated) = Look((a, _) => a.targetPosition = new Vector3(0f, 7f, 0f));
        using (rig)
        {
            rotated.transform.rotation = Rotations.Euler(0f, 40f, 0f);
            var heading = rotated.transform.rotation;
            rig.Start();
            Assert.Equal(heading, rotated.transform.rotation);
        }
    }

    [Fact]
    public void Debug_lines_show_the_up_direction_in_red_and_the_look_in_the_chosen_colour()
    {
        var (rig, _, rotated) = Look((a, _) =>
        {
            // The target has the object's height of 1, so flattening does not move the look point
            // and the second line ends exactly here.
            a.targetPosition = new Vector3(3f, 1f, 4f);
            a.debug = true;
            a.debugLineColor = Color.green;
            a.constraintLocally = false;
        });
        using (rig)
        {
            rotated.transform.position = new Vector3(0f, 1f, 0f);
            rig.Start();
            rig.Step();

            // Order counts: the up line, one unit long, comes before the look line. Two lines
            // after a start and a further step also show that those of the earlier aim do not pile
            // up.
            Assert.Equal(
                [(new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f), Color.red), (new Vector3(0f, 1f, 0f), new Vector3(3f, 1f, 4f), Color.green)],
                rig.Runtime.Services.Get<DebugDraw>().Lines);
        }
    }

    private sealed class Mover : Component
    {
        /// <summary>
        /// Jumps to a fixed place on each update, so the target moves within the frame itself and
        /// not between steps.
        /// </summary>
        protected override void Update() => transform.position = new Vector3(5f, 0f, 5f);
    }
}
