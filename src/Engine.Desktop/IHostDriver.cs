namespace Openfield.Engine.Desktop;

/// <summary>
/// Drives the window loop in place of a player (input scripts, tests). The host calls
/// <see cref="BeforeFrame"/> before each frame is stepped and <see cref="AfterDraw"/> once the
/// frame is drawn and before it is shown, when the screen can still be read.
/// </summary>
public interface IHostDriver
{
    /// <summary>True when the driver's input replaces the keyboard and mouse.</summary>
    bool ReplacesInput { get; }

    /// <summary>The host stops when this turns true.</summary>
    bool Finished { get; }

    void BeforeFrame(HostFrame frame);

    void AfterDraw(HostFrame frame);
}
