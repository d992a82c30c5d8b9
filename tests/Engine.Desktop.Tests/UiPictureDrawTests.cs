/*
 * Checks that textured UI images come out upright, cropped and shaded as asked, and that
 * neighbours without a texture are unaffected. Each test passes Draw a callback that fills the
 * canvas through Element; Draw then steps the runtime once, renders on the window fixture's thread
 * and returns the pixels. The runtime lives only inside Draw, so tests assert on the picture
 * alone. Most samples are written as Height - 1 - y because the picture's rows run from the top.
 */
using System.Numerics;
using Openfield.Engine.UI;
using Raylib_cs;
using Image = Openfield.Engine.UI.Image;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>UI images that show pictures: the right way up, each with its own texture among plain shapes and texts, and through a material.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiPictureDrawTests(WindowFixture window)
{
    private const int Width = 200;
    private const int Height = 100;

    /// <summary>Two texels across, two up: the bottom row red, the top row blue.</summary>
    private static Texture2D RedUnderBlue()
    {
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        // Pixels go in row by row from the bottom, so the first two are the bottom row. Both
        // texels of a row match, which makes a sample on the middle column line unambiguous.
        texture.SetPixels([Color.red, Color.red, Color.blue, Color.blue]);
        texture.Apply();
        return texture;
    }

    private static T Element<T>(Runtime runtime, Component parent, float x, float y, float w, float h) where T : Component, new()
    {
        var obj = runtime.CreateObject(typeof(T).Name);
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Owns the runtime from creation to disposal, so elements made in the callback must not be
    /// used after it returns. The callback runs on the test's thread, before the single step.
    /// </summary>
    private RgbaImage Draw(Action<Runtime, Canvas> build, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        using var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1f / 60f, StrictMode = true });
        runtime.Screen.width = Width;
        runtime.Screen.height = Height;
        var canvas = runtime.CreateObject("Canvas").AddComponent<Canvas>();
        build(runtime, canvas);
        runtime.Step();
        return window.Run(host =>
        {
            using var target = new OffscreenTarget(Width, Height);
            Raylib.BeginDrawing();
            target.Draw(() =>
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                host.Backend.Ui.Draw(runtime, Width, Height);
            });
            Raylib.EndDrawing();
            var image = target.ReadPixels();
            PixelMath.Keep(image, test);
            return image;
        });
    }

    /// <summary>The pixel at a point counted from the bottom-left, as the UI counts.</summary>
    private static (byte R, byte G, byte B, byte A) At(RgbaImage image, int x, int y) => image[x, Height - 1 - y];

    [DisplayFact]
    public void Pictures_show_their_top_row_at_the_top_and_shapes_and_texts_around_them_keep_their_own_look()
    {
        var picture = RedUnderBlue();
        var image = Draw((runtime, canvas) =>
        {
            // a text and a plain shape before the picture, a plain shape and a raw image after it
            var text = Element<Text>(runtime, canvas, 0f, 60f, 200f, 40f);
            text.text = "MENU";
            text.fontSize = 30;
            Element<Image>(runtime, canvas, 10f, 10f, 30f, 40f).color = Color.green;
            // No rectangle is given, and the samples below expect the whole texture, as they do
            // for the raw image, which takes the texture directly.
            Element<Image>(runtime, canvas, 50f, 10f, 40f, 40f).sprite = new Sprite { texture = picture };
            Element<Image>(runtime, canvas, 100f, 10f, 30f, 40f).color = Color.green;
            Element<RawImage>(runtime, canvas, 140f, 10f, 40f, 40f).texture = picture;
        });

        // These are the centres of the two pictures. Both span y 10 to 50 with the colours meeting
        // at 30, so 40 must be blue and 20 red; a flipped picture fails both.
        foreach (var x in new[] { 70, 160 })
        {
            Assert.True(PixelMath.IsBlue(image[x, Height - 1 - 40]), $"x {x}: the top of the picture shows the top row, is {At(image, x, 40)}");
            Assert.True(PixelMath.IsRed(image[x, Height - 1 - 20]), $"x {x}: the bottom shows the bottom row, is {At(image, x, 20)}");
        }

        Assert.True(PixelMath.IsGreen(image[25, Height - 1 - 30]), $"the shape before the picture is plain green, is {At(image, 25, 30)}");
        Assert.True(PixelMath.IsGreen(image[115, Height - 1 - 30]), $"the shape after the picture is plain green, is {At(image, 115, 30)}");
        var lit = 0;
        for (var y = 60; y < 100; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                lit += At(image, x, y).R > 128 ? 1 : 0;
            }
        }

        // The strip holds 8000 pixels. The lower bound catches missing text, the upper one a text
        // drawn as solid blocks. The shapes end at y 50 and add nothing.
        Assert.InRange(lit, 100, 3000);
    }

    [DisplayFact]
    public void A_sprite_cut_from_a_texture_shows_only_its_rectangle()
    {
        var picture = RedUnderBlue();
        // The rectangle is in texels from the bottom-left: row 1, two wide, one high, so only
        // blue. Uncropped, the sample at y 15 would be red.
        var image = Draw((runtime, canvas) =>
            Element<Image>(runtime, canvas, 50f, 10f, 40f, 40f).sprite = new Sprite { texture = picture, rect = new Rect(0f, 1f, 2f, 1f) });

        Assert.True(PixelMath.IsBlue(image[70, Height - 1 - 15]), $"the top row's sprite is blue all over, is {At(image, 70, 15)}");
        Assert.True(PixelMath.IsBlue(image[70, Height - 1 - 45]), $"the top row's sprite is blue all over, is {At(image, 70, 45)}");
    }

    [DisplayTheory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void An_image_with_a_dissolve_material_shows_its_picture_by_the_progress(float progress, bool shown)
    {
        var material = new Material(Shader.UIDissolve) { name = "Fade" };
        material.SetFloat("_Progress", progress);
        var image = Draw((runtime, canvas) =>
        {
            var picture = Element<Image>(runtime, canvas, 50f, 10f, 40f, 40f);
            picture.sprite = new Sprite { texture = RedUnderBlue() };
            picture.material = material;
            Element<Image>(runtime, canvas, 100f, 10f, 30f, 40f).color = Color.green;
        });

        // One pair of checks serves both cases: at progress 0 the blue and red halves are there,
        // at 1 neither colour may remain.
        Assert.Equal(shown, PixelMath.IsBlue(image[70, Height - 1 - 40]));
        Assert.Equal(shown, PixelMath.IsRed(image[70, Height - 1 - 20]));
        // This image has no material of its own, so plain green shows that the dissolve ended with
        // the picture before it.
        Assert.True(PixelMath.IsGreen(image[115, Height - 1 - 30]), $"the shape after the material is plain green, is {At(image, 115, 30)}");
    }
}
