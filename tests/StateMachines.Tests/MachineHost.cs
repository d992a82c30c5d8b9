using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

/// <summary>Helpers on the kit's host to build machines and run them as a scene would.</summary>
public static class MachineHost
{
    extension(TestHost host)
    {
        /// <summary>What the test actions wrote, in order.</summary>
        public List<string> Journal => Journal_.Of(host.Runtime);

        /// <summary>A machine on a new object; add states, then <see cref="Run(TestHost, StateMachine)"/> it.</summary>
        public StateMachine Machine(string name = "m", string objectName = "Owner") => new(name, host.Create(objectName));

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
            var runner = host.Create(objectName).AddComponent<StateMachineRunner>();
            runner.machine = definition;
            return runner;
        }
    }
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
