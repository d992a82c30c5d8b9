/*
 * Checks the geometry of RectTransform: anchors, pivot, size, offsets, canvas scaling, and the
 * rotation and scale of the transform. Tests place elements through UiRig, then set anchors or
 * other properties, and compare GetWorldCorners, rect or size with values worked out by hand. No
 * frame is stepped between a change and the reading, so the properties have to answer from current
 * values. AssertNear does the comparison for corners, where scaling and rotation leave rounding
 * errors.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// In e, indexes 0..3 are the anchors, 4..5 the pivot, 6..7 the size and 8..9 the position. On
    /// a stretched axis the size is added to the anchor span: 1280 - 20 = 1260 wide, centred, gives
    /// x 10..1270. With a scaler, lengths are multiplied by the factor: 960 / 1920 = 0.5 turns 400
    /// units into 200 pixels around x 480, hence 380..580.
    /// </summary>
    public static TheoryData<string, float, int, int, float[], float[]> Cases => new()
    {
        // name, match (-1: no scaler), screen w, h, element {aminX, aminY, amaxX, amaxY, pivX, pivY, sizeX, sizeY, posX, posY}, expected bottom-left and top-right in pixels
        { "fixed at the lower-left, no scaler", -1f, 1280, 720, [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], [10, 20, 110, 70] },
        { "centred pivot at the centre", -1f, 1280, 720, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [540, 310, 740, 410] },
        { "stretched over the parent with a margin", -1f, 1280, 720, [0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0], [10, 20, 1270, 700] },
        { "top-right corner, pivot top-right", -1f, 1280, 720, [1, 1, 1, 1, 1, 1, 100, 100, -10, -10], [1170, 610, 1270, 710] },
        { "reference 1920x1080 on 1280x720 (any match)", 0f, 1280, 720, [0, 0, 0, 0, 0, 0, 300, 150, 30, 60], [20, 40, 220, 140] },
        { "match width on a taller screen", 0f, 960, 1080, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 400, 200, 0, 0], [380, 490, 580, 590] },
        { "match height on a taller screen", 1f, 960, 1080, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 400, 200, 0, 0], [280, 440, 680, 640] },
        { "half way: log-space blend (sqrt(0.5 * 1) = 0.7071)", 0.5f, 960, 1080, [0, 0, 0, 0, 0, 0, 100, 100, 0, 0], [0, 0, 70.71f, 70.71f] },
        { "stretched under scaling keeps the screen's edges", 0f, 960, 1080, [0, 0, 1, 1, 0, 0, 0, 0, 0, 0], [0, 0, 960, 1080] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Corners_follow_anchors_pivot_size_and_the_canvas_scale(string name, float match, int width, int height, float[] e, float[] expected)
    {
        using var rig = new UiRig(width, height);
        // A negative match stands for no scaler at all, so one canvas unit is one pixel in those
        // rows.
        var scaler = match < 0f ? null : new CanvasScaler { uiScaleMode = ScaleMode.ScaleWithScreenSize, referenceResolution = new Vector2(1920f, 1080f), matchWidthOrHeight = match };
        var canvas = rig.Canvas("Canvas", scaler: scaler);
        var rt = rig.Element(canvas, "E", new Vector2(e[8], e[9]), new Vector2(e[6], e[7]));
        // Anchors and pivot are set after the size and position. The expected numbers rely on
        // these setters leaving both as they were, to be read against the new anchors.
        rt.anchorMin = new Vector2(e[0], e[1]);
        rt.anchorMax = new Vector2(e[2], e[3]);
        rt.pivot = new Vector2(e[4], e[5]);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);

        // Corners come clockwise from the bottom-left: bottom-left, top-left, top-right,
        // bottom-right.
        AssertNear(name, new Vector2(expected[0], expected[1]), corners[0]);
        AssertNear(name, new Vector2(expected[0], expected[3]), corners[1]);
        AssertNear(name, new Vector2(expected[2], expected[3]), corners[2]);
        AssertNear(name, new Vector2(expected[2], expected[1]), corners[3]);
    }

    [Fact]
    public void Rect_is_around_the_pivot_and_nests_through_parents()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var panel = rig.Element(canvas, "Panel", new Vector2(100f, 100f), new Vector2(400f, 200f));
        var child = rig.Element(panel, "Child", Vector2.Zero, new Vector2(-100f, 0f), pivot: new Vector2(0.25f, 1f));
        child.anchorMin = new Vector2(0f, 0f);
        child.anchorMax = new Vector2(1f, 0.5f);

        // 400 * 1 - 100 wide, 200 * 0.5 high; pivot a quarter in, at the top
        Assert.Equal(new Rect(-75f, -100f, 300f, 100f), child.rect);
        var corners = new Vector3[4];
        // The panel starts at (100, 100), which puts the child's pivot at (200, 200) on the
        // screen. The rectangle from (-75, -100) to (225, 0) around it then gives corners (125,
        // 100) and (425, 200).
        child.GetWorldCorners(corners);

        // anchors span x 0..400 and y 0..100 of the panel; the pivot sits at 25% and 100% of that span,
        // (100, 100) in the panel, and the 100 units the size gives up are taken around it
        AssertNear("child", new Vector2(125f, 100f), corners[0]);
        AssertNear("child", new Vector2(425f, 200f), corners[2]);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_turn_and_grow_the_rectangle_about_its_pivot()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var rt = rig.Element(canvas, "E", new Vector2(640f, 360f), new Vector2(100f, 50f), pivot: new Vector2(0.5f, 0.5f));
        // A quarter turn sends an offset (x, y) from the pivot to (-y, x). The scaled bottom-left
        // offset (-100, -50) becomes (50, -100), which added to (640, 360) gives (690, 260).
        rt.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        rt.transform.localScale = new Vector3(2f, 2f, 1f);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);

        // 200 by 100 after scaling, turned a quarter anticlockwise: the bottom-left corner goes to the lower right
        AssertNear("bottom-left", new Vector2(690f, 260f), corners[0]);
        AssertNear("top-right", new Vector2(590f, 460f), corners[2]);
        // The turned rectangle reaches 50 units sideways and 100 up and down from the pivot. A
        // point 90 above is inside; one 90 to the right is not.
        Assert.True(rt.ContainsScreenPoint(new Vector2(640f, 450f)), "inside the turned rectangle");
        Assert.False(rt.ContainsScreenPoint(new Vector2(730f, 360f)), "outside it, though inside the unturned one");
    }

    [Fact]
    public void Offsets_and_size_along_an_axis_keep_the_other_edges()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var rt = rig.Element(canvas, "E", Vector2.Zero, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // Offsets are measured from the anchors, so those are stretched first. Setting one offset
        // must keep the other: 10 + 30 off the width and 20 + 40 off the height.
        rt.offsetMin = new Vector2(10f, 20f);
        rt.offsetMax = new Vector2(-30f, -40f);
        Assert.Equal(new Vector2(1280f - 40f, 720f - 60f), rt.size);

        // Axis 1 is vertical. With the anchors spanning 720, a height of 100 needs a size delta of
        // 100 - 720 = -620; the width must stay at 1240.
        rt.SetSizeWithCurrentAnchors(1, 100f);
        Assert.Equal(100f, rt.size.Y);
        Assert.Equal(1240f, rt.size.X);
    }

    /// <summary>
    /// Compares x and y only and allows 0.05, since a value such as 70.71 is itself rounded. The
    /// name tells which row failed.
    /// </summary>
    private static void AssertNear(string name, Vector2 expected, Vector3 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f, $"{name}: expected {expected}, got ({actual.X}, {actual.Y})");
    }
}
