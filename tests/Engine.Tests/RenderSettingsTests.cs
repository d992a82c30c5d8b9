/*
 * Checks how RenderSettings combines the looks written by the scene and by a sky into the one Look
 * that shows. Each writer's look is kept apart: the sky's wins from its first write until Release,
 * and scene edits made meanwhile are stored but hidden. brightnessFactor scales the ambient light
 * of the shown sky look only, whereas SetBrightnessAmbient overwrites the scene's ambient colour.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class RenderSettingsTests
{
    /// <summary>
    /// Dusk and Haze differ in red, green and blue, so showing one writer's colour in place of the
    /// other's fails the tests.
    /// </summary>
    private static readonly Color Dusk = new(0.8f, 0.6f, 0.4f, 1f);
    private static readonly Color Haze = new(0.7f, 0.7f, 0.75f, 1f);

    [Fact]
    public void Scene_writers_change_only_what_they_give_and_the_last_write_wins()
    {
        var render = new RenderSettings();
        var defaults = render.Look;

        render.Edit(RenderWriter.Scene, l => l with { fog = true, fogColor = Haze, ambientLight = Dusk });
        // Starts from the result of the first edit, so fog and its colour survive and only the
        // ambient light is replaced.
        render.Edit(RenderWriter.Scene, l => l with { ambientLight = Color.gray });

        Assert.True(render.Look.fog);
        Assert.Equal(Haze, render.Look.fogColor);
        Assert.Equal(Color.gray, render.Look.ambientLight);
        Assert.Equal(defaults.skyColor, render.Look.skyColor);
        Assert.False(render.HasSky);
    }

    [Fact]
    public void A_sky_hides_the_scene_look_while_it_writes_and_hands_back_the_latest_scene_look_when_released()
    {
        var render = new RenderSettings();
        render.Edit(RenderWriter.Scene, l => l with { fog = true, fogColor = Haze });

        // a sky that has not written yet starts from what shows
        Assert.Equal(Haze, render.LookOf(RenderWriter.Sky).fogColor);
        render.Edit(RenderWriter.Sky, l => l with { fogColor = Dusk, skyColor = Color.blue });
        // Stored but not shown. The sky copied its look before this edit, so fogEndDistance still
        // reads 1500 until the release, then 50.
        render.Edit(RenderWriter.Scene, l => l with { fogColor = Color.white, fogEndDistance = 50f });

        Assert.True(render.HasSky);
        Assert.Equal(Dusk, render.Look.fogColor);
        Assert.Equal(Color.blue, render.Look.skyColor);
        Assert.Equal(1500f, render.Look.fogEndDistance);

        render.Release(RenderWriter.Sky);

        Assert.False(render.HasSky);
        Assert.Equal(Color.white, render.Look.fogColor);
        Assert.Equal(50f, render.Look.fogEndDistance);
    }

    /// <summary>
    /// The value goes in unclamped, so 1.25 stays 1.25, while alpha is 1 whatever the value.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    [InlineData(1.25f)]
    public void Brightness_sets_the_scene_ambient_colour_to_its_value_exactly_and_nothing_else(float value)
    {
        var render = new RenderSettings();
        render.Edit(RenderWriter.Scene, l => l with { fog = true, ambientLight = Dusk });

        render.SetBrightnessAmbient(value);

        Assert.Equal(new Color(value, value, value, 1f), render.Look.ambientLight);
        Assert.True(render.Look.fog);
    }

    /// <summary>
    /// The expected colours are the sky's (0.8, 0.6, 0.4) times the factor: 0.5 gives (0.4, 0.3,
    /// 0.2), and 2 gives 1.6 for red, with no clamping at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f, 0.6f, 0.4f)]
    [InlineData(0.5f, 0.4f, 0.3f, 0.2f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2f, 1.6f, 1.2f, 0.8f)]
    public void The_brightness_factor_scales_the_light_of_a_sky_but_not_the_scene_ambient(float factor, float r, float g, float b)
    {
        var render = new RenderSettings { brightnessFactor = factor };
        render.Edit(RenderWriter.Scene, l => l with { ambientLight = Haze });
        // Read before the sky writes: while the scene look shows, the factor must leave its
        // ambient light alone.
        Assert.Equal(Haze, render.Look.ambientLight);

        render.Edit(RenderWriter.Sky, l => l with { ambientLight = new Color(0.8f, 0.6f, 0.4f, 0.5f), fogColor = Dusk });

        var ambient = render.Look.ambientLight;
        Assert.Equal(r, ambient.r, 5);
        Assert.Equal(g, ambient.g, 5);
        Assert.Equal(b, ambient.b, 5);
        // Alpha is left out of the scaling and stays 0.5 for every factor, even 0.
        Assert.Equal(0.5f, ambient.a);
        Assert.Equal(Dusk, render.Look.fogColor);

        // the sky's own look is kept as it wrote it: the factor is applied once, to what shows
        Assert.Equal(0.8f, render.LookOf(RenderWriter.Sky).ambientLight.r);
    }

    [Fact]
    public void Changing_the_factor_while_a_sky_shows_applies_at_once()
    {
        var render = new RenderSettings();
        // Write sets the whole look at once, where Edit derives the new look from the current one.
        render.Write(RenderWriter.Sky, new RenderLook { ambientLight = new Color(0.5f, 0.5f, 0.5f, 1f) });

        // No writer runs after this, so Look must take in the factor when it changes or when it is
        // read: 0.5 × 0.5 = 0.25.
        render.brightnessFactor = 0.5f;

        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), render.Look.ambientLight);
    }

    /// <summary>
    /// NaN needs a check of its own kind, since every ordering comparison with it is false and a
    /// plain "less than zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_factor_that_is_not_a_finite_number_of_zero_or_more_is_refused_by_name(float factor)
    {
        var render = new RenderSettings();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => render.brightnessFactor = factor);

        Assert.Contains("brightnessFactor", error.Message, StringComparison.Ordinal);
        // A refused value must not be stored; 1 is the factor a new instance starts with.
        Assert.Equal(1f, render.brightnessFactor);
    }

    [Fact]
    public void Each_runtime_has_render_settings_of_its_own()
    {
        using var a = new TestHost();
        using var b = new TestHost();

        // RenderSettings.Current names no runtime, so a is made current for this write. The reads
        // below ask each runtime directly and need no such scope.
        using (a.Runtime.MakeCurrent())
        {
            RenderSettings.Current.SetBrightnessAmbient(0.3f);
        }

        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), a.Runtime.Services.Get<RenderSettings>().Look.ambientLight);
        // A fresh RenderLook supplies the default, so the test holds if that default changes.
        Assert.Equal(new RenderLook().ambientLight, b.Runtime.Services.Get<RenderSettings>().Look.ambientLight);
    }
}
