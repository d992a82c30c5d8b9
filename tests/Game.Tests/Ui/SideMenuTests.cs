/*
 * Checks a panel that toggles between an opening and a closing animation. Menu builds it with an
 * animator and a starting isOpen; the first frame then either plays the opening state or just logs
 * that it is closed, and OpenClose flips isOpen and plays the matching state at once, without
 * another frame.
 */
using Openfield.Engine;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

public sealed class SideMenuTests
{
    private static readonly string[] MenuStates = ["Side Menu Opening", "Side Menu Closing"];

    private static SideMenu Menu(MenuRig rig, bool isOpen)
    {
        var menu = rig.Host.Create("Side Menu").AddComponent<SideMenu>();
        menu.sideMenuAnimator = rig.Animated("Side Panel", MenuStates);
        menu.isOpen = isOpen;
        return menu;
    }

    [Fact]
    public void Starting_closed_logs_once_and_plays_nothing_then_two_clicks_open_and_close()
    {
        using var rig = new MenuRig();
        var menu = Menu(rig, isOpen: false);

        // Three frames with one log line show that the closed message belongs to the start and not
        // to each update.
        rig.Step(3);
        Assert.Equal(["Side Menu Closed"], rig.Host.Infos);
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(menu.sideMenuAnimator!));

        menu.OpenClose();
        Assert.Equal("Side Menu Opening", MenuRig.StateOf(menu.sideMenuAnimator!));
        Assert.True(menu.isOpen);

        menu.OpenClose();
        Assert.Equal("Side Menu Closing", MenuRig.StateOf(menu.sideMenuAnimator!));
        Assert.False(menu.isOpen);
    }

    [Fact]
    public void Starting_open_plays_the_opening_state_and_logs_nothing()
    {
        using var rig = new MenuRig();
        var menu = Menu(rig, isOpen: true);

        rig.Step();

        Assert.Equal("Side Menu Opening", MenuRig.StateOf(menu.sideMenuAnimator!));
        Assert.Empty(rig.Host.Infos);
    }
}
