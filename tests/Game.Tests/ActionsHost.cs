using Openfield.Engine;

namespace Openfield.Game.Tests;

/// <summary>A runtime of the action tests' own: fixed frame time, seeded random, strict mode, a temporary data folder.</summary>
public sealed class ActionsHost : IDisposable
{
    public ActionsHost(float frameTime = 0.1f)
    {
        DataFolder = Directory.CreateTempSubdirectory("openfield-actions-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            FixedFrameTime = frameTime,
            Seed = 7,
            StrictMode = true,
            UtcClock = () => Now,
        });
        Runtime.Log.AddSink(Captured);
    }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    public long Now { get; set; } = 1_700_000_000_000;

    public CaptureLogSink Captured { get; } = new();

    public SceneObject Create(string name) => Runtime.CreateObject(name);

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
