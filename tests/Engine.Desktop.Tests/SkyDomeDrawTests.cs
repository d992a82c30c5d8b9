/*
 * Checks the sky dome by pointing a camera at parts of it and sampling the picture. Probe builds
 * the scene for each test: it switches the camera to skybox clearing and stores a plain dome and a
 * fog colour in the render settings. A test passes a function to alter that dome, then turns the
 * camera or adds objects before it renders. Pixel (80, 48) is taken as the middle of the view.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>A sky's dome behind a skybox camera: zenith overhead, fog colour below the horizon, the sun where it stands, stars only when asked for, and the world in front.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkyDomeDrawTests(WindowFixture window)
{
    /// <summary>
    /// Zenith, horizon and fog each use a channel of their own, blue, green and red, so one sample
    /// tells which part of the sky it came from.
    /// </summary>
    private static readonly Color Zenith = new(0f, 0f, 0.9f, 1f);
    private static readonly Color Horizon = new(0f, 0.8f, 0f, 1f);
    private static readonly Color Fog = new(0.9f, 0f, 0f, 1f);

    /// <summary>A dome with nothing on it but the air, the given changes made.</summary>
    private static RenderProbe Probe(Func<SkyDome, SkyDome>? change = null)
    {
        var probe = new RenderProbe();
        probe.Camera.clearFlags = CameraClearFlags.Skybox;
        var dome = new SkyDome
        {
            zenithColor = Zenith,
            horizonColor = Horizon,
            sunColor = Color.black,
            moonColor = Color.black,
        };
        // Without a change function the plain dome is used. Fog and dome are set in one edit under
        // the Sky writer. The caller owns the returned probe and disposes it.
        probe.Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Sky, look => look with { fogColor = Fog, skyDome = change?.Invoke(dome) ?? dome });
        return probe;
    }

    [DisplayFact]
    public void Looking_up_shows_the_zenith_colour_and_looking_level_the_horizon_above_and_the_fog_below()
    {
        using var up = Probe();
        // A negative pitch tilts the camera up, here to one degree short of straight overhead.
        up.Camera.transform.rotation = Rotations.Euler(-89f, 0f, 0f);
        var overhead = up.Render(window)[80, 48];
        Assert.True(overhead.B > 200 && overhead.R < 30 && overhead.G < 40, $"overhead should be the zenith colour, is {overhead}");

        using var level = Probe();
        var image = level.Render(window);
        // Row 90 lies well below the middle row 48, and row 40 just 8 rows above it.
        var below = image[80, 90];
        var above = image[80, 40];
        Assert.True(below.R > 200 && below.G < 30, $"below the horizon should be the fog colour, is {below}");
        // The horizon's green is 0.8 * 255 = 204; the limit of 150 leaves room for the blend
        // towards the zenith that has already begun at this row.
        Assert.True(above.G > 150 && above.R < 30, $"just above the horizon should be near the horizon colour, is {above}");
    }

    [DisplayFact]
    public void The_sun_disc_is_drawn_where_the_sun_stands_and_the_world_covers_the_sky()
    {
        // the sun 12 degrees right of straight ahead and a little up, 8 degrees wide
        var towards = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(-5f, 12f, 0f));
        // Black air leaves the disc as the only yellow in the picture, since the fog below the
        // horizon is red.
        using var probe = Probe(d => d with { sunDirection = towards, sunColor = new Color(1f, 1f, 0f, 1f), sunSize = 8f, zenithColor = Color.black, horizonColor = Color.black });
        // The cube stands left of centre and the sun to the right, so it cannot cover the disc.
        probe.Shape(PrimitiveShape.Cube, new Vector3(-1.5f, 0f, 5f), Color.blue);

        var image = probe.Render(window);

        var sun = PixelMath.Centroid(image, PixelMath.IsYellow);
        Assert.NotNull(sun);
        Assert.True(sun.Value.X > 95f && sun.Value.Y < 48f, $"the sun should be right of centre and above the middle, is at {sun}");
        Assert.True(PixelMath.Count(image, PixelMath.IsBlue) > 50, "the cube in front of the sky should show");
    }

    [DisplayTheory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Stars_show_only_with_a_star_brightness(float brightness, bool stars)
    {
        using var probe = Probe(d => d with { zenithColor = Color.black, horizonColor = Color.black, starBrightness = brightness, starSize = 2f });
        probe.Camera.transform.rotation = Rotations.Euler(-60f, 0f, 0f);

        var image = probe.Render(window);

        // All three channels must pass 90, so neither the black air nor the pure red fog can count
        // as a star.
        var bright = PixelMath.Count(image, p => p.R > 90 && p.G > 90 && p.B > 90);
        Assert.Equal(stars, bright > 3);
    }
}
