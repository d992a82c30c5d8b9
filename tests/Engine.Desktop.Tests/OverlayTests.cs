/*
 * Checks the screen overlay and the debug lines. OverlayRenderer.Place is tested as plain
 * arithmetic without a window, then the same anchoring is checked in pixels by drawing a panel and
 * a text into an offscreen target. The debug line test renders one scene twice through a
 * RenderProbe, with debug drawing off and then on.
 */
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class OverlayTests(WindowFixture window)
{
    [Theory]
    [InlineData(OverlayAnchor.TopLeft, 10f, 20f, 10f, 20f)]
    [InlineData(OverlayAnchor.TopRight, 10f, 20f, 250f, 20f)]
    [InlineData(OverlayAnchor.BottomLeft, 10f, 20f, 10f, 180f)]
    [InlineData(OverlayAnchor.BottomRight, 10f, 20f, 250f, 180f)]
    [InlineData(OverlayAnchor.Center, 5f, -10f, 135f, 90f)]
    [InlineData(OverlayAnchor.TopCenter, 0f, 8f, 130f, 8f)]
    [InlineData(OverlayAnchor.BottomCenter, 0f, 8f, 130f, 192f)]
    public void Items_are_placed_inward_from_their_anchor(OverlayAnchor anchor, float dx, float dy, float x, float y)
    {
        // a 40 by 40 box on a 300 by 240 screen
        Assert.Equal(new Vector2(x, y), OverlayRenderer.Place(anchor, new Vector2(dx, dy), new Vector2(40f, 40f), 300, 240));
    }

    [DisplayFact]
    public void Panels_and_texts_are_drawn_where_their_anchors_put_them()
    {
        var pixels = window.Run(host =>
        {
            var items = new List<OverlayItem>
            {
                new(OverlayAnchor.TopRight, new Vector2(10f, 10f), new Vector2(40f, 20f), null, 0f, Color.clear, Color.red),
                new(OverlayAnchor.BottomLeft, new Vector2(4f, 4f), Vector2.Zero, "Tiles ✦ 12°", 20f, Color.white, Color.blue),
            };
            using var target = new OffscreenTarget(200, 100);
            Raylib.BeginDrawing();
            target.Draw(() =>
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // The size passed is the target's, not the window's, since the right and bottom
                // anchors are measured from it.
                host.Backend.Overlay.Draw(items, 200, 100);
            });
            Raylib.EndDrawing();
            var image = target.ReadPixels();
            PixelMath.Keep(image, nameof(Panels_and_texts_are_drawn_where_their_anchors_put_them));
            return image;
        });

        Assert.True(PixelMath.IsRed(pixels[170, 20]), $"the panel should cover 150..190 x 10..30, is {pixels[170, 20]}");
        Assert.False(PixelMath.IsRed(pixels[140, 20]));
        var textRegion = PixelMath.Count(pixels, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(textRegion > 30, "the white text should show");
        // The text item has a size of zero, so finding blue at all shows that its background does
        // not depend on that size alone.
        var blue = PixelMath.Centroid(pixels, PixelMath.IsBlue);
        Assert.NotNull(blue);
        Assert.True(blue.Value.X < 100f && blue.Value.Y > 60f, $"the text's background sits bottom-left, is at {blue}");
    }
}

[Collection(WindowCollection.Name)]
public sealed class DebugLineTests(WindowFixture window)
{
    [DisplayFact]
    public void Debug_lines_show_only_while_debug_drawing_is_on()
    {
        using var probe = new RenderProbe();
        // Passed to Render as afterStep, so the line is queued between the step and the draw, and
        // anew for each render. The first render thus has a line to suppress.
        void AddLine() => probe.Runtime.Services.Get<DebugDraw>().Line(new Vector3(-3f, 0f, 6f), new Vector3(3f, 0f, 6f), Color.red);

        var off = probe.Render(window, AddLine);
        probe.Runtime.Services.Get<DebugDraw>().enabled = true;
        var on = probe.Render(window, AddLine);

        Assert.Equal(0, PixelMath.Count(off, PixelMath.IsRed));
        Assert.True(PixelMath.Count(on, PixelMath.IsRed) > 40, "a red line across the view");
    }
}
