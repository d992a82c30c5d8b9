using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>How a public field of an action is set from a content file.</summary>
public enum ParameterKind
{
    /// <summary>A <see cref="Param"/>: a constant or a variable binding.</summary>
    Variable,

    /// <summary>A <see cref="TargetObject"/>: "owner", an object name, or an object variable.</summary>
    Target,

    /// <summary>An <see cref="EventParam"/>: the name of an event.</summary>
    Event,

    /// <summary>A plain field (int, float, bool, string, enum, vector, colour): a constant only.</summary>
    Plain,
}
