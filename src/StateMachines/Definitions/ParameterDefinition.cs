namespace Openfield.StateMachines;

/// <summary>
/// One parameter: a constant ("value", or "values" for arrays) or a variable binding
/// ("variable"; an empty name makes the parameter none). For target objects "value" is
/// "owner" or the name of a scene object. For any-type parameters "type" gives the constant's type.
/// </summary>
public sealed class ParameterDefinition
{
    public string name = "";

    public string? value;

    public List<string>? values;

    public string? variable;

    public string? type;
}
