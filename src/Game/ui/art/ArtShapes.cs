using System.Globalization;
using System.Numerics;

namespace Openfield.Game.Ui.Art;

/// <summary>Signed distances of the shapes the pictures are made of, in pixels, negative inside; and colours by their hex codes.</summary>
internal static class ArtShapes
{
    public static Func<float, float, float> Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry, float degrees = 0f)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var u = ((dx * c) + (dy * s)) / rx;
            var v = ((-dx * s) + (dy * c)) / ry;
            // close to the true distance near the edge, which is all the smoothing needs
            return (MathF.Sqrt((u * u) + (v * v)) - 1f) * MathF.Min(rx, ry);
        };
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners rounded by <paramref name="r"/>.</summary>
    public static Func<float, float, float> Box(float x0, float y0, float x1, float y1, float r = 0f)
    {
        var cx = (x0 + x1) * 0.5f;
        var cy = (y0 + y1) * 0.5f;
        var hx = ((x1 - x0) * 0.5f) - r;
        var hy = ((y1 - y0) * 0.5f) - r;
        return (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - hx;
            var qy = MathF.Abs(y - cy) - hy;
            var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A line from a to b, <paramref name="r"/> thick on each side, with round ends.</summary>
    public static Func<float, float, float> Segment(float ax, float ay, float bx, float by, float r) =>
        (x, y) =>
        {
            var pax = x - ax;
            var pay = y - ay;
            var bax = bx - ax;
            var bay = by - ay;
            var h = Math.Clamp(((pax * bax) + (pay * bay)) / ((bax * bax) + (bay * bay)), 0f, 1f);
            var dx = pax - (bax * h);
            var dy = pay - (bay * h);
            return MathF.Sqrt((dx * dx) + (dy * dy)) - r;
        };

    /// <summary>A closed polygon through the points (x, y, x, y, ...).</summary>
    public static Func<float, float, float> Polygon(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }

        return (x, y) =>
        {
            var p = new Vector2(x, y);
            var d = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
                d = MathF.Min(d, Vector2.Dot(b, b));
                var c1 = p.Y >= points[i].Y;
                var c2 = p.Y < points[j].Y;
                var c3 = (e.X * w.Y) > (e.Y * w.X);
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }

            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>The outline of a shape, <paramref name="width"/> wide, centred on its edge.</summary>
    public static Func<float, float, float> Outline(Func<float, float, float> shape, float width) => (x, y) => MathF.Abs(shape(x, y)) - (width * 0.5f);

    public static Func<float, float, float> Union(params Func<float, float, float>[] shapes) =>
        (x, y) =>
        {
            var d = float.MaxValue;
            foreach (var s in shapes)
            {
                d = MathF.Min(d, s(x, y));
            }

            return d;
        };

    public static Func<float, float, float> Subtract(Func<float, float, float> shape, Func<float, float, float> cut) => (x, y) => MathF.Max(shape(x, y), -cut(x, y));

    public static Func<float, float, float> Intersect(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>"#RRGGBB" or "#RRGGBBAA", times an extra opacity.</summary>
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (hex.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f * alpha);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>A smooth noise in 0 to 1 from a seeded lattice, the same on every run.</summary>
    public static float Noise(float x, float y, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        var u = fx * fx * (3f - (2f * fx));
        var v = fy * fy * (3f - (2f * fy));
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return a + ((b - a) * u) + ((c - a) * v) + ((a - b - c + d) * u * v);
    }

    /// <summary>A number in 0 to 1 for a lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
