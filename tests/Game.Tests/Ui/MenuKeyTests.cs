/*
 * Checks two components that switch a panel's animator between a shown and a hidden state: one
 * follows a held key, the other toggles on each press. Both also react to AnimatePanel, which
 * changes the state at once, while a key takes effect only in the next stepped frame. Keyed
 * prepares either component with the same two states, and State reads back the one the animator is
 * in.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Touch;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The pie menu shown while its key is held, and the demo panel toggled by its key; keys come through the touch-control layer.</summary>
public sealed class MenuKeyTests
{
    private const string Shown = "Pie Open";
    private const string Hidden = "Pie Close";

    /// <summary>
    /// The fields to fill belong to each concrete type, so a type switch sets them. A third
    /// component type would come back with no animator or key set until it gets its own case.
    /// </summary>
    private static T Keyed<T>(MenuRig rig) where T : Component, new()
    {
        var component = rig.Host.Create("Keyed").AddComponent<T>();
        var animator = rig.Animated("Panel", Shown, Hidden);
        switch (component)
        {
            // The key is given as text: "tab" here answers to KeyCode.Tab in the tests, and "m"
            // below to KeyCode.M.
            case PieMenuAnim pie:
                (pie.panelAnimator, pie.fadeInAnim, pie.fadeOutAnim, pie.shortcutKey) = (animator, Shown, Hidden, "tab");
                break;
            case DemoAnimManager demo:
                (demo.panelAnimator, demo.fadeInAnim, demo.fadeOutAnim, demo.shortcutKey) = (animator, Shown, Hidden, "m");
                break;
        }

        return component;
    }

    private static string State(PieMenuAnim pie) => MenuRig.StateOf(pie.panelAnimator!);

    private static string State(DemoAnimManager demo) => MenuRig.StateOf(demo.panelAnimator!);

    [Fact]
    public void The_pie_menu_shows_while_its_key_is_held_and_is_hidden_again_every_frame_it_is_not()
    {
        using var rig = new MenuRig();
        var pie = Keyed<PieMenuAnim>(rig);

        rig.Step();
        Assert.Equal(Hidden, State(pie));

        TouchInput.HoldKey(KeyCode.Tab);
        // Three held frames rather than one show that holding keeps the panel open instead of
        // toggling it.
        rig.Step(3);
        Assert.Equal(Shown, State(pie));
        Assert.True(pie.heldOpen);

        TouchInput.ReleaseKey(KeyCode.Tab);
        rig.Step();
        Assert.Equal(Hidden, State(pie));
        Assert.False(pie.heldOpen);

        // the state is asked for every frame, not only when the key changes
        pie.panelAnimator!.Play(Shown);
        rig.Step();
        Assert.Equal(Hidden, State(pie));
    }

    [Fact]
    public void A_click_on_the_pie_menu_shows_it_for_the_rest_of_the_frame_only_unless_the_key_is_held()
    {
        using var rig = new MenuRig();
        var pie = Keyed<PieMenuAnim>(rig);
        rig.Step();

        pie.AnimatePanel();
        Assert.Equal(Shown, State(pie));
        rig.Step();
        Assert.Equal(Hidden, State(pie));

        // every frame leaves it off, so a second click shows it again rather than hiding it
        pie.AnimatePanel();
        pie.AnimatePanel();
        Assert.Equal(Hidden, State(pie));
        rig.Step();
        pie.AnimatePanel();
        Assert.Equal(Shown, State(pie));

        TouchInput.HoldKey(KeyCode.Tab);
        rig.Step(2);
        Assert.Equal(Shown, State(pie));
    }

    [Fact]
    public void The_demo_key_pressed_three_times_fades_in_out_and_in_and_a_held_key_counts_once()
    {
        using var rig = new MenuRig();
        var demo = Keyed<DemoAnimManager>(rig);
        rig.Step();
        var seen = new List<string>();

        for (var i = 0; i < 3; i++)
        {
            // The key stays down for four frames, an even number: a toggle in every frame would
            // end where it began and fail the expected list. The released frame afterwards makes
            // the next round a new press.
            rig.Runtime.Input.SetKeyState(KeyCode.M, true);
            rig.Step(4);
            seen.Add(State(demo));
            rig.Runtime.Input.SetKeyState(KeyCode.M, false);
            rig.Step();
        }

        Assert.Equal([Shown, Hidden, Shown], seen);
    }

    [Fact]
    public void The_demo_button_and_key_share_one_toggle()
    {
        using var rig = new MenuRig();
        var demo = Keyed<DemoAnimManager>(rig);
        rig.Step();

        demo.AnimatePanel();
        Assert.Equal(Shown, State(demo));
        // The button has left the panel shown, so the first key press must hide it; a toggle kept
        // separately for the key would show it again.
        TouchInput.PressKey(KeyCode.M);
        rig.Step();
        Assert.Equal(Hidden, State(demo));
        // One PressKey counts for one frame only, so a further step changes nothing.
        rig.Step();
        Assert.Equal(Hidden, State(demo));
    }
}
