/*
 * Checks TouchObjectEvent2, the action that casts a ray from the main camera through a touch and
 * sends an event when it hits the chosen object. Touching builds the scene and an ActionsRig with
 * the action in its Run state; a test may adjust both through a callback, then starts the rig,
 * queues touches with Finger and steps a frame. Results are read from the rig's event list, the
 * three bound variables and the machine's LastRaycastHit. Touches have to be queued before each
 * step, as they last for one frame only.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.Game.Packages.Touch;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

public class ActionsTouchObjectTests
{
    /// <summary>
    /// Screen points for a touch on the crate and one beside it. OnCrate looks straight along the
    /// camera's axis, so its ray meets the middle of the crate's front face.
    /// </summary>
    private static readonly Vector2 OnCrate = new(640f, 360f);
    private static readonly Vector2 OffCrate = new(100f, 100f);

    /// <summary>A camera at (0, 0, -10) looking along +z at a unit crate on layer 8 at the origin.</summary>
    private static (ActionsRig Rig, TouchObjectEvent2 Action, SceneObject Crate) Touching(Action<TouchObjectEvent2, ActionsRig>? configure = null, bool camera = true)
    {
        var rig = new ActionsRig();
        // Leaving the camera out gives the scene for the missing camera test; the tag is what
        // makes this camera the main one.
        if (camera)
        {
            var cam = rig.Host.Create("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 0f, -10f);
        }

        var crate = rig.Host.Create("crate");
        crate.layer = 8;
        crate.AddComponent<BoxCollider>();
        var action = (TouchObjectEvent2)ActionRegistry.Info(typeof(TouchObjectEvent2)).Create();
        action.touchObject = TargetObject.Of(crate);
        action.touchBegan = "began";
        action.touchMoved = "moved";
        action.touchStationary = "stationary";
        action.touchEnded = "ended";
        action.touchCanceled = "canceled";
        action.storeFingerId = IntParam.Bound("finger");
        action.storeHitPoint = Vector3Param.Bound("point");
        action.storeHitNormal = Vector3Param.Bound("normal");
        // The variables start at values that a hit would change, such as -1 for the finger, so a
        // test can tell that nothing was written.
        rig.Machine.Variables.Add("finger", -1);
        rig.Machine.Variables.Add("point", Vector3.Zero);
        rig.Machine.Variables.Add("normal", Vector3.Zero);
        // The events are declared without a transition, so the machine stays in Run after each one
        // and the action goes on receiving touches in later frames.
        foreach (var e in new[] { "began", "moved", "stationary", "ended", "canceled" })
        {
            rig.Declares(e);
        }

        // Runs after the defaults are set and before the action joins the machine, so a test can
        // override any setting and add objects or variables ahead of Start.
        configure?.Invoke(action, rig);
        rig.Add(action);
        return (rig, action, crate);
    }

    private static void Finger(int id, TouchPhase phase, Vector2 position) =>
        TouchInput.QueueTouch(new Touch { fingerId = id, phase = phase, position = position });

    [Fact]
    public void Reset_writes_the_defaults()
    {
        // Every field gets a value unlike its default first, so a field that Reset leaves out
        // would be caught.
        var action = new TouchObjectEvent2
        {
            pickDistance = 3f,
            fingerId = 2,
            touchBegan = "x",
            touchMoved = "m",
            touchStationary = "s",
            touchEnded = "e",
            touchCanceled = "c",
            storeFingerId = IntParam.Bound("f"),
            storeHitPoint = Vector3Param.Bound("p"),
            storeHitNormal = Vector3Param.Bound("n"),
            touchObject = TargetObject.Owner,
        };
        action.Reset();

        Assert.True(action.touchObject.IsEmpty);
        Assert.Equal(100f, action.pickDistance.Value);
        Assert.True(action.fingerId.IsNone);
        Assert.All(new[] { action.touchBegan, action.touchMoved, action.touchStationary, action.touchEnded, action.touchCanceled }, e => Assert.True(e.IsEmpty));
        Assert.True(action.storeFingerId.IsNone);
        Assert.True(action.storeHitPoint.IsNone);
        Assert.True(action.storeHitNormal.IsNone);
    }

    [Fact]
    public void A_touch_that_begins_on_the_object_sends_began_and_stores_finger_point_and_normal()
    {
        var (rig, _, crate) = Touching();
        using (rig)
        {
            rig.Start();
            Finger(5, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Equal(["Run: began"], rig.Events);
            Assert.Equal(5, rig.Machine.Variables.Get<int>("finger"));
            // The unit crate at the origin has its front face at z -0.5, and the normal there
            // points back at the camera along -z.
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, -0.5f), rig.Machine.Variables.Get<Vector3>("point")) < 1e-4f);
            Assert.Equal(new Vector3(0f, 0f, -1f), rig.Machine.Variables.Get<Vector3>("normal"));
            Assert.Same(crate.transform, rig.Machine.LastRaycastHit.Transform);
        }
    }

    [Theory]
    [InlineData(TouchPhase.Moved, "moved")]
    [InlineData(TouchPhase.Stationary, "stationary")]
    [InlineData(TouchPhase.Ended, "ended")]
    [InlineData(TouchPhase.Canceled, "canceled")]
    public void Each_phase_sends_its_event(TouchPhase phase, string expected)
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            Finger(0, phase, OnCrate);
            rig.Step();
            Assert.Equal([$"Run: {expected}"], rig.Events);
        }
    }

    [Fact]
    public void The_first_touch_in_array_order_wins()
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            // Both touches hit the crate, so only their order in the queue decides: finger 1 wins
            // with ended, and the later began is not sent in this frame.
            Finger(1, TouchPhase.Ended, OnCrate);
            Finger(2, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Equal(["Run: ended"], rig.Events);
            Assert.Equal(1, rig.Machine.Variables.Get<int>("finger"));
        }
    }

    [Fact]
    public void The_winning_touch_stops_the_frame_even_when_its_event_is_empty()
    {
        // The touch that hits still ends the search when there is no event to send. Finger 1 is
        // stored, and finger 2 does not get its turn.
        var (rig, _, _) = Touching((a, _) => a.touchEnded = EventParam.Empty);
        using (rig)
        {
            rig.Start();
            Finger(1, TouchPhase.Ended, OnCrate);
            Finger(2, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Empty(rig.Events);
            Assert.Equal(1, rig.Machine.Variables.Get<int>("finger"));
        }
    }

    [Fact]
    public void A_phase_outside_the_known_ones_sends_nothing_and_the_next_touch_is_tried()
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            // Casting 9 to TouchPhase makes a value that matches none of the five events, so the
            // search has to go on to finger 2.
            Finger(1, (TouchPhase)9, OnCrate);
            Finger(2, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Equal(["Run: began"], rig.Events);
            Assert.Equal(2, rig.Machine.Variables.Get<int>("finger"));
        }
    }

    [Fact]
    public void A_finger_filter_ignores_other_fingers_before_casting()
    {
        var (rig, _, _) = Touching((a, r) =>
        {
            // The filter is bound to a variable holding 1, which also checks that the value is
            // read from the machine and not only from a constant.
            a.fingerId = IntParam.Bound("only");
            r.Machine.Variables.Add("only", 1);
        });
        using (rig)
        {
            rig.Start();
            // A recognisable hit record is planted before the step. Any cast would replace it,
            // even one that missed, so finding it unchanged proves that finger 0 was dropped
            // before a ray was cast.
            var marker = new RaycastHitRecord(Vector3.One, VectorMath.Up, 3f, "marker", null);
            rig.Machine.LastRaycastHit = marker;
            Finger(0, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Empty(rig.Events);
            Assert.Equal(-1, rig.Machine.Variables.Get<int>("finger"));
            Assert.Equal(marker, rig.Machine.LastRaycastHit);

            // Finger 0 comes first in the queue but is filtered out, so finger 1 is the one that
            // sends its event.
            Finger(0, TouchPhase.Began, OnCrate);
            Finger(1, TouchPhase.Moved, OnCrate);
            rig.Step();
            Assert.Equal(["Run: moved"], rig.Events);
        }
    }

    [Fact]
    public void Only_the_objects_layer_is_cast_so_a_wall_in_front_on_another_layer_is_ignored()
    {
        var (rig, _, crate) = Touching((_, r) =>
        {
            // The wall stands at z -5, between the camera at -10 and the crate, and keeps the
            // layer it was created with. A cast over all layers would meet it first and the crate
            // would send nothing.
            var wall = r.Host.Create("wall");
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
            wall.transform.position = new Vector3(0f, 0f, -5f);
        });
        using (rig)
        {
            rig.Start();
            Finger(0, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Equal(["Run: began"], rig.Events);
            Assert.Same(crate.transform, rig.Machine.LastRaycastHit.Transform);
        }
    }

    [Fact]
    public void A_hit_on_a_child_of_the_object_sends_nothing()
    {
        var (rig, _, crate) = Touching();
        using (rig)
        {
            // With the crate's own collider off, the ray can only meet the child at the same place
            // and on the same layer.
            crate.GetComponent<BoxCollider>()!.enabled = false;
            var lid = rig.Host.Create("lid");
            lid.layer = 8;
            lid.transform.SetParent(crate.transform);
            lid.AddComponent<BoxCollider>();
            rig.Start();
            Finger(0, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Empty(rig.Events);
            // The cast itself is recorded, since it did hit the lid, but the hit object has to be
            // the chosen one itself before a variable is written or an event sent.
            Assert.Same(lid.transform, rig.Machine.LastRaycastHit.Transform);
            Assert.Equal(-1, rig.Machine.Variables.Get<int>("finger"));
        }
    }

    [Fact]
    public void An_object_beyond_the_pick_distance_is_missed_and_the_empty_result_is_recorded()
    {
        // The front face is 9.5 away from the camera, so a distance of 9 ends the ray half a unit
        // short.
        var (rig, _, _) = Touching((a, _) => a.pickDistance = 9f);
        using (rig)
        {
            rig.Start();
            rig.Machine.LastRaycastHit = new RaycastHitRecord(Vector3.One, VectorMath.Up, 3f, "marker", null);
            Finger(0, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Empty(rig.Events);
            // A miss overwrites the planted marker with None, unlike a filtered touch, which
            // leaves the last result alone.
            Assert.Equal(RaycastHitRecord.None, rig.Machine.LastRaycastHit);
            Assert.False(rig.Machine.LastRaycastHit.IsHit);
        }
    }

    [Fact]
    public void Outputs_keep_the_last_hit_until_the_next_hit_overwrites_them()
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            Finger(5, TouchPhase.Began, OnCrate);
            rig.Step();
            var point = rig.Machine.Variables.Get<Vector3>("point");

            // This touch misses the crate, so the finger, point and normal of the earlier hit have
            // to survive it.
            Finger(6, TouchPhase.Began, OffCrate);
            rig.Step();
            Assert.Equal(5, rig.Machine.Variables.Get<int>("finger"));
            Assert.Equal(point, rig.Machine.Variables.Get<Vector3>("point"));
            Assert.Equal(new Vector3(0f, 0f, -1f), rig.Machine.Variables.Get<Vector3>("normal"));

            // Ten pixels to the side still hits the crate, but at another point, which shows that
            // the outputs are written anew.
            Finger(7, TouchPhase.Moved, OnCrate + new Vector2(10f, 0f));
            rig.Step();
            Assert.Equal(7, rig.Machine.Variables.Get<int>("finger"));
            Assert.NotEqual(point, rig.Machine.Variables.Get<Vector3>("point"));
            Assert.Equal(["Run: began", "Run: moved"], rig.Events);
        }
    }

    [Fact]
    public void A_touch_next_to_the_object_sends_nothing()
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            Finger(0, TouchPhase.Began, OffCrate);
            rig.Step();
            Assert.Empty(rig.Events);
        }
    }

    [Fact]
    public void A_touch_moving_on_the_object_sends_moved_every_frame()
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            for (var i = 0; i < 3; i++)
            {
                // The finger shifts by one pixel a frame and stays on the crate, and each frame
                // sends its own event.
                Finger(0, TouchPhase.Moved, OnCrate + new Vector2(i, 0f));
                rig.Step();
            }

            Assert.Equal(["Run: moved", "Run: moved", "Run: moved"], rig.Events);
        }
    }

    [Fact]
    public void A_mouse_click_on_the_object_is_a_touch_of_finger_zero()
    {
        var (rig, _, _) = Touching();
        using (rig)
        {
            rig.Start();
            // No touch is queued here. The mouse button alone has to arrive as finger 0, with
            // began on the press and ended on the release.
            rig.Runtime.Input.SetMousePosition(OnCrate);
            rig.Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
            rig.Step();
            rig.Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
            rig.Step();

            Assert.Equal(["Run: began", "Run: ended"], rig.Events);
            Assert.Equal(0, rig.Machine.Variables.Get<int>("finger"));
        }
    }

    [Fact]
    public void Outputs_that_are_none_keep_the_values_to_themselves()
    {
        var (rig, action, _) = Touching((a, _) =>
        {
            a.storeFingerId = IntParam.None;
            a.storeHitPoint = Vector3Param.None;
        });
        using (rig)
        {
            rig.Start();
            Finger(4, TouchPhase.Began, OnCrate);
            rig.Step();

            // An output without a variable still holds the value itself, so 4 can be read from the
            // parameter while the machine's variables keep their starting values.
            Assert.Equal(4, action.storeFingerId.Value);
            Assert.Equal(-1, rig.Machine.Variables.Get<int>("finger"));
            Assert.Equal(Vector3.Zero, rig.Machine.Variables.Get<Vector3>("point"));
        }
    }

    // the camera is looked for before the touches, so an idle screen still reports it
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_main_camera_the_error_is_logged_once_and_the_action_finishes(bool touching)
    {
        var (rig, action, _) = Touching(camera: false);
        using (rig)
        {
            rig.Start();
            if (touching)
            {
                Finger(0, TouchPhase.Began, OnCrate);
            }

            // Three frames would log the error three times if the action kept running; it finishes
            // on the first, which also sends FINISHED.
            rig.Step(3);

            Assert.True(action.Finished);
            Assert.Equal([TouchObjectEvent2.NoMainCameraError], rig.Machine.Log.Texts(LogLevel.Error));
            var logged = Assert.Single(rig.Host.Captured.Messages(LogLevel.Error));
            // The captured message has a prefix before the error text, so only its ending is
            // compared.
            Assert.EndsWith(": No MainCamera defined!", logged, StringComparison.Ordinal);
            Assert.Equal(["Run: FINISHED"], rig.Events);
        }
    }

    [Fact]
    public void No_touches_or_no_object_pass_silently()
    {
        var (rig, action, _) = Touching((a, r) =>
        {
            // The target comes from a variable that holds null, so there is no object to test
            // against even when a touch arrives.
            a.touchObject = TargetObject.Bound("target");
            r.Machine.Variables.Add<object?>("target", null);
        });
        using (rig)
        {
            rig.Start();
            // The first step has no touch and the second has one. Neither may send an event, log a
            // message or finish the action.
            rig.Step();
            Finger(0, TouchPhase.Began, OnCrate);
            rig.Step();

            Assert.Empty(rig.Events);
            Assert.False(action.Finished);
            Assert.Empty(rig.Host.Captured.Entries);
        }
    }

    [Fact]
    public void The_editor_check_asks_for_an_object_with_a_collider()
    {
        using var rig = new ActionsRig();
        var bare = rig.Host.Create("bare");
        var boxed = rig.Host.Create("boxed");
        boxed.AddComponent<BoxCollider>();

        var action = new TouchObjectEvent2();
        // The action joins the rig's machine before it is checked, because TargetObject.Owner
        // stands for that machine's object, named 'owner' in the message below.
        rig.Add(action);
        Assert.Equal("Touch Object is empty: choose the object to detect touches on", action.ErrorCheck());
        action.touchObject = TargetObject.Of(bare);
        Assert.Equal("Touch Object 'bare' has no collider: add one so touches can hit it", action.ErrorCheck());
        action.touchObject = TargetObject.Owner;
        Assert.Equal("Touch Object 'owner' has no collider: add one so touches can hit it", action.ErrorCheck());
        action.touchObject = TargetObject.Of(boxed);
        Assert.Equal("", action.ErrorCheck());
        // A target bound to a variable is known only when the machine runs, so the check reports
        // no problem for it.
        action.touchObject = TargetObject.Bound("later");
        Assert.Equal("", action.ErrorCheck());
    }
}
