namespace Openfield.StateMachines;

/// <summary>The kind of object an object parameter expects (shown to the designer).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ObjectTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
