using Openfield.Engine;

namespace Openfield.Game.Packages.Android;

/// <summary>
/// The bridge the current runtime uses. Each runtime has its own, so a test can install a
/// recording bridge without touching other runtimes; until one is installed the desktop bridge is used.
/// </summary>
public static class JavaBridge
{
    private static readonly RuntimeStatic<IJavaBridge> Installed = new();
    private static readonly DesktopJavaBridge Desktop = new();

    public static IJavaBridge Current => Installed.Value ?? Desktop;

    /// <summary>Installs a bridge for the current runtime.</summary>
    public static void Install(IJavaBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        Installed.Value = bridge;
    }
}
