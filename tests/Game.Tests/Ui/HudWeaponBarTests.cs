/*
 * Checks which animation states the weapon bar's panel and buttons are in after key presses, and
 * which slot index it then holds. MakeBar builds a panel with its buttons and runs one frame,
 * Press sends keys and runs two more, and States reads the buttons back in slot order for
 * comparison. The bar starts on slot index 0, so the tests count from there: key 3 gives index 2.
 * Fade progress, read as normalized time, tells a restarted fade from one that went on playing.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Touch;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The weapon bar after the digit keys 1 to 4 of the main row, read by key code through the touch-control layer.</summary>
public sealed class HudWeaponBarTests
{
    private static readonly string[] Fades = [WeaponSelectionAnim.FadeIn, WeaponSelectionAnim.FadeOut];

    /// <summary>
    /// The buttons are named from 1 but land in the array from 0, so "Weapon 3" is buttons[2].
    /// Passing fewer than four leaves a digit key with no button behind it.
    /// </summary>
    private static (WeaponSelectionAnim Bar, Animator Panel, Animator[] Buttons) MakeBar(MenuRig rig, int buttons = 4)
    {
        var panel = rig.Animated("Weapon Bar", Fades);
        var slots = Enumerable.Range(1, buttons).Select(i => rig.Animated($"Weapon {i}", Fades)).ToArray();
        var bar = panel.sceneObject.AddComponent<WeaponSelectionAnim>();
        bar.weaponPanelAnimator = panel;
        bar.weaponButtons = [.. slots.Select(s => s.sceneObject)];
        // The animators must be assigned before this step: it is the bar's first frame, in which
        // button 1 already fades in.
        rig.Step();
        return (bar, panel, slots);
    }

    private static string[] States(Animator[] animators) => [.. animators.Select(MenuRig.StateOf)];

    private static void Press(MenuRig rig, params KeyCode[] keys)
    {
        // The keys go in before the step, so the bar meets them in one frame. Stepping inside the
        // loop would turn them into separate choices.
        foreach (var key in keys)
        {
            TouchInput.PressKey(key);
        }

        rig.Step(2);
    }

    [Fact]
    public void At_start_the_first_button_fades_in_and_the_bar_is_left_alone()
    {
        using var rig = new MenuRig();
        var (bar, panel, buttons) = MakeBar(rig);

        Assert.Equal(["WS Fade-in", "Idle", "Idle", "Idle"], States(buttons));
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(panel));
        Assert.Equal(0, bar.currentButtonIndex);
    }

    [Fact]
    public void Pressing_3_with_slot_1_highlighted_fades_button_1_out_and_button_3_and_the_bar_in()
    {
        using var rig = new MenuRig();
        var (bar, panel, buttons) = MakeBar(rig);
        Press(rig, KeyCode.Alpha1);
        Assert.Equal(0, bar.currentButtonIndex);

        Press(rig, KeyCode.Alpha3);

        Assert.Equal(["WS Fade-out", "Idle", "WS Fade-in", "Idle"], States(buttons));
        Assert.Equal("WS Fade-in", MenuRig.StateOf(panel));
        Assert.Equal(2, bar.currentButtonIndex);

        // Button 1 still reads as faded out from the change before; this press touches the
        // outgoing button 3 and the incoming button 4.
        Press(rig, KeyCode.Alpha4);
        Assert.Equal(["WS Fade-out", "Idle", "WS Fade-out", "WS Fade-in"], States(buttons));
        Assert.Equal(3, bar.currentButtonIndex);
    }

    [Theory]
    [InlineData(new[] { KeyCode.Alpha2, KeyCode.Alpha3 }, 1)]
    [InlineData(new[] { KeyCode.Alpha3, KeyCode.Alpha2 }, 1)]
    [InlineData(new[] { KeyCode.Alpha4, KeyCode.Alpha3, KeyCode.Alpha1 }, 0)]
    public void Of_keys_pressed_in_the_same_frame_the_lowest_digit_wins(KeyCode[] keys, int slot)
    {
        using var rig = new MenuRig();
        var (bar, _, buttons) = MakeBar(rig);
        // Starting from slot 4 makes 0 and 3 the buttons that have been left, whichever key wins
        // next.
        Press(rig, KeyCode.Alpha4);

        Press(rig, keys);

        Assert.Equal(slot, bar.currentButtonIndex);
        // For slot 1 this gives out, in, idle, out; for slot 0 the first test wins over "0 or 3",
        // giving in, idle, idle, out.
        var expected = Enumerable.Range(0, 4).Select(i => i == slot ? "WS Fade-in" : i is 0 or 3 ? "WS Fade-out" : "Idle");
        Assert.Equal(expected, States(buttons));
    }

    [Fact]
    public void The_key_of_the_slot_already_chosen_fades_its_button_out_and_in_again()
    {
        using var rig = new MenuRig();
        var (bar, _, buttons) = MakeBar(rig);
        Press(rig, KeyCode.Alpha2);
        // Twenty frames take the fade past 0.3, far enough for a restart to show as a drop below
        // 0.05.
        rig.Step(20);
        Assert.True(buttons[1].GetCurrentAnimatorStateInfo(0).normalizedTime > 0.3f);

        Press(rig, KeyCode.Alpha2);

        // asking again for a playing state would let it go on; the fade-out between starts it afresh
        Assert.Equal("WS Fade-in", MenuRig.StateOf(buttons[1]));
        Assert.True(buttons[1].GetCurrentAnimatorStateInfo(0).normalizedTime < 0.05f);
        Assert.Equal(1, bar.currentButtonIndex);
    }

    [Theory]
    [InlineData(KeyCode.Keypad3)]
    [InlineData(KeyCode.Alpha5)]
    [InlineData(KeyCode.Alpha0)]
    public void Keys_outside_the_main_rows_1_to_4_choose_nothing(KeyCode key)
    {
        using var rig = new MenuRig();
        var (bar, panel, buttons) = MakeBar(rig);

        Press(rig, key);

        Assert.Equal(0, bar.currentButtonIndex);
        Assert.Equal(["WS Fade-in", "Idle", "Idle", "Idle"], States(buttons));
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(panel));
    }

    [Fact]
    public void The_digit_keys_are_engine_key_codes_49_to_52_and_a_held_key_counts_once()
    {
        Assert.Equal([49, 50, 51, 52], WeaponSelectionAnim.SlotKeys.Select(k => (int)k));
        using var rig = new MenuRig();
        var (bar, _, buttons) = MakeBar(rig);
        Press(rig, KeyCode.Alpha2);
        rig.Step(20);

        // The code 50 is Alpha2, now held down through the engine's input. A fade restarted in
        // every held frame would stay near zero, so passing 0.1 after ten frames rules that out.
        rig.Runtime.Input.SetKeyState((KeyCode)50, true);
        rig.Step(10);

        Assert.Equal(1, bar.currentButtonIndex);
        Assert.True(buttons[1].GetCurrentAnimatorStateInfo(0).normalizedTime > 0.1f, "the held key started the fade again");
    }

    [Fact]
    public void A_key_past_the_buttons_fails_naming_the_slot()
    {
        using var rig = new MenuRig();
        var (bar, _, _) = MakeBar(rig, buttons: 3);

        // Press is not used here because its step would throw outside Assert.Throws.
        TouchInput.PressKey(KeyCode.Alpha4);
        var error = Assert.Throws<InvalidOperationException>(() => rig.Step());

        Assert.Contains("slot 4 has no button; weaponButtons holds 3", error.Message, StringComparison.Ordinal);
        // The failed press must leave the index where it was, not at 3, which has no button.
        Assert.Equal(0, bar.currentButtonIndex);
    }
}
