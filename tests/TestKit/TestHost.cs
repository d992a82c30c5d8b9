using System.Diagnostics;
using System.Numerics;
using Openfield.Engine;

namespace Openfield.TestKit;

/// <summary>
/// A runtime of the test's own, headless: a fixed frame time, a seeded random, strict mode (a
/// component that throws fails the test), a UTC clock the test sets, a temporary folder for the
/// data and content (deleted on dispose), the content reader, and the log captured. Test projects
/// that need more (the game's actions, a world, the save package) build on this one.
/// </summary>
public class TestHost : IDisposable
{
    /// <summary>The UTC clock at the start, in milliseconds: a fixed day, so dates in saves and logs repeat.</summary>
    public const long StartUtc = 1_700_000_000_000;

    public const int DefaultSeed = 1234;

    /// <param name="contentRoot">A content folder to read scenes from; an empty one of the host's own when none is given.</param>
    /// <param name="strict">Rethrow what components throw instead of logging and disabling them.</param>
    /// <param name="frameTime">Game seconds per frame.</param>
    /// <param name="seed">The seed of the runtime's random.</param>
    /// <param name="playing">Whether the runtime is playing (edit-mode tests turn it off).</param>
    /// <param name="utcStart">The UTC clock at the start.</param>
    /// <param name="clockRunsWithFrames">Let the UTC clock move on with game time, so throttled work comes due as frames pass.</param>
    public TestHost(
        string? contentRoot = null,
        bool strict = true,
        float frameTime = 0.02f,
        int seed = DefaultSeed,
        bool playing = true,
        long utcStart = StartUtc,
        bool clockRunsWithFrames = false)
    {
        Folder = new TempFolder("openfield-test-");
        DataFolder = Folder.Folder("data");
        ContentRoot = contentRoot ?? Folder.Folder("content");
        Now = utcStart;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentRoot = ContentRoot,
            ContentReader = JsonContent.Reader,
            FixedFrameTime = frameTime,
            Seed = seed,
            StrictMode = strict,
            IsPlaying = playing,
            UtcClock = clockRunsWithFrames ? () => Now + (long)((Runtime?.Clock.Time ?? 0d) * 1000d) : () => Now,
        });
        Runtime.Log.AddSink(Captured);
    }

    public Runtime Runtime { get; }

    /// <summary>The host's temporary folder; the data and (unless one was given) content folders are inside it.</summary>
    public TempFolder Folder { get; }

    /// <summary>The runtime's data folder (saves, settings).</summary>
    public string DataFolder { get; }

    public string ContentRoot { get; }

    /// <summary>The UTC clock, in milliseconds; the test moves it.</summary>
    public long Now { get; set; }

    public CaptureLogSink Captured { get; } = new();

    public IReadOnlyList<string> Errors => [.. Captured.Messages(LogLevel.Error)];

    public IReadOnlyList<string> Warnings => [.. Captured.Messages(LogLevel.Warning)];

    public IReadOnlyList<string> Infos => [.. Captured.Messages(LogLevel.Info)];

    public SceneObject Create(string name, Vector3 position = default)
    {
        var obj = Runtime.CreateObject(name);
        obj.transform.position = position;
        return obj;
    }

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    /// <summary>
    /// Steps frames until the condition holds (checked before each frame); false if the time limit
    /// passed first. Scene files are read on pool threads, which a busy machine may not run for many
    /// frames, so this waits on the clock and gives them the processor while a read is pending.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 60d)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                return false;
            }

            Step();
            if (Runtime.Scenes.HasPendingWork)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>
    /// Steps at least one frame, then until the condition holds, yielding between frames: for work
    /// that answers on its own time (the network, a background read). Fails naming what it waited for.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, double timeoutSeconds = 60d)
    {
        var watch = Stopwatch.StartNew();
        Step();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Still waiting for {what} after {timeoutSeconds:0} s");
            }

            Thread.Sleep(1);
            Step();
        }
    }

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Runtime.Dispose();
            Folder.Dispose();
        }
    }
}
