/*
 * Exercises five small scene components on a MenuRig: each test builds one, sets its public fields
 * and reads the result back from the engine's own state, such as the ambient light, image fill,
 * quit flag, screen cursor or destroyed flag. Brightness and exit act when their method is called
 * or a slider event calls it. The radial ring, the cursor lock and the clean-up act when rig.Step
 * runs a frame, so those tests must step before they assert.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>Brightness, the radial slider, exit, the cursor and destroy-at-start.</summary>
public sealed class SettingsComponentTests
{
    private static Slider SliderAt(MenuRig rig, float value)
    {
        var slider = rig.Host.Create("Slider").AddComponent<Slider>();
        slider.value = value;
        return slider;
    }

    private static Color Ambient(MenuRig rig) => rig.Runtime.Services.Get<RenderSettings>().Look.ambientLight;

    [Fact]
    public void Brightness_takes_the_sliders_value_not_the_argument_for_the_ambient_light()
    {
        using var rig = new MenuRig();
        var brightness = rig.Host.Create("Brightness").AddComponent<Menk_BrightnessAdjustment>();
        brightness.Brightness = SliderAt(rig, 0.4f);

        // The slider holds 0.4 while the call passes 0.9; the grey that comes out is 0.4 with
        // alpha 1, so the argument is ignored.
        brightness.bAdj(0.9f);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), Ambient(rig));

        // bound to the slider as the settings scene binds it
        brightness.Brightness.onValueChanged.AddListener(brightness.bAdj);
        brightness.Brightness.value = 0.75f;
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), Ambient(rig));
    }

    [Fact]
    public void The_radial_image_fills_like_its_slider_each_frame()
    {
        using var rig = new MenuRig();
        var radial = rig.Host.Create("Radial").AddComponent<Tarn_RadialSlider>();
        radial.baseSlider = SliderAt(rig, 0.3f);
        radial.sliderImage = rig.Host.Create("Ring").AddComponent<Image>();
        Assert.Equal(1f, radial.sliderImage.fillAmount);

        rig.Step();
        Assert.Equal(0.3f, radial.sliderImage.fillAmount);

        // Raises no change event, so 0.85 can reach the ring only by being read again in the next
        // frame.
        radial.baseSlider.SetValueWithoutNotify(0.85f);
        rig.Step();
        Assert.Equal(0.85f, radial.sliderImage.fillAmount);
    }

    [Fact]
    public void Exit_says_goodbye_and_asks_the_application_to_quit()
    {
        using var rig = new MenuRig();
        var exit = rig.Host.Create("Exit").AddComponent<Menk_Exit>();
        rig.Step();
        Assert.False(rig.Runtime.QuitRequested);

        exit.QuitGame();

        Assert.True(rig.Runtime.QuitRequested);
        Assert.Equal(["As you wish! :)"], rig.Host.Infos);
    }

    [Fact]
    public void The_cursor_is_hidden_once_at_start_and_locked_again_every_frame()
    {
        using var rig = new MenuRig();
        rig.Host.Create("Cursor").AddComponent<CursorLockHide>();
        Assert.True(rig.Runtime.Screen.cursorVisible);

        rig.Step();
        Assert.False(rig.Runtime.Screen.cursorVisible);
        Assert.True(rig.Runtime.Screen.cursorLocked);

        // Both flags are turned back by hand. The next frame restores the lock but leaves the
        // cursor visible, which separates the one-time hide from the repeated lock.
        rig.Runtime.Screen.cursorVisible = true;
        rig.Runtime.Screen.cursorLocked = false;
        rig.Step();
        Assert.True(rig.Runtime.Screen.cursorLocked);
        Assert.True(rig.Runtime.Screen.cursorVisible);
    }

    [Fact]
    public void Destroy_object_destroys_its_target_at_start_and_stays_itself()
    {
        using var rig = new MenuRig();
        var target = rig.Host.Create("Leftover Camera");
        var destroyer = rig.Host.Create("Cleanup").AddComponent<DestroyObject>();
        destroyer.destroyObj = target;

        rig.Step();

        Assert.True(target.destroyed);
        Assert.False(destroyer.destroyed);
    }
}
