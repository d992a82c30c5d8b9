/*
 * Checks who owns the pointer when a UI panel lies over a world object: the panel, the touch
 * action on the crate, or the fly camera. CrateUnderPanel builds the scene, and each test then
 * feeds mouse or touch state into the rig's input and advances frames with Step, because input
 * takes effect on a step. Two tests switch the panel's blocksRaycasts off halfway, so the same
 * gesture in the same scene shows both outcomes.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Actions;
using Openfield.Game.Packages.Touch;
using Openfield.Game.World;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>A menu over the world keeps the pointer: the crate's touch and the fly camera leave it alone.</summary>
public class ActionsTouchObjectUiTests
{
    /// <summary>
    /// Has to lie inside the panel's area of 600 to 700 by 300 to 400 and also hit the crate.
    /// Moving the camera, the crate or the panel means checking this point again.
    /// </summary>
    private static readonly Vector2 OnCrate = new(640f, 360f);

    /// <summary>
    /// Hands back the CanvasGroup so a test can let the pointer through later. The rig is not
    /// started yet, and the caller disposes it.
    /// </summary>
    private static (ActionsRig Rig, CanvasGroup Group) CrateUnderPanel()
    {
        var rig = new ActionsRig();
        var cam = rig.Host.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var crate = rig.Host.Create("crate");
        crate.AddComponent<BoxCollider>();
        var action = (TouchObjectEvent2)ActionRegistry.Info(typeof(TouchObjectEvent2)).Create();
        action.touchObject = TargetObject.Of(crate);
        action.touchBegan = "began";
        action.touchEnded = "ended";
        rig.Declares("began").Declares("ended");
        rig.Add(action);

        var canvas = rig.Host.Create("Canvas").AddComponent<Canvas>();
        var panel = rig.Host.Create("Panel");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = panel.AddComponent<RectTransform>();
        // With anchors and pivot at zero, anchoredPosition is the panel's own corner measured from
        // the canvas corner, which makes the covered area simple to read off the next two values.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(600f, 300f);
        rect.sizeDelta = new Vector2(100f, 100f);
        panel.AddComponent<Image>();
        return (rig, panel.AddComponent<CanvasGroup>());
    }

    /// <summary>
    /// Press and release get a step each, so that the action can see a beginning on one frame and
    /// an end on the next.
    /// </summary>
    private static void Click(ActionsRig rig)
    {
        rig.Runtime.Input.SetMousePosition(OnCrate);
        rig.Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        rig.Step();
        rig.Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
        rig.Step();
    }

    [Fact]
    public void A_click_on_a_panel_over_the_crate_is_not_a_touch_of_the_crate()
    {
        var (rig, group) = CrateUnderPanel();
        using (rig)
        {
            rig.Start();
            Click(rig);
            Assert.Empty(rig.Events);

            // a panel that lets the pointer through leaves the touch to the world
            group.blocksRaycasts = false;
            Click(rig);
            Assert.Equal(["Run: began", "Run: ended"], rig.Events);
        }
    }

    [Fact]
    public void Touches_handed_in_by_on_screen_controls_still_reach_the_crate_under_a_panel()
    {
        var (rig, _) = CrateUnderPanel();
        using (rig)
        {
            rig.Start();
            // The mouse rests on the panel first, so the UI already holds the pointer when the
            // queued touch arrives at the same spot.
            rig.Runtime.Input.SetMousePosition(OnCrate);
            rig.Step();
            TouchInput.QueueTouch(new Touch { fingerId = 3, phase = TouchPhase.Began, position = OnCrate });
            rig.Step();

            Assert.Equal(["Run: began"], rig.Events);
        }
    }

    [Fact]
    public void The_fly_camera_does_not_look_around_with_a_drag_that_began_on_a_panel()
    {
        var (rig, group) = CrateUnderPanel();
        using (rig)
        {
            var fly = rig.Host.Create("Fly").AddComponent<FlyCameraController>();
            rig.Runtime.Input.SetMousePosition(OnCrate);
            rig.Runtime.Input.SetKeyState(KeyCode.Mouse1, true);
            rig.Step();
            // The button stays down while the pointer moves to x = 940, well past the panel's edge
            // at 700. The yaw must still be 0, since the place where the drag began decides.
            rig.Runtime.Input.SetMousePosition(OnCrate + new Vector2(300f, 0f));
            rig.Step();
            Assert.Equal(0f, fly.yaw);

            // Letting go and moving back before the next press keeps this return move out of the
            // second drag.
            rig.Runtime.Input.SetKeyState(KeyCode.Mouse1, false);
            rig.Runtime.Input.SetMousePosition(OnCrate);
            rig.Step();
            group.blocksRaycasts = false;
            rig.Runtime.Input.SetKeyState(KeyCode.Mouse1, true);
            rig.Step();
            rig.Runtime.Input.SetMousePosition(OnCrate + new Vector2(100f, 0f));
            rig.Step();
            // A drag of 100 pixels turns the camera by 30, or 0.3 per pixel; the blocked drag of
            // 300 would have added 90.
            Assert.Equal(30f, fly.yaw, 3);
        }
    }
}
