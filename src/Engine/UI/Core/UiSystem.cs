using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases, layouts and event system. Made the first time something
/// asks for it (a canvas coming to life does); from then on, before the per-frame updates of every
/// frame, layouts are brought up to date and the pointer's events are sent.
/// </summary>
public sealed class UiSystem
{
    private static readonly ApproximateTextMeasurer Approximate = new();

    private readonly List<Canvas> _canvases = [];
    private readonly List<Component> _layouts = [];

    private UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        events = new EventSystem(this);
        runtime.AddFrameSystem(FramePhase.BeforeUpdate, Frame);
    }

    public Runtime Runtime { get; }

    public EventSystem events { get; }

    /// <summary>The runtime's UI, made (and hooked into the frame) on first use.</summary>
    public static UiSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new UiSystem(runtime));
    }

    /// <summary>The text measurer the runtime carries (the window adds the real one), else the approximate one.</summary>
    public static ITextMeasurer MeasurerOf(Runtime runtime) => runtime.Services.TryGet<ITextMeasurer>() ?? Approximate;

    /// <summary>Enabled root canvases in drawing order: by sorting order, then by when they were enabled.</summary>
    public IReadOnlyList<Canvas> canvases => [.. _canvases.Where(c => c.isRootCanvas).OrderBy(c => c.sortingOrder)];

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddLayout(Component layout)
    {
        if (!_layouts.Contains(layout))
        {
            _layouts.Add(layout);
        }
    }

    internal void RemoveLayout(Component layout) => _layouts.Remove(layout);

    /// <summary>Sizes and places what layouts control, outer ones first. The frame does it; the renderer again before drawing.</summary>
    public void UpdateLayout()
    {
        if (_layouts.Count == 0)
        {
            return;
        }

        var ordered = _layouts
            .Where(l => l.isActiveAndEnabled)
            .Select(l => (Layout: l, Depth: Depth(l.transform), Kind: l is ContentSizeFitter ? 0 : 1))
            .OrderBy(x => x.Depth)
            .ThenBy(x => x.Kind)
            .ToArray();
        foreach (var (layout, _, _) in ordered)
        {
            switch (layout)
            {
                case ContentSizeFitter fitter:
                    fitter.Fit();
                    break;
                case VerticalLayoutGroup group:
                    group.Arrange();
                    break;
            }
        }
    }

    /// <summary>The active elements of a canvas in drawing order (parents before children, siblings in order).</summary>
    public List<UiNode> BuildTree(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var nodes = new List<UiNode>();
        var root = canvas.rectTransform;
        if (root.sceneObject.activeInHierarchy)
        {
            var scale = canvas.scaleFactor;
            var screen = canvas.screenSize;
            var size = screen / scale;
            var rect = new Rect(-root.pivot.X * size.X, -root.pivot.Y * size.Y, size.X, size.Y);
            Visit(root, canvas.RootMatrix(root.pivot), rect, 1f, true, true, false, default, 0, nodes);
        }

        return nodes;
    }

    private static void Visit(RectTransform rt, Matrix3x2 matrix, Rect rect, float alpha, bool blocks, bool interactable, bool clipped, Rect clip, int depth, List<UiNode> nodes)
    {
        Graphic? graphic = null;
        var masks = false;
        foreach (var c in rt.sceneObject.components)
        {
            switch (c)
            {
                case CanvasGroup { isActiveAndEnabled: true } g when g.ignoreParentGroups:
                    alpha = g.alpha;
                    blocks = g.blocksRaycasts;
                    interactable = g.interactable;
                    break;
                case CanvasGroup { isActiveAndEnabled: true } g:
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    interactable &= g.interactable;
                    break;
                case Graphic { isActiveAndEnabled: true } found when graphic is null:
                    graphic = found;
                    break;
                case RectMask2D { isActiveAndEnabled: true }:
                    masks = true;
                    break;
            }
        }

        nodes.Add(new UiNode(rt, graphic, matrix, rect, alpha, blocks, interactable, clipped, clip, depth));
        if (masks)
        {
            var bounds = UiMath.ScreenBounds(rect, matrix);
            clip = clipped ? UiMath.Intersect(clip, bounds) : bounds;
            clipped = true;
        }

        foreach (var child in rt.transform.children)
        {
            var childObject = child.sceneObject;
            if (!childObject.activeSelf || childObject.GetComponent<RectTransform>() is not { } childRect)
            {
                continue;
            }

            var parentSize = new Vector2(rect.width, rect.height);
            var size = (parentSize * (childRect.anchorMax - childRect.anchorMin)) + childRect.sizeDelta;
            var childLocal = new Rect(-childRect.pivot.X * size.X, -childRect.pivot.Y * size.Y, size.X, size.Y);
            Visit(childRect, UiMath.LocalMatrix(childRect, rect) * matrix, childLocal, alpha, blocks, interactable, clipped, clip, depth + 1, nodes);
        }
    }

    /// <summary>The top-most graphic that catches the pointer at a screen point, over every canvas.</summary>
    public PointerHit? RaycastUi(Vector2 screen)
    {
        var ordered = canvases;
        for (var c = ordered.Count - 1; c >= 0; c--)
        {
            var nodes = BuildTree(ordered[c]);
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                if (Catches(nodes[i], screen))
                {
                    var node = nodes[i];
                    return new PointerHit(node.rectTransform.sceneObject, true, screen, new Vector3(screen, 0f), 0f, node.graphic, null);
                }
            }
        }

        return null;
    }

    private static bool Catches(in UiNode node, Vector2 screen)
    {
        if (node.graphic is not { raycastTarget: true } graphic || !node.blocksRaycasts)
        {
            return false;
        }

        if (node.clipped && !UiMath.Inside(node.clip, screen))
        {
            return false;
        }

        if (!Matrix3x2.Invert(node.toScreen, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(screen, inverse);
        return UiMath.Inside(node.rect, local) && graphic.IsRaycastLocationValid(local);
    }

    private void Frame()
    {
        UpdateLayout();
        events.Process();
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            depth++;
        }

        return depth;
    }
}
