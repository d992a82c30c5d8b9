using Openfield.Engine.Desktop.Rendering;

namespace Openfield.Engine.Desktop;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Openfield";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames per second to hold to; 0 draws as fast as the machine can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Shows the frame rate in the bottom-right corner and logs the average at the end.</summary>
    public bool ShowFps { get; init; }

    /// <summary>Opens the window hidden (tests that only draw off screen).</summary>
    public bool Hidden { get; init; }

    /// <summary>Where F12 writes screenshots; the runtime's data folder's "screenshots" when not set.</summary>
    public string? ScreenshotFolder { get; init; }

    public string FontPath { get; init; } = OverlayRenderer.DefaultFontPath;

    public TerrainDrawSettings? Terrain { get; init; }

    /// <summary>
    /// Told the moments of the start that happen inside the host, for a start-up trace:
    /// "window-made" once the window is up (before its renderers are made) and
    /// "first-frame-stepped" once the first frame's game step is done (before it is drawn).
    /// </summary>
    public Action<string>? Moment { get; init; }
}
