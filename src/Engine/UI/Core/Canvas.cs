using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D view. Canvases are drawn in <see cref="sortingOrder"/>
/// (higher on top; equal orders in the order they were enabled) and picked the other way round.
/// A canvas inside another is part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit: the scaler's, or 1 without one.</summary>
    public float scaleFactor => GetComponent<CanvasScaler>() is { enabled: true } scaler ? scaler.ScaleFor(screenSize) : 1f;

    /// <summary>Whether this canvas starts a tree of its own (no canvas above it).</summary>
    public bool isRootCanvas => transform.parent?.sceneObject.GetComponentInParent<Canvas>() is null;

    public Vector2 screenSize => new(runtime.Screen.width, runtime.Screen.height);

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>This canvas's elements as the UI last placed them.</summary>
    internal CanvasTree Tree { get; } = new();

    /// <summary>The root rectangle fills the screen; its pivot sits at the same fraction of it.</summary>
    internal Matrix3x2 RootMatrix(Vector2 pivot)
    {
        var scale = scaleFactor;
        var screen = screenSize;
        return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pivot * screen);
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable() => UiSystem.Of(runtime).AddCanvas(this);

    protected override void OnDisable() => runtime.Services.TryGet<UiSystem>()?.RemoveCanvas(this);
}
