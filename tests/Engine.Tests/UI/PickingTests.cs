/*
 * Checks which graphic the pointer hits when several overlap, and how canvas groups change hits,
 * clicks and opacity. The picking tests build overlapping images on one or two canvases, move the
 * pointer to a point that the rivals share and read the name in Events.currentHit. Order is
 * decided first between canvases, then by place in the tree, with groups and disabled elements
 * taking candidates away. The opacity test skips the pointer and reads the alpha of the nodes from
 * UiSystem.BuildTree.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class PickingTests
{
    [Theory]
    [InlineData(0, 0, "Upper")]    // equal orders: the canvas enabled later is on top
    [InlineData(5, 0, "Lower")]
    [InlineData(-1, 3, "Upper")]
    public void The_canvas_with_the_higher_sort_order_is_picked_first(int firstOrder, int secondOrder, string expected)
    {
        using var rig = new UiRig();
        var first = rig.Canvas("A", firstOrder);
        rig.Image(first, "Lower", 100f, 100f, 200f, 200f);
        var second = rig.Canvas("B", secondOrder);
        rig.Image(second, "Upper", 150f, 150f, 200f, 200f);

        // Lower covers 100..300 and Upper 150..350 on both axes, so (200, 200) is inside both and
        // only the canvas order can decide.
        rig.MoveTo(200f, 200f);

        Assert.Equal(expected, rig.Events.currentHit?.sceneObject.name);
    }

    [Fact]
    public void Later_siblings_and_children_lie_over_earlier_ones()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var back = rig.Image(canvas, "Back", 0f, 0f, 400f, 400f);
        rig.Image(back, "Child", 10f, 10f, 50f, 50f);
        rig.Image(canvas, "Front", 200f, 0f, 400f, 400f);

        // Three points tell the layers apart: x 30 is in Child and Back, x 250 in Front and Back,
        // and x 150 lies between Child's end at 60 and Front's start at 200, where only Back
        // remains.
        rig.MoveTo(30f, 30f);
        Assert.Equal("Child", rig.Events.currentHit?.sceneObject.name);
        rig.MoveTo(250f, 30f);
        Assert.Equal("Front", rig.Events.currentHit?.sceneObject.name);
        rig.MoveTo(150f, 30f);
        Assert.Equal("Back", rig.Events.currentHit?.sceneObject.name);
    }

    [Theory]
    [InlineData(true, true, false, "Top")]       // an ordinary group blocks
    [InlineData(false, true, false, "Bottom")]   // not blocking: the pointer goes through to the canvas below
    [InlineData(true, false, false, "Top")]      // not interactable still catches the pointer
    [InlineData(false, true, true, "Top")]       // a child group that starts afresh blocks again
    public void Canvas_groups_let_the_pointer_through_or_not(bool blocks, bool interactable, bool childIgnoresParents, string expected)
    {
        using var rig = new UiRig();
        var low = rig.Canvas("Low", 0);
        rig.Image(low, "Bottom", 0f, 0f, 500f, 500f);
        var high = rig.Canvas("High", 1);
        var panel = rig.Image(high, "Panel", 0f, 0f, 500f, 500f);
        // Panel covers the pointer too. Taking it out of picking leaves Top and Bottom as the
        // possible hits, so the result shows what the group does to a child.
        panel.raycastTarget = false;
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = blocks;
        group.interactable = interactable;
        var top = rig.Image(panel, "Top", 100f, 100f, 100f, 100f);
        if (childIgnoresParents)
        {
            // The new group keeps its default of blocking, and ignoring its parents cuts it off
            // from the panel's group that lets the pointer through.
            var own = top.sceneObject.AddComponent<CanvasGroup>();
            own.ignoreParentGroups = true;
        }

        rig.MoveTo(150f, 150f);

        Assert.Equal(expected, rig.Events.currentHit?.sceneObject.name);
    }

    [Fact]
    public void A_button_under_a_group_that_is_not_interactable_ignores_clicks_but_takes_the_pointer()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var image = rig.Image(canvas, "Button", 100f, 100f, 100f, 40f);
        var button = image.sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The group sits on the canvas object, above the button, so the button has to look up the
        // tree to learn that it may not act.
        var group = canvas.sceneObject.AddComponent<CanvasGroup>();

        group.interactable = false;
        rig.Click(150f, 120f);
        Assert.Equal(0, clicks);
        Assert.True(rig.Events.isPointerOverUi);
        // The refused state also shows: the image is drawn in the button's dimmed, half
        // transparent colour although its own settings were not touched.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), image.drawColor);

        // The same click on the same button now counts, which proves that the zero before came
        // from the group and not from a missed position.
        group.interactable = true;
        rig.Click(150f, 120f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_texts_and_inactive_elements_are_not_picked()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        rig.Image(canvas, "Under", 0f, 0f, 300f, 300f);
        // This label is enabled, has text and covers the pointer, yet Under is the expected hit: a
        // Text with nothing else set does not catch the pointer.
        var label = rig.Element(canvas, "Label", Vector2.Zero, new Vector2(300f, 300f)).sceneObject.AddComponent<Text>();
        label.text = "Play";
        var off = rig.Image(canvas, "Off", 0f, 0f, 300f, 300f);
        off.sceneObject.SetActive(false);
        var disabled = rig.Image(canvas, "Disabled", 0f, 0f, 300f, 300f);
        disabled.enabled = false;

        rig.MoveTo(100f, 100f);

        Assert.Equal("Under", rig.Events.currentHit?.sceneObject.name);
    }

    [Fact]
    public void Canvas_group_opacity_multiplies_down_the_tree()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        canvas.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var panel = rig.Image(canvas, "Panel", 0f, 0f, 100f, 100f);
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = rig.Image(panel, "Inner", 0f, 0f, 10f, 10f);
        var fresh = rig.Image(panel, "Fresh", 0f, 0f, 10f, 10f);
        var own = fresh.sceneObject.AddComponent<CanvasGroup>();
        own.alpha = 0.8f;
        own.ignoreParentGroups = true;

        // Keyed by object name, so names must be unique within the canvas or ToDictionary throws.
        // Inner gets 0.5 * 0.5 = 0.25 from the two groups above it, while Fresh ignores both and
        // keeps its own 0.8.
        var nodes = UiSystem.Of(rig.Runtime).BuildTree(canvas).ToDictionary(n => n.rectTransform.name);

        Assert.Equal(0.25f, nodes["Inner"].alpha);
        Assert.Equal(0.8f, nodes["Fresh"].alpha);
        Assert.Equal(0.5f, nodes["Canvas"].alpha);
    }
}
