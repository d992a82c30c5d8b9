/*
 * Checks how SceneLights.GatherDirectional picks a runtime's directional lights and writes them
 * into the caller's array, brightest first. Directional creates a light with a given colour,
 * intensity and pitch; Gather makes the call, checks that the unused end of the array was left
 * alone and returns the filled part. Each test has a TestHost of its own, so lights do not carry
 * over between tests.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class SceneLightsTests
{
    /// <summary>
    /// Leaves light.type at its default, which the tests rely on being directional; only the lamp
    /// below changes it.
    /// </summary>
    private static Light Directional(TestHost host, string name, Color color, float intensity, float pitch)
    {
        var obj = host.Create(name);
        obj.transform.rotation = Rotations.Euler(pitch, 0f, 0f);
        var light = obj.AddComponent<Light>();
        light.color = color;
        light.intensity = intensity;
        return light;
    }

    /// <summary>
    /// The room is the array's length, so it limits how many lights can come back.
    /// </summary>
    private static DirectionalLightInfo[] Gather(TestHost host, int room = SceneLights.MaxDirectional)
    {
        var lights = new DirectionalLightInfo[room];
        var count = SceneLights.GatherDirectional(host.Runtime, lights);
        Assert.All(lights[count..], l => Assert.Equal(default, l));
        return lights[..count];
    }

    [Fact]
    public void A_sun_and_a_moon_both_reach_the_shader_brightest_first_with_colour_times_intensity()
    {
        using var host = new TestHost();
        // The dimmer light is created first, so an answer in creation order would fail.
        Directional(host, "Moon Light", new Color(0.5f, 0.6f, 1f, 1f), 0.2f, 30f);
        Directional(host, "Sky Directional Light", new Color(1f, 0.9f, 0.8f, 1f), 2f, 60f);

        var lights = Gather(host);

        Assert.Equal(2, lights.Length);
        Assert.Equal(new Vector3(2f, 1.8f, 1.6f), lights[0].Color);
        // 0.2 times (0.5, 0.6, 1) is not exact in floats, hence the small tolerance.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.12f, 0.2f), lights[1].Color) < 1e-6f, $"moon light is {lights[1].Color}");
        // shining downwards along their pitch
        Assert.Equal(-MathF.Sin(60f * MathUtil.Deg2Rad), lights[0].Direction.Y, 5);
        Assert.Equal(-MathF.Sin(30f * MathUtil.Deg2Rad), lights[1].Direction.Y, 5);
        Assert.Equal(1f, lights[1].Direction.Length(), 5);
    }

    [Fact]
    public void Disabled_dark_and_non_directional_lights_take_no_place()
    {
        using var host = new TestHost();
        // Each light before the moon has one reason to be left out. The black one has intensity 3
        // but a product of zero, and the lamp would outshine the moon if its type were ignored.
        Directional(host, "off", Color.white, 1f, 45f).enabled = false;
        Directional(host, "night sun", Color.white, 0f, 45f);
        Directional(host, "black", Color.black, 3f, 45f);
        var lamp = Directional(host, "lamp", Color.white, 5f, 45f);
        lamp.type = LightType.Point;
        var inactive = Directional(host, "inactive", Color.white, 1f, 45f);
        inactive.sceneObject.SetActive(false);
        Directional(host, "moon", Color.white, 0.25f, 20f);

        var lights = Gather(host);

        Assert.Equal([new Vector3(0.25f)], lights.Select(l => l.Color));
    }

    [Fact]
    public void Of_three_lights_the_two_brightest_are_kept_and_a_smaller_room_keeps_the_brightest()
    {
        using var host = new TestHost();
        Directional(host, "dim", Color.white, 0.1f, 10f);
        Directional(host, "bright", Color.white, 3f, 20f);
        Directional(host, "middle", Color.white, 1f, 30f);

        Assert.Equal([3f, 1f], Gather(host).Select(l => l.Color.X));
        Assert.Equal([3f], Gather(host, room: 1).Select(l => l.Color.X));
        // Three lights and room for five still give two, so the limit holds whatever the array's
        // length.
        Assert.Equal([3f, 1f], Gather(host, room: 5).Select(l => l.Color.X));
    }

    [Fact]
    public void Without_lights_nothing_is_gathered()
    {
        using var host = new TestHost();
        Assert.Empty(Gather(host));
    }
}
