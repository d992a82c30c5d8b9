namespace Openfield.TestKit;

/// <summary>
/// Whether window tests can run here. The kit stays below the window library, so it asks the
/// environment the way the desktop host does (an X or Wayland display is set).
/// </summary>
public static class TestDisplay
{
    /// <summary>The command that gives a machine without a monitor a virtual screen.</summary>
    public const string VirtualScreenCommand = "xvfb-run -a -s \"-screen 0 1280x720x24\"";

    public static bool IsAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string SkipReason => $"No display: run the window tests under a virtual screen ({VirtualScreenCommand} dotnet test)";
}
