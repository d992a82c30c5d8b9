using System.Numerics;
using Openfield.Engine;

namespace Openfield.App;

/// <summary>
/// Shows the latest errors at the bottom of the screen, so a designer whose scene did not load
/// sees why in the game itself, not only in the log. Each error stays for a while after it came.
/// </summary>
public sealed class ErrorBanner : ILogSink
{
    public const int MaxLines = 6;
    public const float ShowSeconds = 20f;
    private const int MaxChars = 150;

    private readonly Runtime _runtime;
    private readonly List<(string Text, double At)> _errors = [];

    private ErrorBanner(Runtime runtime)
    {
        _runtime = runtime;
    }

    public static ErrorBanner Attach(Runtime runtime)
    {
        var banner = new ErrorBanner(runtime);
        runtime.Log.AddSink(banner);
        runtime.AddFrameSystem(FramePhase.AfterLateUpdate, banner.Draw);
        return banner;
    }

    /// <summary>The lines on screen now, oldest first.</summary>
    public IReadOnlyList<string> Showing => [.. Current().Select(e => e.Text)];

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }

        // the first line says what and where; a stack trace below it is for the log file
        var first = entry.Message.Split('\n', 2)[0].TrimEnd('\r');
        _errors.Add((first.Length > MaxChars ? first[..(MaxChars - 1)] + "…" : first, _runtime.Clock.UnscaledTime));
        if (_errors.Count > MaxLines)
        {
            _errors.RemoveAt(0);
        }
    }

    private IEnumerable<(string Text, double At)> Current() =>
        _errors.Where(e => _runtime.Clock.UnscaledTime - e.At <= ShowSeconds);

    private void Draw()
    {
        var lines = Current().ToList();
        if (lines.Count == 0)
        {
            return;
        }

        const float fontSize = 16f;
        const float lineHeight = fontSize + 4f;
        var height = ((lines.Count + 1) * lineHeight) + 12f;
        _runtime.Services.Get<ScreenOverlay>().Panel(new Vector2(8f, 8f), new Vector2(_runtime.Screen.width - 16f, height), new Color(0.35f, 0.05f, 0.05f, 0.85f), OverlayAnchor.BottomLeft);
        // bottom-anchored offsets count up from the screen's bottom edge to the bottom of the text
        var y = 8f + height - 6f - fontSize;
        _runtime.Services.Get<ScreenOverlay>().Text($"{lines.Count} error(s); openfield.log in the data folder has the details", new Vector2(16f, y), fontSize, new Color(1f, 0.85f, 0.6f), OverlayAnchor.BottomLeft);
        foreach (var (text, _) in lines)
        {
            y -= lineHeight;
            _runtime.Services.Get<ScreenOverlay>().Text(text, new Vector2(16f, y), fontSize, Color.white, OverlayAnchor.BottomLeft);
        }
    }
}
