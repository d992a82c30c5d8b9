/*
 * Maps each picture's path to a function that paints it, and writes them all out on request. The
 * table is built once, when the class is first initialised, but it holds just delegates, so no
 * pixel is painted until one is called. Write goes through the same table that Pictures exposes,
 * which keeps the files and the list in step: adding a picture means adding one line to Catalogue.
 */
using Openfield.Engine;

namespace Openfield.Game.Ui.Art;

/// <summary>
/// The pictures of the phone, the inventory and the HUD, painted by code: wallpapers, the
/// phone's body, plain shapes to tint, item and weapon icons, app glyphs. The hud-art
/// verb writes them under content/textures/ as PNG files, which are committed; a test checks
/// that the files are still what the code paints.
/// </summary>
public static class UiArt
{
    /// <summary>Every picture: its path under content/ and how it is painted.</summary>
    public static IReadOnlyList<(string Path, Func<Texture2D> Paint)> Pictures { get; } = Catalogue();

    /// <summary>Writes every picture under the content folder; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var written = new List<string>();
        foreach (var (path, paint) in Pictures)
        {
            var full = Path.Combine(contentRoot, path);
            // The folder has to exist before the file is written; CreateDirectory does nothing if
            // it is already there. The catalogue's paths all have a folder part, so the directory
            // name is not null.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Paints the picture now and replaces any file of that name. An exception ends the
            // loop and leaves the files written before it in place.
            File.WriteAllBytes(full, paint().EncodeToPNG());
            // Noted after the write has succeeded, and as the catalogue's relative path, not the
            // full one.
            written.Add(path);
        }

        return written;
    }

    private static List<(string, Func<Texture2D>)> Catalogue()
    {
        var list = new List<(string, Func<Texture2D>)>();
        // Wraps the painter in a function that runs it afresh on every call and names the texture
        // after its file, so "textures/ui/pill.png" becomes "pill".
        void Add(string path, Func<ArtPainter> paint) => list.Add((path, () => paint().ToTexture(Path.GetFileNameWithoutExtension(path))));

        Add("textures/wallpapers/dusk-ridge.png", WallpaperArt.DuskRidge);
        Add("textures/wallpapers/aurora.png", WallpaperArt.Aurora);
        Add("textures/wallpapers/lagoon.png", WallpaperArt.Lagoon);
        Add("textures/wallpapers/prism.png", WallpaperArt.Prism);
        Add("textures/wallpapers/bloom.png", WallpaperArt.Bloom);
        Add("textures/wallpapers/dunes.png", WallpaperArt.Dunes);

        Add("textures/ui/phone-body.png", FrameArt.PhoneBody);
        Add("textures/ui/phone-frame.png", FrameArt.PhoneFrame);
        Add("textures/ui/status.png", FrameArt.Status);
        // The shade's colour depends on y alone, so a few columns are enough for a picture that is
        // stretched sideways.
        Add("textures/ui/shade.png", () => FrameArt.Shade(8, 256, 0.55f));
        Add("textures/ui/circle.png", () => FrameArt.Disc(64));
        Add("textures/ui/app-icon.png", () => FrameArt.Rounded(64, 64, 16f));
        Add("textures/ui/widget.png", () => FrameArt.Rounded(292, 116, 22f));
        // The radius is half the height, which makes the ends full half circles; chip and hint
        // follow the same rule with 22 and 11, and 28 and 14.
        Add("textures/ui/pill.png", () => FrameArt.Rounded(120, 6, 3f));
        Add("textures/ui/viewer.png", () => FrameArt.Rounded(292, 164, 14f));
        Add("textures/ui/inventory-panel.png", () => FrameArt.Panel(800, 510));
        Add("textures/ui/slot.png", () => FrameArt.Rounded(88, 88, 14f));
        // Has the size and radius of slot.png so that the ring lies exactly on the slot's edge.
        // The weapon slot and its ring are paired in the same way, so change both together.
        Add("textures/ui/slot-ring.png", () => FrameArt.Ring(88, 88, 14f, 2f));
        Add("textures/ui/tab.png", () => FrameArt.Rounded(104, 38, 10f));
        Add("textures/ui/recipe.png", () => FrameArt.Rounded(332, 66, 12f));
        Add("textures/ui/button.png", () => FrameArt.Rounded(37, 24, 7f));
        Add("textures/ui/kill-entry.png", () => FrameArt.Rounded(380, 34, 10f));
        Add("textures/ui/chip.png", () => FrameArt.Rounded(96, 22, 11f));
        Add("textures/ui/pickup-entry.png", () => FrameArt.Rounded(300, 40, 10f));
        Add("textures/ui/weapon-slot.png", () => FrameArt.Rounded(110, 84, 14f));
        Add("textures/ui/weapon-ring.png", () => FrameArt.Ring(110, 84, 14f, 2.5f));
        Add("textures/ui/hint.png", () => FrameArt.Rounded(500, 28, 14f));

        Add("textures/items/medkit.png", IconArt.Medkit);
        Add("textures/items/ammo.png", IconArt.Ammo);
        Add("textures/items/coin.png", IconArt.Coin);
        Add("textures/items/gem.png", IconArt.Gem);
        Add("textures/items/potion.png", IconArt.Potion);
        Add("textures/items/wood.png", IconArt.Wood);
        Add("textures/items/ore.png", IconArt.Ore);
        Add("textures/items/shield.png", IconArt.Shield);

        Add("textures/weapons/pistol.png", IconArt.Pistol);
        Add("textures/weapons/rifle.png", IconArt.Rifle);
        Add("textures/weapons/shotgun.png", IconArt.Shotgun);
        Add("textures/weapons/knife.png", IconArt.Knife);

        Add("textures/apps/phone.png", IconArt.PhoneGlyph);
        Add("textures/apps/photos.png", IconArt.PhotosGlyph);
        Add("textures/apps/wallpapers.png", IconArt.PaletteGlyph);
        Add("textures/apps/lock.png", IconArt.LockGlyph);
        Add("textures/apps/bag.png", IconArt.BagGlyph);
        return list;
    }
}
