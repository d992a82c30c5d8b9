namespace Openfield.StateMachines;

/// <summary>The global variables file (content/globals.json).</summary>
public sealed class GlobalsDefinition
{
    public int version = 1;

    public List<VariableDefinition> variables = [];
}
