namespace Openfield.StateMachines;

/// <summary>An action: its type's class name, and the parameters that differ from its defaults.</summary>
public sealed class ActionDefinition
{
    public string type = "";

    public List<ParameterDefinition> parameters = [];
}
