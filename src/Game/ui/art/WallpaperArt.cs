/*
 * Paints the backgrounds by laying gradients, ridges and circles over one another, the farthest
 * first. Ridges are height functions of x that BelowRidge turns into fillable shapes, and Fbm
 * supplies their uneven outlines. Whatever looks random comes from Noise and Hash with constant
 * arguments, so a wallpaper comes out the same on each run; changing a seed, a loop count or an
 * index changes the picture. Prism differs in that it first places a grid of points and then fills
 * it with triangles.
 */
using System.Numerics;
using static Openfield.Game.Ui.Art.ArtShapes;

namespace Openfield.Game.Ui.Art;

/// <summary>The phone's wallpapers, each the size of its screen, painted from gradients, noise and shapes with fixed seeds.</summary>
internal static class WallpaperArt
{
    /// <summary>
    /// The phone's 340 by 680 less a bezel of 12 on both sides. The numbers are written out here,
    /// so they must be changed along with FrameArt's.
    /// </summary>
    public const int Width = 316;
    public const int Height = 656;

    /// <summary>
    /// Adds four layers of noise, each about twice as fine and half as strong as the one before.
    /// The strengths sum to 0.5 + 0.25 + 0.125 + 0.0625 = 0.9375, and dividing by that brings the
    /// result back to the range of a single Noise call. It uses seeds seed to seed + 3, so callers
    /// that want unrelated noise keep their seeds at least 4 apart.
    /// </summary>
    private static float Fbm(float x, float y, int seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += Noise(x, y, seed + octave) * amplitude;
            x *= 2.03f;
            y *= 2.03f;
            amplitude *= 0.5f;
        }

        return sum / 0.9375f;
    }

    /// <summary>
    /// The stops must be in ascending order, as the first one at or below the pixel ends the
    /// search. For DuskRidge at y = 328, t is 0.5, which falls between 0.38 and 0.62 and gives an
    /// even mix of those two colours. Past the last stop its colour goes on.
    /// </summary>
    private static Func<float, float, Vector4> Gradient(params (float At, string Color)[] stops) =>
        (_, y) =>
        {
            var t = y / Height;
            for (var i = 1; i < stops.Length; i++)
            {
                if (t <= stops[i].At)
                {
                    var (a, ca) = stops[i - 1];
                    var (b, cb) = stops[i];
                    return Mix(Hex(ca), Hex(cb), (t - a) / (b - a));
                }
            }

            return Hex(stops[^1].Color);
        };

    /// <summary>The land below a ridge line: the distance is how far a pixel lies above the line (negative below it).</summary>
    private static Func<float, float, float> BelowRidge(Func<float, float> ridge) => (x, y) => ridge(x) - y;

    public static ArtPainter DuskRidge()
    {
        var p = new ArtPainter(Width, Height);
        p.Paint(Gradient((0f, "#1b1646"), (0.38f, "#6d28d9"), (0.62f, "#f0642a"), (0.74f, "#fcd581"), (1f, "#fcd581")));
        // Dividing the distance by 40 makes it change 40 times more slowly across the edge, which
        // turns the sharp rim into a wide glow. The plain circle after it is the sun itself.
        p.Fill((x, y) => Circle(200f, 392f, 110f)(x, y) / 40f, Hex("#ffe2a8", 0.35f));
        p.Fill(Circle(200f, 392f, 40f), Hex("#fff4d6"));
        var colours = new[] { "#8b5cf6", "#5b21b6", "#2e1065", "#120a2a" };
        for (var layer = 0; layer < colours.Length; layer++)
        {
            // A for loop has one variable that all lambdas made in it share; the copy gives each
            // ridge its own number.
            var k = layer;
            var baseLine = 470f + (k * 52f);
            // Nearer ridges start lower, at 470, 522, 574 and 626, and are flatter, with heights
            // scaled by 110, 94, 78 and 62. They are drawn after the farther ones, to cover their
            // feet.
            p.Fill(BelowRidge(x => baseLine - (Fbm((x * 0.012f) + (k * 7.1f), k * 3.3f, 11 + (k * 5)) * (110f - (k * 16f)))), Hex(colours[k]));
        }

        return p;
    }

    public static ArtPainter Aurora()
    {
        var p = new ArtPainter(Width, Height);
        p.Paint(Gradient((0f, "#020617"), (0.55f, "#0b1f45"), (1f, "#102a4c")));
        for (var i = 0; i < 140; i++)
        {
            // The second argument of Hash picks a separate value for x, y, size and brightness.
            // The factor 0.8 keeps the stars in the upper part, and the box passed to Fill goes 3
            // pixels out from the centre.
            var x = Hash(i, 1, 71) * Width;
            var y = Hash(i, 2, 71) * Height * 0.8f;
            var r = 0.5f + (Hash(i, 3, 71) * 1.1f);
            p.Fill(Circle(x, y, r), Hex("#ffffff", 0.35f + (Hash(i, 4, 71) * 0.6f)), x - 3f, y - 3f, x + 3f, y + 3f);
        }

        foreach (var (centre, colour, seed) in new[] { (230f, "#34d399", 5), (300f, "#22d3ee", 9), (190f, "#a78bfa", 13) })
        {
            p.Paint((x, y) =>
            {
                var line = centre + (MathF.Sin((x * 0.018f) + seed) * 55f) + (Fbm(x * 0.01f, seed, seed) * 80f);
                var fall = (y - line) / 90f;
                // Both branches give 1 at the line, so they join smoothly. Light fades fast above
                // it, to about 0.14 after 30 pixels, and slowly below it, to about 0.2 after 90.
                var glow = fall < 0f ? MathF.Exp(-fall * fall * 18f) : MathF.Exp(-fall * 1.6f);
                // Depends on x and not on y, which draws the light out into vertical streaks.
                var curtain = 0.55f + (0.45f * Fbm(x * 0.09f, seed * 0.5f, seed + 40));
                return Hex(colour, Math.Clamp(glow * curtain * 0.55f, 0f, 1f) * (y > line - 140f ? 1f : 0f));
            });
        }

        p.Fill(BelowRidge(x => 560f - (Fbm(x * 0.01f, 2f, 77) * 90f)), Hex("#0a1226"));
        p.Fill(BelowRidge(x => 610f - (Fbm((x * 0.014f) + 9f, 4f, 78) * 60f)), Hex("#050a17"));
        return p;
    }

    public static ArtPainter Lagoon()
    {
        var p = new ArtPainter(Width, Height);
        p.Paint(Gradient((0f, "#a5f3fc"), (0.35f, "#22d3ee"), (1f, "#0c4a6e")));
        for (var band = 0; band < 9; band++)
        {
            var k = band;
            var baseLine = 250f + (k * 48f);
            var colour = Mix(Hex("#67e8f9"), Hex("#082f49"), k / 8f);
            // The ridge is two sine waves of different length, shifted by k so that the bands do
            // not run in parallel. The outline below repeats the same formula and must be changed
            // with it.
            p.Fill(BelowRidge(x => baseLine + (MathF.Sin((x * 0.028f) + (k * 1.7f)) * 12f) + (MathF.Sin((x * 0.061f) + k) * 5f)), colour with { W = 0.85f });
            p.Fill(Outline(BelowRidge(x => baseLine + (MathF.Sin((x * 0.028f) + (k * 1.7f)) * 12f) + (MathF.Sin((x * 0.061f) + k) * 5f)), 1.2f), Hex("#ecfeff", 0.35f));
        }

        p.Fill((x, y) => Circle(230f, 120f, 60f)(x, y) / 30f, Hex("#ffffff", 0.35f));
        p.Fill(Circle(230f, 120f, 26f), Hex("#fffbeb"));
        return p;
    }

    public static ArtPainter Prism()
    {
        var p = new ArtPainter(Width, Height);
        const int Columns = 5;
        const int Rows = 10;
        var w = Width / (float)Columns;
        var h = Height / (float)Rows;
        var points = new Vector2[Columns + 1, Rows + 1];
        for (var i = 0; i <= Columns; i++)
        {
            for (var j = 0; j <= Rows; j++)
            {
                // Points on the left and right border are not moved sideways, nor those at the top
                // and bottom up or down, so the grid still covers the whole picture. With a hash
                // from 0 to 1, inner points move at most 0.35 of a cell and cannot pass their
                // neighbours.
                var jx = i is 0 or Columns ? 0f : (Hash(i, j, 31) - 0.5f) * w * 0.7f;
                var jy = j is 0 or Rows ? 0f : (Hash(i, j, 32) - 0.5f) * h * 0.7f;
                points[i, j] = new Vector2((i * w) + jx, (j * h) + jy);
            }
        }

        for (var i = 0; i < Columns; i++)
        {
            for (var j = 0; j < Rows; j++)
            {
                var a = points[i, j];
                var b = points[i + 1, j];
                var c = points[i, j + 1];
                var d = points[i + 1, j + 1];
                // The cell is split along the diagonal from a to d; different seeds give its
                // halves different shades.
                Triangle(p, a, b, d, Hash(i, j, 33));
                Triangle(p, a, d, c, Hash(i, j, 34));
            }
        }

        return p;
    }

    private static void Triangle(ArtPainter p, Vector2 a, Vector2 b, Vector2 c, float shade)
    {
        var centre = (a + b + c) / 3f;
        // Runs from 0 at the top left to 1 at the bottom right, mostly by height: the middle of
        // the picture gives 0.4 + 0.1 = 0.5.
        var t = (centre.Y / Height * 0.8f) + (centre.X / Width * 0.2f);
        var colour = Mix(Mix(Hex("#f472b6"), Hex("#8b5cf6"), t * 1.4f), Hex("#1e1b4b"), (t - 0.55f) * 2f);
        // A shade of 0.9 gives a factor of 0.1 towards white here and -0.12 towards black in the
        // next line, so the two steps pull in opposite directions around 0.5.
        colour = Mix(colour, Hex("#ffffff"), (shade - 0.5f) * 0.25f);
        colour = Mix(colour, Hex("#000000"), (0.5f - shade) * 0.3f);
        // a little larger than its own edges, so no seam shows between neighbours
        var shape = Polygon(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        p.Fill((x, y) => shape(x, y) - 0.5f, (_, _) => colour, MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
    }

    public static ArtPainter Bloom()
    {
        var p = new ArtPainter(Width, Height);
        p.Paint((x, y) =>
        {
            // The farthest corner is about 505 pixels away, which makes the mix 0.94 at most: the
            // dark colour is nearly reached there, but not quite.
            var d = MathF.Sqrt(((x - 100f) * (x - 100f)) + ((y - 200f) * (y - 200f))) / 700f;
            return Mix(Hex("#4c1d95"), Hex("#0b1020"), d * 1.3f);
        });
        var colours = new[] { "#f472b6", "#fb923c", "#22d3ee", "#a78bfa", "#facc15" };
        for (var i = 0; i < 34; i++)
        {
            var x = Hash(i, 1, 51) * Width;
            var y = Hash(i, 2, 51) * Height;
            var r = 10f + (Hash(i, 3, 51) * 46f);
            var colour = Hex(colours[i % colours.Length], 0.12f + (Hash(i, 4, 51) * 0.3f));
            // Dividing by 4 softens the disc's edge, so its box is 6 pixels larger than the
            // radius, against 3 for the crisp ring.
            p.Fill((px, py) => Circle(x, y, r)(px, py) / 4f, colour, x - r - 6f, y - r - 6f, x + r + 6f, y + r + 6f);
            p.Fill(Outline(Circle(x, y, r - 1.5f), 1.2f), colour with { W = colour.W * 0.9f }, x - r - 3f, y - r - 3f, x + r + 3f, y + r + 3f);
        }

        return p;
    }

    public static ArtPainter Dunes()
    {
        var p = new ArtPainter(Width, Height);
        p.Paint(Gradient((0f, "#fb923c"), (0.45f, "#fde68a"), (1f, "#fde68a")));
        p.Fill(Circle(96f, 250f, 34f), Hex("#fff7ed"));
        var colours = new[] { "#fbbf24", "#f59e0b", "#d97706", "#b45309", "#7c2d12" };
        for (var k = 0; k < colours.Length; k++)
        {
            var layer = k;
            var baseLine = 330f + (layer * 68f);
            var top = Hex(colours[layer]);
            var bottom = Mix(top, Hex("#451a03"), 0.35f);
            // The blend starts at baseLine - 30, the highest crest of the first dune, and ends 80
            // pixels below baseLine. The next dune starts 68 lower and covers most of the rest.
            p.Fill(BelowRidge(x => baseLine + (MathF.Sin((x * (0.012f + (layer * 0.003f))) + (layer * 2.1f)) * (30f - (layer * 3f)))), (_, y) => Mix(top, bottom, (y - baseLine + 30f) / 110f));
        }

        return p;
    }
}
