/*
 * Plays the real HUD scene through key presses and checks what a player would see and could click.
 * HudRig.GameHud loads it at 60 frames a second, rig.Key presses a key and lets frames pass, and
 * the tests then read animator states, canvas groups, screen rectangles and pointer hits. Objects
 * are found by name, and many expected texts, states and times come from the scene file, so
 * renaming or retiming something there means changing these tests as well.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The game's own HUD scene (content/scenes/Hud.json): its layers, the keys that open the phone and the inventory, the feeds and the weapon bar.</summary>
public sealed class HudSceneTests
{
    /// <summary>
    /// Spans the rectangle from its bottom left corner (0) to its top right (2), in screen pixels;
    /// this holds for elements that are not turned.
    /// </summary>
    private static Rect ScreenRect(SceneObject obj)
    {
        var c = new Vector3[4];
        obj.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Allows half a pixel on each side, so rounding in the scene's layout does not count as
    /// leaving the view.
    /// </summary>
    private static bool Within(Rect a, Rect b) => a.x >= b.x - 0.5f && a.xMax <= b.xMax + 0.5f && a.y >= b.y - 0.5f && a.yMax <= b.yMax + 0.5f;

    private static CanvasGroup Group(string name) => HudRig.Named(name).GetComponent<CanvasGroup>()!;

    [Fact]
    public void The_HUD_lies_under_the_inventory_which_lies_under_the_phone_and_none_of_it_takes_the_pointer_at_first()
    {
        using var rig = HudRig.GameHud();

        // The list runs from the bottom canvas to the top one.
        Assert.Equal(["HUD Canvas", "Inventory Canvas", "Phone Canvas"], rig.Runtime.Services.Get<UiSystem>().canvases.Select(c => c.name));
        // Being invisible and letting the pointer through are separate settings of a canvas group,
        // so both are checked.
        Assert.Equal((0f, false), (Group("Phone").alpha, Group("Phone").blocksRaycasts));
        Assert.Equal((0f, false), (Group("Inventory").alpha, Group("Inventory").blocksRaycasts));

        // the feeds, the weapon bar, the hints, and the closed phone and inventory all let clicks through to the world
        foreach (var name in new[] { "Kill Feed", "Pick-up Feed", "Weapon 2", "Key Hints", "Phone", "Slot 6", "Tab Gear" })
        {
            Assert.Null(rig.UiUnder(HudRig.CentreOf(HudRig.Named(name))));
        }
    }

    [Fact]
    public void P_and_I_open_and_close_the_phone_and_the_inventory_which_take_the_pointer_only_while_open()
    {
        using var rig = HudRig.GameHud();
        var phone = HudRig.CentreOf(HudRig.Named("Phone Body"));
        var inventory = HudRig.CentreOf(HudRig.Named("Inventory Panel"));

        // Key lets 20 frames pass, a third of a second, so the opening animation has reached its
        // end before alpha is compared with exactly 1.
        rig.Key(KeyCode.P);
        Assert.Equal(("Phone Show", 1f, true), (HudRig.StateOf("Phone"), Group("Phone").alpha, Group("Phone").blocksRaycasts));
        Assert.StartsWith("Phone Canvas/Phone/", rig.UiUnder(phone), StringComparison.Ordinal);
        // The phone is open but the inventory is not, so the inventory's centre must still lead
        // through to the world.
        Assert.Null(rig.UiUnder(inventory));

        rig.Key(KeyCode.I);
        Assert.Equal(("Inventory Show", 1f), (HudRig.StateOf("Inventory"), Group("Inventory").alpha));
        Assert.StartsWith("Inventory Canvas/Inventory/", rig.UiUnder(inventory), StringComparison.Ordinal);

        // Both were open at once; the same keys now close them one after the other.
        rig.Key(KeyCode.P);
        rig.Key(KeyCode.I);
        Assert.Equal(("Phone Hide", 0f, false), (HudRig.StateOf("Phone"), Group("Phone").alpha, Group("Phone").blocksRaycasts));
        Assert.Equal(("Inventory Hide", 0f, false), (HudRig.StateOf("Inventory"), Group("Inventory").alpha, Group("Inventory").blocksRaycasts));
        Assert.Null(rig.UiUnder(phone));
        Assert.Null(rig.UiUnder(inventory));
    }

    [Fact]
    public void F1_hides_the_HUD_for_pictures_of_the_world_and_brings_it_back()
    {
        using var rig = HudRig.GameHud();

        rig.Key(KeyCode.F1);
        Assert.Equal(0f, Group("HUD").alpha);
        rig.Key(KeyCode.F1);
        Assert.Equal(1f, Group("HUD").alpha);
        Assert.False(Group("HUD").blocksRaycasts);
    }

    [Fact]
    public void Fifty_kills_all_stay_in_the_feed_the_newest_on_top_and_in_view_the_older_ones_clipped()
    {
        using var rig = HudRig.GameHud();
        var names = HudRig.Named("HUD").GetComponent<FeedSamples>()!.enemyNames;

        for (var i = 0; i < 50; i++)
        {
            // The switch to weapon 2 comes before the kill with index 40, so kills 0 to 39 are
            // made with the pistol and the last ten with the rifle.
            if (i == 40)
            {
                rig.Key(KeyCode.Alpha2, frames: 2);
            }

            rig.Key(KeyCode.K, frames: 2);
        }

        var list = HudRig.Named("Kill Entries").transform;
        var entries = list.children.Select(c => c.sceneObject).ToArray();
        Assert.Equal(50, entries.Length);
        string[] Texts(SceneObject e) => [.. e.GetComponentsInChildren<Text>().Select(t => t.text)];
        Assert.Equal(["You", "Pistol", "→", names[0]], Texts(entries[0]));
        // FeedSamples starts over when its names run out. With 8 names, for example, the last kill
        // would show names[49 % 8], which is names[1].
        Assert.Equal(["You", "Rifle", "→", names[49 % names.Count]], Texts(entries[^1]));
        Assert.Equal(40, entries.Count(e => Texts(e)[1] == "Pistol"));

        var view = ScreenRect(HudRig.Named("Kill Feed"));
        var newest = ScreenRect(entries[^1]);
        Assert.True(Within(newest, view), $"the newest entry {newest} is not in the feed {view}");
        // Being in view is not enough: the newest entry must touch the view's upper edge, give or
        // take a pixel.
        Assert.True(newest.yMax >= view.yMax - 1f, "the newest entry is not at the top");
        var shown = entries.Where(e => Overlaps(ScreenRect(e), view)).ToArray();
        Assert.InRange(shown.Length, 5, 6);
        // The entries that overlap the view must be exactly the tail of the list, so no older one
        // shows in place of a newer one.
        Assert.Equal(entries[^shown.Length..], shown);
        // The list itself is left out, as only what it holds has to be clipped. The clip must
        // equal the feed's own rectangle, not just any mask.
        Assert.All(rig.Runtime.Services.Get<UiSystem>().BuildTree(HudRig.Named("HUD Canvas").GetComponent<Canvas>()!).Where(n => n.rectTransform.transform.IsChildOf(list) && n.rectTransform.transform != list),
            n => Assert.True(n.clipped && n.clip == view, $"{n.rectTransform.name} is not clipped to the feed"));
    }

    [Fact]
    public void F_adds_the_next_item_with_its_icon_each_time_and_the_pick_up_feed_keeps_the_newest_in_view()
    {
        using var rig = HudRig.GameHud();
        var items = HudRig.Named("HUD").GetComponent<FeedSamples>()!.items;

        // Twelve entries are more than the view holds, so the first one must have left it by the
        // end.
        for (var i = 0; i < 12; i++)
        {
            rig.Key(KeyCode.F, frames: 2);
        }

        var entries = HudRig.Named("Pick-up Entries").transform.children.Select(c => c.sceneObject).ToArray();
        Assert.Equal(12, entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            // Items repeat in order, so entry i shows item i modulo the number of items.
            var item = items[i % items.Count];
            Assert.Equal(item.text, entries[i].GetComponentsInChildren<Text>().Single(t => t.name == "Item").text);
            // The textures are compared, not the sprites, because a copied entry has its own
            // sprite over the shared picture.
            Assert.Same(item.icon!.texture, entries[i].GetComponentsInChildren<Image>().Single(im => im.name == "Icon").sprite!.texture);
        }

        Assert.True(Within(ScreenRect(entries[^1]), ScreenRect(HudRig.Named("Pick-up Feed"))));
        Assert.False(Overlaps(ScreenRect(entries[0]), ScreenRect(HudRig.Named("Pick-up Feed"))));
    }

    [Fact]
    public void The_weapon_bar_dims_after_its_time_and_comes_up_with_the_chosen_weapon_lit()
    {
        using var rig = HudRig.GameHud();
        Assert.Equal("WS Fade-in", HudRig.StateOf("Weapon Bar"));
        // Weapon 1 is lit from the start, matching the default index of 0; the others have not
        // been chosen yet and rest in Idle.
        Assert.Equal(["WS Fade-in", "Idle", "Idle", "Idle"], Enumerable.Range(1, 4).Select(i => HudRig.StateOf($"Weapon {i}")));

        // three seconds up, then six tenths to dim
        rig.Step(250);
        Assert.Equal(("WS Fade-out", 0.3f), (HudRig.StateOf("Weapon Bar"), Group("Weapon Bar").alpha));

        // The 20 frames that Key lets pass are enough for the bar to reach full alpha and far too
        // few for it to dim again.
        rig.Key(KeyCode.Alpha4);
        Assert.Equal(("WS Fade-in", 1f), (HudRig.StateOf("Weapon Bar"), Group("Weapon Bar").alpha));
        // Only the weapon that was lit fades out; 2 and 3 were never chosen and stay in Idle.
        Assert.Equal(["WS Fade-out", "Idle", "Idle", "WS Fade-in"], Enumerable.Range(1, 4).Select(i => HudRig.StateOf($"Weapon {i}")));
        Assert.Equal(new Color(0.94f, 0.71f, 0.16f, 1f), HudRig.Named("Weapon 4").transform.Find("Ring")!.sceneObject.GetComponent<Image>()!.color);
        // The index counts from zero, so weapon 4 is 3.
        Assert.Equal(3, HudRig.Named("Weapon Bar").GetComponent<WeaponSelectionAnim>()!.currentButtonIndex);
    }
}
