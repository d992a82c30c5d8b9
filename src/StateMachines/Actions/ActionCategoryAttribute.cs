namespace Openfield.StateMachines;

/// <summary>The browser category an action is listed under.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ActionCategoryAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
