namespace Openfield.Engine.Inspector;

/// <summary>
/// One editable line of the inspector: a label, the value shown as its kind lays it out, and the
/// headings, help text, slider bounds, suffix, tab and fold its attributes give. Setting a value
/// applies it at once; a value that does not read, or lies outside the slider's bounds, is refused
/// with the reason and changes nothing.
/// </summary>
public sealed class FieldRow
{
    private readonly Func<object?> _get;
    private readonly Action<object?>? _set;
    private readonly Func<string, (object? Value, string? Problem)>? _parse;

    public FieldRow(string label, Type valueType, Func<object?> get, Action<object?>? set, Func<string, (object? Value, string? Problem)>? parse = null)
    {
        Label = label;
        ValueType = valueType;
        _get = get;
        _set = set;
        _parse = parse;
        Kind = set is null ? FieldKind.ReadOnly : FieldText.KindOf(valueType);
        if (Kind == FieldKind.ReadOnly && set is not null && parse is not null)
        {
            Kind = FieldKind.Text;
        }
    }

    public string Label { get; }

    public Type ValueType { get; }

    public FieldKind Kind { get; }

    public IReadOnlyList<string> Headers { get; init; } = [];

    public string? Tooltip { get; init; }

    /// <summary>Slider bounds; typed values outside them are refused.</summary>
    public (float Min, float Max)? Range { get; init; }

    public float Space { get; init; }

    public FieldDecoration Decoration { get; init; } = new();

    /// <summary>The tab the field sits in, null outside tabs.</summary>
    public string? Tab { get; internal set; }

    /// <summary>The bool field that folds the field's section, null when it does not fold.</summary>
    public string? FoldedBy { get; internal set; }

    /// <summary>Whether the field's section is folded away now (its fold field is false).</summary>
    public bool Folded => FoldOpen is { } open && !open();

    internal Func<bool>? FoldOpen { get; set; }

    /// <summary>Where the value lives in the scene file, for saving; null for values that are not kept in files.</summary>
    public FieldAddress? Address { get; init; }

    public bool ReadOnly => Kind == FieldKind.ReadOnly;

    public object? Value => _get();

    /// <summary>The enumeration's members, for a choice list.</summary>
    public IReadOnlyList<string> Options => Kind == FieldKind.Enumeration ? Enum.GetNames(Nullable.GetUnderlyingType(ValueType) ?? ValueType) : [];

    /// <summary>The value as typed text would give it back.</summary>
    public string EditText => FieldText.Format(Value);

    /// <summary>The value as shown: a decorated number through its shown scale, with its suffix.</summary>
    public string DisplayText
    {
        get
        {
            var value = Value;
            if (Decoration.Shown is { } shown && value is IConvertible c && Kind is FieldKind.Number or FieldKind.Integer)
            {
                var v = shown(c.ToDouble(System.Globalization.CultureInfo.InvariantCulture));
                return FieldText.Format(Math.Round(v, 2)) + (Decoration.Suffix ?? "");
            }

            return FieldText.Format(value) + (Decoration.Suffix ?? "");
        }
    }

    /// <summary>Reads and applies a typed value; false with the reason when it is refused.</summary>
    public bool TrySet(string text, Runtime runtime, out string problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runtime);
        if (_set is null)
        {
            problem = $"{Label} is not edited here";
            return false;
        }

        if (!Decoration.Editable && Kind is FieldKind.Number or FieldKind.Integer)
        {
            problem = $"{Label} is set with its slider only";
            return false;
        }

        object? value;
        string? refused;
        if (_parse is not null)
        {
            (value, refused) = _parse(text);
        }
        else
        {
            refused = FieldText.TryParse(ValueType, text, runtime, out value);
        }

        if (refused is not null)
        {
            problem = $"{Label}: {refused}";
            return false;
        }

        return TrySetValue(value, out problem);
    }

    /// <summary>Applies a value of the field's type (a slider's, a toggle's, a chosen member); out-of-bounds numbers are refused.</summary>
    public bool TrySetValue(object? value, out string problem)
    {
        if (_set is null)
        {
            problem = $"{Label} is not edited here";
            return false;
        }

        if (Range is { } r && value is IConvertible c && Kind is FieldKind.Number or FieldKind.Integer)
        {
            var v = c.ToDouble(System.Globalization.CultureInfo.InvariantCulture);
            if (v < r.Min - 1e-6 || v > r.Max + 1e-6)
            {
                problem = $"{Label}: {FieldText.Format(value)} is outside {FieldText.Format(r.Min)} to {FieldText.Format(r.Max)}";
                return false;
            }
        }

        try
        {
            _set(value);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or InvalidCastException)
        {
            problem = $"{Label}: {ex.Message}";
            return false;
        }

        problem = "";
        Applied?.Invoke(this, value);
        return true;
    }

    /// <summary>Told after each value that was applied.</summary>
    public event Action<FieldRow, object?>? Applied;

    public override string ToString() => $"{Label} = {DisplayText}";
}
