/*
 * Runs the UI once so that its caches are filled, makes a single change, runs it again and
 * compares the outcome with values that hold for the new state. Picking is observed through
 * Events.currentHit, geometry and opacity through UiSystem.BuildTree, and layouts through screen
 * rectangles. The large theories pick the change by a string, and the same string is matched in
 * the switch, so the two must be kept in step. MoveThenRaycast covers a change made in the middle
 * of a frame, after that frame's own picking.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

/// <summary>
/// The UI keeps each canvas's tree, the layouts' children and order, and the scale factor between
/// frames. Whatever changes after a frame has been drawn and picked, the next frame must see it.
/// </summary>
public sealed class UiCacheTests
{
    /// <summary>
    /// The pointer stays at (150, 150) in all rows, and the names give the graphic expected there.
    /// "nothing" matches no case in the switch and shows that a second frame without a change keeps
    /// the hit. A new row needs a case with exactly the same text, or it silently behaves like
    /// "nothing".
    /// </summary>
    [Theory]
    [InlineData("nothing", "Front")]
    [InlineData("deactivate the front image", "Back")]
    [InlineData("disable the front image", "Back")]
    [InlineData("remove the front image", "Back")]
    [InlineData("destroy the front object", "Back")]
    [InlineData("activate the hidden image", "Hidden")]
    [InlineData("enable the disabled image", "Off")]
    [InlineData("add an image on top", "New")]
    [InlineData("move the back image to the end", "Back")]
    [InlineData("move the front image under an inactive object", "Back")]
    [InlineData("let the front group stop blocking", "Back")]
    [InlineData("enable the holder's group that does not block", "Back")]
    [InlineData("add a group that does not block", "Back")]
    [InlineData("turn off the front image's raycast target", "Back")]
    [InlineData("mask the front image's holder", "Back")]
    [InlineData("raise the canvas below", "Below")]
    public void Picking_follows_a_change_made_after_the_last_frame(string change, string expected)
    {
        using var rig = new UiRig();
        var below = rig.Canvas("Below canvas", sortingOrder: -1);
        rig.Image(below, "Below", 100f, 100f, 100f, 100f);
        var canvas = rig.Canvas("Canvas");
        var back = rig.Image(canvas, "Back", 0f, 0f, 400f, 400f);

        // the holder ends short of the pointer; without a mask its child shows past it
        var holder = rig.Element(canvas, "Holder", Vector2.Zero, new Vector2(120f, 400f));
        var front = rig.Image(holder, "Front", 100f, 100f, 100f, 100f);
        var frontGroup = front.sceneObject.AddComponent<CanvasGroup>();
        var holderGroup = holder.sceneObject.AddComponent<CanvasGroup>();
        // Set not to block but disabled, so it has no effect until a row enables it.
        holderGroup.blocksRaycasts = false;
        holderGroup.enabled = false;
        var hidden = rig.Image(canvas, "Hidden", 100f, 100f, 100f, 100f);
        hidden.sceneObject.SetActive(false);
        var off = rig.Image(canvas, "Off", 100f, 100f, 100f, 100f);
        off.enabled = false;
        // An inactive parent that is ready to receive the front image. It has no graphic, so it
        // could not be hit itself.
        var shelf = rig.Element(canvas, "Shelf", Vector2.Zero, new Vector2(400f, 400f));
        shelf.sceneObject.SetActive(false);

        // This first pick fills the caches. Without it the change would be part of the first build
        // and a stale cache could not show up.
        rig.MoveTo(150f, 150f);
        Assert.Equal("Front", rig.Events.currentHit?.sceneObject.name);

        switch (change)
        {
            case "deactivate the front image":
                front.sceneObject.SetActive(false);
                break;
            case "disable the front image":
                front.enabled = false;
                break;
            case "remove the front image":
                // Removes only the image; the object, its rectangle and its group stay in the
                // tree. The next case destroys the whole object.
                SceneObject.DestroyImmediate(front);
                break;
            case "destroy the front object":
                SceneObject.DestroyImmediate(front.sceneObject);
                break;
            case "activate the hidden image":
                hidden.sceneObject.SetActive(true);
                break;
            case "enable the disabled image":
                off.enabled = true;
                break;
            case "add an image on top":
                // Covers 140..160 on both axes, just around the pointer, and lies on top as the
                // canvas's last child.
                rig.Image(canvas, "New", 140f, 140f, 20f, 20f);
                break;
            case "move the back image to the end":
                back.transform.SetAsLastSibling();
                break;
            case "move the front image under an inactive object":
                // The image itself stays active and enabled. It drops out because of its new
                // parent, so a cache that watches only the element's own state would miss this.
                front.transform.SetParent(shelf.transform, worldPositionStays: false);
                break;
            case "let the front group stop blocking":
                // The group is on the image's own object, whereas the next two cases let the
                // pointer through from the holder above it.
                frontGroup.blocksRaycasts = false;
                break;
            case "enable the holder's group that does not block":
                holderGroup.enabled = true;
                break;
            case "add a group that does not block":
                // The holder already has a disabled group, so this makes two on one object. The
                // new one has to be found even though a group was there before.
                holder.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "turn off the front image's raycast target":
                front.raycastTarget = false;
                break;
            case "mask the front image's holder":
                // The holder ends at x 120, so the mask cuts off the image at the pointer's x of
                // 150 and Back is hit.
                holder.sceneObject.AddComponent<RectMask2D>();
                break;
            case "raise the canvas below":
                // The other canvas has order 0, so going from -1 to 1 puts this one in front.
                below.sortingOrder = 1;
                break;
        }

        // The pointer is not moved again, so picking has to run anew in a frame with no pointer
        // movement.
        rig.Host.Step();

        Assert.Equal(expected, rig.Events.currentHit?.sceneObject.name);
    }

    /// <summary>
    /// Compares two routes to the same geometry: the nodes kept by the tree and the rectangle
    /// computed by the element itself. The rows change the leaf, its parent, the screen or the
    /// scaler, because a leaf's place depends on all of them.
    /// </summary>
    [Theory]
    [InlineData("the leaf's size")]
    [InlineData("the leaf's anchors")]
    [InlineData("the leaf's pivot")]
    [InlineData("the leaf's position")]
    [InlineData("the panel's size")]
    [InlineData("the panel's position")]
    [InlineData("the panel's scale")]
    [InlineData("the panel's rotation")]
    [InlineData("the screen's size")]
    [InlineData("the scaler's match")]
    public void After_a_change_the_tree_places_every_element_where_its_own_rectangle_says(string change)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas", scaler: new CanvasScaler { uiScaleMode = ScaleMode.ScaleWithScreenSize, referenceResolution = new Vector2(1920f, 1080f) });

        // an unchanged subtree before the changed one: passing over it must land on the next
        var side = rig.Element(canvas, "Side", new Vector2(1200f, 0f), new Vector2(200f, 200f));
        rig.Element(side, "Side child", Vector2.Zero, new Vector2(50f, 50f));
        var panel = rig.Element(canvas, "Panel", new Vector2(300f, 200f), new Vector2(600f, 400f));
        panel.sceneObject.AddComponent<Image>();
        var leaf = rig.Element(panel, "Leaf", new Vector2(10f, 20f), new Vector2(-100f, 60f));
        // Stretched across the panel but with no vertical span, the leaf is 600 - 100 = 500 wide
        // and 60 high, so both a change to it and one to the panel move its corners.
        leaf.anchorMax = new Vector2(1f, 0f);
        var image = leaf.sceneObject.AddComponent<Image>();
        rig.Host.Step();
        // Taken after a frame, to prove below that the change really moved the leaf. A change
        // without effect would make the rest of the test pass for nothing.
        var before = Corners(leaf);

        switch (change)
        {
            case "the leaf's size":
                leaf.sizeDelta = new Vector2(-200f, 80f);
                break;
            case "the leaf's anchors":
                leaf.anchorMin = new Vector2(0.5f, 0f);
                break;
            case "the leaf's pivot":
                leaf.pivot = new Vector2(1f, 1f);
                break;
            case "the leaf's position":
                leaf.anchoredPosition = new Vector2(40f, 50f);
                break;
            case "the panel's size":
                panel.sizeDelta = new Vector2(900f, 400f);
                break;
            case "the panel's position":
                panel.anchoredPosition = new Vector2(350f, 260f);
                break;
            case "the panel's scale":
                panel.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
                break;
            case "the panel's rotation":
                panel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                break;
            case "the screen's size":
                rig.Runtime.Screen.width = 1920;
                rig.Runtime.Screen.height = 1200;
                break;
            case "the scaler's match":
                // At 1280 by 720 both ratios to the reference are 2/3, so the match would make no
                // difference. A height of 900 gives 900 / 1080 = 5/6 against 2/3 for the width.
                // The corners are then taken again, so that only the match accounts for the
                // difference.
                rig.Runtime.Screen.height = 900;
                rig.Host.Step();
                before = Corners(leaf);
                canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1f;
                break;
        }

        // picked in the very next frame where it is now
        var after = Corners(leaf);
        Assert.NotEqual(before, after);
        // The midpoint of two opposite corners is the centre even when the panel is rotated, so
        // the pointer is inside the leaf in every row.
        var centre = (after[0] + after[2]) / 2f;
        rig.MoveTo(centre.X, centre.Y);
        Assert.Same(image, rig.Events.currentHit?.graphic);

        var nodes = UiSystem.Of(rig.Runtime).BuildTree(canvas);
        // Canvas, Side, Side child, Panel and Leaf. Elements without a graphic have nodes too.
        Assert.Equal(5, nodes.Count);
        foreach (var node in nodes)
        {
            // Exact equality, with no tolerance: the kept rectangle and matrix must be the same
            // numbers that the element gives now.
            Assert.Equal(node.rectTransform.rect, node.rect);
            Assert.Equal(node.rectTransform.localToScreen, node.toScreen);
        }
    }

    /// <summary>
    /// Follows one element through four parents' worth of states and reads its size at once after
    /// each, with no frame in between. The size delta stays at (-10, 0) throughout, so changes in
    /// size come from what is above the element or from its own canvas.
    /// </summary>
    [Fact]
    public void An_elements_parent_and_canvas_follow_reparenting_and_added_or_removed_components()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var wide = rig.Element(canvas, "Wide", Vector2.Zero, new Vector2(400f, 200f));
        var narrow = rig.Element(canvas, "Narrow", Vector2.Zero, new Vector2(100f, 50f));

        // stretched over its parent, 10 narrower
        var e = rig.Element(wide, "E", Vector2.Zero, new Vector2(-10f, 0f));
        e.anchorMax = Vector2.One;
        Assert.Equal(new Vector2(390f, 200f), e.size);

        e.transform.SetParent(narrow.transform, worldPositionStays: false);
        Assert.Same(narrow, e.parentRect);
        Assert.Equal(new Vector2(90f, 50f), e.size);

        // the parent object stays, its rectangle goes
        SceneObject.DestroyImmediate(narrow);
        // Only the direct parent counts: the canvas object further up has a rectangle but is not
        // used instead. With no parent rectangle the anchors span nothing, and the bare size delta
        // of (-10, 0) is left.
        Assert.Null(e.parentRect);
        Assert.Equal(new Vector2(-10f, 0f), e.size);

        // a canvas with no rectangle above it takes the screen
        e.sceneObject.AddComponent<Canvas>();
        Assert.Equal(new Vector2(1280f, 720f), e.size);
    }

    /// <summary>
    /// Builds the tree three times with no frame between, so BuildTree itself has to notice both a
    /// new alpha and a disabled group. Disabled, the group counts as 1, not as its last value of
    /// 0.25.
    /// </summary>
    [Fact]
    public void Opacity_follows_the_groups_values_and_their_enabled_state()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var panel = rig.Image(canvas, "Panel", 0f, 0f, 100f, 100f);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        rig.Image(panel, "Inner", 0f, 0f, 10f, 10f);
        var ui = UiSystem.Of(rig.Runtime);
        Assert.Equal(0.5f, Alpha(ui.BuildTree(canvas), "Inner"));

        group.alpha = 0.25f;
        Assert.Equal(0.25f, Alpha(ui.BuildTree(canvas), "Inner"));

        group.enabled = false;
        Assert.Equal(1f, Alpha(ui.BuildTree(canvas), "Inner"));

        // Single throws if the name is missing or appears twice, so a lost node fails the test
        // instead of giving a default alpha.
        static float Alpha(IReadOnlyList<UiNode> nodes, string name) => nodes.Single(n => n.rectTransform.name == name).alpha;
    }

    [Fact]
    public void A_raycast_from_game_code_sees_what_changed_earlier_in_the_same_frame()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        rig.Image(canvas, "Back", 0f, 0f, 400f, 400f);
        var front = rig.Image(canvas, "Front", 100f, 100f, 100f, 100f);
        rig.MoveTo(150f, 150f);
        Assert.Equal("Front", rig.Events.currentHit?.sceneObject.name);

        // Created after the first pick, so its Update first runs in the step below, when the tree
        // with Front under the pointer is already kept. The target must be set before that step,
        // since Update uses it without a null check.
        var mover = rig.Runtime.CreateObject("Mover").AddComponent<MoveThenRaycast>();
        mover.Target = front.rectTransform;
        rig.Host.Step();

        // the frame's own picking ran before the move; the call after it must not reuse that tree
        Assert.Equal("Front", rig.Events.currentHit?.sceneObject.name);
        // Seen is null if Update never ran, and then this comparison fails as well.
        Assert.Equal("Back", mover.Seen?.sceneObject.name);
    }

    /// <summary>
    /// Stacks A, B and C from the top edge at 600 - 5 = 595. Their bottoms are 595 - 40 = 555, 555
    /// - 4 - 40 = 511 and 511 - 4 - 30 = 477. The children come back in that order, and the caller
    /// disposes the rig.
    /// </summary>
    private static (UiRig Rig, VerticalLayoutGroup Group, RectTransform List, RectTransform[] Children) List()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var list = rig.Element(canvas, "List", new Vector2(100f, 100f), new Vector2(300f, 500f));
        var group = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset { left = 10, right = 20, top = 5, bottom = 5 };
        group.spacing = 4f;
        var children = new[] { ("A", 40f), ("B", 40f), ("C", 30f) }
            .Select(c => rig.Element(list, c.Item1, Vector2.Zero, new Vector2(50f, c.Item2)))
            .ToArray();
        return (rig, group, list, children);
    }

    /// <summary>
    /// All rows watch C, the last child, since a change to anything above it shows in its place.
    /// Losing A frees 40 + 4, so 477 becomes 521; X takes 20 + 4, giving 453; and 6 more spacing in
    /// two gaps gives 465. The last two rows expect the starting place, because the layout must put
    /// C back where it belongs.
    /// </summary>
    [Theory]
    [InlineData("nothing", 110f, 477f, 270f)]
    [InlineData("A grows", 110f, 457f, 270f)]
    [InlineData("A is deactivated", 110f, 521f, 270f)]
    [InlineData("A is destroyed", 110f, 521f, 270f)]
    [InlineData("A moves out of the list", 110f, 521f, 270f)]
    [InlineData("A moves to the end", 110f, 521f, 270f)]
    [InlineData("a child is added before C", 110f, 453f, 270f)]
    [InlineData("A takes a layout element", 110f, 507f, 270f)]
    [InlineData("the order is reversed", 110f, 565f, 270f)]
    [InlineData("the spacing grows", 110f, 465f, 270f)]
    [InlineData("the top padding grows", 110f, 457f, 270f)]
    [InlineData("the list moves up", 110f, 527f, 270f)]
    [InlineData("the list gets shorter", 110f, 377f, 270f)]
    [InlineData("the list gets wider", 110f, 477f, 370f)]
    [InlineData("C's pivot moves", 110f, 477f, 270f)]
    [InlineData("something else moves C", 110f, 477f, 270f)]
    public void A_layout_follows_a_change_made_after_the_last_frame(string change, float x, float y, float width)
    {
        var (rig, group, list, children) = List();
        using var _ = rig;
        var (a, c) = (children[0], children[2]);
        // Fills the layout's caches, and the check that follows fixes the common starting point
        // for the rows.
        rig.Host.Step();
        Assert.Equal(new Rect(110f, 477f, 270f, 30f), ScreenRect(c));

        switch (change)
        {
            case "A grows":
                a.sizeDelta = new Vector2(50f, 60f);
                break;
            case "A is deactivated":
                a.sceneObject.SetActive(false);
                break;
            case "A is destroyed":
                SceneObject.DestroyImmediate(a.sceneObject);
                break;
            case "A moves out of the list":
                a.transform.SetParent(list.transform.parent, worldPositionStays: false);
                break;
            case "A moves to the end":
                a.transform.SetAsLastSibling();
                break;
            case "a child is added before C":
                rig.Element(list, "X", Vector2.Zero, new Vector2(50f, 20f));
                // Element adds X after C, so C is moved to the end to leave X between B and C.
                c.transform.SetAsLastSibling();
                break;
            case "A takes a layout element":
                // The preferred height of 10 wins over A's own 40, which lifts C by 30 to 507.
                a.sceneObject.AddComponent<LayoutElement>().preferredHeight = 10f;
                break;
            case "the order is reversed":
                group.reverseArrangement = true;
                break;
            case "the spacing grows":
                group.spacing = 10f;
                break;
            case "the top padding grows":
                // Changes the padding object in place, without assigning the group's padding
                // property. A cache that relies on that setter alone would miss this.
                group.padding.top = 25;
                break;
            case "the list moves up":
                list.anchoredPosition = new Vector2(100f, 150f);
                break;
            case "the list gets shorter":
                // The list's bottom edge stays at 100, so its top falls from 600 to 500 and the
                // children go down with it, to 477 - 100 = 377.
                list.sizeDelta = new Vector2(300f, 400f);
                break;
            case "the list gets wider":
                list.sizeDelta = new Vector2(400f, 500f);
                break;
            case "C's pivot moves":
                // The rectangle has to stay the same, so the layout must work out a new anchored
                // position for the moved pivot.
                c.pivot = new Vector2(0.5f, 0.5f);
                break;
            case "something else moves C":
                // Nothing about the list or its settings changes here. The layout has to notice
                // that a child is no longer where it was put and place it again.
                c.anchoredPosition = Vector2.Zero;
                break;
        }

        rig.Host.Step();

        Assert.Equal(new Rect(x, y, width, 30f), ScreenRect(c));
    }

    /// <summary>
    /// The element is on B, between A and C. 20 more height moves C down from 477 to 457. When B is
    /// ignored, its height and one gap go as well, and C follows A directly at 555 - 4 - 30 = 521.
    /// </summary>
    [Fact]
    public void A_layout_elements_values_are_read_every_frame()
    {
        var (rig, _, _, children) = List();
        using var _ = rig;
        var element = children[1].sceneObject.AddComponent<LayoutElement>();
        element.preferredHeight = 40f;
        rig.Host.Step();
        Assert.Equal(477f, ScreenRect(children[2]).y);

        element.preferredHeight = 60f;
        rig.Host.Step();
        Assert.Equal(457f, ScreenRect(children[2]).y);

        element.ignoreLayout = true;
        rig.Host.Step();
        Assert.Equal(521f, ScreenRect(children[2]).y);
    }

    /// <summary>
    /// Only the screen changes, not a property of the list or its children, so the new width has to
    /// come down through the anchors. The padding of 10 + 20 is taken off both times.
    /// </summary>
    [Fact]
    public void A_stretched_list_lays_its_children_out_again_when_the_screen_changes()
    {
        var (rig, _, list, children) = List();
        using var _ = rig;
        list.anchorMin = Vector2.Zero;
        list.anchorMax = Vector2.One;
        list.sizeDelta = Vector2.Zero;
        rig.Host.Step();
        Assert.Equal(1280f - 30f, ScreenRect(children[0]).width);

        rig.Runtime.Screen.width = 1000;
        rig.Host.Step();

        Assert.Equal(1000f - 30f, ScreenRect(children[0]).width);
    }

    /// <summary>
    /// The order of layouts matters because an outer one sets the width that an inner one hands on.
    /// Were the inner one still first after the move, the item would keep 100 for one more frame
    /// while its list was already 300 wide.
    /// </summary>
    [Fact]
    public void A_layout_moved_into_another_is_laid_out_after_it_in_the_same_frame()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");

        // the inner list comes to life first, beside the outer one at the same depth
        var inner = rig.Element(canvas, "Inner", Vector2.Zero, new Vector2(100f, 100f));
        inner.sceneObject.AddComponent<VerticalLayoutGroup>();
        var item = rig.Element(inner, "Item", Vector2.Zero, new Vector2(10f, 10f));
        var outer = rig.Element(canvas, "Outer", new Vector2(500f, 0f), new Vector2(300f, 400f));
        outer.sceneObject.AddComponent<VerticalLayoutGroup>();
        rig.Host.Step();
        Assert.Equal(100f, item.size.X);

        // now the outer list sizes the inner one, so it has to go first
        inner.transform.SetParent(outer.transform, worldPositionStays: false);
        // One step only, so both widths must be right in the same frame and a late correction
        // would not pass.
        rig.Host.Step();

        Assert.Equal(300f, inner.size.X);
        Assert.Equal(300f, item.size.X);
    }

    /// <summary>
    /// Drops z, which leaves plain arrays of four points that NotEqual compares element by element.
    /// </summary>
    private static Vector2[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return [.. c.Select(v => new Vector2(v.X, v.Y))];
    }

    /// <summary>
    /// Built from the bottom-left and top-right corners, so it fits only rectangles that are not
    /// rotated, as in the layout tests here.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>In its update, moves the target off the pointer and asks what is under the pointer then.</summary>
    private sealed class MoveThenRaycast : Component
    {
        public RectTransform? Target { get; set; }

        public PointerHit? Seen { get; private set; }

        protected override void Update()
        {
            // The move has to come before the raycast in the same Update. Front then starts at 600
            // and no longer covers the pointer at (150, 150), which leaves Back to be found.
            Target!.anchoredPosition = new Vector2(600f, 600f);
            Seen = UiSystem.Of(runtime).events.Raycast(runtime.Input.mousePosition);
        }
    }
}
