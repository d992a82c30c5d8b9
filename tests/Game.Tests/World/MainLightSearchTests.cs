/*
 * Pins down the order in which VornaUtils.GetMainDirectionalLight settles on a sun: an object
 * named "Directional Light", then "Sky Directional Light", then the last usable directional light,
 * and finally one it creates itself. Each test builds a fresh WorldHost, adds lights by name and
 * runs Search, often twice, since a later light or a created one can change the answer. The last
 * test follows the same choice into the sun stored by the culling profile defaults.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class MainLightSearchTests
{
    private static Light AddLight(WorldHost host, string name, LightType type = LightType.Directional)
    {
        var light = host.Create(name).AddComponent<Light>();
        light.type = type;
        return light;
    }

    /// <summary>
    /// Steps the host once, then makes its runtime current only for the lookup; the using scope
    /// ends on return, so callers inspect the light afterwards.
    /// </summary>
    private static Light? Search(WorldHost host)
    {
        host.Step();
        using var current = host.Runtime.MakeCurrent();
        return VornaUtils.GetMainDirectionalLight();
    }

    private static int Named(WorldHost host, string name) => host.Runtime.Objects.Count(o => !o.destroyed && o.name == name);

    [Fact]
    public void Directional_light_comes_first_then_the_skys()
    {
        using var host = new WorldHost();
        AddLight(host, "Sun");
        var sky = AddLight(host, "Sky Directional Light");
        AddLight(host, "Moon Light");
        Assert.Same(sky, Search(host));

        // with the sky's light there, no sun of the package's own is made
        Assert.Equal(0, Named(host, "Directional Light"));
        var named = AddLight(host, "Directional Light");
        Assert.Same(named, Search(host));
    }

    [Fact]
    public void A_named_object_without_a_light_answers_none_and_nothing_is_made()
    {
        using var host = new WorldHost();
        AddLight(host, "Sun");
        // The sky's name is matched on an object that has no Light. That match ends the search
        // with null, so neither the usable "Sun" nor a newly made light is returned.
        host.Create("Sky Directional Light");
        Assert.Null(Search(host));
        Assert.Equal(0, Named(host, "Directional Light"));
    }

    [Fact]
    public void Without_the_names_the_last_active_directional_light_that_is_not_the_moon_is_taken()
    {
        using var host = new WorldHost();
        var sun = AddLight(host, "Sun");
        AddLight(host, "Lamp", LightType.Point);
        AddLight(host, "Moon Light");
        // Every light added after "Sun" fails a different condition: wrong type, the moon's name,
        // a disabled component, an inactive object. Being last is therefore not enough, and "Sun"
        // still wins.
        AddLight(host, "Switched Off").enabled = false;
        var hidden = AddLight(host, "Hidden");
        hidden.sceneObject.SetActive(false);
        Assert.Same(sun, Search(host));

        var later = AddLight(host, "Evening Sun");
        Assert.Same(later, Search(host));
        Assert.Equal(0, Named(host, "Directional Light"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_light_at_all_a_sun_is_made(bool lightingRoot)
    {
        using var host = new WorldHost();
        // Without the lighting root the expected parent is null, so one assertion covers both
        // cases: a child of the root, or a top-level object.
        var root = lightingRoot ? host.Create("Vorna Lighting") : null;
        AddLight(host, "Moon Light");
        var made = Search(host);

        Assert.NotNull(made);
        Assert.Equal("Directional Light", made.name);
        Assert.Equal(LightType.Directional, made.type);
        Assert.Equal(0.8f, made.shadowStrength);
        Assert.True(Rotations.Angle(Rotations.Euler(50f, -30f, 0f), made.transform.rotation) < 0.01f);
        Assert.Same(root?.transform, made.transform.parent);

        // found by its name from now on, not made again
        Assert.Same(made, Search(host));
        Assert.Equal(1, Named(host, "Directional Light"));
    }

    [Fact]
    public void The_defaults_fill_a_missing_sun_and_keep_a_set_one()
    {
        using var host = new WorldHost();
        var global = host.Create("Vorna Runtime").AddComponent<VornaGlobal>();
        var sun = AddLight(host, "Sun");
        host.Step();
        using var current = host.Runtime.MakeCurrent();
        new VornaSceneCullingProfile().UpdateDefaults(new VornaSettings());
        Assert.Same(sun, global.m_sceneProfile!.m_sunLight);

        var sky = AddLight(host, "Sky Directional Light");
        // A fresh search would now prefer the sky's light, yet the stored sun stays. Only after
        // the field is set to null does the next call fill it with the sky's.
        new VornaSceneCullingProfile().UpdateDefaults(new VornaSettings());
        Assert.Same(sun, global.m_sceneProfile.m_sunLight);
        global.m_sceneProfile.m_sunLight = null;
        new VornaSceneCullingProfile().UpdateDefaults(new VornaSettings());
        Assert.Same(sky, global.m_sceneProfile.m_sunLight);
        Assert.Equal(Vector3.Zero, sky.transform.position);
    }
}
