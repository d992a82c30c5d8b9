using Openfield.Engine;

namespace Openfield.Game.Tests;

/// <summary>A runtime of the action tests' own: fixed frame time, seeded random, strict mode, a temporary data folder.</summary>
public sealed class ActionsHost : IDisposable
{
    /// <param name="contentRoot">A content folder to read scenes from with the JSON reader; none for tests that build their objects in code.</param>
    public ActionsHost(float frameTime = 0.1f, string? contentRoot = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("openfield-actions-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            FixedFrameTime = frameTime,
            Seed = 7,
            StrictMode = true,
            UtcClock = () => Now + (long)((Runtime?.Clock.Time ?? 0d) * 1000d),
        });
        Runtime.Log.AddSink(Captured);
        if (contentRoot is not null)
        {
            Runtime.Content = new JsonContent(Runtime, contentRoot);
            JsonContent.RegisterAssembly(typeof(Game.Actions.ObjectMotionFx).Assembly);
            JsonContent.RegisterAssembly(typeof(StateMachines.StateMachineRunner).Assembly);
        }
    }

    /// <summary>The repository's content folder.</summary>
    public static string RepositoryContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Openfield.sln")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new DirectoryNotFoundException($"No Openfield.sln above {AppContext.BaseDirectory}");
        }
    }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    /// <summary>The wall clock at the start; it moves on with game time, so throttled work comes due as frames pass.</summary>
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
