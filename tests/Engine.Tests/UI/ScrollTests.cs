/*
 * Checks scrollbar steps and a paged horizontal scroll view: position, scrollbar link, page
 * snapping and clipped picking. TwoPages builds the shared scene, in which content 800 wide can
 * travel 400 units behind a view 400 wide. Normalised position 0 therefore puts the content at x 0
 * and position 1 at x -400. Tests drive it by setting values or by dragging through the rig, and
 * the drag test steps extra frames so that the snap can end.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class ScrollTests
{
    /// <summary>
    /// With n steps there are n - 1 equal gaps. For 5 steps, 0.37 * 4 = 1.48 rounds to 1, which is
    /// 0.25; 1.4 is clamped to 1. Zero steps leaves the value as set.
    /// </summary>
    [Theory]
    [InlineData(0, 0.37f, 0.37f)]
    [InlineData(2, 0.37f, 0f)]
    [InlineData(2, 0.6f, 1f)]
    [InlineData(5, 0.37f, 0.25f)]
    [InlineData(5, 1.4f, 1f)]
    public void Scrollbar_values_snap_to_their_steps(int steps, float set, float shown)
    {
        using var rig = new UiRig();
        var bar = rig.Runtime.CreateObject("Bar").AddComponent<Scrollbar>();
        bar.numberOfSteps = steps;
        bar.value = set;
        Assert.Equal(shown, bar.value, 5);
    }

    /// <summary>A 400 wide view on two pages of 400, with a scrollbar.</summary>
    private static (ScrollRect Scroll, RectTransform Content, Scrollbar Bar) TwoPages(UiRig rig)
    {
        var canvas = rig.Canvas("Canvas");
        var view = rig.Element(canvas, "View", new Vector2(100f, 100f), new Vector2(400f, 300f));
        // The content has no graphic, so this image is what the pointer hits when a drag starts
        // inside the view.
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var content = rig.Element(view, "Content", Vector2.Zero, new Vector2(800f, 300f));
        var barRect = rig.Element(canvas, "Bar", new Vector2(100f, 80f), new Vector2(400f, 10f));
        var handle = rig.Element(barRect, "Handle", Vector2.Zero, Vector2.Zero);
        var bar = barRect.sceneObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        scroll.pageCount = 2;
        scroll.horizontalScrollbar = bar;

        // the bar's listener is added when the scroll view comes to life
        scroll.enabled = false;
        scroll.enabled = true;
        return (scroll, content, bar);
    }

    [Fact]
    public void Normalised_position_moves_the_content_and_the_scrollbar()
    {
        using var rig = new UiRig();
        var (scroll, content, bar) = TwoPages(rig);

        scroll.horizontalNormalizedPosition = 0.5f;

        // Half of the 400 units of travel. The bar's size is the visible share, 400 / 800.
        Assert.Equal(-200f, content.anchoredPosition.X, 3);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(0.5f, bar.size, 3);

        // The link works both ways: moving the bar moves the content.
        bar.value = 1f;
        Assert.Equal(-400f, content.anchoredPosition.X, 3);
        scroll.horizontalNormalizedPosition = 3f;
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// A page is 400 wide, so the drags cover 0.1, 0.2 and 0.625 of it. The page turns at 0.2
    /// already, well before the nearest page would change.
    /// </summary>
    [Theory]
    [InlineData(-40f, 0)]   // a short drag springs back
    [InlineData(-80f, 1)]   // a fifth of a page turns it
    [InlineData(-250f, 1)]
    public void A_drag_that_ends_settles_on_a_page(float dragX, int page)
    {
        using var rig = new UiRig();
        var (scroll, _, bar) = TwoPages(rig);

        rig.MoveTo(300f, 250f);
        rig.Press();
        rig.MoveTo(300f + (dragX / 2f), 250f);
        rig.MoveTo(300f + dragX, 250f);
        rig.Release();
        // Gives the snap time to finish; before that the position lies between pages and the exact
        // comparisons would not hold.
        rig.Host.Step(120);

        Assert.False(scroll.isSnapping);
        Assert.Equal(page, scroll.currentPage);
        // With two pages, page index and normalised position are the same number, 0 or 1.
        Assert.Equal(page, scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(page, bar.value, 4);
    }

    [Fact]
    public void Content_outside_the_view_is_not_picked()
    {
        using var rig = new UiRig();
        var (_, content, _) = TwoPages(rig);
        var far = rig.Image(content, "On page two", 450f, 50f, 100f, 100f);
        far.sceneObject.AddComponent<ClickRecorder>();

        // the image sits at x 550..650 on the screen, past the view's right edge at 500
        rig.MoveTo(560f, 200f);
        Assert.Null(rig.Events.currentHit);
        // 495 is still inside the view but short of the image at 550, so the view's own image is
        // hit.
        rig.MoveTo(495f, 200f);
        Assert.Equal("View", rig.Events.currentHit?.sceneObject.name);
    }
}
