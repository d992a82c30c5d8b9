/*
 * Settles on an X display in its constructor and offers it to child processes through Variables. A
 * non-empty DISPLAY is used as it stands and no server is started. Otherwise Xvfb is launched on
 * the first number with neither a socket nor a lock file, and the constructor returns only once
 * its socket exists.
 */
using System.Diagnostics;
using System.Globalization;

namespace Openfield.Bench.Start;

/// <summary>
/// The screen the window cases open their windows on: the desktop's own when there is one, else a
/// virtual screen started for the case and stopped with it, so that its start is in no timing.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    /// <summary>
    /// Null when the desktop's display is used, so Dispose then has nothing to stop.
    /// </summary>
    private readonly Process? _server;

    public VirtualScreen()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            Display = own;
            return;
        }

        // The process id spreads the starting numbers of benches running side by side: process
        // 1234 starts looking at 90 + 34 = 124.
        for (var n = 90 + (Environment.ProcessId % 100); ; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            var wait = Stopwatch.StartNew();
            // The wait ends when the socket appears, after ten seconds, or as soon as the server
            // exits.
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && wait.Elapsed < TimeSpan.FromSeconds(10) && !_server.HasExited)
            {
                Thread.Sleep(20);
            }

            if (_server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                throw new InvalidOperationException("no display and no virtual screen could be started (is Xvfb installed?)");
            }

            Display = ":" + n.ToString(CultureInfo.InvariantCulture);
            return;
        }
    }

    public string Display { get; }

    public IReadOnlyDictionary<string, string> Variables => new Dictionary<string, string> { ["DISPLAY"] = Display };

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server?.Dispose();
    }
}
