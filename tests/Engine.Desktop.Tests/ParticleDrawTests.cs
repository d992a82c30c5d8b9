/*
 * Checks how particle systems reach the screen: their place and colour, their turning towards the
 * camera, and the cases that must draw nothing. Sparks builds a system whose particles stand still
 * and keep one colour, and RenderProbe steps the runtime once and draws it. The colours tell the
 * systems apart in the image.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ParticleDrawTests(WindowFixture window)
{
    private static ParticleSystem Sparks(RenderProbe probe, Vector3 at, Color color, int count, int layer = 0)
    {
        var obj = probe.Runtime.CreateObject("Sparks");
        obj.transform.position = at;
        obj.layer = layer;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // With no speed, no automatic start and equal start and end colours, the image depends
        // just on the emitted particles. Their 10 second lifetime easily outlasts the step of 1/60
        // second.
        ps.startSpeed = 0f;
        ps.startSize = 1.5f;
        ps.startColor = color;
        ps.endColor = color;
        ps.startLifetime = 10f;
        // Emitted last, so that the particles are born with the settings above.
        ps.Emit(count);
        return ps;
    }

    [DisplayFact]
    public void Particles_are_drawn_as_quads_of_their_colour_where_they_are()
    {
        using var probe = new RenderProbe();
        Sparks(probe, new Vector3(-1.5f, 0f, 5f), Color.red, 1);
        Sparks(probe, new Vector3(1.5f, 0f, 5f), Color.blue, 1);

        var image = probe.Render(window);

        var red = PixelMath.Centroid(image, PixelMath.IsRed);
        var blue = PixelMath.Centroid(image, PixelMath.IsBlue);
        Assert.NotNull(red);
        Assert.NotNull(blue);
        Assert.True(red.Value.X < image.Width / 2f && blue.Value.X > image.Width / 2f, $"red at {red}, blue at {blue}");
        Assert.InRange(red.Value.Y, image.Height * 0.4f, image.Height * 0.6f);
    }

    [DisplayFact]
    public void Particles_face_a_camera_that_looks_at_them_from_the_side()
    {
        using var probe = new RenderProbe();
        probe.Camera.transform.position = new Vector3(-6f, 0f, 5f);
        // The camera looks down +x from x = -6, so the particle is 6 units straight ahead, seen at
        // a right angle to the usual +z view.
        probe.Camera.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        Sparks(probe, new Vector3(0f, 0f, 5f), Color.green, 1);

        var image = probe.Render(window);

        // a quad lying in the view direction would show as a line or nothing
        Assert.True(PixelMath.Count(image, PixelMath.IsGreen) > 100, "the particle should show its face");
    }

    [DisplayFact]
    public void Dead_particles_hidden_layers_and_disabled_systems_draw_nothing()
    {
        using var probe = new RenderProbe();
        var dying = Sparks(probe, new Vector3(-1.5f, 0f, 5f), Color.red, 3);
        dying.startLifetime = 0.01f;
        // The first three were emitted with a lifetime of 10, so they are cleared and emitted
        // again with 0.01. That is shorter than the step of 0.0167 seconds in Render, which lets
        // them die before the draw.
        dying.Clear();
        dying.Emit(3);
        Sparks(probe, new Vector3(1.5f, 0f, 5f), Color.blue, 3, layer: 9);
        Sparks(probe, new Vector3(0f, 1f, 5f), Color.green, 3).enabled = false;
        // Clears bit 9 and leaves the other layers visible, so the blue system alone is hidden by
        // its layer.
        probe.Camera.cullingMask = ~(1 << 9);

        var image = probe.Render(window);

        Assert.Equal(0, dying.particleCount);
        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsRed));
        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsBlue));
        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsGreen));
    }
}
