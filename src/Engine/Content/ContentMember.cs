using System.Reflection;

namespace Openfield.Engine;

/// <summary>A public field or property that content files can set.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field, bool ctorOnly)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanSet = !ctorOnly && !field.IsInitOnly;
        IsState = true;
    }

    public ContentMember(PropertyInfo property, bool isState)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanSet = property.SetMethod is { IsPublic: true };
        IsState = isState;
    }

    public string Name { get; }

    public Type Type { get; }

    public ContentTypeInfo Info => ContentTypeInfo.Of(Type);

    /// <summary>False for members only a constructor sets.</summary>
    public bool CanSet { get; }

    /// <summary>Written to files and copied by clones (fields, auto-properties and marked properties).</summary>
    public bool IsState { get; }

    /// <summary>Position among the constructor's parameters, -1 when set after construction.</summary>
    public int CtorIndex { get; set; } = -1;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    public override string ToString() => Name;
}
