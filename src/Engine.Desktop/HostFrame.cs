using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>The frame a host driver sees: the runtime, the window size, and the drawn picture.</summary>
public sealed class HostFrame
{
    internal HostFrame(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Frames drawn so far, this one included.</summary>
    public int DrawnFrames { get; internal set; }

    internal bool CanCapture { get; set; }

    /// <summary>Writes what has been drawn this frame as a PNG (only from <see cref="IHostDriver.AfterDraw"/>).</summary>
    public void CaptureScreen(string path)
    {
        if (!CanCapture)
        {
            throw new InvalidOperationException("The screen can only be read after the frame is drawn");
        }

        Screenshots.CaptureScreen(path);
    }
}
