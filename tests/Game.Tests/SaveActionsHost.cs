using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Kest;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>
/// The kit's host as the save-action tests use it: the save package installed, the game's
/// actions readable from content, the frame loop the game runs (what throws is logged) unless
/// asked to be strict. Machines are built in code and run on a runner, as a scene would run them.
/// </summary>
public sealed class SaveActionsHost : TestHost
{
    /// <param name="contentRoot">A content folder to read scenes from; a fresh empty one by default.</param>
    public SaveActionsHost(bool strict = false, string? contentRoot = null)
        : base(contentRoot, strict: strict, seed: 11)
    {
        if (contentRoot is not null)
        {
            JsonContent.RegisterAssembly(typeof(KestGame).Assembly);
            JsonContent.RegisterAssembly(typeof(KestApi).Assembly);
            JsonContent.RegisterAssembly(typeof(StateMachine).Assembly);
        }

        KestGame.Install(Runtime);
    }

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

    /// <summary>Settings for a file in this host's save folder, as the actions' defaults resolve it.</summary>
    public KestSettings Settings(string path = "SaveFile.kest") => new(path) { keyDerivationIterations = 1000 };

    public string SavePath(string relative) => Path.Combine(DataFolder, relative);
}
