namespace Openfield.Game.World;

/// <summary>The engine's render pipelines a world can be set up for.</summary>
public enum EnvironmentRenderer
{
    BuiltIn = 0,
    Lightweight = 1,
    Universal = 2,
    HighDefinition = 3,
}
