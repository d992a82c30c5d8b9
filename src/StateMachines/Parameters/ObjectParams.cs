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

/// <summary>
/// A parameter holding a scene object. It binds to object variables; a variable that holds a
/// component reads as that component's object, anything else as none.
/// </summary>
public sealed class SceneObjectParam(SceneObject? value = null) : ValueParam<SceneObject?>(value)
{
    public static SceneObjectParam None => new() { VariableName = "" };

    public static SceneObjectParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator SceneObjectParam(SceneObject? value) => new(value);

    public override VariableType? Kind => VariableType.Object;

    public override string KindName => "object";

    /// <summary>A scene object name from a content file, waiting to be looked up.</summary>
    public string? PendingObjectName { get; internal set; }

    public override string? SetConstantText(string text)
    {
        VariableName = null;
        Value = null;
        PendingObjectName = string.IsNullOrWhiteSpace(text) ? null : text.Trim();
        return null;
    }

    protected override SceneObject? ReadBound(Variable variable) => ((Variable<object?>)variable).Value switch
    {
        SceneObject o => o,
        Component c => c.destroyed ? null : c.sceneObject,
        _ => null,
    };

    protected override void WriteBound(Variable variable, SceneObject? value) => ((Variable<object?>)variable).Value = value;
}

/// <summary>
/// The object an action works on: the machine's owner, or another given object (a constant or
/// an object variable). An empty target (given, with nothing given) resolves to none.
/// </summary>
public sealed class TargetObject
{
    public bool UseOwner { get; set; } = true;

    /// <summary>The other object, used when <see cref="UseOwner"/> is false.</summary>
    public SceneObjectParam Given { get; set; } = new();

    /// <summary>The owner of the machine.</summary>
    public static TargetObject Owner => new();

    /// <summary>Nothing chosen yet: an editor check should complain.</summary>
    public static TargetObject Empty => new() { UseOwner = false };

    public static TargetObject Of(SceneObject obj) => new() { UseOwner = false, Given = new SceneObjectParam(obj) };

    public static TargetObject Bound(string variable) => new() { UseOwner = false, Given = SceneObjectParam.Bound(variable) };

    /// <summary>True when nothing can come out of it: not the owner, no object, no variable (none counts as no variable).</summary>
    public bool IsEmpty => !UseOwner && Given.VariableName is not { Length: > 0 } && Given.Value is null && Given.PendingObjectName is null;

    public SceneObject? Resolve(StateMachine machine) => UseOwner ? machine.Owner : Given.Value is { destroyed: false } o ? o : null;

    public override string ToString() => UseOwner ? "owner" : Given.ToString();
}
