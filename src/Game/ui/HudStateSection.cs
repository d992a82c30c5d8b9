/*
 * Reports the state of the menus and HUD as a tree of plain records. When the component awakes it
 * registers Describe under "hud" in the runtime's StateSections, and the work happens only when
 * that section is asked for. Describe then searches the scene for each kind of component and turns
 * what it finds into records holding names, numbers and paths instead of live objects. It only
 * reads, and keeps no state between calls.
 */
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Adds a "hud" section to the state dumps of scripted runs: the canvases, the state of every
/// animator on them, the phone (screen shown, home page, dialled number, photo, clocks,
/// wallpaper and the stored "Wallpaper"), the inventory's slots and the feeds' entries and the weapon bar.
/// </summary>
public sealed class HudStateSection : Component
{
    public const string Name = "hud";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Stores the method itself, not its result, so each dump reads the scene as it is at that
        // moment.
        runtime.Services.Get<StateSections>()[Name] = Describe;
    }

    public static Section Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The searches below are static and take no runtime, so this one is made current until the
        // method returns. The lists are filled before then, so no query runs after the scope ends.
        using var current = runtime.MakeCurrent();
        var settings = runtime.Settings;
        // Arguments go by position and must follow the order of Section's parameters; swapping the
        // kill and pick-up feeds would still compile, as both have the same type. Missing parts
        // are reported, not skipped: a home page without a scroll gives NaN, and a wallpaper that
        // was never stored gives null, which keeps it apart from a stored 0. Animators count only
        // if they have a controller and sit on or under a canvas.
        return new Section(
            [.. All<Canvas>().Where(c => c.isRootCanvas).OrderBy(c => c.sortingOrder).Select(c => new CanvasState(c.name, c.sortingOrder, c.isActiveAndEnabled))],
            [.. All<Animator>().Where(a => a.controller is not null && a.GetComponentInParent<Canvas>() is not null).Select(Describe)],
            [.. All<PanelAnim>().Select(p => new PagerState(PathOf(p.sceneObject), p.currentPanelIndex, p.currentPanel?.name))],
            [.. All<PhoneHomePage>().Select(h => new HomeState(PathOf(h.sceneObject), h.homeScroll?.value ?? float.NaN, h.indicatorAnimator is { } a ? State(a) : null))],
            [.. All<PhoneDialpad>().Select(d => new DialState(PathOf(d.sceneObject), d.numberText?.text))],
            [.. All<Gallery>().Select(g => new GalleryState(PathOf(g.sceneObject), g.photoText?.text, g.photoViewer?.sprite?.texture?.name))],
            [.. All<UIDateTime>().Select(c => new ClockState(PathOf(c.sceneObject), c.timeText?.text, c.dateText?.text, c.amPmText?.text))],
            settings.HasKey(PhoneWallpaper.PrefsKey) ? settings.GetInt(PhoneWallpaper.PrefsKey) : null,
            [.. All<PhoneWallpaper>().Select(w => new WallpaperState(PathOf(w.sceneObject), w.GetType().Name, w.storedIndex, w.shownIndex, w.currentSprite?.texture?.name))],
            [.. All<InventoryButtonHandler>().Select(s => new SlotState(PathOf(s.sceneObject), s.expanded, s.GetComponent<InventoryButtonRightClick>()?.expanded))],
            [.. All<KillNotification>().Select(k => Feed(k.sceneObject, k.objectParent))],
            [.. All<TakeItem>().Select(t => Feed(t.sceneObject, t.objectParent))],
            [.. All<WeaponSelectionAnim>().Select(w => new WeaponBarState(PathOf(w.sceneObject), w.currentButtonIndex, w.weaponPanelAnimator is { } a ? State(a) : null, [.. w.weaponButtons.Select(b => b.GetComponent<Animator>() is { } ba ? State(ba) : "")]))]);
    }

    protected override void Awake() => Register(runtime);

    /// <summary>
    /// Inactive objects are included, so hidden panels appear too; canvases and animators carry a
    /// flag that tells them apart.
    /// </summary>
    private static IEnumerable<T> All<T>() where T : Component => SceneObject.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>
    /// Gives the state of the first layer, or an empty string for an animator that isn't
    /// initialized yet.
    /// </summary>
    private static string State(Animator animator) => animator.isInitialized ? animator.GetCurrentAnimatorStateInfo(0).name : "";

    private static AnimatorState Describe(Animator animator)
    {
        // An uninitialized animator is not queried, yet it still gets an entry.
        var info = animator.isInitialized ? animator.GetCurrentAnimatorStateInfo(0) : default;
        return new AnimatorState(PathOf(animator.sceneObject), info.name, info.normalizedTime, animator.sceneObject.activeInHierarchy);
    }

    private static FeedState Feed(SceneObject owner, Transform? list)
    {
        // Each direct child of the list is one entry, with the texts and picture names found
        // beneath it. OfType drops the nulls of images without a sprite or texture, so there can
        // be fewer names than images.
        var entries = list is null ? [] : list.children.Select(c => new FeedEntry(
            [.. c.sceneObject.GetComponentsInChildren<Text>().Select(t => t.text)],
            [.. c.sceneObject.GetComponentsInChildren<Image>().Select(i => i.sprite?.texture?.name).OfType<string>()])).ToList();
        // A null list path means no list is wired; a path with no entries means the feed is empty.
        return new FeedState(PathOf(owner), list is null ? null : PathOf(list.sceneObject), entries);
    }

    private static string PathOf(SceneObject obj)
    {
        var path = obj.name;
        // Walks up to the root, putting each parent's name in front: "Slot" becomes "Grid/Slot",
        // then "Canvas/Grid/Slot". Siblings with the same name get the same path.
        for (var t = obj.transform.parent; t is not null; t = t.parent)
        {
            path = $"{t.name}/{path}";
        }

        return path;
    }

    public sealed record Section(
        List<CanvasState> canvases,
        List<AnimatorState> animators,
        List<PagerState> pagers,
        List<HomeState> homePages,
        List<DialState> dialpads,
        List<GalleryState> galleries,
        List<ClockState> clocks,
        int? storedWallpaper,
        List<WallpaperState> wallpapers,
        List<SlotState> slots,
        List<FeedState> killFeeds,
        List<FeedState> pickupFeeds,
        List<WeaponBarState> weaponBars);

    public sealed record CanvasState(string name, int sortingOrder, bool enabled);

    public sealed record AnimatorState(string path, string state, float normalizedTime, bool active);

    public sealed record PagerState(string path, int currentPanelIndex, string? currentPanel);

    public sealed record HomeState(string path, float scroll, string? indicator);

    public sealed record DialState(string path, string? number);

    public sealed record GalleryState(string path, string? title, string? photo);

    public sealed record ClockState(string path, string? time, string? date, string? amPm);

    /// <summary>
    /// The component is the object's runtime type name, so a class derived from PhoneWallpaper
    /// shows under its own name.
    /// </summary>
    public sealed record WallpaperState(string path, string component, int storedIndex, int shownIndex, string? wallpaper);

    /// <summary>
    /// The panel flag is null when the slot has no InventoryButtonRightClick beside it.
    /// </summary>
    public sealed record SlotState(string path, bool expanded, bool? panelOpen);

    public sealed record FeedState(string path, string? list, List<FeedEntry> entries);

    public sealed record FeedEntry(List<string> texts, List<string> images);

    /// <summary>
    /// There is one button state per weapon button, in the bar's order. A button without an
    /// animator gives an empty string instead of being left out, so positions still match the
    /// buttons.
    /// </summary>
    public sealed record WeaponBarState(string path, int currentButtonIndex, string? barState, List<string> buttonStates);
}
