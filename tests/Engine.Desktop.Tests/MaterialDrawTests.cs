/*
 * Draws images and a textured mesh with the engine's materials and checks the pixels that come
 * back. The UI shader tests go through ShaderLibrary.DrawImage into a 64 by 64 offscreen target,
 * mostly by way of the DrawImage helper, with the same quad so that sample positions can be worked
 * out by hand. The mesh test uses a RenderProbe, because it needs a camera and a runtime's texture
 * assets. Drawing and reading back happen inside window.Run, and the assertions follow on the
 * returned image.
 */
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class MaterialDrawTests(WindowFixture window)
{
    private const int Size = 64;

    // the quad covers x 8 to 56 and y 8 to 56 of a 64 by 64 target
    private static readonly Rect Quad = new(8f, 8f, 48f, 48f);

    private static Openfield.Engine.Texture2D Solid(Color color)
    {
        var texture = new Openfield.Engine.Texture2D(4, 4) { name = "solid" };
        // SetPixels is given one colour per texel, 4 * 4 = 16, so the count must change along with
        // the texture's size.
        texture.SetPixels(Enumerable.Repeat(color, 16).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Draws one image on black and returns the target's pixels; a null material selects the
    /// default UI look. The caller's name becomes the name of the kept picture, so several calls
    /// from one test share a file name.
    /// </summary>
    private RgbaImage DrawImage(Openfield.Engine.Material? material, Openfield.Engine.Texture2D texture, Rect quad, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        return window.Run(host =>
        {
            using var target = new OffscreenTarget(Size, Size);
            Raylib.BeginDrawing();
            target.Draw(() =>
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // The unit rectangle takes in the whole texture and the white tint leaves its
                // colours unchanged, so what the pixels show comes from the texture and the
                // material.
                host.Backend.Renderer.Shaders.DrawImage(material, texture, ShaderLibrary.Corners(quad), new Rect(0f, 0f, 1f, 1f), Color.white, Size);
            });
            Raylib.EndDrawing();
            // Read after the target's drawing and the frame have both ended, and before the using
            // disposes the target.
            var image = target.ReadPixels();
            PixelMath.Keep(image, test);
            return image;
        });
    }

    [DisplayTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_dissolve_draws_the_whole_image_at_progress_0_part_of_it_halfway_and_nothing_at_1(float progress)
    {
        var material = new Openfield.Engine.Material(Openfield.Engine.Shader.UIDissolve) { name = "Fade" };
        material.SetFloat("_Progress", progress);
        material.SetColor("_EdgeColor", Color.blue);

        var image = DrawImage(material, Solid(Color.red), Quad);

        var red = PixelMath.Count(image, PixelMath.IsRed);
        // Counts a pixel as lit when any channel exceeds 40, which takes in the blue burn line as
        // well as the red image.
        var lit = PixelMath.Count(image, p => p.R > 40 || p.G > 40 || p.B > 40);
        switch (progress)
        {
            case 0f:
                // The quad is 48 by 48, so 2304 pixels. Both counts being equal to that shows that
                // there is no burn line yet and nothing lit beyond the quad.
                Assert.Equal(48 * 48, red);
                Assert.Equal(48 * 48, lit);
                break;
            case 1f:
                Assert.Equal(0, lit);
                break;
            default:
                // Allows 230 to 2073 red pixels, a tenth to nine tenths of the quad, because the
                // exact share depends on the noise pattern.
                Assert.InRange(red, 48 * 48 / 10, 48 * 48 * 9 / 10);
                Assert.True(PixelMath.Count(image, PixelMath.IsBlue) > 0, "the burn line takes the edge colour");
                break;
        }

        // nothing outside the quad, whatever the progress
        Assert.Equal((byte)0, image[4, 4].R);
        Assert.Equal((byte)0, image[60, 60].R);
    }

    [DisplayFact]
    public void The_dissolve_follows_a_noise_texture_when_the_material_gives_one()
    {
        // left half of the noise low, right half high: halfway burns the left half only
        var noise = new Openfield.Engine.Texture2D(2, 1, Openfield.Engine.TextureFormat.RFloat) { filterMode = Openfield.Engine.FilterMode.Point, wrapMode = Openfield.Engine.TextureWrapMode.Clamp };
        // Progress 0.5 lies between the two values: 0.2 is below it and burns, 0.9 is above it and
        // stays. Point filtering and clamping keep the halves uniform, with no ramp between them.
        noise.SetPixel(0, 0, new Color(0.2f, 0f, 0f));
        noise.SetPixel(1, 0, new Color(0.9f, 0f, 0f));
        var material = new Openfield.Engine.Material(Openfield.Engine.Shader.UIDissolve);
        material.SetFloat("_Progress", 0.5f);
        material.SetTexture("_NoiseTex", noise);

        var image = DrawImage(material, Solid(Color.green), Quad);

        // The halves meet at x = 32; columns 16 and 48 lie well away from that seam, where a burn
        // line could colour the pixels.
        Assert.False(PixelMath.IsGreen(image[16, 32]), $"left half burnt, is {image[16, 32]}");
        Assert.True(PixelMath.IsGreen(image[48, 32]), $"right half kept, is {image[48, 32]}");
    }

    [DisplayFact]
    public void A_default_ui_image_shows_its_texels_the_right_way_up_and_the_blur_spreads_them()
    {
        // bottom row red, top row blue
        var texture = new Openfield.Engine.Texture2D(1, 2) { filterMode = Openfield.Engine.FilterMode.Point, wrapMode = Openfield.Engine.TextureWrapMode.Clamp };
        // Texture row 0 is the bottom one, whereas image rows count from the top, so red is
        // expected at the larger y.
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(0, 1, Color.blue);

        var image = DrawImage(null, texture, Quad);
        Assert.True(PixelMath.IsBlue(image[32, 16]), $"top of the screen shows the top row, is {image[32, 16]}");
        Assert.True(PixelMath.IsRed(image[32, 48]), $"bottom of the screen shows the bottom row, is {image[32, 48]}");

        // point-filtered, the blue texel covers rows 8 to 32; a blur of one texel pulls red into its lower part
        texture.Apply();
        var blurred = new Openfield.Engine.Material(Openfield.Engine.Shader.UIBlur);
        blurred.SetFloat("_Radius", 1f);
        // The radius is left unset here, and the assertion below relies on the unset value acting
        // as 0.
        var noBlur = DrawImage(new Openfield.Engine.Material(Openfield.Engine.Shader.UIBlur), texture, Quad);
        var blur = DrawImage(blurred, texture, Quad);

        Assert.True(noBlur[32, 28].R < 30 && noBlur[32, 28].B > 200, $"radius 0 leaves the picture as it is, is {noBlur[32, 28]}");
        // Each texel is 24 pixels tall on the target, so row 28, 4 pixels above the seam at 32, is
        // within reach of a blur of one texel.
        Assert.True(blur[32, 28].R > 40 && blur[32, 28].B > 40, $"radius 1 mixes across the seam, is {blur[32, 28]}");
    }

    [DisplayFact]
    public void A_material_with_an_unknown_shader_is_not_drawn_and_logged_once_naming_it()
    {
        var log = new Logger(() => 0);
        var captured = new CaptureLogSink();
        log.AddSink(captured);
        var material = new Openfield.Engine.Material("UI/Sparkle") { name = "Broken" };

        var image = window.Run(host =>
        {
            using var target = new OffscreenTarget(Size, Size);
            Raylib.BeginDrawing();
            target.Draw(() =>
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Draws three times with the same material but a new texture each time, so
                // reporting the error once cannot hang on the texture.
                for (var i = 0; i < 3; i++)
                {
                    host.Backend.Renderer.Shaders.DrawImage(material, Solid(Color.red), ShaderLibrary.Corners(Quad), new Rect(0f, 0f, 1f, 1f), Color.white, Size, log);
                }
            });
            Raylib.EndDrawing();
            return target.ReadPixels();
        });

        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsRed));
        var error = Assert.Single(captured.Messages(LogLevel.Error));
        Assert.Contains("Material 'Broken'", error, StringComparison.Ordinal);
        Assert.Contains("'UI/Sparkle'", error, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_mesh_draws_its_materials_texture_from_its_texture_path_and_again_after_an_edit()
    {
        using var probe = new RenderProbe(96, 96);
        probe.Camera.fieldOfView = 60f;

        // bottom-left red, bottom-right green, top-left blue, top-right yellow
        var texture = new Openfield.Engine.Texture2D(2, 2) { filterMode = Openfield.Engine.FilterMode.Point };
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(1, 0, Color.green);
        texture.SetPixel(0, 1, Color.blue);
        texture.SetPixel(1, 1, new Color(1f, 1f, 0f));
        // The material below names its texture by path alone, so the texture has to be stored
        // under exactly that path before the first render.
        Openfield.Engine.TextureAssets.Of(probe.Runtime).Put("textures/quad.png", texture);
        var quad = probe.Shape(PrimitiveShape.Quad, new Vector3(0f, 0f, 2f), Color.white, 2f);
        quad.material = new Openfield.Engine.Material { texturePath = "textures/quad.png" };

        // At distance 2 the view's half height is 2 * tan 30 = 1.15 and the quad's is 1, so the
        // quad covers about pixels 6 to 90 of 96. Samples at 30 and 66 fall well inside the four
        // texels.
        var image = probe.Render(window);
        Assert.True(PixelMath.IsRed(image[30, 66]), $"lower left, is {image[30, 66]}");
        Assert.True(PixelMath.IsGreen(image[66, 66]), $"lower right, is {image[66, 66]}");
        Assert.True(PixelMath.IsBlue(image[30, 30]), $"upper left, is {image[30, 30]}");
        Assert.True(PixelMath.IsYellow(image[66, 30]), $"upper right, is {image[66, 30]}");

        texture.SetPixel(0, 0, Color.blue);
        // Publishes the edit made by SetPixel; the second render must then replace the texture
        // already used by the first.
        texture.Apply();
        var edited = probe.Render(window);
        Assert.True(PixelMath.IsBlue(edited[30, 66]), $"after Apply the new texel shows, is {edited[30, 66]}");
    }
}
