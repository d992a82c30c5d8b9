using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Kest;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>
/// A runtime of the save-action tests' own: fixed frame time, a temporary data folder (the save
/// folder), a content folder of its own, a UTC clock the test sets, the log captured. Machines
/// are built in code and run on a runner, as a scene would run them.
/// </summary>
public sealed class SaveActionsHost : IDisposable
{
    /// <param name="contentRoot">A content folder to read scenes from; a fresh empty one by default.</param>
    public SaveActionsHost(bool strict = false, string? contentRoot = null)
    {
        Root = Directory.CreateTempSubdirectory("openfield-save-actions-").FullName;
        DataFolder = Path.Combine(Root, "save");
        ContentFolder = contentRoot ?? Path.Combine(Root, "content");
        Directory.CreateDirectory(ContentFolder);
        if (contentRoot is not null)
        {
            JsonContent.Install();
            JsonContent.RegisterAssembly(typeof(KestGame).Assembly);
            JsonContent.RegisterAssembly(typeof(KestApi).Assembly);
            JsonContent.RegisterAssembly(typeof(StateMachine).Assembly);
        }

        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentRoot = ContentFolder,
            FixedFrameTime = 0.02f,
            Seed = 11,
            StrictMode = strict,
            UtcClock = () => Now,
        });
        Runtime.Log.AddSink(Captured);
        KestGame.Install(Runtime);
    }

    public string Root { get; }

    public string DataFolder { get; }

    public string ContentFolder { get; }

    public Runtime Runtime { get; }

    public long Now { get; set; } = 1_700_000_000_000;

    public CaptureLogSink Captured { get; } = new();

    public IEnumerable<string> Errors => Captured.Messages(LogLevel.Error);

    public IEnumerable<string> Infos => Captured.Messages(LogLevel.Info);

    /// <summary>A machine on a new object, with the events the tests use.</summary>
    public StateMachine Machine(string objectName = "Flow")
    {
        var machine = new StateMachine("save flow", Runtime.CreateObject(objectName));
        machine.AddEvent("error").AddEvent("done");
        return machine;
    }

    /// <summary>A state holding the action (after its Reset, as the designer adds it), with "error" leading to a state "Failed" and FINISHED to "Done".</summary>
    public T Single<T>(StateMachine machine, T action, Action<T>? configure = null)
        where T : StateAction
    {
        action.Reset();
        configure?.Invoke(action);
        var state = machine.AddState("Work");
        state.AddAction(action);
        state.AddTransition("error", "Failed").AddTransition(StateMachine.FinishedEvent, "Done");
        machine.AddState("Failed");
        machine.AddState("Done");
        return action;
    }

    /// <summary>Runs the machine on its owner; it starts in the next frame.</summary>
    public StateMachineRunner Run(StateMachine machine)
    {
        var runner = machine.Owner.AddComponent<StateMachineRunner>();
        runner.Use(machine);
        return runner;
    }

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    /// <summary>
    /// Steps at least one frame, then until the condition holds; the network answers on its own
    /// time, so this waits in real time, up to a generous limit.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        Step();
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Still waiting for {what} after 60 s");
            }

            Thread.Sleep(1);
            Step();
        }
    }

    /// <summary>Settings for a file in this host's save folder, as the actions' defaults resolve it.</summary>
    public KestSettings Settings(string path = "SaveFile.kest") => new(path) { keyDerivationIterations = 1000 };

    public string SavePath(string relative) => Path.Combine(DataFolder, relative);

    /// <summary>The game's own content folder in the repository.</summary>
    public static string GameContent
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

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
