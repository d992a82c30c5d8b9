using Openfield.Engine;

namespace Openfield.StateMachines;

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
