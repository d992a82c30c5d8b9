using System.Collections.Concurrent;
using Openfield.Engine.Desktop;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>
/// One hidden window for all drawing tests, owned by a thread of its own: OpenGL answers only
/// the thread that made its context, and xunit runs tests on whichever thread it likes.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private DesktopHost? _host;
    private string _failure = "";

    public WindowFixture()
    {
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            if (Display.IsAvailable)
            {
                QuietMachine.Wait(TimeSpan.FromSeconds(90));
            }

            if (Display.IsAvailable && !DesktopHost.TryOpen(new DesktopHostOptions { Hidden = true, Width = 320, Height = 240, TargetFps = 0 }, out _host, out _failure))
            {
                _host = null;
            }

            ready.Set();
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }

            _host?.Dispose();
        })
        { IsBackground = true, Name = "GL" };
        _thread.Start();
        ready.Wait();
    }

    /// <summary>Runs code on the window's thread and returns its result.</summary>
    public T Run<T>(Func<DesktopHost, T> work)
    {
        if (_host is null)
        {
            throw new InvalidOperationException($"The test window could not be opened: {_failure}");
        }

        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work(_host);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        }

        return result;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        _work.Dispose();
    }
}

/// <summary>
/// Waits for a calm machine before the window is made. The software GL driver here crashes now
/// and then while it creates a context off the process's main thread (which a test host never
/// gives us) if every core is busy, as they are while the other test projects start beside
/// this one; the game itself creates its context on the main thread and is not affected.
/// </summary>
internal static class QuietMachine
{
    public static void Wait(TimeSpan limit)
    {
        if (!File.Exists("/proc/stat"))
        {
            return;
        }

        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        var quietSamples = 0;
        var (busy, total) = Read();
        while (Environment.TickCount64 < deadline && quietSamples < 3)
        {
            Thread.Sleep(200);
            var (busyNow, totalNow) = Read();
            var share = totalNow == total ? 0d : (busyNow - busy) / (double)(totalNow - total);
            quietSamples = share < 0.5 ? quietSamples + 1 : 0;
            (busy, total) = (busyNow, totalNow);
        }
    }

    private static (long Busy, long Total) Read()
    {
        // first line: cpu user nice system idle iowait irq softirq steal ...
        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(long.Parse).ToArray();
        var total = fields.Sum();
        var idle = fields[3] + (fields.Length > 4 ? fields[4] : 0);
        return (total - idle, total);
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
