using Openfield.Engine;

namespace Openfield.StateMachines;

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
