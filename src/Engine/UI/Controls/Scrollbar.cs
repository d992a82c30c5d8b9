/*
 * Keeps a value from 0 to 1 and shows it by placing the handle's anchors within its parent. Track
 * presses, drags and code assign value, which goes through Set: it clamps and snaps, and on a
 * change calls UpdateVisuals and then perhaps onValueChanged. SetValueWithoutNotify takes the same
 * path without the event, which lets ScrollRect mirror its position here without a loop. Hover,
 * press and IsInteractable come from Selectable.
 */
using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// A handle of <see cref="size"/> (a share of the track) at <see cref="value"/> (0 to 1), in
/// <see cref="numberOfSteps"/> steps when more than one. Dragging the handle moves the value;
/// a press on the track beside it moves one handle's length that way. Setting the value calls
/// <see cref="onValueChanged"/> only when it changes.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public UiEvent<float> onValueChanged = new();

    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private float _dragStartValue;
    private Vector2 _dragStart;

    [ContentMember]
    public float size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1: any value; more: the value snaps to that many evenly spaced stops.</summary>
    [ContentMember]
    public int numberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    [ContentMember]
    public float value
    {
        get => Snap(_value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float Snap(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        // With 5 steps, 0.3 becomes round(1.2) / 4 = 0.25. Requiring more than one step also
        // avoids dividing by zero.
        return _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;
    }

    private void Set(float input, bool notify)
    {
        var shown = Snap(_value);
        var next = Snap(input);
        _value = next;
        if (shown == next)
        {
            return;
        }

        UpdateVisuals();
        // The handle moves even while a scene is being built or the bar is inactive, but listeners
        // are not called then.
        if (notify && Stage != ComponentStage.Constructed && isActiveAndEnabled)
        {
            onValueChanged.Invoke(next);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        if (handleRect is null)
        {
            return;
        }

        // The handle's low edge travels only the space it leaves free: size 0.2 at value 0.5 spans
        // 0.4 to 0.6. Reversed directions mirror it, so value 0.25 spans 0.6 to 0.8.
        var start = value * (1f - _size);
        if (Reversed)
        {
            start = 1f - _size - start;
        }

        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }

        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    private RectTransform Track => handleRect?.parentRect ?? rectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left || !IsInteractable() || handleRect is null || handleRect.ContainsScreenPoint(eventData.position))
        {
            return;
        }

        // beside the handle: a page towards the pointer
        if (!handleRect.ScreenPointToLocal(eventData.position, out var onHandle))
        {
            return;
        }

        var handle = handleRect.rect;
        var beyond = Axis == 0 ? onHandle.X > handle.xMax : onHandle.Y > handle.yMax;
        // Past the handle's high edge means a higher value, unless the direction is reversed. The
        // minimum of 0.01 lets a handle of size 0 still step; Set clamps the result.
        var step = (beyond ^ Reversed ? 1f : -1f) * MathF.Max(_size, 0.01f);
        value += step;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _dragStartValue = value;
        _dragStart = eventData.pressPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        var track = Track;
        if (!track.ScreenPointToLocal(_dragStart, out var from) || !track.ScreenPointToLocal(eventData.position, out var to))
        {
            return;
        }

        // The handle's free travel: a track of 200 with size 0.2 leaves 160, so moving 40 changes
        // the value by 0.25. A handle that fills the track leaves none, hence the check before
        // dividing.
        var length = (Axis == 0 ? track.rect.width : track.rect.height) * (1f - _size);
        if (length <= 0f)
        {
            return;
        }

        var moved = (Axis == 0 ? to.X - from.X : to.Y - from.Y) / length;
        // Added to the value at the start of the drag, not the current one, so small movements are
        // not lost to snapping between events.
        value = _dragStartValue + (Reversed ? -moved : moved);
    }
}
