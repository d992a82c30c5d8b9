namespace Openfield.StateMachines.Tests.TwinA;

/// <summary>Shares its class name with TwinB.Twin, to test ambiguous look-ups.</summary>
public sealed class Twin : StateAction
{
}
