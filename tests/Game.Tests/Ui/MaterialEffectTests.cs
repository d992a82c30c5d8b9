/*
 * Drives two effect components through a MenuRig and reads what they did from their material's
 * float properties. Each test hangs the component on a fresh object, sets its public fields and
 * only then steps, so the first frame already runs with them. The dissolve tests also watch
 * whether the panel is still active, since a finished run hides it.
 */
using Openfield.Engine;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The dissolving panel and the blur strength, through their materials' named properties.</summary>
public sealed class MaterialEffectTests
{
    [Theory]
    [InlineData(true, new[] { 0.75f, 0.5f, 0.25f, 0f }, false)]
    [InlineData(false, new[] { 0.25f, 0.5f, 0.75f, 1f }, true)]
    public void A_dissolve_with_frames_of_1_25_s_steps_progress_by_a_quarter_then_hides_the_object_once(bool fadingOut, float[] progress, bool fadingOutAfter)
    {
        // A run lasts five seconds by default, so a 1.25 s frame moves progress by 1.25 / 5 =
        // 0.25: four frames end it.
        using var rig = new MenuRig(frameTime: 1.25f);
        var panel = rig.Host.Create("Dissolving Panel");
        var material = new Material();
        var dissolve = rig.Host.Create("Effect").AddComponent<Menk_DissolveEdge>();
        dissolve.dissolveObject = panel;
        dissolve.dissolveMaterial = material;
        dissolve.fadingOut = fadingOut;
        dissolve.playedOnce = true; // start clears it

        var seen = new List<float>();
        for (var i = 0; i < progress.Length; i++)
        {
            // Checked before each step, so the panel must survive until the frame that reaches the
            // end value, and that frame hides it.
            Assert.True(panel.activeSelf);
            rig.Step();
            seen.Add(material.GetFloat(Menk_DissolveEdge.ProgressProperty));
        }

        Assert.Equal(progress, seen);
        Assert.False(panel.activeSelf);
        Assert.True(dissolve.playedOnce);
        Assert.Equal(fadingOutAfter, dissolve.fadingOut);

        // played: the value stays, and is written to the material in every frame
        material.SetFloat(Menk_DissolveEdge.ProgressProperty, 0.6f);
        rig.Step(2);
        Assert.Equal(progress[^1], material.GetFloat(Menk_DissolveEdge.ProgressProperty));
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void With_the_defaults_one_run_lasts_five_seconds()
    {
        using var rig = new MenuRig(frameTime: 0.25f);
        var panel = rig.Host.Create("Dissolving Panel");
        var dissolve = rig.Host.Create("Effect").AddComponent<Menk_DissolveEdge>();
        dissolve.dissolveObject = panel;
        dissolve.dissolveMaterial = new Material();
        dissolve.fadingOut = true;

        // 19 frames of 0.25 s make 4.75 s, just short of the end; the twentieth reaches 5 s.
        rig.Step(19);
        Assert.True(panel.activeSelf);
        rig.Step();
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void A_dissolve_without_a_material_fails_naming_the_field()
    {
        using var rig = new MenuRig();
        var dissolve = rig.Host.Create("Effect").AddComponent<Menk_DissolveEdge>();
        dissolve.dissolveObject = rig.Host.Create("Panel");

        // The component's exception comes out of Step itself here.
        var error = Assert.Throws<InvalidOperationException>(() => rig.Step());

        Assert.Contains("dissolveMaterial is not set", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_blur_radius_follows_the_blur_size_every_frame()
    {
        using var rig = new MenuRig();
        var material = new Material();
        var blur = rig.Host.Create("Blur").AddComponent<Menk_ManageBlur>();
        blur.blurMaterial = material;

        rig.Step();
        Assert.Equal(1f, material.GetFloat(Menk_ManageBlur.RadiusProperty));

        blur.blurSize = 7.5f;
        // Whatever the material holds is overwritten within one step, so the 7.5 must come from
        // blurSize.
        material.SetFloat(Menk_ManageBlur.RadiusProperty, 0f);
        rig.Step();
        Assert.Equal(7.5f, material.GetFloat(Menk_ManageBlur.RadiusProperty));
    }
}
