using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// A day passing as a player sees it: the built game plays content/scripts/sky-tour.script (noon
/// from the fly camera, T three times for six hours a second, the sunset in the west-north-west, the
/// moon in the south-east at night, Shift+T to freeze); the test reads the "sky" section of the
/// dumps and looks at the screenshots.
/// </summary>
public sealed class SkyTourTests
{
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("sky-tour.script"), ["--scene", "scenes/World.json"]));

    private static JsonObject Sky(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["sky"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no sky section\n{run.Transcript}");

    private static float Value(GameAppRun run, string dump, string name) => Sky(run, dump)[name]!.GetValue<float>();

    /// <summary>Mean red, green and blue of a box of the picture, and the share of its pixels that pass a test.</summary>
    private static (float R, float G, float B, double Share) Box(RgbaImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        double r = 0, g = 0, b = 0;
        var passed = 0;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                passed += test(p) ? 1 : 0;
                count++;
            }
        }

        return ((float)(r / count), (float)(g / count), (float)(b / count), passed / (double)count);
    }

    [DisplayFact]
    public void The_tour_runs_without_errors_and_the_world_has_just_the_skys_two_lights()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("frozen-later")["errors"]!.GetValue<int>());

        var lights = run.Dump("noon")["objects"]!.AsArray()
            .Where(o => o!["components"]!.AsArray().Any(c => c!.GetValue<string>() == "Light"))
            .Select(o => o!["path"]!.GetValue<string>())
            .Order(StringComparer.Ordinal);
        Assert.Equal(["Sky/Moon Light", "Sky/Sky Directional Light"], lights);
    }

    [DisplayFact]
    public void The_day_goes_by_six_hours_a_second_once_T_is_pressed_three_times_and_the_sun_and_moon_follow()
    {
        var run = Tour.Value;
        Assert.Equal(1f, Value(run, "noon", "timeSpeed"));
        Assert.Equal(360f, Value(run, "afternoon", "timeSpeed"));
        Assert.Equal(12f, Value(run, "noon", "hour"), 0.1f);
        Assert.Equal(15f, Value(run, "afternoon", "hour"), 0.1f);
        Assert.Equal(19.27f, Value(run, "dusk", "hour"), 0.1f);
        Assert.Equal(21.76f, Value(run, "night", "hour"), 0.1f);
        Assert.Equal("2000-06-15", Sky(run, "night")["date"]!.GetValue<string>());

        // noon high in the south, setting in the west-north-west, well down at night with the full moon up in the south-east
        Assert.InRange(Value(run, "noon", "sunAltitude"), 60f, 75f);
        Assert.InRange(Value(run, "noon", "sunAzimuth"), 175f, 185f);
        Assert.InRange(Value(run, "dusk", "sunAltitude"), 0.5f, 8f);
        Assert.InRange(Value(run, "dusk", "sunAzimuth"), 290f, 310f);
        Assert.True(Value(run, "night", "sunAltitude") < -12f);
        Assert.InRange(Value(run, "night", "moonAltitude"), 15f, 35f);
        Assert.InRange(Value(run, "night", "moonAzimuth"), 140f, 175f);
        Assert.True(Value(run, "night", "moonPhase") > 0.95f);

        // the sun's light by day, the moon's by night
        Assert.True(Value(run, "noon", "sunIntensity") > 0.8f);
        Assert.Equal(0f, Value(run, "noon", "moonIntensity"));
        Assert.Equal(0f, Value(run, "night", "sunIntensity"));
        Assert.True(Value(run, "night", "moonIntensity") > 0.2f);
    }

    [DisplayFact]
    public void Shift_T_freezes_the_sky()
    {
        var run = Tour.Value;
        Assert.True(Sky(run, "frozen")["frozen"]!.GetValue<bool>());
        Assert.Equal(Value(run, "frozen", "hour"), Value(run, "frozen-later", "hour"));
        Assert.Equal(Value(run, "frozen", "sunAltitude"), Value(run, "frozen-later", "sunAltitude"));
    }

    [DisplayFact]
    public void The_pictures_show_a_blue_noon_a_warm_sunset_and_a_dark_starry_night_with_the_land_still_lit()
    {
        var run = Tour.Value;
        var noon = PngChecks.AssertNotFlat(run.Screenshot("noon"));
        var dusk = PngChecks.AssertNotFlat(run.Screenshot("dusk"));
        var night = PngChecks.AssertNotFlat(run.Screenshot("night"));

        var noonSky = Box(noon, 0, 60, 1280, 200, p => p.B > p.R + 40);
        Assert.True(noonSky.Share > 0.7, $"the noon sky should be blue, only {noonSky.Share:P0} of it is");

        // round the setting sun in the middle of the picture, and the land lit from the side by a low sun
        var sunset = Box(dusk, 440, 240, 840, 440, p => p.R > p.B + 20);
        Assert.True(sunset.Share > 0.8, $"the sky round the setting sun should be warm, only {sunset.Share:P0} of it is");

        var starry = Box(night, 0, 0, 1280, 360, p => p.R > 150 && p.G > 150 && p.B > 150);
        var nightSky = Box(night, 0, 0, 1280, 360, _ => true);
        Assert.True(nightSky.R + nightSky.G + nightSky.B < 180f, $"the night sky should be dark, is {nightSky}");
        Assert.True(starry.Share > 0.0005, $"the night sky should have stars, has {starry.Share:P3} bright pixels");

        // the land at the lower left: bright at noon, dim but never black at night
        var noonLand = Box(noon, 0, 600, 400, 720, _ => true);
        var nightLand = Box(night, 0, 600, 400, 720, _ => true);
        Assert.True(nightLand.G > 25f && nightLand.G < noonLand.G * 0.5f, $"the land at night {nightLand} against noon {noonLand}");
    }
}
