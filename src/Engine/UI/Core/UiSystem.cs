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
    private readonly List<Canvas> _rootCanvases = [];
    private readonly List<Component> _layouts = [];
    private (Component Layout, int Depth, int Kind)[] _order = [];
    private int _orderCount;
    private bool _orderStale = true;
    private long _pass;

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

    /// <summary>
    /// Enabled root canvases in drawing order: by sorting order, then by when they were enabled.
    /// The list is the system's own, brought up to date on every read; copy it to keep it.
    /// </summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            RefreshRootCanvases();
            return _rootCanvases;
        }
    }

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
            _orderStale = true;
        }
    }

    internal void RemoveLayout(Component layout)
    {
        if (_layouts.Remove(layout))
        {
            _orderStale = true;
        }
    }

    /// <summary>Sizes and places what layouts control, outer ones first. The frame does it; the renderer again before drawing.</summary>
    public void UpdateLayout()
    {
        if (_layouts.Count == 0)
        {
            return;
        }

        var order = LayoutOrder();
        for (var i = 0; i < order.Length; i++)
        {
            switch (order[i].Layout)
            {
                case ContentSizeFitter { isActiveAndEnabled: true } fitter:
                    fitter.Fit();
                    break;
                case VerticalLayoutGroup { isActiveAndEnabled: true } group:
                    group.Arrange();
                    break;
            }
        }
    }

    /// <summary>
    /// Layouts by depth, fitters before groups at the same depth, otherwise as they were enabled.
    /// Sorted again only when a layout came or went or one moved to another depth.
    /// </summary>
    private ReadOnlySpan<(Component Layout, int Depth, int Kind)> LayoutOrder()
    {
        if (!_orderStale)
        {
            for (var i = 0; i < _orderCount; i++)
            {
                if (Depth(_order[i].Layout.transform) != _order[i].Depth)
                {
                    _orderStale = true;
                    break;
                }
            }
        }

        if (_orderStale)
        {
            _orderStale = false;
            _orderCount = _layouts.Count;
            if (_order.Length < _orderCount)
            {
                _order = new (Component, int, int)[_orderCount];
            }

            // insertion sort: stable, and the list is short
            for (var i = 0; i < _orderCount; i++)
            {
                var layout = _layouts[i];
                (Component Layout, int Depth, int Kind) item = (layout, Depth(layout.transform), layout is ContentSizeFitter ? 0 : 1);
                var j = i;
                while (j > 0 && (_order[j - 1].Depth > item.Depth || (_order[j - 1].Depth == item.Depth && _order[j - 1].Kind > item.Kind)))
                {
                    _order[j] = _order[j - 1];
                    j--;
                }

                _order[j] = item;
            }
        }

        return _order.AsSpan(0, _orderCount);
    }

    /// <summary>
    /// The active elements of a canvas in drawing order (parents before children, siblings in order),
    /// placed as they are now. The list is the canvas's own and is rebuilt in place by the next call.
    /// </summary>
    public IReadOnlyList<UiNode> BuildTree(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var tree = canvas.Tree;
        tree.Refresh(canvas);
        tree.RefreshedInPass = -1;
        return tree.Nodes;
    }

    /// <summary>The top-most graphic that catches the pointer at a screen point, over every canvas.</summary>
    public PointerHit? RaycastUi(Vector2 screen) => Raycast(screen, reusePass: false);

    /// <summary>
    /// As <see cref="RaycastUi"/>; with <paramref name="reusePass"/> the trees that this frame's UI
    /// pass has just built are picked from as they are, without placing them again.
    /// </summary>
    internal PointerHit? Raycast(Vector2 screen, bool reusePass)
    {
        var ordered = canvases;
        for (var c = ordered.Count - 1; c >= 0; c--)
        {
            var tree = ordered[c].Tree;
            if (!reusePass || tree.RefreshedInPass != _pass)
            {
                tree.Refresh(ordered[c]);
                tree.RefreshedInPass = -1;
            }

            var picked = tree.Pick(screen);
            if (picked >= 0)
            {
                return new PointerHit(tree.RectAt(picked).sceneObject, true, screen, new Vector3(screen, 0f), 0f, tree.GraphicAt(picked), null);
            }
        }

        return null;
    }

    /// <summary>The UI pass: layouts, then every canvas placed once, then the pointer's events picked from those trees.</summary>
    private void Frame()
    {
        UpdateLayout();
        _pass++;
        var ordered = canvases;
        for (var c = 0; c < ordered.Count; c++)
        {
            var tree = ordered[c].Tree;
            tree.Refresh(ordered[c]);
            tree.RefreshedInPass = _pass;
        }

        events.Process();
        _pass++;
    }

    /// <summary>Root canvases among the enabled ones, stably sorted by sorting order.</summary>
    private void RefreshRootCanvases()
    {
        _rootCanvases.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.isRootCanvas)
            {
                continue;
            }

            var j = _rootCanvases.Count;
            _rootCanvases.Add(canvas);
            while (j > 0 && _rootCanvases[j - 1].sortingOrder > canvas.sortingOrder)
            {
                _rootCanvases[j] = _rootCanvases[j - 1];
                j--;
            }

            _rootCanvases[j] = canvas;
        }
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
