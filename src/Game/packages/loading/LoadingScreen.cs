using System.Globalization;
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Packages.Loading;

/// <summary>
/// A screen shown while a scene loads in the background. <see cref="LoadScene(Runtime, string)"/>
/// takes the screen the open scenes carry (or builds a plain one), keeps it across the load and
/// starts reading the scene with activation held back. Once the read is done (progress 0.9) and
/// the screen has shown for <see cref="minimumShowSeconds"/>, it lets the scene in; if the new
/// scene streams terrain tiles, it stays until the first ones are open; then it destroys itself.
/// A scene that cannot be read leaves the current one running and the screen hidden.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const string ObjectName = "Loading Screen";

    /// <summary>Above every menu canvas, so the screen hides them and takes the pointer.</summary>
    public const int SortingOrder = 1000;

    // frames after activation before an empty tile queue counts as "the tiles are in": the
    // requesters evaluate in their first frame and the streamer asks for scenes after them
    private const int TileSettleFrames = 2;

    private static readonly SingleInstance<LoadingScreen> Single = new();

    private SceneLoadOperation? _operation;
    private LoadingPhase _phase = LoadingPhase.Idle;
    private float _shownFor;
    private float _tilesFor;
    private int _tileFrames;
    private int _tilesOpenedBefore;
    private TerrainTileStreamer? _streamer;

    /// <summary>A slider that shows the progress (0 to 1 of its range); optional.</summary>
    [Header("BAR")]
    public Slider? progressSlider;

    /// <summary>A filled image that shows the progress as its fill amount; optional.</summary>
    public Image? progressImage;

    /// <summary>Shows "<see cref="label"/> 45%"; optional.</summary>
    public Text? progressText;

    public string label = "Loading";

    /// <summary>The screen stays at least this long (unscaled seconds), so a quick load does not flash.</summary>
    [Header("TIMING")]
    public float minimumShowSeconds = 1f;

    /// <summary>Stay after activation until the new scene's tile streamer has opened the tiles it asked for.</summary>
    public bool waitForTiles = true;

    /// <summary>The longest the screen waits for tiles (unscaled seconds); the world streams on behind it after that.</summary>
    public float maxTileWaitSeconds = 15f;

    /// <summary>What the screen shows, 0 to 1: the scene's read up to 0.9, then the tiles up to 1.</summary>
    public float progress { get; private set; }

    /// <summary>The scene being loaded, while one is.</summary>
    public string? sceneName { get; private set; }

    public bool isLoading => _phase != LoadingPhase.Idle;

    /// <summary>The load under way, while one is.</summary>
    public SceneLoadOperation? operation => _operation;

    /// <summary>The screen of the current runtime that is loading or was last used, if it is still there.</summary>
    public static LoadingScreen? Instance => Single.Live;

    /// <summary>Loads a scene behind the loading screen; none when a load is already under way (it is not interrupted).</summary>
    public static SceneLoadOperation? LoadScene(Runtime runtime, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        var screen = Single.LiveOrFind(() => SceneObject.FindObjectOfType<LoadingScreen>(includeInactive: true)) ?? Build(runtime);
        return screen.Begin(sceneName);
    }

    /// <summary>Shows this screen and starts the load; none when this screen is loading already.</summary>
    public SceneLoadOperation? Begin(string scene)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scene);
        if (isLoading)
        {
            runtime.Log.Warning($"{name}: already loading '{sceneName}'; '{scene}' was not loaded");
            return null;
        }

        Single.Claim(this);
        if (transform.parent is not null)
        {
            // only a root object can be kept across the load
            transform.SetParent(null, worldPositionStays: false);
        }

        if (GetComponent<Canvas>() is null)
        {
            sceneObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        }

        SceneObject.DontDestroyOnLoad(sceneObject);
        sceneObject.SetActive(true);
        enabled = true;

        sceneName = scene;
        _shownFor = 0f;
        _tilesFor = 0f;
        _tileFrames = 0;
        _streamer = null;
        progress = 0f;
        _phase = LoadingPhase.Reading;
        _operation = runtime.Scenes.LoadSceneAsync(scene);
        _operation.allowSceneActivation = false;
        var op = _operation;
        op.completed += Activated;
        runtime.Log.Info($"{name}: loading '{scene}'");
        Show();
        if (op.isDone)
        {
            // refused at once (a build index outside the list): nothing to wait for
            Activated(op);
        }

        return op;
    }

    protected override void Awake() => Single.Claim(this);

    protected override void Update()
    {
        // unscaled: a paused game must not keep the screen up forever
        var dt = runtime.Clock.UnscaledDeltaTime;
        _shownFor += dt;
        switch (_phase)
        {
            case LoadingPhase.Reading when _operation is { } op:
                progress = Math.Max(progress, Math.Min(op.progress, 0.9f));
                if (op.progress >= 0.9f && _shownFor >= minimumShowSeconds)
                {
                    op.allowSceneActivation = true;
                    _phase = LoadingPhase.Activating;
                }

                break;
            case LoadingPhase.Tiles:
                _tilesFor += dt;
                _tileFrames++;
                TrackTiles();
                break;
            default:
                break;
        }

        Show();
    }

    protected override void OnDestroy()
    {
        // a screen removed mid-load must not leave the scene held back for good
        if (_operation is { isDone: false } op)
        {
            op.allowSceneActivation = true;
            op.completed -= Activated;
        }

        Single.Release(this);
    }

    /// <summary>Between frames, when the scene was built (or found unreadable).</summary>
    private void Activated(SceneLoadOperation op)
    {
        op.completed -= Activated;
        if (op.failed || op.scene is null)
        {
            runtime.Log.Warning($"{name}: '{sceneName}' could not be loaded; the current scene stays");
            Reset();
            sceneObject.SetActive(false);
            return;
        }

        progress = 0.9f;
        _streamer = waitForTiles ? SceneObject.FindObjectOfType<TerrainTileStreamer>() : null;
        if (_streamer is null)
        {
            Finish();
            return;
        }

        _tilesOpenedBefore = _streamer.EverOpened.Count;
        _phase = LoadingPhase.Tiles;
    }

    /// <summary>The tiles' share of the bar: the tiles opened since activation over those opened and still to open.</summary>
    private void TrackTiles()
    {
        if (_streamer is not { destroyed: false } streamer)
        {
            Finish();
            return;
        }

        var queued = runtime.Services.TryGet<TileStreamQueue>()?.Count ?? 0;
        var waiting = streamer.PendingLoads.Count + queued;
        var opened = streamer.EverOpened.Count - _tilesOpenedBefore;
        var all = opened + waiting;
        if (all > 0)
        {
            progress = Math.Max(progress, 0.9f + (0.1f * opened / all));
        }

        if ((waiting == 0 && _tileFrames >= TileSettleFrames) || _tilesFor >= maxTileWaitSeconds)
        {
            if (waiting > 0)
            {
                runtime.Log.Info($"{name}: {waiting} tiles still loading after {maxTileWaitSeconds.ToString(CultureInfo.InvariantCulture)} s; they stream in behind the game");
            }

            Finish();
        }
    }

    private void Finish()
    {
        progress = 1f;
        Show();
        runtime.Log.Info($"{name}: '{sceneName}' is in");
        Reset();
        SceneObject.Destroy(sceneObject);
    }

    private void Reset()
    {
        _phase = LoadingPhase.Idle;
        _operation = null;
        _streamer = null;
        sceneName = null;
    }

    private void Show()
    {
        if (progressSlider is not null)
        {
            progressSlider.SetValueWithoutNotify(progressSlider.minValue + ((progressSlider.maxValue - progressSlider.minValue) * progress));
        }

        if (progressImage is not null)
        {
            progressImage.fillAmount = progress;
        }

        if (progressText is not null)
        {
            var percent = (int)MathF.Round(progress * 100f);
            progressText.text = $"{label} {percent.ToString(CultureInfo.CurrentCulture)}%";
        }
    }

    /// <summary>A plain screen for scenes that carry none: a dark backdrop that takes the pointer, a bar and its text.</summary>
    private static LoadingScreen Build(Runtime runtime)
    {
        var root = runtime.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;

        var backdrop = Element(runtime, root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>();
        backdrop.color = new Color(0.04f, 0.05f, 0.07f, 1f);

        var track = Element(runtime, root, "Bar", new Vector2(0.2f, 0.15f), new Vector2(0.8f, 0.15f), new Vector2(0f, 18f)).AddComponent<Image>();
        track.color = new Color(0.2f, 0.22f, 0.26f, 1f);
        track.raycastTarget = false;

        var fill = Element(runtime, track.sceneObject, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>();
        fill.color = new Color(0.85f, 0.72f, 0.35f, 1f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        var text = Element(runtime, root, "Label", new Vector2(0.2f, 0.15f), new Vector2(0.8f, 0.15f), new Vector2(0f, 40f)).AddComponent<Text>();
        text.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 40f);
        text.fontSize = 24;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        text.raycastTarget = false;

        var screen = root.AddComponent<LoadingScreen>();
        screen.progressImage = fill;
        screen.progressText = text;
        return screen;
    }

    private static SceneObject Element(Runtime runtime, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        var obj = runtime.CreateObject(name);
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = sizeDelta;
        return obj;
    }

    private enum LoadingPhase
    {
        Idle,
        Reading,
        Activating,
        Tiles,
    }
}
