using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers if asked),
/// dragged along its fill area. Setting <see cref="value"/> clamps and rounds, and calls
/// <see cref="onValueChanged"/> only when the value shown changes;
/// <see cref="SetValueWithoutNotify"/> does not call it at all.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public UiEvent<float> onValueChanged = new();

    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;

    [ContentMember]
    public float minValue
    {
        get => _min;
        set
        {
            var shown = this.value;
            _min = value;
            Refit(shown);
        }
    }

    [ContentMember]
    public float maxValue
    {
        get => _max;
        set
        {
            var shown = this.value;
            _max = value;
            Refit(shown);
        }
    }

    [ContentMember]
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            var shown = this.value;
            _wholeNumbers = value;
            Refit(shown);
        }
    }

    [ContentMember]
    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>After the range or rounding changed: the value moves into it, and is told if what is shown changed.</summary>
    private void Refit(float shown)
    {
        var next = Clamp(_value);
        if (Stage == ComponentStage.Constructed)
        {
            return;
        }

        _value = next;
        UpdateVisuals();
        if (shown != next && isActiveAndEnabled)
        {
            onValueChanged.Invoke(next);
        }
    }

    private float Clamp(float input)
    {
        var low = MathF.Min(_min, _max);
        var high = MathF.Max(_min, _max);
        var v = Math.Clamp(input, low, high);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var shown = Clamp(_value);
        var next = Clamp(input);

        // while a scene is built the range may come after the value, so the value is kept as written
        _value = Stage == ComponentStage.Constructed ? input : next;
        if (shown == next)
        {
            return;
        }

        UpdateVisuals();

        // a scene being built sets its fields before anything is alive to hear about them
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

    /// <summary>The fill spans the value's share of its parent; the handle sits at it.</summary>
    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                Set(ref min, Axis, 1f - n);
            }
            else
            {
                Set(ref max, Axis, n);
            }

            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (handleRect is not null)
        {
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            var at = Reversed ? 1f - n : n;
            Set(ref min, Axis, at);
            Set(ref max, Axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float f)
    {
        if (axis == 0)
        {
            v.X = f;
        }
        else
        {
            v.Y = f;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Follow(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    /// <summary>Moves the value to where the pointer is along the area the handle or fill moves in.</summary>
    private void Follow(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;
        if (!area.ScreenPointToLocal(eventData.position, out var local))
        {
            return;
        }

        var r = area.rect;
        var t = Axis == 0 ? (r.width <= 0f ? 0f : (local.X - r.x) / r.width) : (r.height <= 0f ? 0f : (local.Y - r.y) / r.height);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
