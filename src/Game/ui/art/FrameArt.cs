using System.Numerics;
using static Openfield.Game.Ui.Art.ArtShapes;

namespace Openfield.Game.Ui.Art;

/// <summary>
/// The phone's body and the plain shapes the screens are built of. Most are white so that an
/// image's colour tints them; each is drawn at the size it is shown, so corners stay round.
/// </summary>
internal static class FrameArt
{
    public const int PhoneWidth = 340;
    public const int PhoneHeight = 680;
    public const int Bezel = 12;

    private static readonly Vector4 White = Vector4.One;

    /// <summary>The phone with a black screen: what the screen's contents are drawn on.</summary>
    public static ArtPainter PhoneBody()
    {
        var p = Body();
        p.Fill(Screen(), Hex("#000000"));
        return p;
    }

    /// <summary>The phone's rim and camera, drawn over the screen's contents so their corners are hidden.</summary>
    public static ArtPainter PhoneFrame()
    {
        var p = Body();
        p.Erase(Screen());
        p.Fill(Box(125f, 20f, 215f, 44f, 12f), Hex("#050607"));
        p.Fill(Circle(198f, 32f, 4.5f), Hex("#1c2733"));
        p.Fill(Circle(198f, 32f, 2f), Hex("#34506b"));
        return p;
    }

    private static ArtPainter Body()
    {
        var p = new ArtPainter(PhoneWidth, PhoneHeight);
        var body = Box(1f, 1f, PhoneWidth - 1f, PhoneHeight - 1f, 40f);
        p.Fill(body, (_, y) => Mix(Hex("#2a2e36"), Hex("#15171c"), y / PhoneHeight));
        p.Fill(Outline(Box(2.5f, 2.5f, PhoneWidth - 2.5f, PhoneHeight - 2.5f, 38.5f), 2f), Hex("#4a505c"));
        p.Fill(Outline(Box(Bezel - 3f, Bezel - 3f, PhoneWidth - Bezel + 3f, PhoneHeight - Bezel + 3f, 32f), 1f), Hex("#0a0b0d"));
        return p;
    }

    // the screen's square contents are clipped to a rectangle, so the body's corners must cover the screen's
    private static Func<float, float, float> Screen() => Box(Bezel, Bezel, PhoneWidth - Bezel, PhoneHeight - Bezel, 29f);

    /// <summary>A white rectangle with rounded corners.</summary>
    public static ArtPainter Rounded(int width, int height, float radius)
    {
        var p = new ArtPainter(width, height);
        p.Fill(Box(0f, 0f, width, height, radius), White);
        return p;
    }

    /// <summary>The white outline of a rounded rectangle, <paramref name="line"/> wide, just inside its edge.</summary>
    public static ArtPainter Ring(int width, int height, float radius, float line)
    {
        var p = new ArtPainter(width, height);
        var h = line * 0.5f;
        p.Fill(Outline(Box(h, h, width - h, height - h, radius - h), line), White);
        return p;
    }

    public static ArtPainter Disc(int size)
    {
        var p = new ArtPainter(size, size);
        p.Fill(Circle(size * 0.5f, size * 0.5f, size * 0.5f), White);
        return p;
    }

    /// <summary>The inventory's panel: dark, a little lighter at the top, with a faint rim.</summary>
    public static ArtPainter Panel(int width, int height)
    {
        var p = new ArtPainter(width, height);
        var shape = Box(0f, 0f, width, height, 26f);
        p.Fill(shape, (_, y) => Mix(Hex("#1d2330", 0.95f), Hex("#11141b", 0.95f), y / height));
        p.Fill(Outline(Box(1f, 1f, width - 1f, height - 1f, 25f), 1.5f), Hex("#ffffff", 0.12f));
        p.Fill(Box(28f, 64f, width - 28f, 65.5f), Hex("#ffffff", 0.08f));
        return p;
    }

    /// <summary>Black fading downwards to clear, to keep light texts readable over a wallpaper.</summary>
    public static ArtPainter Shade(int width, int height, float alpha)
    {
        var p = new ArtPainter(width, height);
        // clear first and last rows: a stretched picture's edge rows blend with the opposite edge
        p.Paint((_, y) => y < 2f || y > height - 2f ? Vector4.Zero : Hex("#000000", alpha * (1f - (y / height)) * (1f - (y / height))));
        return p;
    }

    /// <summary>Signal bars and a battery, white, for the status bar.</summary>
    public static ArtPainter Status()
    {
        var p = new ArtPainter(50, 14);
        for (var i = 0; i < 4; i++)
        {
            var x = 1f + (i * 4.5f);
            p.Fill(Box(x, 11f - (i * 2.6f), x + 3f, 13f, 1f), White);
        }

        p.Fill(Outline(Box(24.5f, 2.5f, 45.5f, 12.5f, 3f), 1.2f), Hex("#ffffff", 0.8f));
        p.Fill(Box(26.5f, 4.5f, 40f, 10.5f, 1.5f), White);
        p.Fill(Box(46.5f, 5.5f, 48.5f, 9.5f, 1f), Hex("#ffffff", 0.8f));
        return p;
    }
}
