using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The home screen's page indicator after the home scroll: the threshold in double precision, every frame, and a real drag between the two pages.</summary>
public sealed class PhoneHomePageTests
{
    private sealed record Home(PhoneHomePage Page, Animator Indicator, Scrollbar Bar, ScrollRect Scroll, RectTransform View);

    /// <summary>A two-page home screen 300 wide whose scroll view reports to the bar, as the phone lays it out.</summary>
    private static Home TwoPages(MenuRig rig)
    {
        var canvas = rig.Canvas();
        var view = rig.Target(canvas, "Home Scroll", 100f, 100f, 300f, 200f);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = rig.Element(view, "Pages", 0f, 0f, 600f, 200f);
        rig.Target(content, "Phone App", 40f, 100f, 60f, 60f).sceneObject.AddComponent<Button>();

        var barRect = rig.Element(canvas, "Home Bar", 100f, 80f, 300f, 10f);
        var handle = rig.Element(barRect, "Handle", 0f, 0f, 0f, 0f);
        var bar = barRect.sceneObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;

        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        (scroll.content, scroll.viewport, scroll.vertical, scroll.pageCount, scroll.horizontalScrollbar) = (content, view, false, 2, bar);

        var indicator = rig.Animated("Page Indicator", PhoneHomePage.ToSecondPage, PhoneHomePage.ToFirstPage);
        var page = rig.Host.Create("Home").AddComponent<PhoneHomePage>();
        (page.indicatorAnimator, page.homeScroll) = (indicator, bar);
        rig.Step();
        return new Home(page, indicator, bar, scroll, view);
    }

    [Theory]
    [InlineData(0f, PhoneHomePage.ToFirstPage)]
    [InlineData(0.69f, PhoneHomePage.ToFirstPage)]
    [InlineData(0.7f, PhoneHomePage.ToFirstPage)] // 0.7 in single precision is 0.699999988 once widened
    [InlineData(0.70000005f, PhoneHomePage.ToSecondPage)] // the next single above it is past 0.7
    [InlineData(0.71f, PhoneHomePage.ToSecondPage)]
    [InlineData(1f, PhoneHomePage.ToSecondPage)]
    public void The_scroll_value_widened_to_double_chooses_the_indicator_state(float value, string expected)
    {
        using var rig = new MenuRig();
        var home = TwoPages(rig);

        home.Bar.value = value;
        rig.Step();

        Assert.Equal(value, home.Bar.value);
        Assert.Equal(expected, MenuRig.StateOf(home.Indicator));
    }

    [Fact]
    public void The_state_is_asked_for_every_frame_not_only_when_the_side_changes()
    {
        using var rig = new MenuRig();
        var home = TwoPages(rig);
        Assert.Equal(PhoneHomePage.ToFirstPage, MenuRig.StateOf(home.Indicator));

        home.Indicator.Play(PhoneHomePage.ToSecondPage);
        rig.Step();
        Assert.Equal(PhoneHomePage.ToFirstPage, MenuRig.StateOf(home.Indicator));

        // asking again for the state that plays lets it go on from where it is
        rig.Step(10);
        Assert.True(home.Indicator.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.15f);
    }

    [Fact]
    public void Dragging_the_home_screen_a_page_over_and_back_moves_the_indicator_each_way()
    {
        using var rig = new MenuRig();
        var home = TwoPages(rig);
        var centre = HudRig.CentreOf(home.View);

        // a drag that starts on an app icon still drags the pages
        Drag(rig, new Vector2(140f, 230f), -120f);
        rig.Step(60);
        Assert.Equal((1, 1f), (home.Scroll.currentPage, home.Bar.value));
        Assert.Equal(PhoneHomePage.ToSecondPage, MenuRig.StateOf(home.Indicator));

        Drag(rig, centre, 120f);
        rig.Step(60);
        Assert.Equal((0, 0f), (home.Scroll.currentPage, home.Bar.value));
        Assert.Equal(PhoneHomePage.ToFirstPage, MenuRig.StateOf(home.Indicator));
    }

    [Fact]
    public void Part_of_the_way_the_indicator_turns_at_seven_tenths()
    {
        using var rig = new MenuRig();
        var home = TwoPages(rig);
        var centre = HudRig.CentreOf(home.View);

        // 300 hidden: 60 pixels is 0.2, 240 is 0.8; held, so the pages do not settle
        rig.MoveTo(centre.X, centre.Y);
        rig.Down(InputButton.Left);
        rig.MoveTo(centre.X - 30f, centre.Y);
        rig.MoveTo(centre.X - 60f, centre.Y);
        Assert.Equal(0.2f, home.Bar.value, 3);
        Assert.Equal(PhoneHomePage.ToFirstPage, MenuRig.StateOf(home.Indicator));

        rig.MoveTo(centre.X - 240f, centre.Y);
        Assert.Equal(0.8f, home.Bar.value, 3);
        Assert.Equal(PhoneHomePage.ToSecondPage, MenuRig.StateOf(home.Indicator));
        rig.Up(InputButton.Left);
    }

    private static void Drag(MenuRig rig, Vector2 from, float dx)
    {
        rig.MoveTo(from.X, from.Y);
        rig.Down(InputButton.Left);
        for (var i = 1; i <= 4; i++)
        {
            rig.MoveTo(from.X + (dx * i / 4f), from.Y);
        }

        rig.Up(InputButton.Left);
    }
}
