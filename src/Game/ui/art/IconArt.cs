/*
 * Builds small pictures out of distance functions, negative inside a shape, and lays them on an
 * ArtPainter from back to front. A picture method makes its own painter and returns it, so calls
 * share nothing but constant colours. The small helpers move, cut and colour shapes, and Shaded
 * puts a drop shadow under a silhouette whose parts later fills then repaint. A later fill covers
 * an earlier one, so the order of the calls matters as much as the coordinates, which are pixels
 * with y growing downwards.
 */
using System.Numerics;
using static Openfield.Game.Ui.Art.ArtShapes;

namespace Openfield.Game.Ui.Art;

/// <summary>Item icons (64 by 64), weapon pictures (128 by 64) and the white glyphs of the phone's apps (64 by 64).</summary>
internal static class IconArt
{
    private static readonly Vector4 White = Vector4.One;
    private static readonly Vector4 Shadow = Hex("#000000", 0.28f);

    /// <summary>A shape drawn about the origin, turned by <paramref name="degrees"/> and moved to (cx, cy).</summary>
    private static Func<float, float, float> Placed(Func<float, float, float> shape, float cx, float cy, float degrees)
    {
        var (s, c) = MathF.SinCos(-degrees * MathF.PI / 180f);
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            return shape((dx * c) - (dy * s), (dx * s) + (dy * c));
        };
    }

    /// <summary>
    /// Shifts a shape by sampling it at the point moved back by the same amount: a positive dx
    /// moves it right, a positive dy down.
    /// </summary>
    private static Func<float, float, float> Moved(Func<float, float, float> shape, float dx, float dy) => (x, y) => shape(x - dx, y - dy);

    /// <summary>
    /// Blends from top at y0 to bottom at y1, so Vertical(.., 16, 56) is halfway at y = 36. The two
    /// lines must differ, as their distance is the divisor, and rows outside them give Mix a factor
    /// below 0 or above 1.
    /// </summary>
    private static Func<float, float, Vector4> Vertical(string top, string bottom, float y0, float y1) =>
        (_, y) => Mix(Hex(top), Hex(bottom), (y - y0) / (y1 - y0));

    /// <summary>
    /// A half-plane for Intersect: y - line is negative on the rows over the line, so those are
    /// kept. Above(18) keeps y = 10, where the distance is -8.
    /// </summary>
    private static Func<float, float, float> Above(float line) => (_, y) => y - line;

    /// <summary>
    /// The opposite half-plane, which keeps the rows under the line.
    /// </summary>
    private static Func<float, float, float> Below(float line) => (_, y) => line - y;

    /// <summary>
    /// The shadow is the same shape moved 1.5 right and 2.5 down. It has to be filled first, so
    /// that the shape covers all of it but the sliver at the lower right.
    /// </summary>
    private static void Shaded(ArtPainter p, Func<float, float, float> shape, Func<float, float, Vector4> paint)
    {
        p.Fill(Moved(shape, 1.5f, 2.5f), Shadow);
        p.Fill(shape, paint);
    }

    public static ArtPainter Medkit()
    {
        var p = new ArtPainter(64, 64);
        // The handle is a closed rounded ring cut off at y = 18. The case, drawn next, starts at y
        // = 16 and so hides the cut ends.
        p.Fill(Intersect(Outline(Box(21f, 7f, 43f, 24f, 6f), 5f), Above(18f)), Hex("#b9c0cb"));
        Shaded(p, Box(6f, 16f, 58f, 56f, 9f), Vertical("#ffffff", "#d5dae3", 16f, 56f));
        p.Fill(Union(Box(27f, 23f, 37f, 49f, 2f), Box(19f, 31f, 45f, 41f, 2f)), Hex("#e5484d"));
        return p;
    }

    public static ArtPainter Ammo()
    {
        var p = new ArtPainter(64, 64);
        foreach (var x in new[] { 18f, 32f, 46f })
        {
            // The upper half of an ellipse, from y = 14 to 31. The case below it starts at y = 30,
            // and this one row of overlap keeps the two joined.
            var tip = Intersect(Ellipse(x, 31f, 6f, 17f), Above(31f));
            // Tip and case are shaded as one union so that they cast a single shadow; the tip is
            // then repainted in its own colour.
            Shaded(p, Union(tip, Box(x - 6f, 30f, x + 6f, 56f, 1.5f)), Vertical("#f4c460", "#b07a1f", 30f, 56f));
            p.Fill(tip, Vertical("#f0a070", "#a8502a", 14f, 31f));
            p.Fill(Box(x - 6.5f, 49f, x + 6.5f, 52f, 1f), Hex("#8a5a14"));
            p.Fill(Box(x - 4.5f, 33f, x - 2.5f, 47f, 1f), Hex("#ffffff", 0.35f));
        }

        return p;
    }

    public static ArtPainter Coin()
    {
        var p = new ArtPainter(64, 64);
        Shaded(p, Circle(32f, 32f, 26f), Vertical("#ffe08a", "#d38b12", 6f, 58f));
        // The ring is centred on radius 19.5, which leaves the star, with its outer radius of 11,
        // clear of it.
        p.Fill(Outline(Circle(32f, 32f, 19.5f), 2.5f), Hex("#b8740f", 0.85f));
        p.Fill(Star(32f, 32f, 11f, 4.6f), Hex("#fff3c4"));
        p.Fill(Ellipse(22f, 18f, 9f, 4f, -35f), Hex("#ffffff", 0.4f));
        return p;
    }

    private static Func<float, float, float> Star(float cx, float cy, float outer, float inner)
    {
        // Ten corners as x, y pairs, the flat form that Polygon is given here.
        var points = new float[20];
        for (var i = 0; i < 10; i++)
        {
            // Even corners are the points and odd ones the notches. They lie 36 degrees apart and
            // start straight up: for the coin, corner 0 is (32, 21) and corner 5, a notch, is (32,
            // 36.6).
            var r = i % 2 == 0 ? outer : inner;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[2 * i] = cx + (r * MathF.Cos(a));
            points[(2 * i) + 1] = cy + (r * MathF.Sin(a));
        }

        return Polygon(points);
    }

    public static ArtPainter Gem()
    {
        var p = new ArtPainter(64, 64);
        Shaded(p, Polygon(18f, 12f, 46f, 12f, 59f, 26f, 32f, 58f, 5f, 26f), Vertical("#7fe9f7", "#1b8fb0", 12f, 58f));
        // The facets reuse the outline's corners so that they meet without gaps. The lower right
        // one has no fill of its own and shows the gradient beneath; the rim comes last to cover
        // the joints.
        p.Fill(Polygon(18f, 12f, 46f, 12f, 59f, 26f, 5f, 26f), Hex("#a9f1fa"));
        p.Fill(Polygon(21f, 26f, 43f, 26f, 32f, 58f), Hex("#2bb3cf"));
        p.Fill(Polygon(5f, 26f, 21f, 26f, 32f, 58f), Hex("#1f8fb0"));
        p.Fill(Polygon(18f, 12f, 32f, 12f, 21f, 26f), Hex("#ffffff", 0.55f));
        p.Fill(Outline(Polygon(18f, 12f, 46f, 12f, 59f, 26f, 32f, 58f, 5f, 26f), 1.2f), Hex("#0e5e78", 0.6f));
        return p;
    }

    public static ArtPainter Potion()
    {
        var p = new ArtPainter(64, 64);
        var glass = Union(Circle(32f, 40f, 18f), Box(25.5f, 12f, 38.5f, 28f, 3f));
        // The glass is translucent, so the shadow below it also shows through the bottle and
        // darkens it a little.
        p.Fill(Moved(glass, 1.5f, 2.5f), Shadow);
        p.Fill(glass, Hex("#dbeeff", 0.35f));
        // The liquid is a circle 2.5 smaller than the bulb, cut level at y = 34 to make its
        // surface.
        p.Fill(Intersect(Circle(32f, 40f, 15.5f), Below(34f)), Vertical("#c084fc", "#6d28d9", 34f, 56f));
        p.Fill(Outline(glass, 2.5f), Hex("#eef6ff", 0.9f));
        // The stopper spans y = 6 to 14 and is drawn after the glass outline, to cover the top of
        // the neck at y = 12.
        p.Fill(Box(24f, 6f, 40f, 14f, 2.5f), Vertical("#c98a55", "#8a5a2e", 6f, 14f));
        p.Fill(Circle(37f, 45f, 2.5f), Hex("#ffffff", 0.55f));
        p.Fill(Circle(30f, 50f, 1.8f), Hex("#ffffff", 0.45f));
        p.Fill(Ellipse(23f, 37f, 2.5f, 7f, 20f), Hex("#ffffff", 0.55f));
        return p;
    }

    public static ArtPainter Wood()
    {
        var p = new ArtPainter(64, 64);
        // The upper log goes first: its shadow reaches down to y = 32.5, past the lower log's top
        // at y = 31, and so ends up behind that log.
        foreach (var (y, x0, x1, r) in new[] { (22f, 12f, 48f, 8f), (40f, 8f, 52f, 9f) })
        {
            Shaded(p, Segment(x0, y, x1, y, r), Vertical("#a86d3a", "#5e3a1c", y - r, y + r));
            p.Fill(Box(x0, y - (r * 0.45f), x1 - 4f, y - (r * 0.3f), 1f), Hex("#ffffff", 0.12f));
            // The cut face is half a pixel smaller than the log's round end, which leaves a thin
            // edge of bark around it.
            p.Fill(Circle(x1, y, r - 0.5f), Hex("#e2ad73"));
            p.Fill(Outline(Circle(x1, y, r * 0.55f), 1.4f), Hex("#a8703a"));
            p.Fill(Circle(x1, y, 1.5f), Hex("#a8703a"));
        }

        return p;
    }

    public static ArtPainter Ore()
    {
        var p = new ArtPainter(64, 64);
        var rock = Polygon(8f, 44f, 15f, 21f, 32f, 10f, 51f, 17f, 57f, 38f, 45f, 55f, 21f, 57f);
        Shaded(p, rock, Vertical("#a7b0ba", "#58616b", 10f, 57f));
        // The lit top and the dark right side share the inner corner (34, 26) and the edge from
        // there to (51, 17). Moving a shared corner means changing it in both, and in the rock's
        // outline where it lies on that.
        p.Fill(Polygon(15f, 21f, 32f, 10f, 51f, 17f, 34f, 26f), Hex("#c3cad2"));
        p.Fill(Polygon(34f, 26f, 51f, 17f, 57f, 38f, 45f, 55f, 38f, 40f), Hex("#6f7882"));
        foreach (var (x, y, r) in new[] { (25f, 33f, 4f), (41f, 37f, 3.5f), (31f, 47f, 3f), (45f, 26f, 2.5f), (19f, 45f, 2.2f) })
        {
            p.Fill(Circle(x, y, r), Hex("#ff9d3a"));
            // The glint is shifted up and left by 0.3 r and has a radius of 0.4 r. It reaches at
            // most about 0.82 r from the centre, so it stays inside its nugget.
            p.Fill(Circle(x - (r * 0.3f), y - (r * 0.3f), r * 0.4f), Hex("#ffd9a8"));
        }

        return p;
    }

    public static ArtPainter Shield()
    {
        var p = new ArtPainter(64, 64);
        var shield = Polygon(32f, 5f, 55f, 12f, 54f, 30f, 47f, 45f, 32f, 59f, 17f, 45f, 10f, 30f, 9f, 12f);
        Shaded(p, shield, Vertical("#60a5fa", "#1d4ed8", 5f, 59f));
        // Follows the shield's outline corner for corner, moved inwards; a change to one shape
        // needs the same change in the other.
        p.Fill(Outline(Polygon(32f, 10f, 50f, 15.5f, 49f, 30f, 43f, 42.5f, 32f, 53f, 21f, 42.5f, 15f, 30f, 14f, 15.5f), 2f), Hex("#dbeafe"));
        p.Fill(Star(32f, 31f, 10f, 4.2f), Hex("#eff6ff"));
        return p;
    }

    private static readonly Vector4 Metal = Hex("#d9dee6");

    private static Func<float, float, Vector4> Steel(float y0, float y1) => Vertical("#eef1f5", "#9aa3b1", y0, y1);

    public static ArtPainter Pistol()
    {
        var p = new ArtPainter(128, 64);
        var grip = Polygon(30f, 30f, 53f, 30f, 47f, 57f, 25f, 57f);
        // The trigger guard is a ring cut at y = 32, the lower edge of the slide, so that just the
        // part hanging below it remains.
        var guard = Intersect(Outline(Circle(60f, 36f, 8f), 3f), Below(32f));
        // One union gives the whole gun a single shadow and one steel gradient over its full
        // height, 17 to 57. The grip is then painted over in a darker colour.
        Shaded(p, Union(Box(20f, 17f, 98f, 32f, 4f), Box(96f, 20f, 106f, 29f, 2f), grip, guard), Steel(17f, 57f));
        p.Fill(grip, Vertical("#5b6270", "#353a44", 30f, 57f));
        p.Fill(Box(24f, 20f, 94f, 22f, 1f), Hex("#ffffff", 0.45f));
        for (var i = 0; i < 4; i++)
        {
            // Grooves 2 wide and 5 apart, the first at x = 74 and the last ending at x = 91, short
            // of the slide's end at 98.
            p.Fill(Box(74f + (i * 5f), 24f, 76f + (i * 5f), 30f, 1f), Hex("#6b7482"));
        }

        return p;
    }

    public static ArtPainter Rifle()
    {
        var p = new ArtPainter(128, 64);
        var stock = Polygon(5f, 25f, 35f, 23f, 36f, 36f, 9f, 45f);
        var magazine = Polygon(56f, 33f, 68f, 33f, 73f, 51f, 61f, 53f);
        var grip = Polygon(40f, 33f, 49f, 33f, 45f, 47f, 36f, 47f);
        // The two posts run from y = 17 to 23, overlapping both the scope's tube, which ends at
        // 18, and the receiver, which starts at 21. Without that the scope would float.
        var scope = Union(Box(46f, 10f, 80f, 18f, 4f), Box(52f, 17f, 56f, 23f), Box(70f, 17f, 74f, 23f));
        Shaded(p, Union(stock, Box(32f, 21f, 90f, 34f, 3f), Box(88f, 24.5f, 123f, 29.5f, 1.5f), magazine, grip, scope), Steel(10f, 53f));
        p.Fill(stock, Vertical("#5b6270", "#353a44", 23f, 45f));
        p.Fill(magazine, Vertical("#5b6270", "#353a44", 33f, 53f));
        p.Fill(scope, Vertical("#4b5260", "#262a31", 10f, 23f));
        p.Fill(Circle(79f, 14f, 2.5f), Hex("#7dd3fc"));
        p.Fill(Box(36f, 24f, 86f, 26f, 1f), Hex("#ffffff", 0.45f));
        return p;
    }

    public static ArtPainter Shotgun()
    {
        var p = new ArtPainter(128, 64);
        var stock = Polygon(4f, 28f, 33f, 24f, 35f, 38f, 8f, 47f);
        var pump = Box(70f, 32f, 99f, 41f, 3f);
        var guard = Intersect(Outline(Circle(44f, 39f, 7f), 3f), Below(35f));
        // The barrel ends at y = 27 and the tube under it starts at 27.5, a narrow gap that tells
        // them apart. The pump overlaps the tube by one row.
        Shaded(p, Union(stock, Box(30f, 21f, 63f, 37f, 3f), Box(60f, 21f, 124f, 27f, 2f), Box(60f, 27.5f, 120f, 33f, 2f), pump, guard), Steel(21f, 47f));
        p.Fill(stock, Vertical("#b7773f", "#6e4220", 24f, 47f));
        p.Fill(pump, Vertical("#b7773f", "#6e4220", 32f, 41f));
        for (var i = 0; i < 5; i++)
        {
            // Five grooves from x = 74 to 95.5, kept within the pump's 70 to 99.
            p.Fill(Box(74f + (i * 5f), 34f, 75.5f + (i * 5f), 39f, 0.7f), Hex("#5a3519"));
        }

        p.Fill(Box(34f, 23.5f, 118f, 25f, 0.7f), Hex("#ffffff", 0.45f));
        return p;
    }

    public static ArtPainter Knife()
    {
        var p = new ArtPainter(128, 64);
        var blade = Polygon(44f, 25f, 112f, 25f, 124f, 30f, 106f, 39f, 44f, 39f);
        var handle = Segment(10f, 32f, 38f, 32f, 6.5f);
        Shaded(p, Union(blade, handle, Box(37f, 18f, 46f, 46f, 2.5f)), Steel(18f, 46f));
        p.Fill(Polygon(44f, 33f, 112f, 33f, 106f, 39f, 44f, 39f), Hex("#b5bdc9"));
        p.Fill(Box(48f, 27f, 100f, 28.5f, 0.7f), Hex("#ffffff", 0.6f));
        p.Fill(handle, Vertical("#4b5260", "#23262c", 25f, 39f));
        // The guard is painted again after the handle, as the handle's round end reaches x = 44.5
        // and would otherwise lie on top of it.
        p.Fill(Box(37f, 18f, 46f, 46f, 2.5f), Vertical("#8a93a3", "#4b5260", 18f, 46f));
        foreach (var x in new[] { 18f, 30f })
        {
            p.Fill(Circle(x, 32f, 2f), Metal);
        }

        return p;
    }

    /// <summary>The dial pad's keys: three rows of three and the 0 below.</summary>
    public static ArtPainter PhoneGlyph()
    {
        var p = new ArtPainter(64, 64);
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // The fourth row keeps just its middle key, at (32, 55.5), which makes ten dots in
                // all.
                if (row < 3 || column == 1)
                {
                    p.Fill(Circle(16f + (column * 16f), 9f + (row * 15.5f), 5.6f), White);
                }
            }
        }

        return p;
    }

    public static ArtPainter PhotosGlyph()
    {
        var p = new ArtPainter(64, 64);
        var frame = Box(6f, 11f, 58f, 53f, 8f);
        p.Fill(Outline(frame, 4f), White);
        // The hills and the sun are clipped to the inner edge of the frame: its line is 4 wide and
        // centred on the box, so it takes up 2 pixels inside. The hills' lower corners lie outside
        // the clip on purpose, to fill the picture down to the frame.
        p.Fill(Intersect(Union(Polygon(8f, 53f, 25f, 30f, 36f, 43f, 44f, 34f, 58f, 53f), Circle(44f, 22f, 5.5f)), Box(8f, 13f, 56f, 51f, 6f)), White);
        return p;
    }

    public static ArtPainter PaletteGlyph()
    {
        var p = new ArtPainter(64, 64);
        // The thumb hole is subtracted, not painted, so it stays clear and shows whatever lies
        // behind the glyph.
        p.Fill(Subtract(Ellipse(32f, 33f, 27f, 23f, -8f), Circle(41f, 45f, 5.5f)), White);
        foreach (var (x, y, color) in new[] { (19f, 30f, "#ff6b6b"), (27f, 19f, "#ffd93d"), (40f, 19f, "#6bcb77"), (48f, 30f, "#4d96ff") })
        {
            p.Fill(Circle(x, y, 4.8f), Hex(color));
        }

        return p;
    }

    public static ArtPainter LockGlyph()
    {
        var p = new ArtPainter(64, 64);
        // The shackle is cut at y = 31, three rows below the top of the body, so the two white
        // shapes join without a gap.
        p.Fill(Intersect(Outline(Box(19f, 7f, 45f, 42f, 13f), 5.5f), Above(31f)), White);
        // Circle and slot are joined before they are subtracted, giving one keyhole that is clear
        // and not coloured.
        p.Fill(Subtract(Box(13f, 28f, 51f, 57f, 6f), Union(Circle(32f, 39f, 4.5f), Box(30.2f, 39f, 33.8f, 49f, 1f))), White);
        return p;
    }

    public static ArtPainter BagGlyph()
    {
        var p = new ArtPainter(64, 64);
        p.Fill(Intersect(Outline(Box(22f, 8f, 42f, 28f, 7f), 4.5f), Above(20f)), White);
        var body = Box(7f, 19f, 57f, 55f, 8f);
        var band = Box(7f, 33f, 57f, 36.5f);
        // Taking the band out leaves a clear strip between flap and bag. The clasp, from y = 29 to
        // 40, then bridges the strip at y = 33 to 36.5.
        p.Fill(Subtract(body, band), White);
        p.Fill(Box(27f, 29f, 37f, 40f, 2.5f), White);
        p.Fill(Box(29.5f, 31.5f, 34.5f, 37.5f, 1f), Hex("#000000", 0.35f));
        return p;
    }
}
