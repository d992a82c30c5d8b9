using System.Diagnostics;
using System.Globalization;

namespace Openfield.Engine.Desktop;

/// <summary>
/// The frame times of a run, each with the game second it fell in, for the end-of-run report:
/// the median frame, and the second whose frames took longest on average (a hitch shows there
/// even when the median hides it).
/// </summary>
public sealed class FrameStats
{
    // a second needs this many frames to count, so the run's last few frames do not make a second of their own
    private const int FramesForASecond = 10;

    private readonly List<(double Seconds, long GameSecond)> _frames = [];

    public int Count => _frames.Count;

    public void Add(double seconds, double gameTime) => _frames.Add((seconds, (long)System.Math.Floor(gameTime)));

    /// <summary>The median frame time in seconds (the mean of the middle two for an even count); 0 without frames.</summary>
    public double Median
    {
        get
        {
            if (_frames.Count == 0)
            {
                return 0d;
            }

            var sorted = _frames.Select(f => f.Seconds).Order().ToArray();
            var mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2d;
        }
    }

    /// <summary>
    /// The game second after the first whose frames average the longest, with that average; (-1, 0)
    /// when no such second has enough frames. The first second is the world coming up, not play.
    /// </summary>
    public (long Second, double Average) WorstSecond =>
        Seconds.DefaultIfEmpty((-1L, 0d)).MaxBy(s => s.Item2);

    /// <summary>Every game second after the first that has enough frames, with its frames' average, in order.</summary>
    public IReadOnlyList<(long Second, double Average)> Seconds =>
        [.. _frames.GroupBy(f => f.GameSecond)
            .Where(g => g.Key >= 1 && g.Count() >= FramesForASecond)
            .Select(g => (g.Key, g.Average(f => f.Seconds)))
            .OrderBy(s => s.Key)];

    /// <summary>
    /// One line for the log with every counted second's average frame ("second:ms"), so runs of the
    /// same script can be compared second by second: a hitch of the game's falls in the same second
    /// of every run, one of a busy machine does not.
    /// </summary>
    public string SecondsReport() =>
        "Frame seconds: " + string.Join(' ', Seconds.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Second}:{s.Average * 1000d:F2}")));

    /// <summary>One line for the log: frame figures and the memory the process holds now.</summary>
    public string Report()
    {
        var (second, average) = WorstSecond;
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        return string.Create(CultureInfo.InvariantCulture, $"Frame times: median {Median * 1000d:F2} ms over {Count} frames; slowest second after the first {average * 1000d:F2} ms a frame on average (second {second}); memory: managed {managed / 1048576d:F1} MB after a full collection, working set {process.WorkingSet64 / 1048576d:F1} MB (peak {process.PeakWorkingSet64 / 1048576d:F1} MB)");
    }
}
