namespace Openfield.StateMachines;

/// <summary>A variable: name, type ("int", "float", "bool", "string", "vector2", "vector3", "color", "object", "curve", "enum", "array") and value.</summary>
public sealed class VariableDefinition
{
    public string name = "";

    public string type = "";

    /// <summary>The text form of the starting value; for objects, the name of a scene object. Empty means the type's default.</summary>
    public string value = "";

    /// <summary>For "array": the elements' text forms.</summary>
    public List<string> values = [];

    /// <summary>For "enum" (and arrays of enums): the enumeration type's name.</summary>
    public string enumType = "";

    /// <summary>For "array": the element type.</summary>
    public string elementType = "";
}
