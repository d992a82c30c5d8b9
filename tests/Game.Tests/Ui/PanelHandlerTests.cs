/*
 * Checks which animator states a PanelHandler leaves on its pages and tab buttons. Tabs builds
 * three of each, with the same index for a page and its button, and one frame must run first so
 * that the handler opens its first tab. After that PanelAnim changes page within the call, so the
 * tests read states without stepping.
 */
using Openfield.Engine;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

public sealed class PanelHandlerTests
{
    /// <summary>
    /// These names must match the ones the handler plays, because the rig's controllers hold no
    /// other states but Idle.
    /// </summary>
    private static readonly string[] PageStates = ["Panel Open", "Panel Close"];
    private static readonly string[] ButtonStates = ["TP Open", "TP Close"];

    /// <summary>
    /// The handler gets the objects, while the tests keep the animators to read states from. Both
    /// arrays follow the handler's index order.
    /// </summary>
    private static (PanelHandler Handler, Animator[] Pages, Animator[] Buttons) Tabs(MenuRig rig)
    {
        var pages = Enumerable.Range(0, 3).Select(i => rig.Animated($"Page {i}", PageStates)).ToArray();
        var buttons = Enumerable.Range(0, 3).Select(i => rig.Animated($"Tab {i}", ButtonStates)).ToArray();
        var handler = rig.Host.Create("Menu").AddComponent<PanelHandler>();
        handler.panels = [.. pages.Select(a => a.sceneObject)];
        handler.buttons = [.. buttons.Select(a => a.sceneObject)];
        return (handler, pages, buttons);
    }

    private static string[] States(Animator[] animators) => [.. animators.Select(MenuRig.StateOf)];

    [Fact]
    public void At_start_the_first_tab_button_plays_its_open_state_and_the_pages_are_left_alone()
    {
        using var rig = new MenuRig();
        var (handler, pages, buttons) = Tabs(rig);

        rig.Step();
        // Asking for the page already shown must change nothing, so the pages stay in Idle even
        // after another frame.
        handler.PanelAnim(0);
        rig.Step();

        Assert.Equal(["TP Open", "Idle", "Idle"], States(buttons));
        Assert.Equal(["Idle", "Idle", "Idle"], States(pages));
    }

    [Fact]
    public void Changing_from_page_0_to_2_closes_page_and_tab_0_and_opens_page_and_tab_2_keeping_every_page_active()
    {
        using var rig = new MenuRig();
        var (handler, pages, buttons) = Tabs(rig);
        rig.Step();

        handler.PanelAnim(2);

        Assert.Equal(["Panel Close", "Idle", "Panel Open"], States(pages));
        Assert.Equal(["TP Close", "Idle", "TP Open"], States(buttons));
        Assert.Equal(2, handler.currentPanelIndex);
        Assert.All(pages, p => Assert.True(p.sceneObject.activeSelf));

        // the next change starts from page and tab 2
        handler.PanelAnim(1);
        // Page 0 still shows the close state of the earlier change; this one touches only pages 2
        // and 1.
        Assert.Equal(["Panel Close", "Panel Open", "Panel Close"], States(pages));
        Assert.Equal(["TP Close", "TP Open", "TP Close"], States(buttons));
    }

    [Fact]
    public void A_page_without_an_animator_fails_when_it_is_changed_to()
    {
        using var rig = new MenuRig();
        var (handler, _, _) = Tabs(rig);
        // Replaced before the first frame, and that frame passes without error: the animator is
        // missed only when PanelAnim(1) needs it.
        handler.panels[1] = rig.Host.Create("Plain Page");
        rig.Step();

        var error = Assert.Throws<InvalidOperationException>(() => handler.PanelAnim(1));

        Assert.Contains("'Plain Page' has no Animator", error.Message, StringComparison.Ordinal);
    }
}
