/*
 * Drags, the wheel, scrollbars and paging all end in SetAxis, which shifts the content's
 * anchoredPosition until the wanted share of its hidden length lies before the view's low edge.
 * The position is not stored: GetAxis works it out from the two rectangles through Measure on each
 * read. SetAxis finishes in Report, which brings the scrollbars into line and raises
 * onValueChanged. Paging adds _snapTarget, which GoToPage sets, Update eases towards, and a new
 * drag or a scrollbar movement clears.
 */
using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// A view onto a larger <see cref="content"/>, moved by dragging, the wheel or its scrollbars,
/// and kept within its edges. Positions are normalised: 0 shows the content's left (or bottom)
/// edge, 1 its right (or top). With <see cref="pageCount"/> above 1 it pages: a drag that ends
/// settles on the nearest of that many evenly spaced stops, or the next one in the drag's
/// direction when the drag went a good way towards it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Share of a page a drag must cover to turn the page.</summary>
    public const float PageTurn = 0.15f;

    public RectTransform? content;
    public RectTransform? viewport;
    /// <summary>
    /// These two flags limit which way a drag moves the content. They also pick the paging axis,
    /// where horizontal wins, and the wheel's axis, where vertical wins. SetAxis does not look at
    /// them, so code and scrollbars can move either axis.
    /// </summary>
    public bool horizontal = true;
    public bool vertical = true;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public float scrollSensitivity = 1f;
    public int pageCount;

    /// <summary>How fast a page settles: the share of the way left covered per second, as an exponential rate.</summary>
    public float snapSpeed = 12f;

    public UiEvent<Vector2> onValueChanged = new();

    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private float _dragStartPosition;
    private float? _snapTarget;
    /// <summary>
    /// NaN compares unequal to everything, so the first report after construction gets through even
    /// at position (0, 0).
    /// </summary>
    private Vector2 _lastReported = new(float.NaN, float.NaN);

    public bool isDragging { get; private set; }

    public bool isSnapping => _snapTarget is not null;

    /// <summary>
    /// Without a viewport the view is this object's own rectangle, which is added if missing, so a
    /// mere read can add a component.
    /// </summary>
    private RectTransform View => viewport ?? GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each axis reports on its own, so changing both raises onValueChanged twice, first
            // with the new X and the old Y.
            SetAxis(0, value.X);
            SetAxis(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetAxis(0);
        set => SetAxis(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetAxis(1);
        set => SetAxis(1, value);
    }

    /// <summary>The page shown (nearest stop) along the paging axis.</summary>
    public int currentPage => pageCount > 1 ? (int)MathF.Round(GetAxis(PageAxis) * (pageCount - 1)) : 0;

    private int PageAxis => horizontal ? 0 : 1;

    /// <summary>Settles on a page over the next frames.</summary>
    public void GoToPage(int page)
    {
        if (pageCount > 1)
        {
            // Pages map to evenly spaced fractions: with 5 pages, page 3 becomes 3 / 4 = 0.75. The
            // check above keeps the divisor from being zero.
            _snapTarget = Math.Clamp(page, 0, pageCount - 1) / (float)(pageCount - 1);
        }
    }

    /// <summary>
    /// Listens to the bars assigned at this moment, and OnDisable detaches from those assigned
    /// then, so swap a bar only while this component is disabled.
    /// </summary>
    protected override void OnEnable()
    {
        horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
        verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
    }

    protected override void OnDisable()
    {
        horizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontalBar);
        verticalScrollbar?.onValueChanged.RemoveListener(OnVerticalBar);
    }

    private void OnHorizontalBar(float v)
    {
        _snapTarget = null;
        // fromBar keeps Report from writing back to the bar that is being moved.
        SetAxis(0, v, fromBar: true);
    }

    private void OnVerticalBar(float v)
    {
        _snapTarget = null;
        SetAxis(1, v, fromBar: true);
    }

    protected override void Update()
    {
        if (_snapTarget is not { } target || isDragging)
        {
            return;
        }

        var now = GetAxis(PageAxis);
        // The exponential makes settling independent of frame rate: at speed 12 and 1/60 s, k is 1
        // - e^-0.2, about 0.18 of the way left. It uses scaled time, so a time scale of 0 gives k
        // = 0.
        var k = 1f - MathF.Exp(-snapSpeed * runtime.Clock.DeltaTime);
        var next = now + ((target - now) * k);
        if (MathF.Abs(target - next) < 0.001f)
        {
            next = target;
            // Cleared before SetAxis raises the event, so a listener that calls GoToPage keeps its
            // new target.
            _snapTarget = null;
        }

        SetAxis(PageAxis, next);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || content is null)
        {
            return;
        }

        isDragging = true;
        _snapTarget = null;
        // Measured from the press, not from where the drag was recognised, so the distance covered
        // in between counts too.
        _dragStartPointer = eventData.pressPosition;
        _dragStartContent = content.anchoredPosition;
        _dragStartPosition = GetAxis(PageAxis);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isDragging || content?.parentRect is not { } parent)
        {
            return;
        }

        // The offset is taken from the start of the drag each time, so clamping at an edge builds
        // up no error. It is converted to the parent's space, as anchoredPosition is changed
        // there.
        var moved = ToLocalVector(parent, eventData.position - _dragStartPointer);
        var position = _dragStartContent;
        if (horizontal)
        {
            position.X += moved.X;
        }

        if (vertical)
        {
            position.Y += moved.Y;
        }

        content.anchoredPosition = position;

        // kept within the edges
        SetAxis(0, GetAxis(0));
        // GetAxis clamps to 0 to 1, so writing its result back pulls overshooting content to the
        // edge.
        SetAxis(1, GetAxis(1));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isDragging)
        {
            return;
        }

        isDragging = false;
        if (pageCount <= 1)
        {
            return;
        }

        var stops = pageCount - 1;
        var now = GetAxis(PageAxis);
        var startPage = (int)MathF.Round(_dragStartPosition * stops);
        var page = (int)MathF.Round(now * stops);
        // Distance in pages. With 5 pages, a drag from 0.25 to 0.3 covers 0.2 of a page: both ends
        // round to page 1, but 0.2 reaches PageTurn, so page 2 is chosen. GoToPage clamps a step
        // past either end.
        var travelled = (now - _dragStartPosition) * stops;
        if (page == startPage && MathF.Abs(travelled) >= PageTurn)
        {
            page += MathF.Sign(travelled) > 0 ? 1 : -1;
        }

        GoToPage(page);
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var (hidden, _, _) = Measure(vertical ? 1 : 0);
        if (hidden <= 0f)
        {
            return;
        }

        var axis = vertical ? 1 : 0;
        // Dividing by the hidden length turns a distance into a fraction: one wheel unit at
        // sensitivity 1 with 200 hidden moves 10 / 200 = 0.05.
        SetAxis(axis, GetAxis(axis) + (eventData.scrollDelta.Y * scrollSensitivity * 10f / hidden));
    }

    /// <summary>Hidden length, the content's low edge and the view's low edge along one axis, in the view's space.</summary>
    private (float Hidden, float ContentMin, float ViewMin) Measure(int axis)
    {
        if (content is null)
        {
            return (0f, 0f, 0f);
        }

        var view = View;
        var viewRect = view.rect;
        var bounds = ContentBoundsIn(view);
        return axis == 0
            ? (bounds.width - viewRect.width, bounds.x, viewRect.x)
            : (bounds.height - viewRect.height, bounds.y, viewRect.y);
    }

    private Rect ContentBoundsIn(RectTransform view)
    {
        if (!Matrix3x2.Invert(view.localToScreen, out var toView))
        {
            return default;
        }

        // Row-vector order: content to screen first, then screen to view. Measure has already
        // ruled out null content.
        return UiMath.ScreenBounds(content!.rect, content.localToScreen * toView);
    }

    private float GetAxis(int axis)
    {
        var (hidden, contentMin, viewMin) = Measure(axis);
        // A view from 0 to 100 over content from -50 to 250 hides 200, giving 50 / 200 = 0.25.
        // Content that fits reads as 0.
        return hidden <= 0f ? 0f : Math.Clamp((viewMin - contentMin) / hidden, 0f, 1f);
    }

    private void SetAxis(int axis, float value, bool fromBar = false)
    {
        if (content?.parentRect is not { } parent)
        {
            return;
        }

        var (hidden, contentMin, viewMin) = Measure(axis);
        // Content that fits has its low edge lined up with the view's, whatever value was asked
        // for.
        var wanted = viewMin - (Math.Clamp(value, 0f, 1f) * MathF.Max(hidden, 0f));
        var shift = wanted - contentMin;
        if (MathF.Abs(shift) > 1e-5f)
        {
            var inView = axis == 0 ? new Vector2(shift, 0f) : new Vector2(0f, shift);
            var screen = Vector2.TransformNormal(inView, View.localToScreen);
            content.anchoredPosition += ToLocalVector(parent, screen);
        }

        // Reached even without a shift, because OnDrag has already moved the content itself.
        Report(fromBar);
    }

    /// <summary>A screen-space movement as a movement in an element's own space.</summary>
    private static Vector2 ToLocalVector(RectTransform space, Vector2 screen) =>
        Matrix3x2.Invert(space.localToScreen, out var inverse) ? Vector2.TransformNormal(screen, inverse) : Vector2.Zero;

    private void Report(bool fromBar)
    {
        var position = new Vector2(GetAxis(0), GetAxis(1));
        if (!fromBar)
        {
            var (hiddenX, _, _) = Measure(0);
            var (hiddenY, _, _) = Measure(1);
            var view = View.rect;
            if (horizontalScrollbar is not null)
            {
                // Set without notifying, or the bar would call back into SetAxis.
                horizontalScrollbar.SetValueWithoutNotify(position.X);
                horizontalScrollbar.size = hiddenX <= 0f ? 1f : view.width / (view.width + hiddenX);
            }

            if (verticalScrollbar is not null)
            {
                verticalScrollbar.SetValueWithoutNotify(position.Y);
                verticalScrollbar.size = hiddenY <= 0f ? 1f : view.height / (view.height + hiddenY);
            }
        }

        // During construction nothing is recorded either, so the position is still reported later.
        if (position != _lastReported && Stage != ComponentStage.Constructed)
        {
            _lastReported = position;
            onValueChanged.Invoke(position);
        }
    }
}
