/*
 * Checks that the two press-any-key components wait for a new key press, then play their leaving
 * state and destroy the object they are given. Each test puts the component on that same object,
 * so its destruction takes the component with it. Keys are set straight on the input and take
 * effect in the step that follows, so SetKeyState and Step go in pairs.
 */
using Openfield.Engine;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The title's two press-any-key components: nothing until a key, then once.</summary>
public sealed class PressAnyKeyTests
{
    private const string Leave = "Title Out";

    /// <summary>
    /// A mouse button counts as a key too.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Q)]
    [InlineData(KeyCode.Mouse0)]
    public void The_first_key_plays_the_leaving_state_shows_the_main_canvas_and_destroys_the_title_script(KeyCode key)
    {
        using var rig = new MenuRig();
        var title = rig.Host.Create("Title");
        var pak = title.AddComponent<Menk_PAK>();
        var mainCanvas = rig.Host.Create("Main Canvas");
        mainCanvas.SetActive(false);
        var animator = rig.Animated("Title Screen", Leave);
        (pak.mainCanvas, pak.scriptObject, pak.animatorComponent, pak.animName) = (mainCanvas, title, animator, Leave);

        rig.Step(5);
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(animator));
        Assert.False(mainCanvas.activeSelf);

        rig.Runtime.Input.SetKeyState(key, true);
        rig.Step();

        Assert.Equal(Leave, MenuRig.StateOf(animator));
        Assert.True(mainCanvas.activeSelf);
        Assert.True(title.destroyed);

        // gone with its object: the next key finds nothing to do
        animator.Play(MenuRig.Idle);
        // The animator and the canvas are put back to their waiting state, so a second response
        // would be visible.
        mainCanvas.SetActive(false);
        // The release needs a frame of its own; otherwise the key would count as still held and
        // the next press would prove nothing.
        rig.Runtime.Input.SetKeyState(key, false);
        rig.Step();
        rig.Runtime.Input.SetKeyState(key, true);
        rig.Step();
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(animator));
        Assert.False(mainCanvas.activeSelf);
    }

    [Fact]
    public void Press_any_key_plays_its_out_state_and_destroys_its_object()
    {
        using var rig = new MenuRig();
        var prompt = rig.Host.Create("Press Any Key");
        var press = prompt.AddComponent<Menk_PressAnyKey>();
        var animator = rig.Animated("Prompt", Leave);
        (press.scriptObject, press.animatorComponent, press.outAnim) = (prompt, animator, Leave);
        rig.Step(2);
        Assert.False(prompt.destroyed);
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(animator));

        rig.Runtime.Input.SetKeyState(KeyCode.Return, true);
        rig.Step();
        Assert.True(prompt.destroyed);
        Assert.Equal(Leave, MenuRig.StateOf(animator));
    }

    [Fact]
    public void Holding_a_key_already_down_is_no_new_press()
    {
        using var rig = new MenuRig();
        // The key goes down and a frame passes before the component exists, so all it can see of
        // this key is the hold.
        rig.Runtime.Input.SetKeyState(KeyCode.Return, true);
        rig.Step();
        var prompt = rig.Host.Create("Press Any Key");
        var press = prompt.AddComponent<Menk_PressAnyKey>();
        var animator = rig.Animated("Prompt", Leave);
        (press.scriptObject, press.animatorComponent, press.outAnim) = (prompt, animator, Leave);

        rig.Step(3);
        Assert.False(prompt.destroyed);

        // Return is still down here: a held key must not hide the press of another.
        rig.Runtime.Input.SetKeyState(KeyCode.A, true);
        rig.Step();
        Assert.True(prompt.destroyed);
    }
}
