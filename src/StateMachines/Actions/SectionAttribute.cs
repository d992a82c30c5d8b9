namespace Openfield.StateMachines;

/// <summary>A section heading shown above the parameter that opens the section.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SectionAttribute(string heading) : Attribute
{
    public string Heading { get; } = heading;
}
