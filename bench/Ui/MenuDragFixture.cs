/*
 * Builds a menu with a slider and times frames in which a held pointer sweeps along that slider.
 * The constructor steps once before it reads the track's world corners, presses the mouse there,
 * drags for ten frames to prove that the slider moves, and then flattens the finished tree for the
 * baseline. Measured and Baseline advance the same frame counter and follow the same sweep, but
 * only Measured steps the runtime; Baseline writes to its own rectangle array and leaves the
 * elements alone.
 */
using System.Numerics;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Bench.Ui;

/// <summary>
/// A main menu of a few hundred elements (six pages of rows in vertical layouts, each row a
/// background, a label and a button) with a volume slider that the pointer drags back and forth,
/// so layout is dirty every frame. Measured: one frame of the runtime, whose UI pass lays out and
/// picks. Baseline: a bare loop that, for every element of the same tree, computes its rectangle
/// from its anchors and its parent's rectangle and tests the pointer against it.
/// </summary>
public sealed class MenuDragFixture : IQuickCase
{
    private const int Pages = 6;
    private const int RowsPerPage = 12;

    private readonly Runtime _runtime;
    private readonly Slider _slider;
    /// <summary>
    /// Parents stand before their children, which lets Baseline work out every rectangle in one
    /// forward pass.
    /// </summary>
    private readonly Flat[] _flat;
    /// <summary>
    /// Holds the rectangle of the _flat entry at the same index; reused by each Baseline call, so
    /// the loop allocates no array.
    /// </summary>
    private readonly (Vector2 Min, Vector2 Max)[] _rects;
    private readonly Vector2 _dragFrom;
    private readonly Vector2 _dragTo;
    private int _frame;
    /// <summary>
    /// Running total of the baseline's hits, kept so that the loop's result is used.
    /// </summary>
    private int _hits;

    public MenuDragFixture()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1f / 60f, Seed = 3 });
        _runtime.Screen.width = 1280;
        _runtime.Screen.height = 720;
        var canvasObject = _runtime.CreateObject("Main Menu");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        var canvas = canvasObject.GetComponent<RectTransform>()!;

        for (var p = 0; p < Pages; p++)
        {
            // The anchor is also the pivot, so page 0 has its left edge on the canvas's left edge,
            // while page 3, at 3 / 6 = 0.5, is centred.
            var page = Element(canvas, $"Page {p}", new Vector2(0f, 0f), new Vector2(280f, 900f), new Vector2(p / (float)Pages, 0.5f));
            page.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.15f, 0.8f);
            page.sceneObject.AddComponent<CanvasGroup>();
            var layout = page.sceneObject.AddComponent<VerticalLayoutGroup>();
            layout.spacing = 6f;
            layout.padding = new RectOffset { left = 12, right = 12, top = 12, bottom = 12 };
            for (var r = 0; r < RowsPerPage; r++)
            {
                var row = Element(page, $"Row {p}.{r}", Vector2.Zero, new Vector2(256f, 64f), Vector2.Zero);
                row.sceneObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.3f, 1f);
                var label = Element(row, "Label", new Vector2(8f, 0f), new Vector2(150f, 40f), new Vector2(0f, 0.5f));
                label.sceneObject.AddComponent<Text>().text = $"Option {r}";
                var button = Element(row, "Button", new Vector2(-8f, 0f), new Vector2(80f, 40f), new Vector2(1f, 0.5f));
                button.pivot = new Vector2(1f, 0.5f);
                button.sceneObject.AddComponent<Image>();
                button.sceneObject.AddComponent<Button>();
            }
        }

        // the slider: a track, a fill area with its fill, a handle area with its handle
        var track = Element(canvas, "Volume", new Vector2(0f, 80f), new Vector2(800f, 40f), new Vector2(0.5f, 0f));
        track.sceneObject.AddComponent<Image>();
        _slider = track.sceneObject.AddComponent<Slider>();
        var fillArea = Stretch(track, "Fill Area");
        var fill = Stretch(fillArea, "Fill");
        fill.sceneObject.AddComponent<Image>();
        var handleArea = Stretch(track, "Handle Slide Area");
        var handle = Element(handleArea, "Handle", Vector2.Zero, new Vector2(30f, 0f), new Vector2(0f, 0f));
        // Element gave both anchors the same point; raising the upper one to the top makes the
        // handle as tall as its area, while sizeDelta keeps it 30 wide.
        handle.anchorMax = new Vector2(0f, 1f);
        handle.sceneObject.AddComponent<Image>();
        _slider.fillRect = fill;
        _slider.handleRect = handle;
        _slider.targetGraphic = handle.sceneObject.GetComponent<Image>();

        _runtime.Step();
        var corners = new Vector3[4];
        track.GetWorldCorners(corners);
        // Halfway up the left edge and 10 units inside it; the other end is inset alike, so the
        // whole sweep stays on the track.
        _dragFrom = new Vector2(corners[0].X + 10f, (corners[0].Y + corners[1].Y) / 2f);
        _dragTo = new Vector2(corners[2].X - 10f, _dragFrom.Y);

        // press on the slider, then every frame moves the held pointer along it
        _runtime.Input.SetMousePosition(_dragFrom);
        _runtime.Step();
        // The button is not released again, so every later step continues this drag.
        _runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        _runtime.Step();
        for (var i = 0; i < 10; i++)
        {
            Measured();
        }

        // Ten frames bring the sweep to 2 * 10 / 119, about 17 percent of the way, so a value
        // still at zero means the drag had no effect.
        if (_slider.value <= 0f)
        {
            throw new InvalidOperationException("the drag did not reach the slider");
        }

        _flat = Flatten(canvas);
        _rects = new (Vector2, Vector2)[_flat.Length];
    }

    public UiSystem Ui => UiSystem.Of(_runtime);

    public void Measured()
    {
        _frame++;
        // One sweep there and back takes 120 frames: remainder 30 gives t = 0.25 and a point
        // halfway out, remainder 90 gives t = 0.76 and about halfway back, and remainder 119 is at
        // the start again.
        var t = (_frame % 120) / 119f;
        _runtime.Input.SetMousePosition(Vector2.Lerp(_dragFrom, _dragTo, t < 0.5f ? t * 2f : 2f - (t * 2f)));
        _runtime.Step();
    }

    public void Baseline()
    {
        _frame++;
        var t = (_frame % 120) / 119f;
        var pointer = Vector2.Lerp(_dragFrom, _dragTo, t < 0.5f ? t * 2f : 2f - (t * 2f));
        var rects = _rects;
        // Canvas units per the reference height: 720 / 1080 = 0.667, so the 1280 by 720 screen
        // becomes 1920 by 1080, and the pointer is divided by the same scale.
        var scale = _runtime.Screen.height / 1080f;
        var hits = 0;
        for (var i = 0; i < _flat.Length; i++)
        {
            var e = _flat[i];
            // Only the root has a negative parent and takes the whole screen; the others read a
            // rectangle written earlier in this pass.
            var (pMin, pMax) = e.Parent < 0 ? (Vector2.Zero, new Vector2(_runtime.Screen.width, _runtime.Screen.height) / scale) : rects[e.Parent];
            var pSize = pMax - pMin;
            // For page 3 in a parent from (0, 0) to (1920, 1080), the anchors coincide, so the
            // size is sizeDelta, 280 by 900; the anchor point is (960, 540) and the minimum (820,
            // 90).
            var size = (pSize * (e.Rect.anchorMax - e.Rect.anchorMin)) + e.Rect.sizeDelta;
            var anchor = pMin + (pSize * Vector2.Lerp(e.Rect.anchorMin, e.Rect.anchorMax, e.Rect.pivot));
            var min = anchor + e.Rect.anchoredPosition - (size * e.Rect.pivot);
            rects[i] = (min, min + size);
            var local = pointer / scale;
            if (local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y)
            {
                hits++;
            }
        }

        _hits += hits;
    }

    public void Dispose()
    {
        GC.KeepAlive(_hits);
        _runtime.Dispose();
    }

    /// <summary>
    /// Uses one point for both anchors and the pivot, so position is the offset between that point
    /// of the parent and the same point of the element: anchor (1, 0.5) with x = -8 leaves a gap of
    /// 8 at the right edge.
    /// </summary>
    private RectTransform Element(Component parent, string name, Vector2 position, Vector2 size, Vector2 anchor)
    {
        var obj = _runtime.CreateObject(name);
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Anchors from corner to corner with a zero sizeDelta give the element exactly its parent's
    /// rectangle.
    /// </summary>
    private RectTransform Stretch(Component parent, string name)
    {
        var rt = Element(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.anchorMax = Vector2.One;
        return rt;
    }

    /// <summary>
    /// Walks depth first and takes an element's index before visiting its children, so a parent's
    /// index is always the lower one; the root gets -1. A child without a RectTransform is left out
    /// together with everything below it.
    /// </summary>
    private static Flat[] Flatten(RectTransform root)
    {
        var list = new List<Flat>();
        void Visit(RectTransform rt, int parent)
        {
            var index = list.Count;
            list.Add(new Flat(rt, parent));
            foreach (var child in rt.transform.children)
            {
                if (child.sceneObject.GetComponent<RectTransform>() is { } c)
                {
                    Visit(c, index);
                }
            }
        }

        Visit(root, -1);
        return [.. list];
    }

    private readonly record struct Flat(RectTransform Rect, int Parent);
}
