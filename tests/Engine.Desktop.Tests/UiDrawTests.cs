/*
 * Checks the UI drawer by building a small canvas, rendering it off screen and asserting on single
 * pixels or pixel counts. A test makes a runtime and canvas with Scene, adds children with
 * Element, then calls Draw, which steps the runtime on the test's thread and renders on the window
 * fixture's thread. The picture that comes back outlives its render target. Layout counts y from
 * the bottom and picture rows count from the top: At converts between them, while Lit takes rows
 * directly.
 */
using System.Numerics;
using Openfield.Engine.UI;
using Raylib_cs;
using Image = Openfield.Engine.UI.Image;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>UI canvases drawn into a picture and read back, rows from the top.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawTests(WindowFixture window)
{
    /// <summary>
    /// The runtime's screen, the offscreen target and the UI drawer all get this size, so tests can
    /// sample pixels at the same coordinates they lay elements out with.
    /// </summary>
    private const int Width = 200;
    private const int Height = 100;

    private static (Runtime Runtime, Canvas Canvas) Scene()
    {
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1f / 60f, StrictMode = true });
        runtime.Screen.width = Width;
        runtime.Screen.height = Height;
        var canvas = runtime.CreateObject("Canvas").AddComponent<Canvas>();
        return (runtime, canvas);
    }

    private static T Element<T>(Runtime runtime, Component parent, float x, float y, float w, float h) where T : Component, new()
    {
        var obj = runtime.CreateObject(typeof(T).Name);
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var rt = obj.AddComponent<RectTransform>();
        // With anchors and pivot at zero, x and y place the element's lower-left corner relative
        // to the parent's lower-left corner. A child at x 50 inside a parent at x 60 therefore
        // starts at 110.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return obj.AddComponent<T>();
    }

    private RgbaImage Draw(Runtime runtime, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        // The step comes before the drawing, so a test that changes an element must call Draw
        // again to get a picture of it.
        runtime.Step();
        // Run blocks until the window's thread has finished, so the test cannot alter the runtime
        // while it is being drawn.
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

    /// <summary>The pixel at a screen point given y up, as the UI counts.</summary>
    private static (byte R, byte G, byte B, byte A) At(RgbaImage image, int x, int y) => image[x, Height - 1 - y];

    /// <summary>
    /// Leaves room for rounding and blending: half of 255 is 127.5, so tests expect 128 and accept
    /// 122 to 134.
    /// </summary>
    private static void Near(int expected, byte actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= 6, $"{what}: expected about {expected}, got {actual}");

    [DisplayFact]
    public void Images_are_drawn_with_their_tint_and_the_opacity_of_the_groups_above_them()
    {
        var (runtime, canvas) = Scene();
        using (runtime)
        {
            Element<Image>(runtime, canvas, 10f, 10f, 40f, 40f).color = new Color(1f, 0.5f, 0f);
            var half = Element<Image>(runtime, canvas, 60f, 10f, 40f, 40f);
            half.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            // A child of the half-opaque image, so the two group alphas multiply: 0.5 times 0.5 of
            // 255 is about 64 over black. It covers x 110 to 150.
            var quarter = Element<Image>(runtime, half, 50f, 0f, 40f, 40f);
            quarter.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            var rotated = Element<Image>(runtime, canvas, 170f, 70f, 20f, 20f);
            rotated.color = Color.blue;
            // A centred pivot puts the square's middle at (170, 70), so it turns in place. Half
            // its diagonal is about 14.1, which puts the upper tip near y 84, just above the
            // sample at 83.
            rotated.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            rotated.transform.localEulerAngles = new Vector3(0f, 0f, 45f);

            var image = Draw(runtime);

            var tinted = At(image, 30, 30);
            Near(255, tinted.R, "tint red");
            Near(128, tinted.G, "tint green");
            Near(0, tinted.B, "tint blue");
            Near(128, At(image, 80, 30).G, "white at half opacity");
            Near(64, At(image, 130, 30).G, "white at half of half");
            Near(0, At(image, 55, 30).G, "between the images");

            // a diamond: its tips reach out along the axes, its square's corners are empty
            Assert.True(PixelMath.IsBlue(At(image, 170, 83)), "the turned square's tip");
            // Unturned, the square would span 160 to 180 by 60 to 80 and cover this point. Its
            // offsets from the centre, 8 and 8, add up to 16, beyond the diamond's 14.1.
            Assert.False(PixelMath.IsBlue(At(image, 162, 62)), "where the unturned corner was");
        }
    }

    [DisplayFact]
    public void Filled_images_show_their_share_radially_and_horizontally()
    {
        var (runtime, canvas) = Scene();
        using (runtime)
        {
            var radial = Element<Image>(runtime, canvas, 0f, 0f, 80f, 80f);
            radial.type = ImageType.Filled;
            radial.fillMethod = FillMethod.Radial360;
            radial.fillAmount = 0.25f;
            radial.color = Color.green;
            var bar = Element<Image>(runtime, canvas, 100f, 10f, 80f, 20f);
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            bar.fillAmount = 0.25f;
            bar.color = Color.red;

            var quarter = Draw(runtime);
            radial.fillAmount = 0.75f;
            var threeQuarters = Draw(runtime);

            // from the bottom, clockwise: a quarter is the lower-left quadrant
            Assert.True(PixelMath.IsGreen(At(quarter, 20, 20)), "lower left");
            Assert.False(PixelMath.IsGreen(At(quarter, 60, 20)), "lower right");
            Assert.False(PixelMath.IsGreen(At(quarter, 20, 60)), "upper left");
            Assert.False(PixelMath.IsGreen(At(quarter, 60, 60)), "upper right");
            Assert.True(PixelMath.IsGreen(At(threeQuarters, 20, 60)) && PixelMath.IsGreen(At(threeQuarters, 60, 60)), "three quarters take the top");
            Assert.False(PixelMath.IsGreen(At(threeQuarters, 60, 20)), "and leave the lower right");
            // One quadrant is 1600 of 6400 pixels, a share of 0.25; the range allows 128 pixels
            // either way along the edges.
            var share = PixelMath.Count(quarter, PixelMath.IsGreen) / (80f * 80f);
            Assert.InRange(share, 0.23f, 0.27f);

            Assert.True(PixelMath.IsRed(At(quarter, 110, 20)), "the bar's first quarter");
            Assert.False(PixelMath.IsRed(At(quarter, 130, 20)), "past it");
        }
    }

    [DisplayFact]
    public void Bold_tags_draw_heavier_text_than_regular()
    {
        var (runtime, canvas) = Scene();
        using (runtime)
        {
            var regular = Element<Text>(runtime, canvas, 5f, 55f, 190f, 40f);
            regular.text = "Settings";
            regular.fontSize = 28;
            regular.color = Color.white;
            var bold = Element<Text>(runtime, canvas, 5f, 5f, 190f, 40f);
            bold.text = "<b>Settings</b>";
            bold.fontSize = 28;
            bold.color = Color.white;

            var image = Draw(runtime);

            // Rows here count from the top: the regular text's box, y 55 to 95, lies in rows 5 to
            // 45, and the bold one's in rows 55 to 95.
            int Lit(int top, int bottom)
            {
                var n = 0;
                for (var y = top; y < bottom; y++)
                {
                    for (var x = 0; x < Width; x++)
                    {
                        n += image[x, y].G > 128 ? 1 : 0;
                    }
                }

                return n;
            }

            var upper = Lit(0, 50);
            var lower = Lit(50, 100);
            Assert.True(upper > 150, $"the regular text shows ({upper} pixels)");
            Assert.True(lower > upper * 1.2f, $"bold covers more than regular: {lower} against {upper}");
            // Without its tags the bold label holds the same letters as the regular one, so the
            // two pixel counts compare weight, not wording.
            Assert.Equal("Settings", RichText.Strip(bold.text, true));
        }
    }

    [DisplayFact]
    public void Sprites_show_their_picture_upright_also_right_after_a_text()
    {
        var (runtime, canvas) = Scene();
        using (runtime)
        {
            // texel rows go up from the bottom: blue below, red above
            var picture = new Texture2D(4, 8) { filterMode = FilterMode.Point };
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    picture.SetPixel(x, y, y < 4 ? Color.blue : Color.red);
                }
            }

            var label = Element<Text>(runtime, canvas, 5f, 5f, 80f, 30f);
            label.text = "Photo";
            label.fontSize = 20;
            var whole = Element<Image>(runtime, canvas, 100f, 10f, 40f, 80f);
            // The box spans y 10 to 90, so the colours meet at y 50 and the samples at 75 and 25
            // fall well inside each half.
            whole.sprite = Sprite.Create(picture, new Rect(0f, 0f, 4f, 8f), new Vector2(0.5f, 0.5f));
            var upperHalf = Element<Image>(runtime, canvas, 150f, 10f, 40f, 80f);
            // Starts at texel row 4 from the bottom, so only red rows are stretched over the box,
            // down to the sample at y 25.
            upperHalf.sprite = Sprite.Create(picture, new Rect(0f, 4f, 4f, 4f), new Vector2(0.5f, 0.5f));

            var image = Draw(runtime);

            Assert.True(PixelMath.IsRed(At(image, 120, 75)), $"the top of the picture: {At(image, 120, 75)}");
            Assert.True(PixelMath.IsBlue(At(image, 120, 25)), $"the bottom of the picture: {At(image, 120, 25)}");
            Assert.True(PixelMath.IsRed(At(image, 170, 75)) && PixelMath.IsRed(At(image, 170, 25)), "a sprite of the upper half is red all over");
        }
    }
}
