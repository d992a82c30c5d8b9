namespace Openfield.Engine.Desktop;

/// <summary>Whether a window can be opened here at all.</summary>
public static class Display
{
    /// <summary>The command that gives a machine without a monitor a virtual screen.</summary>
    public const string VirtualScreenCommand = "xvfb-run -a -s \"-screen 0 1280x720x24\"";

    public static bool IsAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
