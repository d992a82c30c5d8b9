using Openfield.Engine.Inspector;

namespace Openfield.StateMachines;

/// <summary>Help text of an action or of a parameter; on a parameter the inspector reads it as the field's tooltip.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class HelpAttribute(string text) : TooltipAttribute(text)
{
    public string Text => tooltip;
}
