/*
 * Renders small scenes through RenderProbe and checks by colour where the objects land, which pins
 * down the axis directions, the depth test and the face culling. A test gives each object its own
 * colour, renders once, then finds it again with PixelMath's centroid, count or centre pixel. The
 * image's rows run from the top, so a smaller Y means higher on the screen.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>What the engine calls +x, +y and +z must reach the screen as right, up and away.</summary>
[Collection(WindowCollection.Name)]
public sealed class HandednessTests(WindowFixture window)
{
    [DisplayFact]
    public void A_camera_looking_down_plus_z_sees_plus_x_on_the_right_plus_y_up_and_nothing_behind_it()
    {
        using var probe = new RenderProbe();
        probe.Shape(PrimitiveShape.Cube, new Vector3(2f, 0f, 6f), Color.red);
        probe.Shape(PrimitiveShape.Cube, new Vector3(-2f, 0f, 6f), Color.blue);
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 1.6f, 6f), Color.green);
        // Scaled to 4 so that it would be hard to miss if the view were flipped along z; a single
        // yellow pixel fails the test.
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, -6f), Color.yellow, 4f);

        var image = probe.Render(window);

        var red = PixelMath.Centroid(image, PixelMath.IsRed);
        var blue = PixelMath.Centroid(image, PixelMath.IsBlue);
        var green = PixelMath.Centroid(image, PixelMath.IsGreen);
        // Centroid gives null when no pixel matches, so a missing cube fails here before its
        // position is read.
        Assert.NotNull(red);
        Assert.NotNull(blue);
        Assert.NotNull(green);
        Assert.True(red.Value.X > image.Width / 2f, $"red (+x) should be right of centre, is at x={red.Value.X}");
        Assert.True(blue.Value.X < image.Width / 2f, $"blue (-x) should be left of centre, is at x={blue.Value.X}");
        Assert.True(green.Value.Y < image.Height / 2f, $"green (+y) should be above centre, is at y={green.Value.Y} (rows from the top)");
        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsYellow));
    }

    [DisplayFact]
    public void A_camera_turned_to_look_down_plus_x_sees_plus_z_on_its_left()
    {
        using var probe = new RenderProbe();
        // A yaw of 90 degrees takes forward from +z to +x and right from +x to -z, which leaves +z
        // on the left.
        probe.Camera.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        probe.Shape(PrimitiveShape.Cube, new Vector3(6f, 0f, 2f), Color.red);
        probe.Shape(PrimitiveShape.Cube, new Vector3(6f, 0f, -2f), Color.blue);

        var image = probe.Render(window);

        var red = PixelMath.Centroid(image, PixelMath.IsRed);
        var blue = PixelMath.Centroid(image, PixelMath.IsBlue);
        Assert.NotNull(red);
        Assert.NotNull(blue);
        Assert.True(red.Value.X < blue.Value.X, $"+z should be left when looking down +x (left-handed); red x={red.Value.X}, blue x={blue.Value.X}");
    }

    [DisplayFact]
    public void The_nearer_object_hides_the_farther_one()
    {
        using var probe = new RenderProbe();
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 4f), Color.red, 1f);
        // The front faces are at z = 3.5 and z = 7, so the red cube reaches 0.5 / 3.5 = 0.14 from
        // the axis and the blue one 2 / 7 = 0.29. Blue must therefore show as a border around red,
        // which proves it was drawn and not merely absent.
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 9f), Color.blue, 4f);

        var image = probe.Render(window);

        var centre = image[image.Width / 2, image.Height / 2];
        Assert.True(PixelMath.IsRed(centre), $"the centre pixel should be the near red cube, is {centre}");
        Assert.True(PixelMath.Count(image, PixelMath.IsBlue) > 0, "the far blue cube should show around the near one");
    }

    [DisplayFact]
    public void The_side_of_a_sphere_facing_a_light_behind_the_camera_is_bright_and_the_far_side_is_not_seen()
    {
        using var probe = new RenderProbe();
        // Ambient is lowered from the probe's 0.5 so that it cannot pass for direct light: 0.2 on
        // white gives about 51 of 255, far below the 200 asked for.
        probe.Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with { ambientLight = new Color(0.2f, 0.2f, 0.2f, 1f) });
        probe.Light.transform.rotation = Quaternion.Identity; // shines down +z, the way the camera looks
        probe.Shape(PrimitiveShape.Sphere, new Vector3(0f, 0f, 4f), Color.white, 2f, unlit: false);

        var image = probe.Render(window);

        // culling the wrong side would show the inside of the far half, whose normals face away: ambient only
        var centre = image[image.Width / 2, image.Height / 2];
        Assert.True(centre.R > 200 && centre.G > 200 && centre.B > 200, $"the near side faces the light and should be bright, is {centre}");
    }
}
