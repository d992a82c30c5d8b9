using System.Diagnostics;
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;
using Openfield.Engine.Desktop.UI;
using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>
/// The desktop window: one engine frame per drawn frame. Each frame it feeds the keyboard and
/// mouse into the runtime's input (or lets a driver do it), sets the screen size, steps the
/// runtime by the measured frame time, applies the pointer's lock and visibility, draws the
/// cameras and the overlay, and handles F12. A run opens the audio device for the master volume
/// and opens web addresses with the system's opener.
/// Window close or a quit request ends the loop and quits the runtime. One window per process,
/// used from the thread that opened it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly string _raylibShotFolder;
    private int _raylibShots;
    private bool _disposed;

    private DesktopHost(DesktopHostOptions options, string raylibShotFolder, RaylibBackend backend)
    {
        _options = options;
        _raylibShotFolder = raylibShotFolder;
        Backend = backend;
    }

    public RaylibBackend Backend { get; }

    /// <summary>Average frames per second of the last <see cref="Run"/>.</summary>
    public double AverageFps { get; private set; }

    /// <summary>Opens the window; false with a reason when there is no display or the window cannot be made.</summary>
    public static bool TryOpen(DesktopHostOptions options, out DesktopHost? host, out string failure, Action<string>? warn = null)
    {
        host = null;
        if (!Display.CanOpenWindow(out failure))
        {
            return false;
        }

        Rendering.SkyRenderer.PrepareAhead();
        OverlayRenderer.PrepareFont(options.FontPath);
        UiFonts.PrepareDefaults();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        // raylib writes its own F12 screenshot into the folder it starts in; start it where
        // ours go, so that the stray copy can be found and removed
        var shotFolder = options.ScreenshotFolder ?? Path.Combine(Path.GetTempPath(), "openfield-raylib");
        Directory.CreateDirectory(shotFolder);
        var previous = Directory.GetCurrentDirectory();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(flags);
        try
        {
            Directory.SetCurrentDirectory(shotFolder);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        catch (DllNotFoundException ex)
        {
            failure = $"the window library could not be loaded ({ex.Message})";
            return false;
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }

        if (!Raylib.IsWindowReady())
        {
            failure = "the window could not be created (no usable display or OpenGL 3.3)";
            return false;
        }

        options.Moment?.Invoke("window-made");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        try
        {
            var renderer = new SceneRenderer(options.Terrain);
            var overlay = new OverlayRenderer(options.FontPath, warn);
            host = new DesktopHost(options, shotFolder, new RaylibBackend(renderer, overlay, new UiRenderer(renderer)));
        }
        catch (InvalidOperationException ex)
        {
            Raylib.CloseWindow();
            failure = ex.Message;
            return false;
        }

        failure = "";
        return true;
    }

    /// <summary>Runs frames until the window closes, the game asks to quit or the driver is done; then quits the runtime.</summary>
    public void Run(Runtime runtime, IHostDriver? driver = null)
    {
        runtime.Graphics = Backend;
        using var current = runtime.MakeCurrent();
        Backend.Ui.Attach(runtime);
        var frame = new HostFrame(runtime);
        var input = new RaylibInput();
        var cursor = new DesktopCursor();
        using var audio = DesktopAudio.Open(runtime);
        if (!runtime.Services.Contains<IUrlOpener>())
        {
            runtime.Services.Add<IUrlOpener>(new SystemUrlOpener(runtime.Log));
        }

        var timer = Stopwatch.StartNew();
        var drawn = 0;
        var slowest = 0d;
        var stats = new FrameStats();

        // time the driver spends (encoding screenshots, writing dumps) is not the game's
        var driverTime = TimeSpan.Zero;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                runtime.Log.Info("Window closed");
                break;
            }

            if (runtime.QuitRequested || (driver?.Finished ?? false))
            {
                break;
            }

            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            runtime.Screen.width = width;
            runtime.Screen.height = height;
            frame.Width = width;
            frame.Height = height;
            if (driver is null || !driver.ReplacesInput)
            {
                input.Feed(runtime.Input, height);
                cursor.AdjustInput(runtime.Input, width, height);
            }

            driver?.BeforeFrame(frame);
            var frameStart = Stopwatch.GetTimestamp();
            runtime.Step(Raylib.GetFrameTime());
            if (drawn == 0)
            {
                _options.Moment?.Invoke("first-frame-stepped");
            }

            cursor.Apply(runtime.Screen, width, height);

            Raylib.BeginDrawing();
            Draw(runtime, width, height);
            drawn++;
            frame.DrawnFrames = drawn;
            var f12 = runtime.Input.GetKeyDown(KeyCode.F12);
            if (f12)
            {
                TakeScreenshot(runtime);
            }

            frame.CanCapture = true;
            var driverStart = Stopwatch.GetTimestamp();
            driver?.AfterDraw(frame);
            var driverSpent = Stopwatch.GetElapsedTime(driverStart);
            driverTime += driverSpent;
            frame.CanCapture = false;

            // raylib takes its own copy in EndDrawing when the real F12 went down
            var raylibF12 = Raylib.IsKeyPressed(KeyboardKey.F12);
            Raylib.EndDrawing();
            if (raylibF12)
            {
                RemoveRaylibScreenshot();
            }

            // the first frames carry start-up work; the slowest frame after them is the one a player feels
            if (drawn > 10)
            {
                var spent = (Stopwatch.GetElapsedTime(frameStart) - driverSpent).TotalSeconds;
                slowest = System.Math.Max(slowest, spent);
                stats.Add(spent, runtime.Clock.Time);
            }
        }

        cursor.Release();
        AverageFps = drawn / System.Math.Max((timer.Elapsed - driverTime).TotalSeconds, 1e-6);
        if (_options.ShowFps)
        {
            runtime.Log.Info(FormattableString.Invariant($"Average frame rate: {AverageFps:F1} fps over {drawn} frames; slowest frame {slowest * 1000d:F1} ms (screenshots and dumps of a script not counted)"));
            runtime.Log.Info(stats.Report());
            runtime.Log.Info(stats.SecondsReport());
        }

        runtime.Quit();
    }

    /// <summary>Draws the runtime's current state without stepping it (inside BeginDrawing).</summary>
    /// <summary>One whole picture on the window outside <see cref="Run"/>: the cameras, the UI and the overlay (benchmarks step and draw themselves).</summary>
    public void DrawFrame(Runtime runtime, int width, int height)
    {
        Raylib.BeginDrawing();
        try
        {
            Draw(runtime, width, height);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        Backend.Renderer.RenderFrame(runtime, width, height);
        Backend.Ui.Draw(runtime, width, height);
        Backend.Overlay.Draw(runtime.Services.Get<ScreenOverlay>().Items, width, height);
        if (_options.ShowFps)
        {
            var stats = Backend.Renderer.LastFrame;
            var text = FormattableString.Invariant($"{Raylib.GetFPS()} fps  {stats.Triangles:N0} triangles  {stats.DrawCalls} draws");
            Backend.Overlay.DrawText(text, OverlayAnchor.BottomRight, new Vector2(8f, 8f), 16f, Color.white, new Color(0f, 0f, 0f, 0.55f), width, height);
        }
    }

    private void TakeScreenshot(Runtime runtime)
    {
        var folder = _options.ScreenshotFolder ?? Path.Combine(runtime.DataFolder ?? Directory.GetCurrentDirectory(), "screenshots");
        var path = Path.Combine(folder, Screenshots.FileName(runtime.Clock.UtcNowMs));
        try
        {
            Screenshots.CaptureScreen(path);
            runtime.Log.Info($"Screenshot written to {path}");
        }
        catch (IOException ex)
        {
            runtime.Log.Error(ex.Message);
        }
    }

    private void RemoveRaylibScreenshot()
    {
        var stray = Path.Combine(_raylibShotFolder, $"screenshot{_raylibShots:000}.png");
        _raylibShots++;
        try
        {
            File.Delete(stray);
        }
        catch (IOException)
        {
            // a stray copy left behind is harmless
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Backend.Renderer.Dispose();
        Backend.Overlay.Dispose();
        Backend.Ui.Dispose();
        Raylib.CloseWindow();
    }
}
