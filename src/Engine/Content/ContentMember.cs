using System.Reflection;

namespace Openfield.Engine;

/// <summary>A public field or property that content files can set.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly Type? _owner;
    private Action<object, object?>? _setter;

    public ContentMember(FieldInfo field, bool ctorOnly)
    {
        _field = field;
        _owner = field.DeclaringType;
        Name = field.Name;
        Type = field.FieldType;
        CanSet = !ctorOnly && !field.IsInitOnly;
        IsState = true;
    }

    public ContentMember(PropertyInfo property, bool isState)
    {
        _property = property;
        _owner = property.DeclaringType;
        Name = property.Name;
        Type = property.PropertyType;
        CanSet = property.SetMethod is { IsPublic: true };
        IsState = isState;
    }

    public string Name { get; }

    public Type Type { get; }

    public ContentTypeInfo Info => field ??= ContentTypeInfo.Of(Type);

    /// <summary>False for members only a constructor sets.</summary>
    public bool CanSet { get; }

    /// <summary>Written to files and copied by clones (fields, auto-properties and marked properties).</summary>
    public bool IsState { get; }

    /// <summary>Position among the constructor's parameters, -1 when set after construction.</summary>
    public int CtorIndex { get; set; } = -1;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// Sets the member as reflection would, failures included (a setter's own exception comes
    /// wrapped in a TargetInvocationException). Values of the member's own type go through a
    /// setter made once for the member; any other value (a conversion reflection makes, or fails
    /// with its own message) goes through reflection.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (target.GetType() == _owner && (value is null ? !Type.IsValueType : value.GetType() == Type || (!Type.IsValueType && Type.IsInstanceOfType(value))))
        {
            var setter = _setter ??= ContentSetter.For(_owner, _field, _property);
            if (setter is not null)
            {
                try
                {
                    setter(target, value);
                }
                catch (Exception ex)
                {
                    throw new TargetInvocationException(ex);
                }

                return;
            }
        }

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
