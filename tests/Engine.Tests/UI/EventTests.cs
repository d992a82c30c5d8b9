/*
 * Checks how pointer input becomes events on UI elements and on objects in the world. UiRig plays
 * the mouse: tests lay out images on a canvas, move, press and release, then compare what the
 * recorder components heard, in order. The hit element is the start of a search up its parents for
 * a handler. The last part covers who owns the pointer, UI or world, and how button listeners run.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class EventTests
{
    [Fact]
    public void A_click_goes_enter_down_up_click_with_the_button_used_and_exit_on_leaving()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        // The slot covers 100 to 200 on both axes, so 150 is inside and 500 is outside.
        var recorder = rig.Image(canvas, "Slot", 100f, 100f, 100f, 100f).sceneObject.AddComponent<PointerRecorder>();

        rig.MoveTo(150f, 150f);
        rig.Press(InputButton.Right);
        rig.Release(InputButton.Right);
        rig.MoveTo(500f, 500f);

        Assert.Equal(["enter", "down:Right", "up:Right", "click:Right", "exit"], recorder.Calls);
    }

    [Fact]
    public void Events_go_to_the_nearest_parent_with_a_handler()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var button = rig.Image(canvas, "Button", 100f, 100f, 200f, 50f);
        var outer = canvas.sceneObject.AddComponent<ClickRecorder>();
        var recorder = button.sceneObject.AddComponent<ClickRecorder>();
        // The icon lies at 110 to 140 inside the button and has no handler of its own.
        rig.Image(button, "Icon", 10f, 10f, 30f, 30f);

        rig.Click(120f, 120f);

        // The hit result still names the icon; only delivery climbs to the button. It stops there,
        // so the canvas above hears nothing.
        Assert.Equal("Icon", rig.Events.Pointer(InputButton.Left).pointerCurrentRaycast?.sceneObject.name);
        Assert.Equal(1, recorder.Clicks);
        Assert.Equal(0, outer.Clicks);
    }

    [Fact]
    public void Releasing_over_another_element_is_no_click()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var a = rig.Image(canvas, "A", 0f, 0f, 100f, 100f).sceneObject.AddComponent<PointerRecorder>();
        var b = rig.Image(canvas, "B", 200f, 0f, 100f, 100f).sceneObject.AddComponent<PointerRecorder>();

        rig.MoveTo(50f, 50f);
        rig.Press();
        rig.MoveTo(250f, 50f);
        rig.Release();

        // The pressed element keeps receiving the drag and the release although the pointer has
        // left it. Up comes before end-drag, and there is no click because the release was over B.
        Assert.Equal(["enter", "down:Left", "exit", "begin-drag", "drag", "up:Left", "end-drag"], a.Calls);
        Assert.Equal(["enter"], b.Calls);
        // The total runs from the press position, 50 to 250, so the distance that started the drag
        // is not lost.
        Assert.Equal(new Vector2(200f, 0f), a.DragTotal);
    }

    [Fact]
    public void Small_moves_are_no_drag_and_still_click()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var a = rig.Image(canvas, "A", 0f, 0f, 100f, 100f).sceneObject.AddComponent<PointerRecorder>();

        rig.MoveTo(50f, 50f);
        rig.Press();
        // About 3.2 pixels from the press, which must still count as a shaky click. Other tests
        // show 10 pixels starting a drag.
        rig.MoveTo(53f, 51f);
        rig.Release();

        Assert.Equal(["enter", "down:Left", "up:Left", "click:Left"], a.Calls);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_ends_the_press_without_a_click()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var list = rig.Image(canvas, "List", 0f, 0f, 400f, 400f);
        var dragger = list.sceneObject.AddComponent<PointerRecorder>();
        // The item listens for clicks only, so the search for a drag handler goes on to the list.
        var item = rig.Image(list, "Item", 10f, 10f, 100f, 40f).sceneObject.AddComponent<ClickRecorder>();

        rig.MoveTo(50f, 30f);
        rig.Press();
        rig.MoveTo(50f, 80f);
        // Back over the item before releasing. The release point alone would allow a click, so its
        // absence must come from the list having taken the drag.
        rig.MoveTo(50f, 30f);
        rig.Release();

        Assert.Equal(0, item.Clicks);
        Assert.Contains("begin-drag", dragger.Calls);
        Assert.Equal("end-drag", dragger.Calls[^1]);
    }

    [Fact]
    public void Drags_reach_components_on_objects_with_colliders_seen_by_the_main_camera()
    {
        using var rig = new UiRig();
        var cameraObject = rig.Runtime.CreateObject("Camera");
        // The tag is what makes this the main camera, through which world objects are hit.
        cameraObject.tag = "MainCamera";
        cameraObject.AddComponent<Camera>();
        var crate = rig.Runtime.CreateObject("Crate");
        crate.transform.position = new Vector3(0f, 0f, 10f);
        crate.AddComponent<BoxCollider>();
        var recorder = crate.AddComponent<PointerRecorder>();
        // Called for its effect, as the result is dropped: this test has no canvas.
        UiSystem.Of(rig.Runtime);

        rig.MoveTo(640f, 360f);
        rig.Press();
        // The first move of 10 pixels already starts the drag and delivers it; the second adds 15,
        // which makes the total of 25.
        rig.MoveTo(650f, 360f);
        rig.MoveTo(665f, 360f);
        rig.Release();

        // the crate is about 62 pixels wide here, so the pointer stays on it
        Assert.Equal(["enter", "down:Left", "begin-drag", "drag", "drag", "up:Left", "click:Left", "end-drag"], recorder.Calls);
        Assert.Equal(new Vector2(25f, 0f), recorder.DragTotal);
        Assert.False(rig.Events.isPointerOverUi);
    }

    [Fact]
    public void A_panel_over_the_crate_takes_the_pointer_from_the_world()
    {
        using var rig = new UiRig();
        var cameraObject = rig.Runtime.CreateObject("Camera");
        cameraObject.tag = "MainCamera";
        cameraObject.AddComponent<Camera>();
        var crate = rig.Runtime.CreateObject("Crate");
        crate.transform.position = new Vector3(0f, 0f, 10f);
        crate.AddComponent<BoxCollider>();
        var world = crate.AddComponent<PointerRecorder>();
        var canvas = rig.Canvas("Canvas");
        // Covers 600 to 700 by 300 to 400, so the point clicked is over both the panel and the
        // crate behind it.
        var panel = rig.Image(canvas, "Panel", 600f, 300f, 100f, 100f);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();

        rig.Click(640f, 360f);
        // Not even an enter gets through: a UI hit hides the world completely.
        Assert.Empty(world.Calls);
        Assert.True(rig.Events.isPointerOverUi);
        Assert.True(EventSystem.IsPointerTakenByUi(rig.Runtime));

        // a group that lets the pointer through gives the crate its click
        group.blocksRaycasts = false;
        rig.Click(640f, 360f);
        // The panel is still there and still drawn in the same place; only its part in hit testing
        // has changed.
        Assert.Contains("click:Left", world.Calls);
        Assert.False(EventSystem.IsPointerTakenByUi(rig.Runtime));
    }

    [Fact]
    public void A_press_that_began_on_the_ui_stays_the_ui_s_until_released()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        rig.Image(canvas, "Panel", 0f, 0f, 100f, 100f);
        var seen = new List<bool>();

        rig.MoveTo(50f, 50f);
        rig.Press();
        // Sampled after each step, because ownership depends on where the press began and not only
        // on where the pointer is now.
        seen.Add(EventSystem.IsPointerTakenByUi(rig.Runtime));
        rig.MoveTo(600f, 600f);
        seen.Add(EventSystem.IsPointerTakenByUi(rig.Runtime));
        rig.Release();
        seen.Add(EventSystem.IsPointerTakenByUi(rig.Runtime));
        rig.MoveTo(610f, 600f);
        seen.Add(EventSystem.IsPointerTakenByUi(rig.Runtime));

        // pressed over it, dragged off, released (that frame still the UI's), then free
        Assert.Equal([true, true, true, false], seen);
    }

    [Fact]
    public void A_runtime_without_ui_never_takes_the_pointer()
    {
        using var host = new TestHost();
        host.Step();
        Assert.False(EventSystem.IsPointerTakenByUi(host.Runtime));
        // Checked after the question above, to show that asking does not create the UI system as a
        // side effect.
        Assert.Null(host.Runtime.Services.TryGet<UiSystem>());
    }

    [Fact]
    public void Button_listeners_run_in_order_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        using var rig = new UiRig();
        // Must be set before the click, since logging the failure and going on is tested here with
        // strict mode off.
        rig.Runtime.StrictMode = false;
        var canvas = rig.Canvas("Canvas");
        var button = rig.Image(canvas, "Button", 0f, 0f, 100f, 100f).sceneObject.AddComponent<Button>();
        var order = new List<string>();
        button.onClick.AddListener(() => order.Add("first"));
        // Placed in the middle, so "third" in the list proves that the run went on past the
        // exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => order.Add("third"));

        rig.Click(50f, 50f);

        Assert.Equal(["first", "third"], order);
        // The failure must not vanish: the exception's own text has to appear in the error log.
        Assert.Contains(rig.Host.Captured.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }
}
