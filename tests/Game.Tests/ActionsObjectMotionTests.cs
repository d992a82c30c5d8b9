/*
 * Checks ObjectMotionFx, the state action that swings an object around the position it had when
 * the state was entered. Entering stores that origin, fills shakeTime from setTime and notes
 * whether the target is the main camera. A step then works out a direction and a scalar t, eases
 * the object toward origin + direction · t, and takes the frame time off shakeTime. Once the time
 * is used up and loop is false, the next step puts the object back and finishes or sends the exit
 * event. Tests build a rig through Motion, call Start to enter the state, and then step frames.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>
/// The expected positions follow from the ease factor k. For the formula types k is frame time ·
/// setTime, so 0.1 · 5 covers half the remaining way in one step; in curve mode k is the frame time
/// alone.
/// </summary>
public class ActionsObjectMotionTests
{
    /// <summary>
    /// The three components differ and none is zero, so a return to the world origin or to a wrong
    /// axis shows up.
    /// </summary>
    private static readonly Vector3 Start = new(1f, 2f, 3f);

    /// <summary>
    /// Builds a machine whose Run state holds the action and moves to Done on FINISHED. The state
    /// is not entered yet, so the caller can still add variables or move the target before Start.
    /// The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (ActionsRig Rig, ObjectMotionFx Action, SceneObject Target) Motion(Action<ObjectMotionFx> configure, float frameTime = 0.1f, bool camera = false)
    {
        var rig = new ActionsRig(frameTime);
        var target = rig.Host.Create(camera ? "camera" : "crystal");
        if (camera)
        {
            // The tag has to be set before Start, because the action decides on entry whether its
            // target is the camera.
            target.tag = "MainCamera";
        }

        target.transform.position = Start;
        // Creating through the registry gives the action its defaults, which many tests lean on:
        // loop on, direction up, setTime 5, speed 1 and an empty curve.
        var action = (ObjectMotionFx)ActionRegistry.Info(typeof(ObjectMotionFx)).Create();
        action.movedObject = TargetObject.Of(target);
        // Runs after movedObject is set, so a test can override the target as well.
        configure(action);
        rig.Add(action);
        rig.Run.AddTransition(StateMachine.FinishedEvent, "Done");
        return (rig, action, target);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Runs frames without the machine until the next frame ends at the given scene time.</summary>
    private static void WarmUpUntilNextFrameEndsAt(ActionsRig rig, float sceneTime, float frameTime)
    {
        // Scene time drives the formulas, so a test that needs an exact sine value has to control
        // it. For π/2 with a 0.1 frame, 1.4708 seconds remain, split into 6 equal frames of about
        // 0.245. The clock must still be at zero and sceneTime must be greater than frameTime.
        var before = sceneTime - frameTime;
        var frames = (int)MathF.Ceiling(before / 0.25f);
        rig.Runtime.Clock.FixedFrameTime = before / frames;
        rig.Step(frames);
        rig.Runtime.Clock.FixedFrameTime = frameTime;
    }

    [Fact]
    public void Reset_writes_the_defaults_and_keeps_the_designers_direction_and_exit_choice()
    {
        var action = new ObjectMotionFx
        {
            movedObject = TargetObject.Owner,
            setTime = 1f,
            amplitude = 2f,
            speed = 0.5f,
            interpolation = LerpInterpolationType.Curve,
            lerpCurve = Curve.Linear(0f, 0f, 1f, 1f),
            vectordirection = Vector3Direction.other,
            objDirection = new Vector3(0f, 0f, 3f),
            loop = false,
            exitOnFinish = true,
            exit = "exit",
        };
        // The fields above differ from the defaults, so a field that Reset skips keeps a visible
        // value. Two are meant to be skipped: objDirection and exitOnFinish.
        action.Reset();

        Assert.Equal(5f, action.setTime.Value);
        Assert.Equal(10f, action.amplitude.Value);
        Assert.Equal(1f, action.speed.Value);
        Assert.True(action.loop.Value);
        Assert.Equal(LerpInterpolationType.EaseIn, action.interpolation);
        Assert.Equal(Vector3Direction.up, action.vectordirection);
        Assert.Equal(0, action.lerpCurve.Value.length);
        Assert.True(action.movedObject.IsEmpty);
        Assert.True(action.exit.IsEmpty);
        // The working direction has to follow the preset back to up, not just the enum field.
        Assert.Equal(new Vector3(0f, 1f, 0f), action.direction);
        Assert.Equal(0f, action.shakeTime);
        Assert.False(action.mainCamera);
        Assert.Equal(new Vector3(0f, 0f, 3f), action.objDirection.Value);
        Assert.True(action.exitOnFinish.Value);
    }

    [Fact]
    public void Reset_after_a_run_clears_the_direction_time_and_camera_flag_but_not_the_last_scalar()
    {
        var (rig, action, _) = Motion(a =>
        {
            a.vectordirection = Vector3Direction.left;
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
        }, camera: true);
        using (rig)
        {
            rig.Start();
            rig.Step();
            // The scalar is kept aside because Reset leaves it alone, and a later step with an
            // unknown type would use it again.
            var t = action.t;
            Assert.Equal(new Vector3(-1f, 0f, 0f), action.direction);
            Assert.True(action.mainCamera);
            Assert.NotEqual(0f, action.shakeTime);
            Assert.NotEqual(0f, t);

            action.Reset();

            Assert.Equal(new Vector3(0f, 1f, 0f), action.direction);
            Assert.Equal(0f, action.shakeTime);
            Assert.False(action.mainCamera);
            Assert.Equal(t, action.t);
        }
    }

    [Fact]
    public void The_amplitude_is_read_again_at_every_step()
    {
        var (rig, action, _) = Motion(a =>
        {
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = FloatParam.Bound("amp");
        });
        using (rig)
        {
            // The parameter is bound by name before the variable exists; it is enough that the
            // variable is there when the state is entered.
            var amp = rig.Machine.Variables.Add("amp", 2f);
            rig.Start();
            Assert.Equal(2f, action.a);
            rig.Step();

            amp.Value = 6f;
            rig.Step();
            Assert.Equal(6f, action.a);
            // After two frames scene time is 0.2, so t is 6 · sin(0.2), about 1.19; an amplitude
            // cached on entry would give a third of that.
            Assert.Equal(6f * MathF.Sin(rig.Runtime.Clock.SceneTime), action.t, 5);
        }
    }

    [Fact]
    public void A_simple_sine_to_the_left_eases_half_way_to_its_target_point()
    {
        var (rig, action, target) = Motion(a =>
        {
            a.vectordirection = Vector3Direction.left;
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
            a.setTime = 5f;
        });
        using (rig)
        {
            // Entry takes the current position as the origin, so moving the target before Start
            // makes the swing run around zero.
            target.transform.position = Vector3.Zero;
            WarmUpUntilNextFrameEndsAt(rig, MathF.PI / 2f, 0.1f);
            rig.Start();
            // The sine peaks at π/2, so t = 2 and the goal is x = −2. With k = 0.1 · 5 = 0.5 the
            // object gets to x = −1, and shakeTime drops from 5 to 4.9.
            rig.Step();

            Assert.Equal(MathF.PI / 2f, rig.Runtime.Clock.SceneTime, 5);
            Assert.Equal(2f, action.t, 4);
            Assert.Equal(new Vector3(-1f, 0f, 0f), action.direction);
            AssertNear(new Vector3(-1f, 0f, 0f), target.transform.position);
            Assert.Equal(4.9f, action.shakeTime, 5);
        }
    }

    [Fact]
    public void Other_takes_the_input_vector_every_step_until_a_preset_is_chosen_again()
    {
        var (rig, action, _) = Motion(a =>
        {
            a.vectordirection = Vector3Direction.other;
            a.objDirection = Vector3Param.Bound("dir");
        });
        using (rig)
        {
            var dir = rig.Machine.Variables.Add("dir", new Vector3(0f, 0f, 3f));
            rig.Start();
            rig.Step();
            // The input vector is taken as it is, without normalising, so its length also scales
            // the swing.
            Assert.Equal(new Vector3(0f, 0f, 3f), action.direction);
            Assert.True(action.positionObjectbool);

            dir.Value = new Vector3(2f, 0f, 0f);
            rig.Step();
            Assert.Equal(new Vector3(2f, 0f, 0f), action.direction);

            action.vectordirection = Vector3Direction.up;
            rig.Step();
            Assert.Equal(new Vector3(0f, 1f, 0f), action.direction);
            Assert.False(action.positionObjectbool);
        }
    }

    [Fact]
    public void Ease_in_stays_within_zero_and_two_whatever_the_amplitude()
    {
        var (rig, action, _) = Motion(a =>
        {
            a.interpolation = LerpInterpolationType.EaseIn;
            a.amplitude = 100f;
            a.speed = 0.7f;
        }, frameTime: 0.05f);
        using (rig)
        {
            rig.Start();
            var seen = new List<float>();
            // The 80 frames cover 4 seconds. At speed 0.7 the scalar peaks near 1.43 seconds, so
            // the run passes the top value of 2.
            for (var i = 0; i < 80; i++)
            {
                rig.Step();
                seen.Add(action.t);
            }

            Assert.All(seen, t => Assert.InRange(t, 0f, 2f));
            // Shows that the scalar really moves; a value stuck at zero would pass the range check
            // too.
            Assert.True(seen.Max() > 1.9f);
        }
    }

    [Fact]
    public void Without_loop_a_plain_target_takes_one_step_a_frame_then_returns_and_finishes()
    {
        var (rig, action, target) = Motion(a =>
        {
            a.loop = false;
            a.setTime = 1f;
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
        }, frameTime: 0.25f);
        using (rig)
        {
            rig.Start();
            var remaining = new List<float>();
            for (var frame = 1; frame <= 4; frame++)
            {
                rig.Step();
                remaining.Add(action.shakeTime);
                // The fourth frame brings shakeTime to 0 but still moves the object, because the
                // test for remaining time comes before the step uses any. The return therefore
                // falls in the fifth frame.
                Assert.NotEqual(Start, target.transform.position);
                Assert.Equal("Run", rig.ActiveState);
            }

            rig.Step();
            Assert.Equal([0.75f, 0.5f, 0.25f, 0f], remaining);
            // Exact equality holds because the origin is written back directly, not eased toward.
            Assert.Equal(Start, target.transform.position);
            Assert.Equal("Done", rig.ActiveState);
            Assert.Equal(["Run: FINISHED"], rig.Events);
        }
    }

    [Fact]
    public void A_camera_target_takes_three_steps_a_frame_and_returns_in_the_second_frames_pass()
    {
        var (rig, action, target) = Motion(a =>
        {
            a.loop = false;
            a.setTime = 1f;
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
        }, frameTime: 0.25f, camera: true);
        using (rig)
        {
            rig.Start();
            Assert.True(action.mainCamera);
            // Three steps take 3 · 0.25 off the 1 second, which leaves 0.25. Scene time is the
            // same in all three, so they share one goal.
            rig.Step();

            // three eases toward the same point at k = 0.25 leave (1 - 0.25)^3 of the way
            var goal = 2f * MathF.Sin(0.25f);
            AssertNear(Start + new Vector3(0f, goal * (1f - 0.421875f), 0f), target.transform.position);
            Assert.Equal(0.25f, action.shakeTime);

            // The first pass uses the last 0.25 and still moves the object; the next one finds no
            // time left, puts it back and finishes within the same frame.
            rig.Step();
            Assert.Equal(0f, action.shakeTime);
            Assert.Equal(Start, target.transform.position);
            Assert.True(action.Finished);
            Assert.Equal("Done", rig.ActiveState);
        }
    }

    [Fact]
    public void A_plain_target_eases_once_a_frame()
    {
        var (rig, _, target) = Motion(a =>
        {
            a.setTime = 1f;
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
        }, frameTime: 0.25f);
        using (rig)
        {
            rig.Start();
            rig.Step();
            // The goal is 2 · sin(0.25) = 0.495 above the start, and one ease at k = 0.25 · 1
            // covers 0.124 of it.
            AssertNear(Start + new Vector3(0f, 2f * MathF.Sin(0.25f) * 0.25f, 0f), target.transform.position);
        }
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0.5f)]
    public void A_curve_that_is_zero_everywhere_eases_back_to_the_start_at_the_frame_time(float setTime)
    {
        var (rig, action, target) = Motion(a =>
        {
            a.interpolation = LerpInterpolationType.Curve;
            a.setTime = setTime;
        });
        using (rig)
        {
            rig.Start();
            // Moved after Start, so the stored origin stays at Start and the object has 4 units to
            // come back.
            target.transform.position = Start + new Vector3(0f, 4f, 0f);
            rig.Step();

            Assert.True(action.animationCurvebool);
            // With k = 0.1 the offset of 4 shrinks to 3.6 for both set times. If setTime counted
            // here, the results would be 2 and 3.8.
            AssertNear(Start + new Vector3(0f, 3.6f, 0f), target.transform.position);
        }
    }

    [Fact]
    public void The_curve_type_keeps_the_last_scalar_and_the_formulas_leave_curve_mode_again()
    {
        var (rig, action, _) = Motion(a =>
        {
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
        });
        using (rig)
        {
            rig.Start();
            rig.Step();
            var t = action.t;
            Assert.NotEqual(0f, t);

            action.interpolation = LerpInterpolationType.Curve;
            rig.Step(3);
            // Curve mode takes its height from the curve and does not write t, so the last formula
            // result stays.
            Assert.Equal(t, action.t);
            Assert.True(action.animationCurvebool);

            action.interpolation = LerpInterpolationType.EaseOut;
            rig.Step();
            Assert.False(action.animationCurvebool);
            // EaseOut at speed 1 is sin(π · time) and ignores the amplitude of 2. After five
            // frames scene time is 0.5, so t is about 1.
            Assert.Equal(MathF.Sin(rig.Runtime.Clock.SceneTime * ObjectMotionMath.Pi), action.t, 5);
        }
    }

    [Fact]
    public void In_curve_mode_the_curve_is_read_at_amplitude_times_sine_of_scene_time()
    {
        var (rig, _, target) = Motion(a =>
        {
            a.interpolation = LerpInterpolationType.Curve;
            // The line has slope 3 and spans −10 to 10, well past the ±2 that amplitude · sine can
            // reach, so behaviour beyond the end keys plays no part.
            a.lerpCurve = Curve.Linear(-10f, -30f, 10f, 30f);
            a.amplitude = 2f;
            a.vectordirection = Vector3Direction.forward;
        }, frameTime: 0.25f);
        using (rig)
        {
            rig.Start();
            rig.Step();

            // h = 3 · (2 · sin 0.25), eased by k = dt
            AssertNear(Start + new Vector3(0f, 0f, 3f * 2f * MathF.Sin(0.25f) * 0.25f), target.transform.position, 1e-4f);
        }
    }

    [Theory]
    [InlineData(LerpInterpolationType.EaseIn)]
    [InlineData(LerpInterpolationType.EaseOut)]
    [InlineData(LerpInterpolationType.Smoothstep)]
    [InlineData(LerpInterpolationType.SimpleSine)]
    [InlineData(LerpInterpolationType.OtherSimpleSine)]
    [InlineData(LerpInterpolationType.DoubleByHalfSine)]
    [InlineData(LerpInterpolationType.DoubleSine)]
    public void A_set_time_of_zero_keeps_the_object_still(LerpInterpolationType type)
    {
        var (rig, _, target) = Motion(a =>
        {
            a.interpolation = type;
            // A set time of zero makes k zero, so no goal can pull the object away. Loop is on by
            // default; otherwise the used-up time would end the state. Curve is not among the rows
            // because its k does not depend on setTime.
            a.setTime = 0f;
            a.amplitude = 3f;
        });
        using (rig)
        {
            rig.Start();
            rig.Step(5);
            Assert.Equal(Start, target.transform.position);
        }
    }

    [Fact]
    public void Values_outside_the_enumerations_change_nothing_and_reuse_the_last_scalar()
    {
        var (rig, action, target) = Motion(a =>
        {
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
            a.vectordirection = Vector3Direction.right;
        });
        using (rig)
        {
            rig.Start();
            rig.Step();
            var t = action.t;
            action.interpolation = (LerpInterpolationType)42;
            action.vectordirection = (Vector3Direction)42;
            // Taken before the second step, since an ease starts from where the object is now and
            // not from the origin.
            var before = target.transform.position;
            rig.Step();

            Assert.Equal(t, action.t);
            Assert.Equal(new Vector3(1f, 0f, 0f), action.direction);
            Assert.False(action.animationCurvebool);
            // Unknown values leave t and the direction as the previous step set them, so the goal
            // is still t to the right. The default set time gives k = 0.1 · 5 = 0.5.
            var goal = Start + new Vector3(t, 0f, 0f);
            AssertNear(before + ((goal - before) * 0.5f), target.transform.position);
        }
    }

    [Fact]
    public void With_exit_on_finish_the_exit_event_leaves_the_state_without_finishing()
    {
        var (rig, action, target) = Motion(a =>
        {
            a.loop = false;
            a.setTime = 0.2f;
            a.exitOnFinish = true;
            a.exit = "exit";
        });
        using (rig)
        {
            rig.Leaves("exit");
            rig.Start();
            // Two frames use up the 0.2 seconds, and the third puts the object back and sends the
            // exit event. Done is reached through that event, so Finished stays false and no
            // FINISHED is recorded.
            rig.Step(3);

            Assert.Equal(Start, target.transform.position);
            Assert.Equal("Done", rig.ActiveState);
            Assert.Equal(["Run: exit"], rig.Events);
            Assert.False(action.Finished);
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void An_exit_that_leads_nowhere_puts_the_object_back_and_sends_again_every_frame(bool camera, int sendsPerFrame)
    {
        var (rig, action, target) = Motion(a =>
        {
            a.loop = false;
            a.setTime = 0.1f;
            a.exitOnFinish = true;
            a.exit = "exit";
        }, camera: camera);
        using (rig)
        {
            // The event is declared but has no transition, so sending it leaves the machine in Run
            // and the action keeps stepping.
            rig.Declares("exit");
            rig.Start();

            // a camera already runs out of time in the first frame
            rig.Step();
            // A camera has already sent twice in the first frame, in its second and third steps,
            // while a plain target has sent nothing. Clearing lets both cases count from the same
            // point.
            rig.Events.Clear();
            for (var frame = 0; frame < 3; frame++)
            {
                // Moving the object away before each frame proves that the origin is written again
                // and not just left in place.
                target.transform.position = new Vector3(9f, 9f, 9f);
                rig.Step();
                Assert.Equal(Start, target.transform.position);
            }

            Assert.Equal(Enumerable.Repeat("Run: exit", 3 * sendsPerFrame), rig.Events);
            Assert.False(action.Finished);
            Assert.Equal("Run", rig.ActiveState);
        }
    }

    [Fact]
    public void An_empty_exit_event_with_exit_on_finish_never_finishes()
    {
        var (rig, action, target) = Motion(a =>
        {
            a.loop = false;
            a.setTime = 0.1f;
            a.exitOnFinish = true;
        });
        using (rig)
        {
            rig.Start();
            // The first frame uses up the time and the later ones put the object back. With no
            // event to send and exitOnFinish on, the state never ends by itself.
            rig.Step(4);
            // Moved once more to show that the action is still running and still restores the
            // position.
            target.transform.position = Vector3.Zero;
            rig.Step();

            Assert.Equal(Start, target.transform.position);
            Assert.False(action.Finished);
            Assert.Empty(rig.Events);
        }
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(2, 2)]
    public void Setting_a_bound_loop_false_ends_the_motion_once_its_time_is_used_up(int framesLooping, int moreSteps)
    {
        var (rig, action, target) = Motion(a =>
        {
            a.loop = BoolParam.Bound("looping");
            a.setTime = 1f;
            a.interpolation = LerpInterpolationType.SimpleSine;
            a.amplitude = 2f;
        }, frameTime: 0.25f);
        using (rig)
        {
            var looping = rig.Machine.Variables.Add("looping", true);
            rig.Start();
            rig.Step(framesLooping);
            // While looping, the time keeps counting down through zero: eight frames leave −1, two
            // frames leave 0.5.
            Assert.Equal(1f - (0.25f * framesLooping), action.shakeTime);

            looping.Value = false;
            // With 0.5 left, two more steps bring the time to 0 and the state is still active. In
            // the −1 case no frame runs here, as the very next step already ends the motion.
            rig.Step(moreSteps);
            Assert.Equal("Run", rig.ActiveState);
            Assert.NotEqual(Start, target.transform.position);

            rig.Step();
            Assert.Equal(Start, target.transform.position);
            Assert.Equal("Done", rig.ActiveState);
        }
    }

    [Fact]
    public void Leaving_a_looping_state_leaves_the_object_where_it_is()
    {
        var (rig, _, target) = Motion(a => a.interpolation = LerpInterpolationType.SimpleSine);
        using (rig)
        {
            rig.Leaves("stop");
            rig.Start();
            rig.Step(3);
            rig.Machine.SendEvent("stop");
            // Read straight after the event and compared two frames later, so neither a return to
            // the origin nor a further step may happen on leaving.
            var left = target.transform.position;
            rig.Step(2);

            Assert.Equal("Done", rig.ActiveState);
            Assert.NotEqual(Start, left);
            Assert.Equal(left, target.transform.position);
        }
    }

    [Fact]
    public void The_camera_flag_the_direction_and_the_last_scalar_carry_over_to_the_next_visit()
    {
        var rig = new ActionsRig(0.25f);
        using (rig)
        {
            var camera = rig.Host.Create("camera");
            camera.tag = "MainCamera";
            var prop = rig.Host.Create("prop");
            var target = rig.Machine.Variables.Add<object?>("target", camera);
            // One instance serves both visits, so whatever entry does not set again carries over.
            var action = (ObjectMotionFx)ActionRegistry.Info(typeof(ObjectMotionFx)).Create();
            action.movedObject = TargetObject.Bound("target");
            action.interpolation = LerpInterpolationType.SimpleSine;
            action.vectordirection = Vector3Direction.right;
            action.amplitude = 2f;
            action.setTime = 1f;
            rig.Add(action);
            rig.Leaves("away");
            rig.Machine.AddEvent("back");
            rig.Done.AddTransition("back", "Run");
            rig.Start();
            rig.Step();
            var t = action.t;
            rig.Machine.SendEvent("away");

            // The new target has no camera tag, yet the flag stays set, because entry can turn it
            // on but does not turn it off.
            target.Value = prop;
            // Unknown values write neither t nor the direction, so the second visit has to run on
            // what the first one left behind.
            action.interpolation = (LerpInterpolationType)42;
            action.vectordirection = (Vector3Direction)42;
            rig.Machine.SendEvent("back");
            rig.Step();

            Assert.True(action.mainCamera);
            Assert.Equal(t, action.t);
            Assert.Equal(new Vector3(1f, 0f, 0f), action.direction);
            // The time, unlike the flag, starts afresh at 1 on entry, and the three camera steps
            // take 0.75 of it.
            Assert.Equal(0.25f, action.shakeTime);

            // three eases toward the point the first visit's scalar and direction give
            AssertNear(new Vector3(t * (1f - 0.421875f), 0f, 0f), prop.transform.position);
        }
    }

    [Fact]
    public void The_editor_check_names_a_missing_moved_object()
    {
        var empty = (ObjectMotionFx)ActionRegistry.Info(typeof(ObjectMotionFx)).Create();
        Assert.Equal("Moved Object is empty: choose the scene object to move", empty.ErrorCheck());
        // The owner counts as a chosen target, so an empty string, meaning no problem, comes back.
        var owner = new ObjectMotionFx { movedObject = TargetObject.Owner };
        Assert.Equal("", owner.ErrorCheck());

        using var rig = new ActionsRig();
        rig.Add(empty);
        // Prepare reports nothing for the missing target; the message goes to CheckTexts, prefixed
        // with machine, object, state and action index.
        Assert.Empty(rig.Machine.Prepare());
        Assert.Equal(["machine 'rig' on 'owner': state 'Run': action 0 (ObjectMotionFx): Moved Object is empty: choose the scene object to move"], rig.Machine.CheckTexts);
    }

    [Fact]
    public void A_missing_moved_object_fails_the_action_with_a_message_and_the_game_goes_on()
    {
        using var rig = new ActionsRig();
        // With strict mode off the exception from OnEnter is logged and marks the action as
        // failed, and the frames that follow still run.
        rig.Runtime.StrictMode = false;
        var capture = rig.Host.Captured;
        var action = (ObjectMotionFx)ActionRegistry.Info(typeof(ObjectMotionFx)).Create();
        rig.Add(action);
        rig.Start();
        rig.Step(2);

        Assert.True(action.Failed);
        // Two frames ran after the failure but there is a single error, so a failed action is not
        // tried again each frame.
        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains("movedObject names no scene object", error, StringComparison.Ordinal);
        Assert.Contains("state 'Run': action 0 (ObjectMotionFx): threw in OnEnter", error, StringComparison.Ordinal);
    }
}
