using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

/// <summary>A runtime of the test's own (fixed frame time, captured log) and helpers to build and run machines on it.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(bool strict = false, string? contentRoot = null)
    {
        Runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.02f, Seed = 7, StrictMode = strict, ContentRoot = contentRoot });
        Runtime.Log.AddSink(Captured);
    }

    public Runtime Runtime { get; }

    public CaptureLogSink Captured { get; } = new();

    public List<string> Journal => Journal_.Of(Runtime);

    public IEnumerable<string> Errors => Captured.Messages(LogLevel.Error);

    public SceneObject Create(string name) => Runtime.CreateObject(name);

    /// <summary>A machine on a new object; add states, then <see cref="Run"/> it.</summary>
    public StateMachine Machine(string name = "m", string objectName = "Owner") => new(name, Create(objectName));

    /// <summary>Puts the machine on a runner; it starts on the next frame.</summary>
    public StateMachineRunner Run(StateMachine machine)
    {
        var runner = machine.Owner.AddComponent<StateMachineRunner>();
        runner.Use(machine);
        return runner;
    }

    /// <summary>A runner carrying a stored definition, as a scene file would give it.</summary>
    public StateMachineRunner Run(MachineDefinition definition, string objectName = "Owner")
    {
        var runner = Create(objectName).AddComponent<StateMachineRunner>();
        runner.machine = definition;
        return runner;
    }

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Where test actions write what happened to them, per runtime.</summary>
internal static class Journal_
{
    private static readonly object Key = new();

    public static List<string> Of(Runtime runtime)
    {
        var list = runtime.GetStatic<List<string>>(Key);
        if (list is null)
        {
            list = [];
            runtime.SetStatic(Key, list);
        }

        return list;
    }
}
