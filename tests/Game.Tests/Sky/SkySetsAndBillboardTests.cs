/*
 * Checks how Halcy_Parameters carries a sky's sets from one place to another, and how
 * Halcy_Billboard starts and searches its parents. The sets are passed by reference in both
 * directions, so a bundle and a sky, or two skies, can end up working on the same objects. A
 * bundle may also hold nulls, which a sky replaces with defaults by the time it has stepped.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Sky;
using Openfield.Game.Sky;

namespace Openfield.Game.Tests.Sky;

public class SkySetsAndBillboardTests
{
    [Fact]
    public void Parameters_made_from_a_sky_share_its_sets_so_changing_them_changes_the_sky()
    {
        using var host = new TestHost();
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();

        // The bundle takes references, not copies, so the writes below reach the sky without being
        // handed back through ToSky.
        var parameters = new Halcy_Parameters(sky);
        parameters.Cycle!.Hour = 20f;
        parameters.World!.Latitude = 51.5f;
        parameters.Clouds!.Coverage = 0.9f;

        Assert.Equal(20f, sky.Cycle.Hour);
        Assert.Equal(51.5f, sky.World.Latitude);
        Assert.Equal(0.9f, sky.Clouds.Coverage);
        Assert.Same(sky.Reflection, parameters.Reflection);
        Assert.Same(sky.Night, parameters.Night);
    }

    [Fact]
    public void Empty_parameters_have_no_sets_and_to_sky_hands_over_the_same_objects()
    {
        var empty = new Halcy_Parameters();
        Assert.All(typeof(Halcy_Parameters).GetFields(), f => Assert.Null(f.GetValue(empty)));

        using var host = new TestHost();
        var from = host.Create("From").AddComponent<Halcy_Sky>();
        var to = host.Create("To").AddComponent<Halcy_Sky>();
        new Halcy_Parameters(from).ToSky(to);

        foreach (var field in typeof(Halcy_Parameters).GetFields())
        {
            // The fields are paired by name, so each set in Halcy_Parameters needs a public field
            // of the same name on Halcy_Sky. After ToSky both skies share every set, and a change
            // to one shows in the other.
            Assert.Same(typeof(Halcy_Sky).GetField(field.Name)!.GetValue(from), typeof(Halcy_Sky).GetField(field.Name)!.GetValue(to));
        }
    }

    [Fact]
    public void A_sky_given_empty_sets_runs_on_their_defaults()
    {
        using var host = new TestHost();
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();
        new Halcy_Parameters().ToSky(sky);
        // Proves that the null really reached the sky; otherwise the defaults found after the step
        // could be the sets it was created with.
        Assert.Null(new Halcy_Parameters(sky).Cycle);

        host.Step();

        Assert.Equal(15, sky.Cycle.Day);
        Assert.Equal(Halcy_MoonPositionType.Realistic, sky.Moon.Position);
        Assert.NotNull(host.Runtime.Services.Get<RenderSettings>().Look.skyDome);
    }

    [Fact]
    public void A_billboard_starts_with_its_defaults()
    {
        using var host = new TestHost();
        var billboard = host.Create("Flare").AddComponent<Halcy_Billboard>();
        Assert.Equal((0f, 0f, 1f, 1f), (billboard.Altitude, billboard.Azimuth, billboard.Distance, billboard.Size));
    }

    [Theory]
    // which objects carry a light: the billboard's own, its parent, its grandparent; what is found
    [InlineData(true, true, true, "Flare")]
    [InlineData(false, true, true, "Middle")]
    [InlineData(false, false, true, "Top")]
    [InlineData(false, false, false, null)]
    public void The_parent_search_looks_at_the_billboards_own_object_first_then_up_one_parent_at_a_time(bool own, bool parent, bool grandparent, string? found)
    {
        using var host = new TestHost();
        var top = host.Create("Top");
        var middle = host.Create("Middle");
        middle.transform.SetParent(top.transform, false);
        var flare = host.Create("Flare");
        flare.transform.SetParent(middle.transform, false);
        // The lights are placed before the search runs. In the first row all three objects carry
        // one and the nearest must win.
        foreach (var (obj, carries) in new[] { (flare, own), (middle, parent), (top, grandparent) })
        {
            if (carries)
            {
                obj.AddComponent<Light>();
            }
        }

        var billboard = flare.AddComponent<Halcy_Billboard>();

        // With no light anywhere the search gives null, which the last row expects as a null name.
        Assert.Equal(found, billboard.GetComponentInParents<Light>()?.sceneObject.name);
        Assert.Same(billboard, billboard.GetComponentInParents<Halcy_Billboard>());
    }
}
