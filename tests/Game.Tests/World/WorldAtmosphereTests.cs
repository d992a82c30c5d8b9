/*
 * Checks how WorldAtmosphere shares RenderSettings with a sky that writes each frame. The sky's
 * look outranks the atmosphere's whichever wrote last, and releasing it uncovers the atmosphere's
 * again. Each test owns a WorldHost, gets its atmosphere from the Atmosphere helper and reads the
 * resulting look through Look. SkyDouble writes only in Update, so the host must step before its
 * look shows, while the atmosphere writes as soon as it is enabled.
 */
using Openfield.Engine;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class WorldAtmosphereTests
{
    /// <summary>Stands in for a day-night sky: writes its look every frame, its light dimming as the frames go, and lets go when disabled.</summary>
    private sealed class SkyDouble : Component
    {
        public static readonly Color Fog = new(0.2f, 0.25f, 0.4f, 1f);

        protected override void Update()
        {
            // Frame 3 gives 0.5. The light changes with the frame, so a stale look would not match
            // the value a test works out from the frame count.
            var light = 0.8f - (runtime.Clock.FrameCount * 0.1f);
            // Fields not named here keep what the look already held, so the fog distances stay at
            // their defaults.
            runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Sky, l => l with
            {
                fogColor = Fog,
                skyColor = Color.blue,
                ambientLight = new Color(light, light, light, 1f),
            });
        }

        /// <summary>
        /// Without this release the sky's last look would go on hiding the atmosphere.
        /// </summary>
        protected override void OnDisable() => runtime.Services.Get<RenderSettings>().Release(RenderWriter.Sky);
    }

    private static RenderLook Look(WorldHost host) => host.Runtime.Services.Get<RenderSettings>().Look;

    private static WorldAtmosphere Atmosphere(WorldHost host)
    {
        // AddComponent enables the component at once, so it has already written its default
        // distances before the next two lines set others.
        var atmosphere = host.Create("Atmosphere").AddComponent<WorldAtmosphere>();
        atmosphere.fogStart = 200f;
        atmosphere.fogEnd = 800f;

        // it writes when enabled: again, with the values above
        atmosphere.enabled = false;
        atmosphere.enabled = true;
        return atmosphere;
    }

    [Fact]
    public void The_atmosphere_alone_sets_fog_sky_and_ambient_when_enabled()
    {
        using var host = new WorldHost();
        var atmosphere = Atmosphere(host);

        var look = Look(host);
        Assert.True(look.fog);
        Assert.Equal(FogMode.Linear, look.fogMode);
        Assert.Equal(200f, look.fogStartDistance);
        Assert.Equal(800f, look.fogEndDistance);
        Assert.Equal(atmosphere.fogColor, look.fogColor);
        // The horizon takes the fog colour, so distant fog and sky meet in one tone.
        Assert.Equal(atmosphere.fogColor, look.horizonColor);
        Assert.Equal(atmosphere.skyColor, look.skyColor);
        Assert.Equal(atmosphere.ambientLight, look.ambientLight);
    }

    [Fact]
    public void A_sky_writing_every_frame_wins_over_the_atmosphere_and_the_atmosphere_shows_again_once_it_is_gone()
    {
        using var host = new WorldHost();
        var sky = host.Create("Sky").AddComponent<SkyDouble>();
        host.Step(2);

        // enabled after the sky has written: still the sky's look that shows
        var atmosphere = Atmosphere(host);
        host.Step();
        // Read after the step, this is the same count the sky's last Update saw.
        var frame = host.Runtime.Clock.FrameCount;
        Assert.Equal(SkyDouble.Fog, Look(host).fogColor);
        Assert.Equal(Color.blue, Look(host).skyColor);
        Assert.Equal(0.8f - (frame * 0.1f), Look(host).ambientLight.r, 5);
        // The looks are not merged field by field: the sky never set this distance, yet its
        // default shows and not the atmosphere's 200.
        Assert.Equal(new RenderLook().fogStartDistance, Look(host).fogStartDistance);

        // No step follows, so the atmosphere must show again straight from the release in
        // OnDisable.
        sky.enabled = false;

        Assert.Equal(atmosphere.fogColor, Look(host).fogColor);
        Assert.Equal(200f, Look(host).fogStartDistance);
        Assert.Equal(atmosphere.ambientLight, Look(host).ambientLight);
    }

    [Fact]
    public void Brightness_after_the_atmosphere_sets_the_ambient_colour_exactly_and_keeps_its_fog()
    {
        using var host = new WorldHost();
        var atmosphere = Atmosphere(host);

        // A single level becomes an opaque grey and replaces only the ambient light.
        host.Runtime.Services.Get<RenderSettings>().SetBrightnessAmbient(0.4f);

        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), Look(host).ambientLight);
        Assert.Equal(atmosphere.fogColor, Look(host).fogColor);
    }

    [Fact]
    public void The_chosen_brightness_reaches_the_world_as_a_factor_on_the_sky_light_only()
    {
        using var host = new WorldHost();
        var render = host.Runtime.Services.Get<RenderSettings>();
        render.brightnessFactor = 0.5f;
        var atmosphere = Atmosphere(host);
        // The factor is already 0.5 here, yet the atmosphere's ambient light comes through
        // unscaled.
        Assert.Equal(atmosphere.ambientLight, Look(host).ambientLight);

        host.Create("Sky").AddComponent<SkyDouble>();
        host.Step();

        var frame = host.Runtime.Clock.FrameCount;
        // On frame 1, for example, this would be 0.7 * 0.5 = 0.35. The fog colour is not scaled.
        Assert.Equal((0.8f - (frame * 0.1f)) * 0.5f, Look(host).ambientLight.g, 5);
        Assert.Equal(SkyDouble.Fog, Look(host).fogColor);
    }
}
