/*
 * Drives KillNotification and TakeItem on a small feed built in code instead of a scene file.
 * MakeFeed builds the view, list and template, and Kills (or the pick-up test itself) wires a
 * component to them. A key press or a direct call then makes the component fill the template and
 * copy it into the list. The tests read the result from the list's children, whose order is the
 * order of arrival, and from screen rectangles.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Touch;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The kill feed (K) and the pick-up feed (F): entries copied from their templates into lists that clip, so fifty entries still read.</summary>
public sealed class HudFeedTests
{
    /// <summary>
    /// An entry and its gap take 30 pixels, so the view's 150 hold five entries: 5 × 25 + 4 × 5 =
    /// 145. The sixth newest starts exactly at the view's edge, at 5 × 30 = 150.
    /// </summary>
    private const float EntryHeight = 25f;
    private const float Spacing = 5f;

    private sealed record Feed(RectTransform View, RectTransform List, SceneObject Template, Text First, Text Second, Image Icon, Canvas Canvas);

    /// <summary>
    /// A HUD that takes no clicks, a feed view of 400 by 150 at (800, 500) that clips, its list growing up from the
    /// view's bottom, and the entry template parked under a hidden holder, placed off the origin and turned.
    /// </summary>
    private static Feed MakeFeed(MenuRig rig)
    {
        var canvas = rig.Canvas();
        var hud = rig.Element(canvas, "HUD", 0f, 0f, 1280f, 720f);
        // The entries carry images that would catch the pointer, so this group on the HUD is what
        // lets clicks through the whole feed.
        hud.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var view = rig.Element(hud, "Feed", 800f, 500f, 400f, 150f);
        view.sceneObject.AddComponent<RectMask2D>();
        var list = rig.Element(view, "Entries", 0f, 0f, 0f, 0f);
        (list.anchorMin, list.anchorMax, list.pivot) = (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f));
        // The layout group stacks the entries and the fitter makes the list as tall as they need.
        // As the list is anchored and pivoted at its bottom edge, that growth goes upwards and the
        // last entry stays inside the view.
        list.sceneObject.AddComponent<VerticalLayoutGroup>().spacing = Spacing;
        list.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var holder = rig.Element(hud, "Templates", 0f, 0f, 400f, 100f);
        // The holder is hidden by its alpha and stays active, so the template is active too and
        // its copies come to life in the list without being switched on.
        holder.sceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        var template = rig.Target(holder, "Entry", 0f, 0f, 400f, EntryHeight);
        template.sceneObject.AddComponent<LayoutElement>().preferredHeight = EntryHeight;
        // A pose far from zero shows whether a copy is really put at the origin: one that kept the
        // template's position and turn would fail the checks for zero and identity.
        template.transform.position = new Vector3(30f, 40f, 5f);
        template.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var first = rig.Element(template, "Name", 0f, 0f, 200f, EntryHeight).sceneObject.AddComponent<Text>();
        var second = rig.Element(template, "Weapon", 200f, 0f, 200f, EntryHeight).sceneObject.AddComponent<Text>();
        var icon = rig.Element(template, "Icon", 0f, 0f, EntryHeight, EntryHeight).sceneObject.AddComponent<Image>();
        (first.text, second.text) = ("Template name", "Template weapon");
        return new Feed(view, list, template.sceneObject, first, second, icon, canvas);
    }

    /// <summary>
    /// Wires the component and lets one frame pass, so it has started before a test presses a key
    /// or calls it. The template still holds its own texts after that step, which the isTop test
    /// relies on.
    /// </summary>
    private static KillNotification Kills(MenuRig rig, Feed feed)
    {
        var kills = rig.Host.Create("Kill Feed").AddComponent<KillNotification>();
        (kills.objectParent, kills.notificationObject, kills.enemyNickText, kills.usedWeaponText) = (feed.List.transform, feed.Template, feed.First, feed.Second);
        (kills.enemyNickname, kills.usedWeapon) = ("Raven", "Rifle");
        rig.Step();
        return kills;
    }

    private static SceneObject[] Entries(Feed feed) => [.. feed.List.transform.children.Select(c => c.sceneObject)];

    /// <summary>
    /// Texts come in hierarchy order, so index 0 is the name and index 1 the weapon.
    /// </summary>
    private static string[] Texts(SceneObject entry) => [.. entry.GetComponentsInChildren<Text>().Select(t => t.text)];

    [Fact]
    public void K_writes_the_next_enemy_and_weapon_into_the_template_and_adds_a_copy_at_the_origin_to_the_list()
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        Kills(rig, feed);

        // The key is held for three frames, yet a single entry is expected: the component answers
        // the press, not the holding.
        rig.Runtime.Input.SetKeyState(KeyCode.K, true);
        rig.Step(3);
        rig.Runtime.Input.SetKeyState(KeyCode.K, false);
        rig.Step();

        var entry = Assert.Single(Entries(feed));
        Assert.NotSame(feed.Template, entry);
        Assert.Equal(["Raven", "Rifle"], Texts(entry));
        // The template itself is rewritten before it is copied, so it keeps the last texts
        // afterwards.
        Assert.Equal(("Raven", "Rifle"), (feed.First.text, feed.Second.text));
        Assert.Equal(Vector3.Zero, entry.transform.position);
        Assert.Equal(Quaternion.Identity, entry.transform.rotation);
        Assert.True(entry.activeInHierarchy);
        Assert.Same(feed.Template.transform.parent, HudRig.Named("Templates").transform);
    }

    [Fact]
    public void K_with_isTop_copies_the_template_with_the_texts_it_already_holds()
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        var kills = Kills(rig, feed);
        kills.isTop = true;

        TouchInput.PressKey(KeyCode.K);
        rig.Step(2);

        Assert.Equal(["Template name", "Template weapon"], Texts(Assert.Single(Entries(feed))));
        Assert.Equal(("Template name", "Template weapon"), (feed.First.text, feed.Second.text));

        // the texts the template got last time are what the next isTop entry shows
        kills.isTop = false;
        // Moth is written into the template while isTop is off. Wren is set with isTop on, so it
        // is never written and the third entry shows Moth again.
        kills.enemyNickname = "Moth";
        TouchInput.PressKey(KeyCode.K);
        rig.Step(2);
        kills.isTop = true;
        kills.enemyNickname = "Wren";
        TouchInput.PressKey(KeyCode.K);
        rig.Step(2);
        Assert.Equal([["Template name", "Template weapon"], ["Moth", "Rifle"], ["Moth", "Rifle"]], Entries(feed).Select(Texts));
    }

    /// <summary>
    /// F matters most here, as it is the pick-up feed's key and both feeds may listen in the same
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.F)]
    [InlineData(KeyCode.Keypad5)]
    [InlineData(KeyCode.L)]
    public void Other_keys_add_no_kill_entry(KeyCode key)
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        Kills(rig, feed);

        TouchInput.PressKey(key);
        rig.Step(2);

        Assert.Empty(Entries(feed));
    }

    [Fact]
    public void The_scene_can_set_and_send_an_entry_without_the_key()
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        var kills = Kills(rig, feed);

        // SetNotification only fills the template, so the list is still empty after it. Each
        // SendNotification adds one entry, even when the texts have not changed.
        kills.SetNotification();
        Assert.Empty(Entries(feed));
        kills.SendNotification();
        kills.SendNotification();

        Assert.Equal([["Raven", "Rifle"], ["Raven", "Rifle"]], Entries(feed).Select(Texts));
    }

    [Fact]
    public void F_writes_the_next_icon_and_text_into_the_template_and_adds_a_copy_to_the_list()
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        var take = rig.Host.Create("Pick-up Feed").AddComponent<TakeItem>();
        var medkit = Sprite.Create(new Texture2D(4, 4) { name = "medkit" }, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        (take.objectParent, take.itemObject, take.iconObject, take.textObject) = (feed.List.transform, feed.Template, feed.Icon, feed.First);
        (take.icon, take.itemText) = (medkit, "Medkit ×1");
        rig.Step();

        // K belongs to the kill feed, so it must leave this list empty before F is tried.
        TouchInput.PressKey(KeyCode.K);
        rig.Step();
        Assert.Empty(Entries(feed));
        TouchInput.PressKey(KeyCode.F);
        rig.Step();

        var entry = Assert.Single(Entries(feed));
        Assert.Equal("Medkit ×1", Texts(entry)[0]);
        // sprites are copied with the entry; the picture is shared
        Assert.Same(medkit.texture, entry.GetComponentsInChildren<Image>().Single(i => i.name == "Icon").sprite!.texture);
        // As with the kill feed's texts, the new icon is also left on the template, here as the
        // very same sprite object.
        Assert.Same(medkit, feed.Icon.sprite);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (entry.transform.position, entry.transform.rotation));
    }

    [Fact]
    public void Fifty_entries_all_stay_and_the_view_clips_them_to_the_newest_few_with_the_newest_in_full()
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        var kills = Kills(rig, feed);

        for (var i = 1; i <= 50; i++)
        {
            // A different name for each entry makes it possible to tell that the last child is the
            // newest.
            kills.enemyNickname = $"Enemy {i}";
            TouchInput.PressKey(KeyCode.K);
            rig.Step(2);
        }

        var entries = Entries(feed);
        Assert.Equal(50, entries.Length);
        Assert.Equal("Enemy 50", Texts(entries[^1])[0]);

        var view = Screen(feed.View);
        var shown = entries.Where(e => Overlaps(Screen(e.GetComponent<RectTransform>()!), view)).ToArray();
        // Five entries fit in full. The sixth only touches the view's edge, so rounding decides
        // whether it counts as overlapping.
        Assert.InRange(shown.Length, 5, 6);
        // Comparing with the tail of the list proves that the visible entries are the newest ones,
        // without gaps.
        Assert.Equal(entries[^shown.Length..], shown);
        Assert.True(Within(Screen(entries[^1].GetComponent<RectTransform>()!), view), "the newest entry is cut off");

        // everything in the list is drawn through the view's mask, so nothing spills over the screen
        var nodes = rig.Runtime.Services.Get<UiSystem>().BuildTree(feed.Canvas).Where(n => n.rectTransform.transform.IsChildOf(feed.List.transform) && n.rectTransform != feed.List).ToArray();
        // An entry draws four things: its own image, two texts and the icon. Fifty entries give
        // 200 nodes, so clipped entries are still in the tree; a change to the template's children
        // changes this count.
        Assert.Equal(50 * 4, nodes.Length);
        Assert.All(nodes, n => Assert.True(n.clipped && n.clip == view, $"{n.rectTransform.name} is not clipped to the feed"));
    }

    [Fact]
    public void The_feed_takes_no_clicks_the_pointer_goes_through_to_what_is_below()
    {
        using var rig = new MenuRig();
        var feed = MakeFeed(rig);
        var kills = Kills(rig, feed);
        kills.SendNotification();
        rig.Step();

        var onEntry = HudRig.CentreOf(Entries(feed)[0]);
        // The point must lie on a visible entry, or the null below would prove nothing: a clipped
        // entry could not be hit anyway.
        Assert.True(Within(Screen(Entries(feed)[0].GetComponent<RectTransform>()!), Screen(feed.View)));
        Assert.Null(rig.Runtime.Services.Get<UiSystem>().RaycastUi(onEntry));
    }

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, which describes the rectangle fully
    /// only while it is not turned.
    /// </summary>
    private static Rect Screen(RectTransform rect)
    {
        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// The margin of 0.01 pixel absorbs float rounding in the layout.
    /// </summary>
    private static bool Within(Rect a, Rect b) => a.x >= b.x - 0.01f && a.xMax <= b.xMax + 0.01f && a.y >= b.y - 0.01f && a.yMax <= b.yMax + 0.01f;
}
