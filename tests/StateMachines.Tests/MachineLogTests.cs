/*
 * Checks where a machine's log lines go: into the machine's own Log and into the runtime log that
 * the host captures. Each test builds machines with the host's helpers, puts them on runners and
 * steps one frame, because a machine starts only on the frame after Run. The entries are read
 * after that step. xUnit makes a new instance for each test, so no log carries over between them.
 */
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

public sealed class MachineLogTests : IDisposable
{
    // the game's own frame loop, which logs what throws and goes on
    private readonly TestHost _host = new(strict: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lines_are_kept_with_their_level_state_and_action_and_reach_the_runtime_log_with_the_machine_name()
    {
        // The Probe takes index 0, so the Chatter is action 1 in the entries and in the message
        // prefix.
        var m = _host.Machine("talker", "Radio");
        m.AddState("On").AddAction(new Probe()).State.AddAction(new Chatter());
        _host.Run(m);

        _host.Step();

        Assert.Equal(
            [
                new MachineLogEntry(LogLevel.Info, "hello", "On", "Chatter", 1),
                new MachineLogEntry(LogLevel.Warning, "careful", "On", "Chatter", 1),
                new MachineLogEntry(LogLevel.Error, "broken", "On", "Chatter", 1),
            ],
            m.Log.Entries);
        Assert.Equal(
            ["'talker' on 'Radio': state 'On': action 1 (Chatter): hello", "'talker' on 'Radio': state 'On': action 1 (Chatter): careful", "'talker' on 'Radio': state 'On': action 1 (Chatter): broken"],
            _host.Captured.Entries.Select(e => e.Message));
        Assert.Equal(["broken"], m.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_log_switched_off_drops_its_lines_but_runtime_failures_still_reach_the_runtime_log()
    {
        var m = _host.Machine("quiet");
        m.Log.Enabled = false;
        var a = m.AddState("A");
        a.AddAction(new Chatter());
        a.AddAction(new Thrower());
        _host.Run(m);

        _host.Step();

        // Switching the log off drops the Chatter's three lines, while the exception from action 1
        // still arrives as the single runtime error.
        Assert.Empty(m.Log.Entries);
        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("'quiet' on 'Owner': state 'A': action 1 (Thrower): threw in OnUpdate", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_definition_can_switch_the_log_off_and_the_log_keeps_only_its_last_lines()
    {
        var quiet = _host.Run(new MachineDefinition { name = "q", log = false, states = [new() { name = "A", actions = [new() { type = "Chatter" }] }] });
        var m = _host.Machine("loud");
        // The Chatter writes hello, careful and broken; with room for two, the oldest goes.
        m.Log.Capacity = 2;
        m.AddState("A").AddAction(new Chatter());
        _host.Run(m);

        _host.Step();

        Assert.False(quiet.Machine!.Log.Enabled);
        Assert.Empty(quiet.Machine.Log.Entries);
        Assert.Equal(["careful", "broken"], m.Log.Entries.Select(e => e.Text));
    }
}
