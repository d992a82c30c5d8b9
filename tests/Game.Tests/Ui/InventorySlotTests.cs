/*
 * Builds one inventory slot in code and sends it pointer events to test its two components apart
 * from the game's scene. InventoryButtonHandler plays the slot's own animator on enter and leave,
 * and InventoryButtonRightClick plays the panel's animator on right clicks; each keeps its own
 * expanded flag. MakeSlot wires them up and parks the pointer outside, and the tests then compare
 * animator state and flag as a pair. Some tests call the handlers directly to produce event orders
 * that pointer movement would not give.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>Inventory slots through the real event system: expanding on hover, and the panel a right click opens and closes.</summary>
public sealed class InventorySlotTests
{
    private static readonly string[] SlotStates = [InventoryButtonHandler.ExpandState, InventoryButtonHandler.MinimizeState];
    private static readonly string[] PanelStates = [InventoryButtonRightClick.ExpandState, InventoryButtonRightClick.MinimizeState];

    /// <summary>
    /// Holds the parts the tests touch; SlotAnimator and PanelAnimator are the same objects the two
    /// components drive.
    /// </summary>
    private sealed record Slot(RectTransform Rect, InventoryButtonHandler Hover, InventoryButtonRightClick RightClick, Animator SlotAnimator, Animator PanelAnimator, RectTransform Icon, RectTransform Drop);

    /// <summary>A slot at (100, 100) to (200, 200) with an icon that catches the pointer, and its panel with a "Drop" button inside the slot.</summary>
    private static Slot MakeSlot(MenuRig rig, bool slotIsAButton = false)
    {
        var canvas = rig.Canvas();
        var rect = rig.Target(canvas, "Slot", 100f, 100f, 100f, 100f);
        if (slotIsAButton)
        {
            rect.sceneObject.AddComponent<Button>();
        }

        // Positions are relative to the parent: the icon covers (130, 150) to (170, 190). It
        // catches the pointer itself, so events there must pass up to the slot.
        var icon = rig.Target(rect, "Icon", 30f, 50f, 40f, 40f);
        var panel = rig.Element(rect, "Slot Panel", 0f, 0f, 100f, 40f);
        // Drop covers (110, 105) to (190, 135), leaving a rim of panel background around it that a
        // later test clicks.
        var drop = rig.Target(panel, "Drop", 10f, 5f, 80f, 30f);
        var hover = rect.sceneObject.AddComponent<InventoryButtonHandler>();
        var rightClick = rect.sceneObject.AddComponent<InventoryButtonRightClick>();
        hover.objectAnimator = MenuRig.Animated(rect.sceneObject, SlotStates);
        rightClick.panelAnimator = MenuRig.Animated(panel.sceneObject, PanelStates);
        // Drop closes the panel through the same TriggerExit that a scene would bind, so no
        // pointer leave is involved.
        drop.sceneObject.AddComponent<Button>().onClick.AddListener(rightClick.TriggerExit);
        // Starting outside makes the first move onto the slot a real enter.
        rig.MoveTo(600f, 600f);
        return new Slot(rect, hover, rightClick, hover.objectAnimator, rightClick.panelAnimator, icon, drop);
    }

    private static readonly Vector2 Outside = new(600f, 600f);
    /// <summary>
    /// This point lies on the icon, so events sent here reach the slot by way of its child.
    /// </summary>
    private static readonly Vector2 OnSlot = new(150f, 160f);

    [Fact]
    public void Entering_leaving_and_entering_again_plays_expand_minimize_expand()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        var seen = new List<string>();

        foreach (var at in new[] { OnSlot, Outside, OnSlot })
        {
            rig.MoveTo(at.X, at.Y);
            seen.Add(MenuRig.StateOf(slot.SlotAnimator));
        }

        Assert.Equal(["IB Expand", "IB Minimize", "IB Expand"], seen);
        Assert.True(slot.Hover.expanded);
    }

    [Fact]
    public void Moving_onto_the_slots_own_icon_or_panel_does_not_leave_it()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        rig.MoveTo(OnSlot.X, OnSlot.Y);
        var icon = HudRig.CentreOf(slot.Icon);
        var drop = HudRig.CentreOf(slot.Drop);

        // Both targets are children of the slot, so the pointer is still inside it; a leave sent
        // on crossing them would have played "IB Minimize".
        rig.MoveTo(icon.X, icon.Y);
        rig.MoveTo(drop.X, drop.Y);

        Assert.Equal("IB Expand", MenuRig.StateOf(slot.SlotAnimator));
        Assert.Equal(0f, slot.SlotAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.1f);
    }

    [Fact]
    public void TriggerExit_minimizes_as_leaving_does_and_the_next_enter_expands()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        rig.MoveTo(OnSlot.X, OnSlot.Y);

        slot.Hover.TriggerExit();
        Assert.Equal(("IB Minimize", false), (MenuRig.StateOf(slot.SlotAnimator), slot.Hover.expanded));

        // The real leave comes after TriggerExit has already cleared the flag and must not set it
        // again, since an enter with the flag set would minimize.
        rig.MoveTo(Outside.X, Outside.Y);
        rig.MoveTo(OnSlot.X, OnSlot.Y);
        Assert.Equal("IB Expand", MenuRig.StateOf(slot.SlotAnimator));
    }

    /// <summary>
    /// Enter flips the flag instead of setting it: the first takes it from false to true, a second
    /// without a leave takes it back to false.
    /// </summary>
    [Fact]
    public void An_enter_while_expanded_minimizes()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        rig.MoveTo(OnSlot.X, OnSlot.Y);

        // an enter the scene sends of its own, with no leave before it
        slot.Hover.OnPointerEnter(rig.Runtime.Services.Get<UiSystem>().events.Pointer(InputButton.Left));

        Assert.Equal(("IB Minimize", false), (MenuRig.StateOf(slot.SlotAnimator), slot.Hover.expanded));
    }

    /// <summary>
    /// A right click brings the slot a release and a click in the same frame, and the component
    /// handles both. They must count as one toggle, or the panel would open and close at once. A
    /// Button on the slot must not change that count.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_right_click_opens_the_panel_and_the_next_closes_it(bool slotIsAButton)
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig, slotIsAButton);
        var seen = new List<(string, bool)>();

        for (var i = 0; i < 3; i++)
        {
            rig.Click(OnSlot, InputButton.Right);
            seen.Add((MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));
        }

        Assert.Equal([("Expand", true), ("Minimize", false), ("Expand", true)], seen);

        // the slot's hover look is its own business
        Assert.Equal("IB Expand", MenuRig.StateOf(slot.SlotAnimator));
    }

    [Theory]
    [InlineData(InputButton.Left)]
    [InlineData(InputButton.Middle)]
    public void Other_buttons_change_nothing_on_the_panel(InputButton button)
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);

        // The first part tries the button on a closed panel, the second on an open one, so neither
        // opening nor closing can slip through.
        rig.Click(OnSlot, button);
        Assert.Equal((MenuRig.Idle, false), (MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));

        rig.Click(OnSlot, InputButton.Right);
        rig.Click(OnSlot, button);
        Assert.Equal(("Expand", true), (MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));
    }

    [Fact]
    public void Leaving_the_slot_or_a_button_bound_to_TriggerExit_closes_the_panel()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        rig.Click(OnSlot, InputButton.Right);

        rig.MoveTo(Outside.X, Outside.Y);
        Assert.Equal(("Minimize", false), (MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));

        rig.Click(OnSlot, InputButton.Right);
        Assert.True(slot.RightClick.expanded);
        // The pointer stays within the slot here, so the closing comes from Drop's listener and
        // not from a leave.
        rig.Click(HudRig.CentreOf(slot.Drop), InputButton.Left);
        Assert.Equal(("Minimize", false), (MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));

        // a right click on the panel's own background reaches the slot: it opens again
        rig.Click(new Vector2(110f, 102f), InputButton.Right);
        Assert.True(slot.RightClick.expanded);
    }

    [Fact]
    public void A_right_press_let_go_off_the_slot_is_a_release_without_a_click_and_toggles_once()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        rig.MoveTo(OnSlot.X, OnSlot.Y);
        // The press happens on the slot and the release outside it, so the slot gets the release
        // but no click.
        rig.Down(InputButton.Right);

        rig.MoveTo(Outside.X, Outside.Y);
        Assert.Equal("Minimize", MenuRig.StateOf(slot.PanelAnimator));
        rig.Up(InputButton.Right);

        // Leaving had closed the panel with the flag false, so the single toggle from the release
        // opens it, even though the pointer is elsewhere.
        Assert.Equal(("Expand", true), (MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));
    }

    [Fact]
    public void A_release_and_a_click_handed_in_on_different_frames_toggle_once_each()
    {
        using var rig = new MenuRig();
        var slot = MakeSlot(rig);
        var right = rig.Runtime.Services.Get<UiSystem>().events.Pointer(InputButton.Right);

        // The release flips the flag to true and, a frame later, the click flips it back to false.
        // The step between matters, because within one frame the pair counts once.
        slot.RightClick.OnPointerUp(right);
        rig.Step();
        slot.RightClick.OnPointerClick(right);

        Assert.Equal(("Minimize", false), (MenuRig.StateOf(slot.PanelAnimator), slot.RightClick.expanded));
    }
}
