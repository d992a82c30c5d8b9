/*
 * Checks how a vertical layout group places and sizes its children, with expected rectangles
 * worked out by hand in screen pixels. A test takes a fresh rig from Rig, adds children with
 * Child, runs one frame with Host.Step and then reads the result through ScreenRect or the size
 * properties. The step has to come after the last change, because positions are read as the frame
 * left them. Helpers share no state: the rig travels in the returned tuple and the test disposes
 * it.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The list covers x 100..400 and y 100..600. Padding leaves 300 - 10 - 20 = 270 units across,
    /// starting at x 110, and 490 units of height between y 105 and 595. The caller owns the rig
    /// and must dispose it.
    /// </summary>
    private static (UiRig Rig, VerticalLayoutGroup Group, RectTransform List) Rig()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var list = rig.Element(canvas, "List", new Vector2(100f, 100f), new Vector2(300f, 500f));
        var group = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset { left = 10, right = 20, top = 5, bottom = 5 };
        group.spacing = 4f;
        return (rig, group, list);
    }

    /// <summary>
    /// Adds a Text only when text is given; without one, the child's own height is what the layout
    /// has to go by.
    /// </summary>
    private static RectTransform Child(UiRig rig, RectTransform list, string name, float height, string? text = null)
    {
        var rt = rig.Element(list, name, Vector2.Zero, new Vector2(50f, height));
        if (text is not null)
        {
            var t = rt.sceneObject.AddComponent<Text>();
            t.text = text;
            t.fontSize = 20;
        }

        return rt;
    }

    /// <summary>
    /// Corner 0 is bottom-left and corner 2 top-right, so their difference gives width and height.
    /// This holds only for rectangles that are not rotated.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    [Fact]
    public void Children_stack_from_the_top_inside_the_padding_and_texts_take_the_height_they_wrap_to()
    {
        var (rig, _, list) = Rig();
        using var _ = rig;
        var a = Child(rig, list, "A", 40f);
        // 270 wide at 11 units a character: 24 characters a line, so "six" starts the second
        var b = Child(rig, list, "B", 0f, "one two three four five six seven eight nine ten");
        var c = Child(rig, list, "C", 30f);

        rig.Host.Step();

        // list spans y 100..600 on the screen; the top padding is 5
        Assert.Equal(new Rect(110f, 555f, 270f, 40f), ScreenRect(a));
        var lines = b.GetComponent<Text>()!.GetLayout().Lines.Count;
        Assert.Equal(2, lines);
        Assert.Equal(new Rect(110f, 551f - (lines * 24f), 270f, lines * 24f), ScreenRect(b));
        Assert.Equal(ScreenRect(b).y - 4f - 30f, ScreenRect(c).y);
        Assert.Equal(5f + 40f + 4f + (lines * 24f) + 4f + 30f + 5f, list.GetComponent<VerticalLayoutGroup>()!.preferredHeight);
    }

    /// <summary>
    /// The child is 50 by 40 in an inner area of 270 by 490. Centred, x is 110 + (270 - 50) / 2 =
    /// 220 and y is 105 + (490 - 40) / 2 = 330.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 110f, 555f)]
    [InlineData(TextAnchor.MiddleCenter, 220f, 330f)]
    [InlineData(TextAnchor.LowerRight, 330f, 105f)]
    public void Children_that_do_not_fill_the_group_sit_where_the_alignment_says(TextAnchor alignment, float x, float y)
    {
        var (rig, group, list) = Rig();
        using var _ = rig;
        group.childAlignment = alignment;
        group.childForceExpandWidth = false;
        var only = Child(rig, list, "Only", 40f);
        only.sceneObject.AddComponent<LayoutElement>().preferredWidth = 50f;

        rig.Host.Step();

        Assert.Equal(new Rect(x, y, 50f, 40f), ScreenRect(only));
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_room()
    {
        var (rig, _, list) = Rig();
        using var _ = rig;
        Child(rig, list, "Hidden", 40f).sceneObject.SetActive(false);
        var free = Child(rig, list, "Free", 40f);
        free.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // With both earlier siblings skipped, this one gets the first place: 600 - 5 - 40 = 555,
        // with no spacing added for them.
        var kept = Child(rig, list, "Kept", 40f);

        rig.Host.Step();

        Assert.Equal(555f, ScreenRect(kept).y);
        Assert.Equal(new Vector2(50f, 40f), free.sizeDelta);
    }

    [Fact]
    public void A_fitter_sizes_the_list_to_its_children_and_a_changed_text_relays_it_next_frame()
    {
        var (rig, _, list) = Rig();
        using var _ = rig;
        list.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var label = Child(rig, list, "Label", 0f, "short").GetComponent<Text>()!;
        rig.Host.Step();
        Assert.Equal(5f + 24f + 5f, list.size.Y);

        // At 11 units a character the 45 characters need 495 units, more than the 270 available,
        // so the height goes from one line of 24 to two.
        label.text = "a text long enough to need a second line here";
        rig.Host.Step();
        Assert.Equal(5f + 48f + 5f, list.size.Y);
    }

    [Fact]
    public void Left_over_height_goes_to_flexible_children()
    {
        var (rig, _, list) = Rig();
        using var _ = rig;
        var fixedOne = Child(rig, list, "Fixed", 40f);
        var grows = Child(rig, list, "Grows", 40f);
        grows.sceneObject.AddComponent<LayoutElement>().flexibleHeight = 1f;

        rig.Host.Step();

        Assert.Equal(40f, fixedOne.size.Y);
        Assert.Equal(500f - 10f - 4f - 40f, grows.size.Y);
    }
}
