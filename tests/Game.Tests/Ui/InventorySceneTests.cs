/*
 * Drives the inventory of the game's own HUD with the pointer and checks what the player would
 * see: slot scale, panel alpha, raycast blocking and animator states. OpenInventory loads the HUD
 * and presses I, Over and Away move the pointer and let animations run, and Group and Actions
 * fetch the canvas groups to compare. Objects are found by name, so renaming a slot, tab or page
 * in the scene breaks these tests. Alpha is checked along with blocksRaycasts because an invisible
 * panel could still catch clicks.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The game's inventory and crafting screen through the pointer: slots that grow on hover, the actions a right click opens, tabs whose hover look leaves the open tab alone.</summary>
public sealed class InventorySceneTests
{
    private static MenuRig OpenInventory()
    {
        var rig = HudRig.GameHud();
        rig.Key(KeyCode.I);
        return rig;
    }

    /// <summary>
    /// The frames after the move give the animation time to reach its end; a scale or alpha read
    /// right after the move could still be on its way.
    /// </summary>
    private static void Over(MenuRig rig, string name, int frames = 15)
    {
        var at = HudRig.CentreOf(HudRig.Named(name));
        rig.MoveTo(at.X, at.Y);
        rig.Step(frames);
    }

    /// <summary>
    /// The point must stay clear of slots and tabs, as callers rely on it to make them receive a
    /// leave. It does not wait, so callers step when they need the animation finished.
    /// </summary>
    private static void Away(MenuRig rig) => rig.MoveTo(640f, 690f);

    private static CanvasGroup Group(string name) => HudRig.Named(name).GetComponent<CanvasGroup>()!;

    /// <summary>
    /// Looked up below the slot because more than one slot has a child called "Actions". A slot
    /// without one fails here with a null reference.
    /// </summary>
    private static CanvasGroup Actions(string slot) => HudRig.Named(slot).transform.Find("Actions")!.sceneObject.GetComponent<CanvasGroup>()!;

    [Fact]
    public void A_slot_grows_while_the_pointer_is_on_it_enter_leave_enter()
    {
        using var rig = OpenInventory();
        var seen = new List<(string, float)>();

        // The second enter shows that leaving resets the slot, as a one-time growth would pass the
        // first two rounds.
        foreach (var onSlot in new[] { true, false, true })
        {
            if (onSlot)
            {
                Over(rig, "Slot 3");
            }
            else
            {
                Away(rig);
                rig.Step(15);
            }

            // Rounding to two places keeps float noise from the animated scale out of the
            // comparison with 1.08 and 1.
            seen.Add((HudRig.StateOf("Slot 3"), MathF.Round(HudRig.Named("Slot 3").transform.localScale.X, 2)));
        }

        Assert.Equal([("IB Expand", 1.08f), ("IB Minimize", 1f), ("IB Expand", 1.08f)], seen);
    }

    [Fact]
    public void A_right_click_opens_an_items_actions_the_next_closes_them_and_a_left_click_does_nothing()
    {
        using var rig = OpenInventory();
        Over(rig, "Slot 1");

        rig.ClickOn("Slot 1", InputButton.Left);
        // The left click is tried first, while the panel is closed, so an opening caused by it
        // would show at once.
        Assert.Equal(("Closed", 0f, false), (MenuRig.StateOf(Actions("Slot 1").GetComponent<Animator>()!), Actions("Slot 1").alpha, Actions("Slot 1").blocksRaycasts));

        rig.ClickOn("Slot 1", InputButton.Right);
        Assert.Equal((1f, true), (Actions("Slot 1").alpha, Actions("Slot 1").blocksRaycasts));
        Assert.True(HudRig.Named("Slot 1").GetComponent<InventoryButtonRightClick>()!.expanded);

        // the pointer is on the open panel's own background now, which is part of the slot
        rig.ClickOn("Slot 1", InputButton.Right);
        Assert.Equal((0f, false), (Actions("Slot 1").alpha, Actions("Slot 1").blocksRaycasts));
    }

    [Fact]
    public void Drop_and_leaving_the_slot_close_the_actions()
    {
        using var rig = OpenInventory();
        Over(rig, "Slot 2");
        rig.ClickOn("Slot 2", InputButton.Right);

        // The button is reached through the slot's own panel and clicked at its centre, as a
        // player would.
        var drop = HudRig.Named("Slot 2").transform.Find("Actions")!.Find("Drop")!.sceneObject;
        rig.Click(HudRig.CentreOf(drop), InputButton.Left);
        rig.Step(15);
        Assert.Equal((0f, false), (Actions("Slot 2").alpha, Actions("Slot 2").blocksRaycasts));

        // Drop left the panel closed with the pointer still in the slot, so this right click has
        // to open it before leaving can be tested.
        rig.ClickOn("Slot 2", InputButton.Right);
        Assert.Equal(1f, Actions("Slot 2").alpha);
        // One move tests both sides: slot 2 is left, closing its actions and shrinking, while slot
        // 6 grows.
        Over(rig, "Slot 6");
        Assert.Equal((0f, false), (Actions("Slot 2").alpha, Actions("Slot 2").blocksRaycasts));
        Assert.Equal(("IB Minimize", "IB Expand"), (HudRig.StateOf("Slot 2"), HudRig.StateOf("Slot 6")));
    }

    [Fact]
    public void Empty_slots_grow_on_hover_but_have_no_actions()
    {
        using var rig = OpenInventory();
        var empty = HudRig.Named("Slot 10");

        Over(rig, "Slot 10");
        rig.ClickOn("Slot 10", InputButton.Right);

        Assert.Equal("IB Expand", HudRig.StateOf("Slot 10"));
        // The right click has nothing to act on: the slot carries the hover component without the
        // right-click one or a panel.
        Assert.Null(empty.GetComponent<InventoryButtonRightClick>());
        Assert.Null(empty.transform.Find("Actions"));
    }

    [Fact]
    public void Tabs_show_their_hover_look_the_open_one_keeps_its_own_and_a_click_opens_its_page()
    {
        using var rig = OpenInventory();
        Assert.Equal(["TP Open", "Idle", "Idle"], new[] { "Tab Weapons", "Tab Gear", "Tab Potions" }.Select(HudRig.StateOf));
        Assert.Equal([1f, 0f, 0f], new[] { "Page Weapons", "Page Gear", "Page Potions" }.Select(p => Group(p).alpha));

        Over(rig, "Tab Weapons");
        Assert.Equal("TP Open", HudRig.StateOf("Tab Weapons"));
        Over(rig, "Tab Gear");
        Assert.Equal(("TP Open", "TP Hover"), (HudRig.StateOf("Tab Weapons"), HudRig.StateOf("Tab Gear")));

        rig.ClickOn("Tab Gear");
        Assert.Equal(["TP Close", "TP Open", "Idle"], new[] { "Tab Weapons", "Tab Gear", "Tab Potions" }.Select(HudRig.StateOf));
        // Alpha and raycasts change together, so the closed pages cannot cover the open one for
        // the pointer.
        Assert.Equal([(0f, false), (1f, true), (0f, false)], new[] { "Page Weapons", "Page Gear", "Page Potions" }.Select(p => (Group(p).alpha, Group(p).blocksRaycasts)));

        Away(rig);
        rig.Step(15);
        Assert.Equal("TP Open", HudRig.StateOf("Tab Gear"));
        // Tab Weapons kept its open look under hover earlier; after the click on Gear it is a
        // closed tab and hovers like one.
        Over(rig, "Tab Weapons");
        Assert.Equal("TP Hover", HudRig.StateOf("Tab Weapons"));
        Away(rig);
        rig.Step(15);
        Assert.Equal("TP Normalize", HudRig.StateOf("Tab Weapons"));
    }
}
