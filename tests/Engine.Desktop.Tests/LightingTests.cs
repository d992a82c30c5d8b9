using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>The lit shader takes a sun and a moon at once, each with its own colour and intensity.</summary>
[Collection(WindowCollection.Name)]
public sealed class LightingTests(WindowFixture window)
{
    private static (RgbaImage Image, int Left, int Right, int Y) LitSphere(RenderProbe probe, Window fixture)
    {
        probe.Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with { ambientLight = Color.black });
        probe.Shape(PrimitiveShape.Sphere, new Vector3(0f, 0f, 4f), Color.white, 2f, unlit: false);
        var image = probe.Render(fixture.Value);
        return (image, (image.Width / 2) - 17, (image.Width / 2) + 17, image.Height / 2);
    }

    private static Light Second(RenderProbe probe, string name, Color color, float intensity, float yaw)
    {
        var obj = probe.Runtime.CreateObject(name);
        obj.transform.rotation = Rotations.Euler(0f, yaw, 0f);
        var light = obj.AddComponent<Light>();
        light.color = color;
        light.intensity = intensity;
        return light;
    }

    [DisplayFact]
    public void Two_directional_lights_light_the_two_sides_of_a_sphere_in_their_own_colours()
    {
        using var probe = new RenderProbe();
        // travelling towards +x lights the side facing -x, the left one on screen
        probe.Light.color = Color.red;
        probe.Light.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        Second(probe, "Moon Light", Color.blue, 1f, -90f);

        var (image, left, right, y) = LitSphere(probe, new Window(window));

        Assert.True(PixelMath.IsRed(image[left, y]), $"the left side faces the red light and should be red, is {image[left, y]}");
        Assert.True(PixelMath.IsBlue(image[right, y]), $"the right side faces the blue light and should be blue, is {image[right, y]}");
    }

    [DisplayFact]
    public void A_dim_moon_adds_its_share_and_a_light_of_no_intensity_adds_nothing()
    {
        using var probe = new RenderProbe();
        probe.Light.color = Color.white;
        probe.Light.intensity = 0f;
        probe.Light.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        Second(probe, "Moon Light", Color.white, 0.25f, -90f);

        var (image, left, right, y) = LitSphere(probe, new Window(window));

        // the sun is off: the left side gets nothing; the moon gives the right side about a quarter
        Assert.True(image[left, y].R < 12, $"the unlit side should stay dark, is {image[left, y]}");
        var r = image[right, y].R;
        Assert.True(r is > 35 and <= 66, $"a quarter-bright moon nearly face-on should give under a quarter of full white, is {image[right, y]}");
    }

    /// <summary>Carries the fixture into the helper without a second copy of the drawing code.</summary>
    private sealed record Window(WindowFixture Value);
}
