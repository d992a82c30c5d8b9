using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's run-time component on the "Vorna Runtime" root: it marks the root that
/// the package's services (the terrain loader) hang under. The scene profile joins it later.
/// </summary>
public sealed class VornaGlobal : Component
{
}
