using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Loading;
using Openfield.Game.Packages.Radial;

namespace Openfield.Game.Ui;

/// <summary>
/// The "ui" section of the state dumps: the screens as a player sees them. The active scene,
/// the canvases drawn (in drawing order), the page each pager shows, the side menus, every live
/// animator's state on each layer, the sliders' values (those on hidden pages too), the loading screen, the radial menus and
/// their sparks, and the menu settings kept between runs with the master volume and the ambient
/// light they set.
/// </summary>
public static class UiStateSection
{
    public const string Name = "ui";

    /// <summary>The persistent settings the menus keep begin with this.</summary>
    public const string SettingsPrefix = "menu.";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Get<StateSections>()[Name] = Describe;
    }

    public static Section Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        var canvases = runtime.Services.TryGet<UiSystem>()?.canvases
            .Where(c => c.isActiveAndEnabled)
            .Select(c => new CanvasState(PathOf(c.transform), SceneOf(c.sceneObject), c.sortingOrder))
            .ToList() ?? [];
        var pagers = SceneObject.FindObjectsOfType<PanelAnim>()
            .Select(p => new PagerState(PathOf(p.transform), p.currentPanelIndex, p.currentPanel?.name, p.fadeOut, p.fadeIn))
            .ToList();
        var tabs = SceneObject.FindObjectsOfType<PanelHandler>()
            .Select(h => new PagerState(PathOf(h.transform), h.currentPanelIndex, h.currentPanelIndex >= 0 && h.currentPanelIndex < h.panels.Count ? h.panels[h.currentPanelIndex]?.name : null, false, false))
            .ToList();
        var sideMenus = SceneObject.FindObjectsOfType<SideMenu>()
            .Select(m => new SideMenuState(PathOf(m.transform), m.isOpen))
            .ToList();
        var animators = SceneObject.FindObjectsOfType<Animator>()
            .Where(a => a.isInitialized)
            .Select(a => new AnimatorState(PathOf(a.transform), [.. Layers(a)]))
            .ToList();
        var sliders = SceneObject.FindObjectsOfType<Slider>(includeInactive: true)
            .Select(s => new SliderState(PathOf(s.transform), s.value))
            .ToList();
        var loading = LoadingScreen.Instance is { destroyed: false } screen
            ? new LoadingState(screen.isLoading, screen.sceneName, screen.progress, screen.progressImage?.fillAmount, screen.progressText?.text)
            : null;
        var radialMenus = SceneObject.FindObjectsOfType<RadialMenu>()
            .Select(m => new RadialMenuState(PathOf(m.transform), m.useLazySelection, m.useSelectionFollower, m.selectionFollowerContainer?.activeSelf))
            .ToList();
        var particles = SceneObject.FindObjectsOfType<ParticleSystem>()
            .Select(p => new ParticleState(PathOf(p.transform), p.particleCount))
            .ToList();
        var settings = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var key in runtime.Settings.Keys.Where(k => k.StartsWith(SettingsPrefix, StringComparison.Ordinal)))
        {
            settings[key] = runtime.Settings.GetFloat(key, float.NaN);
        }

        var ambient = runtime.Services.Get<RenderSettings>().Look.ambientLight;
        return new Section(
            runtime.Scenes.GetActiveScene().path,
            canvases,
            pagers,
            tabs,
            sideMenus,
            animators,
            sliders,
            loading,
            radialMenus,
            particles,
            settings,
            Engine.AudioSettings.Of(runtime).volume,
            [ambient.r, ambient.g, ambient.b, ambient.a]);
    }

    private static IEnumerable<LayerState> Layers(Animator animator)
    {
        for (var layer = 0; layer < animator.layerCount; layer++)
        {
            var info = animator.GetCurrentAnimatorStateInfo(layer);
            var next = animator.IsInTransition(layer) ? animator.GetNextAnimatorStateInfo(layer).name : null;
            yield return new LayerState(animator.GetLayerName(layer), info.name, MathF.Round(info.normalizedTime, 3), next);
        }
    }

    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    private static string? SceneOf(SceneObject obj)
    {
        try
        {
            return obj.scene.path;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public sealed record Section(
        string activeScene,
        List<CanvasState> canvases,
        List<PagerState> pagers,
        List<PagerState> tabs,
        List<SideMenuState> sideMenus,
        List<AnimatorState> animators,
        List<SliderState> sliders,
        LoadingState? loading,
        List<RadialMenuState> radialMenus,
        List<ParticleState> particles,
        SortedDictionary<string, float> settings,
        float masterVolume,
        float[] ambientLight);

    public sealed record CanvasState(string path, string? scene, int sortingOrder);

    /// <summary>A pager (PanelAnim) or a tab set (PanelHandler): the index shown and that page's name.</summary>
    public sealed record PagerState(string path, int currentPanelIndex, string? currentPanel, bool fadeOut, bool fadeIn);

    public sealed record SideMenuState(string path, bool isOpen);

    public sealed record AnimatorState(string path, List<LayerState> layers);

    public sealed record LayerState(string layer, string state, float normalizedTime, string? next);

    public sealed record SliderState(string path, float value);

    /// <summary>The loading screen while one is up: the scene it loads, its progress and what its bar and text show.</summary>
    public sealed record LoadingState(bool isLoading, string? sceneName, float progress, float? barFill, string? text);

    public sealed record RadialMenuState(string path, bool useLazySelection, bool useSelectionFollower, bool? followerShown);

    public sealed record ParticleState(string path, int particles);
}
