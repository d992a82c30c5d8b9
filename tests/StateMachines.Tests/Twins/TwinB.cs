namespace Openfield.StateMachines.Tests.TwinB;

/// <summary>Shares its class name with TwinA.Twin, to test ambiguous look-ups.</summary>
public sealed class Twin : StateAction
{
}
