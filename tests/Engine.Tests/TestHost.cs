/*
 * Wraps a Runtime in repeatable options, so that a test steps frames by hand and sets the time the
 * runtime sees. The constructor creates the data folder before the runtime that uses it, and
 * Dispose goes the other way round.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>A runtime of the test's own: fixed frame time, seeded random, strict mode, a temporary data folder.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(long utcStart = 1_700_000_000_000, string? contentRoot = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("openfield-test-").FullName;
        Now = utcStart;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentRoot = contentRoot,
            ContentReader = JsonContent.Reader,
            FixedFrameTime = 0.02f,
            Seed = 1234,
            StrictMode = true,
            UtcClock = () => Now,
        });
        // Added once the runtime exists, so messages logged during its construction are not in
        // Captured.
        Runtime.Log.AddSink(Captured);
    }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    /// <summary>
    /// The runtime's UTC clock reads this property at each call, so setting it moves the time.
    /// </summary>
    public long Now { get; set; }

    public CaptureLogSink Captured { get; } = new();

    public SceneObject Create(string name) => Runtime.CreateObject(name);

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    public void Dispose()
    {
        Runtime.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
