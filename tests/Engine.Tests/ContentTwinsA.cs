using Openfield.Engine;

namespace Openfield.Engine.Tests.TwinsA;

/// <summary>Shares its short name with a type in another namespace, for the ambiguity check.</summary>
public sealed class TwinProbe : Component
{
}
