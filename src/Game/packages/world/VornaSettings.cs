using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>The world package's settings object: the quality target the world is set up for.</summary>
public sealed class VornaSettings : Asset
{
    public EnvironmentTarget m_currentEnvironment = EnvironmentTarget.Desktop;
}
