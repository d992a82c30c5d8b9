using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>
/// The menus' pictures, drawn by code: the dusk backdrop, the emblem, button and card frames,
/// the side drawer, wallpaper gradients, the dissolve's noise, the radial slider's ring, a glow
/// and the radial demo's icons. The same code always draws the same texels, so the committed
/// PNGs under content/textures/menu can be checked against it and drawn again after a change.
/// </summary>
public static class MenuArt
{
    public const string Folder = "textures/menu";

    private static readonly Color Night = Rgb(0.06f, 0.07f, 0.16f);
    private static readonly Color Dusk = Rgb(0.27f, 0.20f, 0.40f);
    private static readonly Color Ember = Rgb(0.93f, 0.55f, 0.36f);
    private static readonly Color Gold = Rgb(0.98f, 0.80f, 0.42f);
    private static readonly Color Teal = Rgb(0.22f, 0.74f, 0.72f);
    private static readonly Color Slate = Rgb(0.10f, 0.12f, 0.19f);

    /// <summary>Every picture by its path under content/, with what draws it.</summary>
    public static IReadOnlyDictionary<string, Func<Texture2D>> Pictures { get; } = new Dictionary<string, Func<Texture2D>>(StringComparer.Ordinal)
    {
        [$"{Folder}/background.png"] = Background,
        [$"{Folder}/background-small.png"] = () => Background(240, 135),
        [$"{Folder}/emblem.png"] = Emblem,
        [$"{Folder}/button.png"] = () => Button(320, 52, Rgba(0.16f, 0.19f, 0.28f, 0.92f), Rgba(0.10f, 0.12f, 0.19f, 0.92f), Rgba(0.55f, 0.62f, 0.78f, 0.55f)),
        [$"{Folder}/button-primary.png"] = () => Button(360, 72, Rgb(0.99f, 0.82f, 0.45f), Rgb(0.90f, 0.56f, 0.30f), Rgba(1f, 0.95f, 0.80f, 0.9f)),
        [$"{Folder}/button-small.png"] = () => Button(140, 44, Rgba(0.16f, 0.19f, 0.28f, 0.92f), Rgba(0.10f, 0.12f, 0.19f, 0.92f), Rgba(0.55f, 0.62f, 0.78f, 0.55f)),
        [$"{Folder}/button-tab.png"] = () => Button(180, 48, Rgba(0.20f, 0.23f, 0.34f, 0.9f), Rgba(0.13f, 0.15f, 0.24f, 0.9f), Rgba(0.55f, 0.62f, 0.78f, 0.45f)),
        [$"{Folder}/button-drawer.png"] = () => Button(272, 52, Rgba(0.18f, 0.20f, 0.30f, 0.9f), Rgba(0.11f, 0.12f, 0.19f, 0.9f), Rgba(0.98f, 0.80f, 0.42f, 0.35f)),
        [$"{Folder}/card.png"] = () => Card(760, 460, 0.86f),
        [$"{Folder}/card-small.png"] = () => Card(400, 240, 0.98f),
        [$"{Folder}/disc.png"] = () => Disc(104),
        [$"{Folder}/disc-small.png"] = () => Disc(40),
        [$"{Folder}/disc-large.png"] = () => Disc(400),
        [$"{Folder}/knob.png"] = Knob,
        [$"{Folder}/arc.png"] = Arc,
        [$"{Folder}/drawer.png"] = Drawer,
        [$"{Folder}/wallpaper-dawn.png"] = () => Wallpaper(640, 360, Rgb(0.12f, 0.20f, 0.36f), Rgb(0.45f, 0.36f, 0.62f), Rgb(0.95f, 0.66f, 0.52f), 11),
        [$"{Folder}/wallpaper-sea.png"] = () => Wallpaper(640, 360, Rgb(0.03f, 0.10f, 0.16f), Rgb(0.08f, 0.32f, 0.40f), Rgb(0.42f, 0.84f, 0.76f), 23),
        [$"{Folder}/postcard.png"] = Postcard,
        [$"{Folder}/noise.png"] = Noise,
        [$"{Folder}/ring.png"] = Ring,
        [$"{Folder}/glow.png"] = Glow,
        [$"{Folder}/menu-icon.png"] = MenuIcon,
        [$"{Folder}/radial-icons.png"] = RadialIcons,
        [$"{Folder}/skin-tones.png"] = SkinTones,
    };

    /// <summary>Draws every picture into the content folder; the paths written, in order.</summary>
    public static IReadOnlyList<string> Write(string contentRoot)
    {
        var written = new List<string>();
        foreach (var (path, draw) in Pictures)
        {
            var file = Path.Combine(contentRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, draw().EncodeToPNG());
            written.Add(path);
        }

        return written;
    }

    /// <summary>A dusk sky over three ridges of hills, the nearer the darker, with a low sun and a few stars.</summary>
    public static Texture2D Background() => Background(960, 540);

    /// <summary>The same picture at another size (the blur's preview is small, so a few texels of blur show).</summary>
    public static Texture2D Background(int w, int h)
    {
        var k = w / 960f;
        var p = new Picture(w, h);
        var sun = new Vector2(w * 0.86f, h * 0.58f);
        p.Fill((x, y) =>
        {
            var t = y / h;
            var sky = t < 0.45f ? Color.Lerp(Night, Dusk, Smooth(t / 0.45f)) : Color.Lerp(Dusk, Ember, Smooth((t - 0.45f) / 0.25f));
            var d = Vector2.Distance(new Vector2(x, y), sun) / k;
            sky = Color.Lerp(sky, Gold, 0.55f * MathF.Exp(-d * d / (2f * 90f * 90f)));
            sky = Color.Lerp(sky, Rgb(1f, 0.93f, 0.78f), Smooth(1f - ((d - 22f) / 3f)));
            var star = Hash((int)x, (int)y, 5);
            if (t < 0.42f && star > 0.9975f)
            {
                sky = Color.Lerp(sky, Color.white, (1f - (t / 0.42f)) * (star - 0.9975f) / 0.0025f);
            }

            return sky;
        });

        Ridge(p, h * 0.62f, 38f * k, 0.004f / k, 9f * k, 1, Rgb(0.42f, 0.30f, 0.44f));
        Ridge(p, h * 0.72f, 46f * k, 0.006f / k, 9f * k, 2, Rgb(0.24f, 0.18f, 0.32f));
        Ridge(p, h * 0.84f, 40f * k, 0.009f / k, 9f * k, 3, Rgb(0.09f, 0.08f, 0.15f));
        return p.ToTexture("background");
    }

    /// <summary>A round badge: a sun over two hills inside a gold ring, clear outside.</summary>
    public static Texture2D Emblem()
    {
        const int S = 256;
        var p = new Picture(S, S);
        var c = new Vector2(S / 2f, S / 2f);
        p.Fill((x, y) =>
        {
            var at = new Vector2(x, y);
            var r = Vector2.Distance(at, c);
            var inside = Coverage(118f - r);
            if (inside <= 0f)
            {
                return Color.clear;
            }

            var t = y / S;
            var col = Color.Lerp(Rgb(0.20f, 0.22f, 0.45f), Ember, Smooth((t - 0.15f) / 0.6f));
            col = Color.Lerp(col, Gold, Coverage(34f - Vector2.Distance(at, new Vector2(S * 0.5f, S * 0.47f))));
            var far = (S * 0.66f) - (26f * MathF.Cos((x - (S * 0.30f)) / 46f));
            col = Color.Lerp(col, Rgb(0.16f, 0.44f, 0.46f), Coverage(y - far));
            var near = (S * 0.78f) - (22f * MathF.Cos((x - (S * 0.72f)) / 40f));
            col = Color.Lerp(col, Rgb(0.07f, 0.20f, 0.24f), Coverage(y - near));
            col = Color.Lerp(col, Gold, Coverage(8f - MathF.Abs(r - 110f)) * 0.95f);
            col.a = inside;
            return col;
        });
        return p.ToTexture("emblem");
    }

    /// <summary>A rounded button: a vertical gradient, a border, a light line along the top.</summary>
    public static Texture2D Button(int w, int h, Color top, Color bottom, Color border)
    {
        var p = new Picture(w, h);
        var radius = h * 0.22f;
        p.Fill((x, y) =>
        {
            var d = RoundedBox(x, y, w, h, radius);
            var inside = Coverage(-d);
            if (inside <= 0f)
            {
                return Color.clear;
            }

            var col = Color.Lerp(top, bottom, y / h);
            col = Color.Lerp(col, border, Coverage(2f - MathF.Abs(d + 1.5f)) * border.a);
            col = Color.Lerp(col, Color.white, 0.18f * Coverage(1.5f - MathF.Abs(y - 3.5f)) * Coverage(-d - 2f));
            col.a = inside * Math.Max(top.a, 0.6f);
            return col;
        });
        return p.ToTexture("button");
    }

    /// <summary>A page's card: dark glass with a soft border; the panels over the pages are nearly solid.</summary>
    public static Texture2D Card(int w, int h, float opacity)
    {
        var p = new Picture(w, h);
        p.Fill((x, y) =>
        {
            var d = RoundedBox(x, y, w, h, 18f);
            var inside = Coverage(-d);
            if (inside <= 0f)
            {
                return Color.clear;
            }

            var col = Color.Lerp(Rgb(0.13f, 0.15f, 0.24f), Rgb(0.07f, 0.08f, 0.13f), y / h);
            col = Color.Lerp(col, Rgb(0.45f, 0.52f, 0.70f), 0.55f * Coverage(1.5f - MathF.Abs(d + 1.5f)));
            col.a = inside * opacity;
            return col;
        });
        return p.ToTexture("card");
    }

    /// <summary>A round plate, light at its rim: tinted, it is the radial items' and the pie's buttons.</summary>
    public static Texture2D Disc(int size)
    {
        var p = new Picture(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var r = (size / 2f) - 1f;
        p.Fill((x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), c);
            var inside = Coverage(r - d);
            if (inside <= 0f)
            {
                return Color.clear;
            }

            var v = 0.86f - (0.12f * (y / size));
            v = v + ((1f - v) * Coverage(1.6f - MathF.Abs(d - (r - 1.6f))));
            return new Color(v, v, v, inside);
        });
        return p.ToTexture("disc");
    }

    /// <summary>A slider's handle: a white disc with a darker rim.</summary>
    public static Texture2D Knob()
    {
        const int S = 26;
        var p = new Picture(S, S);
        p.Fill((x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(S / 2f, S / 2f));
            var inside = Coverage(12.5f - d);
            var col = Color.Lerp(Color.white, Rgb(0.55f, 0.45f, 0.25f), Coverage(1.5f - MathF.Abs(d - 11.5f)));
            col.a = inside;
            return col;
        });
        return p.ToTexture("knob");
    }

    /// <summary>The creator's skin colours: pale to deep from left to right, rosier at the top and duskier at the bottom.</summary>
    public static Texture2D SkinTones()
    {
        const int W = 256;
        const int H = 48;
        Color[] tones =
        [
            Rgb(0.98f, 0.87f, 0.78f), Rgb(0.93f, 0.76f, 0.64f), Rgb(0.86f, 0.67f, 0.55f), Rgb(0.76f, 0.56f, 0.42f),
            Rgb(0.62f, 0.43f, 0.30f), Rgb(0.45f, 0.30f, 0.20f), Rgb(0.30f, 0.19f, 0.13f),
        ];
        var p = new Picture(W, H);
        p.Fill((x, y) =>
        {
            var t = x / W * (tones.Length - 1);
            var i = Math.Min((int)t, tones.Length - 2);
            var tone = Color.Lerp(tones[i], tones[i + 1], t - i);
            var v = (y / H) - 0.5f;
            return v < 0f ? Color.Lerp(tone, Rgb(0.95f, 0.62f, 0.58f), -v * 0.5f) : Color.Lerp(tone, Rgb(0.12f, 0.08f, 0.06f), v * 0.6f);
        });
        return p.ToTexture("skin-tones");
    }

    /// <summary>Three quarters of a ring, the loading screen's spinner.</summary>
    public static Texture2D Arc()
    {
        const int S = 28;
        var p = new Picture(S, S);
        p.Fill((x, y) =>
        {
            var d = new Vector2(x - (S / 2f), y - (S / 2f));
            var a = Coverage(1.8f - MathF.Abs(d.Length() - 11f));
            var turn = (MathF.Atan2(d.X, -d.Y) / MathF.Tau) + 0.5f;
            return new Color(1f, 1f, 1f, a * Smooth(turn / 0.75f) * (turn <= 0.75f ? 1f : 0f));
        });
        return p.ToTexture("arc");
    }

    /// <summary>The side drawer: dark, a touch lighter at the top, with a gold edge on the right.</summary>
    public static Texture2D Drawer()
    {
        const int W = 320;
        const int H = 720;
        var p = new Picture(W, H);
        p.Fill((x, y) =>
        {
            var col = Color.Lerp(Rgb(0.12f, 0.13f, 0.22f), Rgb(0.05f, 0.05f, 0.09f), y / H);
            col = Color.Lerp(col, Gold, 0.8f * Coverage(2f - MathF.Abs(x - (W - 2f))));
            col.a = 0.96f;
            return col;
        });
        return p.ToTexture("drawer");
    }

    /// <summary>A diagonal three-colour gradient with a few soft light blobs, like a phone's wallpaper.</summary>
    public static Texture2D Wallpaper(int w, int h, Color a, Color b, Color c, int seed)
    {
        var p = new Picture(w, h);
        var blobs = Enumerable.Range(0, 7).Select(i => (At: new Vector2(Hash(i, 1, seed) * w, Hash(i, 2, seed) * h), R: 30f + (Hash(i, 3, seed) * 90f))).ToArray();
        p.Fill((x, y) =>
        {
            var t = Math.Clamp(((x / w) * 0.45f) + ((1f - (y / h)) * 0.55f), 0f, 1f);
            var col = t < 0.5f ? Color.Lerp(a, b, Smooth(t * 2f)) : Color.Lerp(b, c, Smooth((t - 0.5f) * 2f));
            foreach (var (at, r) in blobs)
            {
                var d = Vector2.Distance(new Vector2(x, y), at) / r;
                col = Color.Lerp(col, Color.white, 0.10f * Smooth(1f - d));
            }

            return col;
        });
        return p.ToTexture("wallpaper");
    }

    /// <summary>A small daylight landscape with rounded corners, the picture the dissolving panel shows.</summary>
    public static Texture2D Postcard()
    {
        const int W = 360;
        const int H = 200;
        var p = new Picture(W, H);
        p.Fill((x, y) =>
        {
            var inside = Coverage(-RoundedBox(x, y, W, H, 14f));
            if (inside <= 0f)
            {
                return Color.clear;
            }

            var col = Color.Lerp(Rgb(0.36f, 0.62f, 0.90f), Rgb(0.80f, 0.90f, 0.96f), y / (H * 0.6f));
            col = Color.Lerp(col, Rgb(1f, 0.97f, 0.85f), Coverage(18f - Vector2.Distance(new Vector2(x, y), new Vector2(W * 0.78f, H * 0.26f))));
            var far = (H * 0.55f) - (20f * Fbm(x * 0.012f, 7)) ;
            col = Color.Lerp(col, Rgb(0.46f, 0.62f, 0.70f), Coverage(y - far));
            var near = (H * 0.70f) - (26f * Fbm((x * 0.018f) + 3f, 9));
            col = Color.Lerp(col, Color.Lerp(Rgb(0.42f, 0.66f, 0.30f), Rgb(0.20f, 0.42f, 0.18f), (y - near) / 60f), Coverage(y - near));
            col.a = inside;
            return col;
        });
        return p.ToTexture("postcard");
    }

    /// <summary>Grey value noise of a few octaves that tiles, for the dissolve's burn pattern.</summary>
    public static Texture2D Noise()
    {
        const int S = 256;
        var p = new Picture(S, S);
        p.Fill((x, y) =>
        {
            var v = 0f;
            var amplitude = 0.5f;
            var total = 0f;
            for (var octave = 0; octave < 4; octave++)
            {
                var cells = 8 << octave;
                v += amplitude * TileNoise(x * cells / S, y * cells / S, cells, 31 + octave);
                total += amplitude;
                amplitude *= 0.5f;
            }

            v /= total;
            return new Color(v, v, v, 1f);
        });
        return p.ToTexture("noise");
    }

    /// <summary>A ring whose colour runs from teal at the top, clockwise, to gold, so a radial fill shows how far it has come.</summary>
    public static Texture2D Ring()
    {
        const int S = 200;
        var p = new Picture(S, S);
        p.Fill((x, y) =>
        {
            var d = new Vector2(x - (S / 2f), y - (S / 2f));
            var r = d.Length();
            var inside = Coverage(13f - MathF.Abs(r - 84f));
            if (inside <= 0f)
            {
                return Color.clear;
            }

            // clockwise from the top, as the radial fill runs (y grows downwards here)
            var turn = (MathF.Atan2(d.X, -d.Y) / MathF.Tau) + 0.5f;
            turn = (turn + 0.5f) % 1f;
            var col = Color.Lerp(Teal, Gold, turn);
            col.a = inside;
            return col;
        });
        return p.ToTexture("ring");
    }

    /// <summary>A soft white glow that fades to clear at the edge.</summary>
    public static Texture2D Glow()
    {
        const int S = 128;
        var p = new Picture(S, S);
        p.Fill((x, y) =>
        {
            var r = Vector2.Distance(new Vector2(x, y), new Vector2(S / 2f, S / 2f)) / (S / 2f);
            var a = Smooth(1f - r);
            return new Color(1f, 1f, 1f, a * a);
        });
        return p.ToTexture("glow");
    }

    /// <summary>Three rounded bars: the button that opens the side drawer.</summary>
    public static Texture2D MenuIcon()
    {
        const int S = 40;
        var p = new Picture(S, S);
        p.Fill((x, y) =>
        {
            var a = 0f;
            foreach (var row in new[] { 11f, 20f, 29f })
            {
                var d = RoundedBox(x - 6f, y - (row - 2.5f), S - 12f, 5f, 2.5f);
                a = MathF.Max(a, Coverage(-d));
            }

            return new Color(1f, 1f, 1f, a);
        });
        return p.ToTexture("menu-icon");
    }

    /// <summary>Six white icons in a row of 64-texel cells: circle, triangle, square, diamond, star, plus.</summary>
    public static Texture2D RadialIcons()
    {
        const int Cell = 64;
        var p = new Picture(Cell * 6, Cell);
        p.Fill((x, y) =>
        {
            var icon = (int)(x / Cell);
            var local = new Vector2((x % Cell) - (Cell / 2f), y - (Cell / 2f));
            var d = icon switch
            {
                0 => local.Length() - 20f,
                1 => Triangle(local, 22f),
                2 => Math.Max(MathF.Abs(local.X), MathF.Abs(local.Y)) - 17f,
                3 => MathF.Abs(local.X) + MathF.Abs(local.Y) - 23f,
                4 => Star(local, 24f, 10f),
                _ => Math.Min(Math.Max(MathF.Abs(local.X) - 6f, MathF.Abs(local.Y) - 21f), Math.Max(MathF.Abs(local.X) - 21f, MathF.Abs(local.Y) - 6f)),
            };
            return new Color(1f, 1f, 1f, Coverage(-d));
        });
        return p.ToTexture("radial-icons");
    }

    private static void Ridge(Picture p, float baseLine, float amplitude, float frequency, float haze, int seed, Color color)
    {
        p.Over((x, y) =>
        {
            var top = baseLine - (amplitude * Fbm(x * frequency, seed));
            var a = Coverage(y - top);
            if (a <= 0f)
            {
                return Color.clear;
            }

            // a faint haze at the ridge's top edge, as far hills have
            var col = Color.Lerp(color, Color.Lerp(color, Ember, 0.3f), Smooth(1f - ((y - top) / haze)));
            col.a = a;
            return col;
        });
    }

    /// <summary>One-dimensional fractal noise in about -1 to 1.</summary>
    private static float Fbm(float x, int seed)
    {
        var v = 0f;
        var amplitude = 1f;
        var total = 0f;
        for (var octave = 0; octave < 5; octave++)
        {
            var i = (int)MathF.Floor(x);
            var f = x - i;
            var a = (Hash(i, octave, seed) * 2f) - 1f;
            var b = (Hash(i + 1, octave, seed) * 2f) - 1f;
            v += amplitude * (a + ((b - a) * Smooth(f)));
            total += amplitude;
            amplitude *= 0.5f;
            x *= 2.03f;
        }

        return v / total;
    }

    /// <summary>Value noise on a grid of cells that wraps after <paramref name="cells"/>, so the texture tiles.</summary>
    private static float TileNoise(float x, float y, int cells, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = Smooth(x - ix);
        var fy = Smooth(y - iy);
        float At(int i, int j) => Hash(((i % cells) + cells) % cells, ((j % cells) + cells) % cells, seed);
        var bottom = At(ix, iy) + ((At(ix + 1, iy) - At(ix, iy)) * fx);
        var top = At(ix, iy + 1) + ((At(ix + 1, iy + 1) - At(ix, iy + 1)) * fx);
        return bottom + ((top - bottom) * fy);
    }

    /// <summary>A number in [0, 1) that depends only on its inputs (no shared random state).</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1274126177));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Signed distance to a rounded rectangle from (0, 0) of w by h (negative inside), at a pixel's centre.</summary>
    private static float RoundedBox(float x, float y, float w, float h, float radius)
    {
        var q = new Vector2(MathF.Abs(x - (w / 2f)) - ((w / 2f) - radius - 0.5f), MathF.Abs(y - (h / 2f)) - ((h / 2f) - radius - 0.5f));
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Triangle(Vector2 p, float r)
    {
        // an upright equilateral triangle (y grows downwards here, so the apex is at -y)
        const float K = 1.7320508f;
        p.X = MathF.Abs(p.X) - r;
        p.Y = -p.Y + (r / K);
        if (p.X + (K * p.Y) > 0f)
        {
            p = new Vector2(p.X - (K * p.Y), (-K * p.X) - p.Y) / 2f;
        }

        p.X -= Math.Clamp(p.X, -2f * r, 0f);
        return -p.Length() * MathF.Sign(p.Y);
    }

    private static float Star(Vector2 p, float outer, float inner)
    {
        // the distance to a five-pointed star's outline, by the angle inside one point's wedge
        var angle = MathF.Atan2(p.X, -p.Y);
        var wedge = MathF.Tau / 5f;
        var a = MathF.Abs((((angle % wedge) + wedge) % wedge) - (wedge / 2f));
        var tip = new Vector2(0f, outer);
        var valley = new Vector2(inner * MathF.Sin(wedge / 2f), inner * MathF.Cos(wedge / 2f));
        var q = new Vector2(p.Length() * MathF.Sin((wedge / 2f) - a), p.Length() * MathF.Cos((wedge / 2f) - a));
        var edge = valley - tip;
        var t = Math.Clamp(Vector2.Dot(q - tip, edge) / edge.LengthSquared(), 0f, 1f);
        var d = Vector2.Distance(q, tip + (edge * t));
        var side = (edge.X * (q.Y - tip.Y)) - (edge.Y * (q.X - tip.X));
        return side > 0f ? d : -d;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance inside (a one-pixel soft edge).</summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static Color Rgba(float r, float g, float b, float a) => new(r, g, b, a);

    /// <summary>Straight-alpha texels with the first row at the top, as pictures are drawn.</summary>
    private sealed class Picture(int width, int height)
    {
        private readonly Color[] _texels = new Color[width * height];

        public void Fill(Func<float, float, Color> shade)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    _texels[(y * width) + x] = shade(x + 0.5f, y + 0.5f);
                }
            }
        }

        /// <summary>Lays a layer over what is there, by the layer's alpha.</summary>
        public void Over(Func<float, float, Color> shade)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var top = shade(x + 0.5f, y + 0.5f);
                    if (top.a <= 0f)
                    {
                        continue;
                    }

                    ref var under = ref _texels[(y * width) + x];
                    var a = top.a + (under.a * (1f - top.a));
                    var mix = Color.Lerp(under, top, top.a);
                    under = new Color(mix.r, mix.g, mix.b, a);
                }
            }
        }

        public Texture2D ToTexture(string name)
        {
            var texture = new Texture2D(width, height) { name = name };
            var rows = new Color[_texels.Length];
            for (var y = 0; y < height; y++)
            {
                // texel row 0 is the bottom of the picture
                Array.Copy(_texels, y * width, rows, (height - 1 - y) * width, width);
            }

            texture.SetPixels(rows);
            texture.Apply();
            return texture;
        }
    }
}
