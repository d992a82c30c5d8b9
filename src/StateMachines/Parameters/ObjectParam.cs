using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// A parameter holding any reference (a scene object, a component, a data object). In content
/// files a constant names a scene object ("Crate", or a path "Props/Crate"); the name is looked
/// up when the machine is prepared.
/// </summary>
public sealed class ObjectParam(object? value = null) : ValueParam<object?>(value)
{
    public static ObjectParam None => new() { VariableName = "" };

    public static ObjectParam Bound(string variable) => new() { VariableName = variable };

    /// <summary>A scene object name from a content file, waiting to be looked up.</summary>
    public string? PendingObjectName { get; internal set; }

    public override string? SetConstantText(string text)
    {
        VariableName = null;
        Value = null;
        PendingObjectName = string.IsNullOrWhiteSpace(text) ? null : text.Trim();
        return null;
    }
}
