/*
 * Runs a Halcy_Sky inside a TestHost and checks what it does to its two directional lights, its
 * clock and the RenderSettings look. The usual path is to set hour and latitude on the parameter
 * sets, step the host, then read the lights and the look back, since the sky works its results out
 * while stepping. Tests that need a fixed moment go through the Sky helper, which stops the clock;
 * tests about time add the component themselves and leave the clock running. The last test needs
 * no host, as it calls the height rule directly.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Sky;

namespace Openfield.Game.Tests.Sky;

public class SkyComponentTests
{
    /// <summary>
    /// The date is not set, so it stays at the default 15 June 2000; the altitude ranges in these
    /// tests hold for that day and latitude 45 only.
    /// </summary>
    private static Halcy_Sky Sky(TestHost host, float hour, float latitude = 45f)
    {
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();
        sky.Cycle.Hour = hour;
        sky.World.Latitude = latitude;
        // The clock is stopped before the first step, so the lights and look belong to exactly the
        // hour asked for, and a second step after one change shows the effect of that change
        // alone.
        sky.ProgressTime = false;
        host.Step();
        return sky;
    }

    /// <summary>
    /// Fetch this again after every step: a running sky puts a new look in place, so a look taken
    /// earlier stays as a record of the earlier state.
    /// </summary>
    private static RenderLook Look(TestHost host) => host.Runtime.Services.Get<RenderSettings>().Look;

    /// <summary>
    /// The weights add up to 1, so a grey of 0.15 has a luma of 0.15 and the limits below can be
    /// read as grey levels.
    /// </summary>
    private static float Luma(Color c) => (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b);

    [Fact]
    public void A_sky_alone_makes_its_two_lights_under_itself_by_their_names()
    {
        using var host = new TestHost();
        var sky = Sky(host, 12f);

        Assert.Equal(Halcy_Sky.SunLightName, sky.SunLight!.sceneObject.name);
        Assert.Equal(Halcy_Sky.MoonLightName, sky.MoonLight!.sceneObject.name);
        Assert.Same(sky.transform, sky.SunLight.transform.parent);
        // The name is written out here, not taken from the constant, so changing the constant's
        // text fails the test. The path also shows that the light hangs under the object named
        // "Sky".
        Assert.Equal("Sky Directional Light", SceneObject.Find("Sky/Sky Directional Light")!.name);
        Assert.All(SceneObject.FindObjectsOfType<Light>(), l => Assert.Equal(LightType.Directional, l.type));
        Assert.Equal(2, SceneObject.FindObjectsOfType<Light>().Length);
    }

    [Fact]
    public void Lights_already_in_the_scene_by_those_names_are_used_and_no_third_light_is_made()
    {
        using var host = new TestHost();
        var sun = host.Create(Halcy_Sky.SunLightName).AddComponent<Light>();
        // This object has no Light of its own, yet it must end up carrying the moon light: finding
        // the name is enough, and the missing component is added to it. Both objects exist before
        // the sky is added, so they are there whenever it looks.
        var moonObject = host.Create(Halcy_Sky.MoonLightName);
        var sky = Sky(host, 12f);

        Assert.Same(sun, sky.SunLight);
        Assert.Same(moonObject, sky.MoonLight!.sceneObject);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Light>().Length);
    }

    [Fact]
    public void At_noon_the_sun_lights_the_ground_from_high_up_and_the_sky_is_blue()
    {
        using var host = new TestHost();
        var sky = Sky(host, 12f);

        Assert.InRange(sky.SunAltitude, 60f, 75f);
        Assert.True(sky.SunLight!.intensity > 0.8f, $"noon sun intensity {sky.SunLight.intensity}");
        Assert.Equal(0f, sky.MoonLight!.intensity);
        // the light travels from the sun down to the ground
        Assert.True(Vector3.Dot(sky.SunLight.transform.forward, sky.SunDirection) < -0.999f);
        var look = Look(host);
        Assert.True(look.skyColor.b > look.skyColor.r + 0.3f, $"noon sky {look.skyColor}");
        Assert.NotNull(look.skyDome);
        Assert.Equal(0f, look.skyDome!.starBrightness);
        // In the default fog mode the fog takes the horizon's colour, which lets far ground fade
        // into the sky without an edge.
        Assert.Equal(look.horizonColor, look.fogColor);
    }

    [Fact]
    public void At_midnight_the_moon_lights_the_ground_the_stars_are_out_and_it_is_dark_but_never_black()
    {
        using var host = new TestHost();
        // Around midnight in mid-June at this latitude the sun is roughly 21 degrees below the
        // horizon, well past the -15 asked for, while the nearly full moon stands opposite it.
        var sky = Sky(host, 0.5f);

        Assert.True(sky.SunAltitude < -15f, $"sun at {sky.SunAltitude}");
        Assert.True(sky.MoonAltitude > 10f, $"the full moon of mid-June should be up, is at {sky.MoonAltitude}");
        Assert.Equal(0f, sky.SunLight!.intensity);
        Assert.True(sky.MoonLight!.intensity > 0f);
        var look = Look(host);
        Assert.True(look.skyDome!.starBrightness > 0.9f);
        Assert.True(Luma(look.skyColor) < 0.15f, $"night sky {look.skyColor}");
        // The lower limit is what keeps the ground readable at night; the upper one keeps it from
        // looking like day.
        Assert.InRange(Luma(look.ambientLight), 0.1f, 0.3f);
    }

    [Fact]
    public void Dusk_is_warmer_than_noon()
    {
        using var host = new TestHost();
        var sky = Sky(host, 12f);
        // The noon values are read before the hour changes, because the next step overwrites the
        // light's colour.
        var noonLight = sky.SunLight!.color;
        var noonGlow = Look(host).skyDome!.glowColor;

        // At latitude 45 in mid-June the sun sets at about 19.7, so 19.3 leaves it some 3 to 4
        // degrees up: low enough to redden, high enough to still give light.
        sky.Cycle.Hour = 19.3f;
        host.Step();

        Assert.InRange(sky.SunAltitude, 0.5f, 8f);
        var duskLight = sky.SunLight.color;
        // Blue is compared as a share of red, so a light that only got dimmer would not pass as
        // warmer.
        Assert.True(duskLight.b / duskLight.r < (noonLight.b / noonLight.r) - 0.3f, $"dusk light {duskLight} against noon {noonLight}");
        Assert.True(Look(host).skyDome!.glowColor.r > noonGlow.r + 0.3f, "the sunset glow should be strong and red");
    }

    /// <summary>
    /// The rows cross a day, a month, a year and the end of February. 2000 is a leap year, so 28
    /// February goes to the 29th; 2001 is not, so it goes to 1 March.
    /// </summary>
    [Theory]
    // start: day, month, year, hour; after one game hour at 60 times: the same
    [InlineData(15, 6, 2000, 12f, 15, 6, 2000, 13f)]
    [InlineData(15, 6, 2000, 23.5f, 16, 6, 2000, 0.5f)]
    [InlineData(30, 6, 2000, 23.5f, 1, 7, 2000, 0.5f)]
    [InlineData(31, 12, 1999, 23.5f, 1, 1, 2000, 0.5f)]
    [InlineData(28, 2, 2000, 23.5f, 29, 2, 2000, 0.5f)]
    [InlineData(28, 2, 2001, 23.5f, 1, 3, 2001, 0.5f)]
    public void Time_runs_at_the_day_length_times_the_speed_and_rolls_into_the_next_day(int day, int month, int year, float hour, int day2, int month2, int year2, float hour2)
    {
        // 50 frames of 0.02 s make one second. A 24 minute day runs 24 hours in 1440 s, or 1/60
        // hour a second, and 60 times that is one hour. Every frame has to count, the first
        // included: one lost would leave the hour 0.02 short.
        using var host = new TestHost(frameTime: 0.02f);
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();
        (sky.Cycle.Day, sky.Cycle.Month, sky.Cycle.Year, sky.Cycle.Hour) = (day, month, year, hour);
        sky.DayLengthInMinutes = 24f;
        sky.TimeSpeed = 60f;

        // a game hour a real second
        host.Step(50);

        Assert.Equal((day2, month2, year2), (sky.Cycle.Day, sky.Cycle.Month, sky.Cycle.Year));
        Assert.Equal(hour2, sky.Cycle.Hour, 3);
    }

    [Fact]
    public void Slow_time_is_not_lost_to_the_hours_precision_and_an_hour_set_by_hand_is_taken_up()
    {
        // At real time a frame adds 1/216000 hour, about 0.0000046, while floats near 23 lie about
        // 0.0000019 apart. Adding straight to the float hour would round each frame down to
        // 0.0000038, giving 0.0137 after 3600 frames in place of 0.0167, which four decimals
        // catch.
        using var host = new TestHost(frameTime: 1f / 60f);
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();
        sky.Cycle.Hour = 23f;
        // real time: a day lasts a day
        sky.DayLengthInMinutes = 24f * 60f;

        host.Step(60 * 60);
        Assert.Equal(23f + (1f / 60f), sky.Cycle.Hour, 4);

        // Whatever finer time the sky keeps must give way to this value. Sixty frames then add one
        // second, 1/3600 hour or about 0.0003, just enough to show at four decimals that the clock
        // goes on from 6.
        sky.Cycle.Hour = 6f;
        host.Step(60);
        Assert.Equal(6f + (1f / 3600f), sky.Cycle.Hour, 4);
    }

    [Fact]
    public void A_frozen_sky_keeps_its_time_lights_and_look_and_a_disabled_one_hands_the_view_back()
    {
        using var host = new TestHost();
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();
        // A high speed makes each frame move the hour clearly, so standing still and running on
        // cannot be mistaken for each other.
        sky.TimeSpeed = 600f;
        host.Step(3);
        var look = Look(host);
        var hour = sky.Cycle.Hour;
        var rotation = sky.SunLight!.transform.rotation;

        sky.Frozen = true;
        host.Step(20);

        Assert.Equal(hour, sky.Cycle.Hour);
        // The same object, not just equal values: a frozen sky does not build a new look.
        Assert.Same(look, Look(host));
        Assert.Equal(rotation, sky.SunLight.transform.rotation);

        sky.Frozen = false;
        host.Step();
        Assert.NotEqual(hour, sky.Cycle.Hour);
        Assert.NotSame(look, Look(host));

        // No step follows, so the sky has to let go of the view at the moment it is disabled, not
        // on a later frame.
        sky.enabled = false;
        Assert.False(host.Runtime.Services.Get<RenderSettings>().HasSky);
        Assert.Null(Look(host).skyDome);
    }

    [Fact]
    public void The_chosen_brightness_scales_both_lights_and_the_ambient_light()
    {
        using var host = new TestHost();
        var sky = Sky(host, 12f);
        var sun = sky.SunLight!.intensity;
        var ambient = Look(host).ambientLight;

        host.Runtime.Services.Get<RenderSettings>().brightnessFactor = 0.5f;
        host.Step();

        Assert.Equal(sun * 0.5f, sky.SunLight.intensity, 4);
        Assert.Equal(ambient.g * 0.5f, Look(host).ambientLight.g, 4);
    }

    [Fact]
    public void The_scenes_fog_distances_stay_under_the_skys_colours_and_fog_mode_none_keeps_the_scenes_fog_colour()
    {
        using var host = new TestHost();
        var haze = new Color(0.3f, 0.9f, 0.3f, 1f);
        // The fog is written under the scene's own writer, apart from what the sky writes. That is
        // why the scene's colour can come back below once the sky stops setting fog.
        host.Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, l => l with { fog = true, fogStartDistance = 123f, fogColor = haze });
        var sky = Sky(host, 12f);

        Assert.True(Look(host).fog);
        Assert.Equal(123f, Look(host).fogStartDistance);
        Assert.NotEqual(haze, Look(host).fogColor);

        sky.Fog.Mode = Game.Sky.Halcy_FogType.None;
        host.Step();
        Assert.Equal(haze, Look(host).fogColor);
    }

    /// <summary>
    /// The expected value is the larger of the light's own height and the minimum: 0.3 with minimum
    /// 0.6 gives 0.6, and -0.5 with minimum -1 stays -0.5.
    /// </summary>
    [Theory]
    // towards (up part), minimum height, expected up part of the light's body direction
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(-0.5f, -1f, -0.5f)]
    [InlineData(0.3f, 0f, 0.3f)]
    [InlineData(0.3f, 0.6f, 0.6f)]
    [InlineData(-0.9f, 1f, 1f)]
    public void The_light_is_kept_at_least_as_high_as_the_minimum_height_allows(float up, float minimum, float expected)
    {
        // The level part's length that makes the whole vector length 1, as 0.6 and 0.8 are
        // themselves the sides of a unit vector. For up = 0.3 it is about 0.954.
        var flat = MathF.Sqrt(1f - (up * up));
        var light = Halcy_Sky.LightHeight(new Vector3(0.6f * flat, up, -0.8f * flat), minimum);

        Assert.Equal(expected, light.Y, 4);
        // Raising the height alone would make the vector too long, so the level part has to
        // shrink: from 0.954 to 0.8 when 0.3 is lifted to 0.6.
        Assert.Equal(1f, light.Length(), 4);
        // Straight up, the level part is all but gone and the ratio of Z to X means nothing, so
        // the heading is checked only below that.
        if (expected < 0.999f)
        {
            // the heading stays
            Assert.Equal(-0.8f / 0.6f, light.Z / light.X, 3);
        }
    }
}
