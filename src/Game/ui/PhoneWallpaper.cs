using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// The phone's wallpaper: the picker's buttons choose one of <see cref="ImageList"/> by index,
/// and the index is kept under "Wallpaper" in the persistent settings, so the next run starts
/// with it. <see cref="Wallpaper"/> is this same component under its other name; both read and
/// write the one key. The settings are written to disk by the runtime, not here.
/// </summary>
public class PhoneWallpaper : Component
{
    public const string PrefsKey = "Wallpaper";

    [Header("WALLPAPERS")]
    public Image? wallpaperObject;

    /// <summary>The wallpapers on offer, by index.</summary>
    public List<Sprite> ImageList = [];

    /// <summary>The wallpaper shown.</summary>
    public Sprite? currentSprite;

    private int wallpaperPrefs;
    private int currentImageIndex;

    /// <summary>The index read from the settings at start.</summary>
    public int storedIndex => wallpaperPrefs;

    /// <summary>The index of the wallpaper shown; -1 when the list is empty.</summary>
    public int shownIndex => currentImageIndex;

    protected override void Start()
    {
        var index = runtime.Settings.GetInt(PrefsKey, 0);
        wallpaperPrefs = index;
        currentImageIndex = index;

        // the list may have been shortened since the index was stored: the game still starts
        if (ImageList.Count == 0)
        {
            runtime.Log.Warning($"{this}: {nameof(ImageList)} is empty, so the stored wallpaper {index} cannot be shown; the phone shows no wallpaper");
            currentImageIndex = -1;
            currentSprite = null;
            Draw();
            return;
        }

        if (index < 0 || index >= ImageList.Count)
        {
            runtime.Log.Warning($"{this}: the stored wallpaper {index} is not one of the {ImageList.Count} in {nameof(ImageList)}; the first one is shown");
            currentImageIndex = 0;
        }

        currentSprite = ImageList[currentImageIndex];
        Draw();
    }

    /// <summary>Shows the wallpaper at <paramref name="WallpaperIndex"/> and stores the index for the next runs.</summary>
    public void setWallpaper(int WallpaperIndex)
    {
        if (WallpaperIndex < 0 || WallpaperIndex >= ImageList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(WallpaperIndex), WallpaperIndex, $"{this}: there is no wallpaper {WallpaperIndex}; {nameof(ImageList)} holds {ImageList.Count}");
        }

        currentImageIndex = WallpaperIndex;
        currentSprite = ImageList[WallpaperIndex];
        Draw();
        runtime.Settings.SetInt(PrefsKey, WallpaperIndex);
    }

    private void Draw() => Wired.Need(wallpaperObject, this, nameof(wallpaperObject)).sprite = currentSprite;
}
