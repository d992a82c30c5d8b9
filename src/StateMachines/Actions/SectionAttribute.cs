using Openfield.Engine.Inspector;

namespace Openfield.StateMachines;

/// <summary>A section heading shown above the parameter that opens the section; the inspector reads it as the field's heading.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SectionAttribute(string heading) : HeaderAttribute(heading)
{
    public string Heading => header;
}
