using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>Holds the place of an action whose type was unknown, so the next actions keep their numbers in messages.</summary>
internal sealed class MissingAction : StateAction
{
}
