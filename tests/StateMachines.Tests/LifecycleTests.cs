/*
 * Checks when a machine calls the hooks of its actions and when it takes transitions, including
 * finishing, routines, exceptions, stopping and restarting. A test builds states in code, hands
 * the machine to Run and advances frames with Step; Run alone does not enter the start state, the
 * first Step does. Actions such as Probe write entries like "a:Enter" to the host's journal, so
 * the order of calls can be compared as a list. The machine's History tells which events were
 * taken or ignored, and the host's Errors hold what was logged.
 */
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

public sealed class LifecycleTests : IDisposable
{
    // the game's own frame loop, which logs what throws and goes on
    private readonly TestHost _host = new(strict: false);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each hook runs over all actions before the next hook begins. In frame one "b" finishes in
    /// its first update, so frame two holds only the update and late update of "a". Entering and
    /// the first update share a frame.
    /// </summary>
    [Fact]
    public void Hooks_run_in_order_and_finished_actions_get_no_more_calls()
    {
        var m = _host.Machine();
        var a = m.AddState("A");
        a.AddAction(new Probe { label = "a", askLate = true });
        a.AddAction(new Probe { label = "b", finishAfter = 1 });
        _host.Run(m);

        _host.Step(2);

        Assert.Equal(
            ["a:Preprocess", "b:Preprocess", "a:Enter", "b:Enter", "a:Update", "b:Update", "a:Late", "a:Update", "a:Late"],
            _host.Journal);
        Assert.True(m.WantsLateUpdate);
    }

    [Fact]
    public void Late_update_is_called_only_for_machines_that_asked()
    {
        var m = _host.Machine();
        m.AddState("A").AddAction(new Probe { label = "a" });
        _host.Run(m);

        _host.Step(3);

        Assert.False(m.WantsLateUpdate);
        Assert.DoesNotContain("a:Late", _host.Journal);
        // Three steps give three updates, because the frame that enters the state also updates it.
        Assert.Equal(3, _host.Journal.Count(e => e == "a:Update"));
    }

    [Fact]
    public void An_event_sent_during_enter_leaves_at_once_and_skips_the_later_actions_of_the_pass()
    {
        var m = _host.Machine().AddEvent("go");
        var a = m.AddState("A").AddTransition("go", "B");
        a.AddAction(new Probe { label = "a1", sendOnEnter = "go" });
        a.AddAction(new Probe { label = "a2" });
        m.AddState("B").AddAction(new Probe { label = "b" });
        _host.Run(m);

        _host.Step();

        Assert.Equal("B", m.ActiveState?.Name);
        // "a2" was never entered, so it gets no exit either. State B is entered early enough in
        // the frame to be updated in it too. Preparation is not the subject here, so its entries
        // are filtered out.
        Assert.Equal(["a1:Enter", "a1:Exit", "b:Enter", "b:Update"], _host.Journal.Where(e => !e.EndsWith(":Preprocess", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_event_sent_during_a_frame_skips_the_rest_of_that_pass_and_the_new_state_updates_next_frame()
    {
        var m = _host.Machine().AddEvent("go");
        var a = m.AddState("A").AddTransition("go", "B");
        // The event goes out in the second update, so the first step passes quietly and the
        // journal can be cleared before the frame that matters.
        a.AddAction(new Probe { label = "a1", sendOnUpdate = "go", sendOnUpdateAt = 2 });
        a.AddAction(new Probe { label = "a2" });
        m.AddState("B").AddAction(new Probe { label = "b" });
        _host.Run(m);
        _host.Step();
        _host.Journal.Clear();

        _host.Step();
        // "a2" misses its update but still gets its exit, since it had been entered. Unlike a
        // transition taken while entering, this one comes during the updates, so "b" waits for the
        // next frame to be updated.
        Assert.Equal(["a1:Update", "a1:Exit", "a2:Exit", "b:Enter"], _host.Journal);

        _host.Step();
        Assert.Equal("b:Update", _host.Journal[^1]);
    }

    [Fact]
    public void An_event_nobody_answers_is_ignored_and_the_pass_goes_on()
    {
        // The event is declared but no transition uses it, so sending it is valid and only leaves
        // an Ignored step in the history.
        var m = _host.Machine().AddEvent("nowhere");
        var a = m.AddState("A");
        a.AddAction(new Probe { label = "a1", sendOnEnter = "nowhere" });
        a.AddAction(new Probe { label = "a2" });
        _host.Run(m);

        _host.Step();

        Assert.Equal("A", m.ActiveState?.Name);
        Assert.Contains("a2:Enter", _host.Journal);
        Assert.Contains(m.History, s => s is { Kind: MachineStepKind.Ignored, Event: "nowhere", State: "A" });
    }

    [Fact]
    public void Only_the_first_answered_event_of_a_call_is_taken()
    {
        var m = _host.Machine().AddEvent("one").AddEvent("two");
        m.AddState("A").AddTransition("one", "B").AddTransition("two", "C").AddAction(new Scripted
        {
            enter = s =>
            {
                // SendEvent returns whether the event was taken. State A has a transition for both
                // events, so "two" is refused only because "one" already came first.
                Assert.True(s.Machine.SendEvent("one"));
                Assert.False(s.Machine.SendEvent("two"));
            },
        });
        m.AddState("B");
        m.AddState("C");
        _host.Run(m);

        _host.Step();

        Assert.Equal("B", m.ActiveState?.Name);
    }

    [Fact]
    public void The_finished_transition_fires_once_all_actions_have_finished()
    {
        var m = _host.Machine();
        var a = m.AddState("A").AddTransition(StateMachine.FinishedEvent, "B");
        // With finishAfter at 0 the action finishes on entering and never gets an update. "slow"
        // finishes in its second update, so FINISHED fires in the second step and not before.
        a.AddAction(new Probe { label = "quick", finishAfter = 0 });
        a.AddAction(new Probe { label = "slow", finishAfter = 2 });
        m.AddState("B").AddAction(new Probe { label = "b" });
        _host.Run(m);

        _host.Step();
        Assert.Equal("A", m.ActiveState?.Name);
        Assert.DoesNotContain("quick:Update", _host.Journal);

        _host.Step();
        Assert.Equal("B", m.ActiveState?.Name);
        Assert.Contains(m.History, s => s is { Kind: MachineStepKind.Entered, Event: "FINISHED", From: "A", State: "B" });
    }

    [Fact]
    public void A_state_without_actions_sends_finished_on_entering_and_only_once_per_visit()
    {
        var m = _host.Machine();
        m.AddState("Empty");
        _host.Run(m);

        _host.Step(5);

        // With no actions there is nothing to wait for, so FINISHED is sent on entering. No
        // transition answers it, and five frames leave a single Ignored step, so it is not sent
        // again each frame.
        Assert.Single(m.History, s => s is { Kind: MachineStepKind.Ignored, Event: "FINISHED" });
    }

    [Fact]
    public void Finishing_from_a_routine_takes_the_finished_transition_at_once()
    {
        var m = _host.Machine();
        Scripted? waiting = null;
        m.AddState("A").AddTransition("FINISHED", "B").AddAction(new Scripted { enter = s => waiting = s });
        m.AddState("B").AddAction(new Probe { label = "b" });
        _host.Run(m);
        _host.Step();

        // Finish is called between frames, as a routine might do it. No step follows before the
        // checks, so the transition has to happen inside this call.
        waiting!.Finish();

        Assert.Equal("B", m.ActiveState?.Name);
        Assert.Equal("b:Enter", _host.Journal[^1]);
    }

    [Fact]
    public void Global_transitions_leave_any_state_and_a_state_own_transition_comes_first()
    {
        var m = _host.Machine().AddEvent("reset").AddEvent("next");
        m.AddState("A").AddTransition("next", "B");
        m.AddState("B").AddTransition("reset", "C");
        m.AddState("C");
        m.AddGlobalTransition("reset", "A");
        _host.Run(m);
        _host.Step();

        m.SendEvent("reset");
        Assert.Equal("A", m.ActiveState?.Name);

        m.SendEvent("next");
        // State B has its own transition on "reset" to C, which beats the global one to A. From C,
        // which has none, the next "reset" falls back to the global transition.
        m.SendEvent("reset");
        Assert.Equal("C", m.ActiveState?.Name);

        m.SendEvent("reset");
        Assert.Equal("A", m.ActiveState?.Name);
    }

    [Fact]
    public void An_event_sent_from_a_routine_takes_its_transition_when_the_routine_runs()
    {
        var m = _host.Machine().AddEvent("later");
        m.AddState("A").AddTransition("later", "B").AddAction(new SendLater { frames = 2, send = "later" });
        m.AddState("B");
        _host.Run(m);

        // the routine runs to its first yield on entering, then once per frame after the updates
        _host.Step();
        Assert.Equal("A", m.ActiveState?.Name);

        // With frames at 2, the first step uses up both waits, one on entering and one after the
        // updates, so the routine sends its event when it runs in this step.
        _host.Step();
        Assert.Equal("B", m.ActiveState?.Name);
        Assert.Contains("routine:done", _host.Journal);
    }

    [Fact]
    public void Routines_an_action_started_stop_when_its_state_is_left()
    {
        var m = _host.Machine().AddEvent("later").AddEvent("go");
        var a = m.AddState("A").AddTransition("go", "B").AddTransition("later", "C");
        // The routine needs three frames, but the Probe sends "go" in an update before that, so
        // the state is left while the routine still waits.
        a.AddAction(new SendLater { frames = 3, send = "later" });
        a.AddAction(new Probe { sendOnUpdate = "go" });
        m.AddState("B");
        m.AddState("C");
        _host.Run(m);

        _host.Step(6);

        Assert.Equal("B", m.ActiveState?.Name);
        // Being in B would not reveal a surviving routine, because B has no transition on "later".
        // The journal would: six steps are more than the routine needs to finish.
        Assert.DoesNotContain("routine:done", _host.Journal);
    }

    [Fact]
    public void A_routine_of_an_action_logs_as_the_action_and_a_throw_in_it_is_logged_with_action_and_state_and_ends_it()
    {
        var m = _host.Machine("fragile");
        var a = m.AddState("A");
        a.AddAction(new Probe { label = "p" });
        a.AddAction(new RoutineThrower());
        _host.Run(m);

        _host.Step(5);

        // A routine's log line carries machine, object, state and action just like the action's
        // own. Actions count from zero, so action 1 is the second one added.
        Assert.Equal(["'fragile' on 'Owner': state 'A': action 1 (RoutineThrower): from the routine"], _host.Captured.Messages(LogLevel.Info));
        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("'fragile' on 'Owner': state 'A': action 1 (RoutineThrower): threw in a routine, which ends: System.InvalidOperationException: boom in a routine", error, StringComparison.Ordinal);
        // The exception ends the routine for good, but not the machine: the other action goes on
        // updating in all five frames.
        Assert.DoesNotContain("routine:after inner", _host.Journal);
        Assert.Equal(5, _host.Journal.Count(e => e == "p:Update"));
        Assert.Equal("A", m.ActiveState?.Name);
    }

    [Fact]
    public void A_transition_loop_within_one_frame_is_stopped_with_an_error_naming_its_states()
    {
        var m = _host.Machine("looper");
        // States A and B have no actions, so each sends FINISHED on entering and the chain would
        // never end within the frame. State "Other" must not show up in the message.
        m.AddState("A").AddTransition("FINISHED", "B");
        m.AddState("B").AddTransition("FINISHED", "A");
        m.AddState("Other");
        _host.Run(m);

        _host.Step(3);

        Assert.False(m.IsRunning);
        // Three steps give one error because the machine is stopped and does not try again.
        // Starting in A, odd transitions lead to B and even ones to A, so the 101st, the first
        // over the limit, leads to B, where the reported loop ends.
        var error = Assert.Single(_host.Errors);
        Assert.Contains("'looper' on 'Owner'", error, StringComparison.Ordinal);
        Assert.Contains("took more than 100 transitions in one frame and was stopped; it loops through B -> A -> B", error, StringComparison.Ordinal);
        Assert.Contains(m.History, s => s.Kind == MachineStepKind.Stopped);
    }

    [Fact]
    public void Going_back_and_forth_once_a_frame_is_not_a_loop()
    {
        var m = _host.Machine().AddEvent("go");
        m.AddState("A").AddTransition("go", "B").AddAction(new Probe { sendOnUpdate = "go" });
        m.AddState("B").AddTransition("go", "A").AddAction(new Probe { sendOnUpdate = "go" });
        _host.Run(m);

        // A state entered during the updates is updated only in the next frame, so there is about
        // one transition per frame. The total passes 100 by far, which shows that the limit counts
        // within one frame and not over the machine's life.
        _host.Step(250);

        Assert.True(m.IsRunning);
        Assert.Empty(_host.Errors);
        Assert.True(m.History.Count(s => s.Kind == MachineStepKind.Entered) >= 200);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_stopped_while_the_machine_stays_and_the_game_goes_on()
    {
        var m = _host.Machine("fragile").AddEvent("again");
        var a = m.AddState("A").AddTransition("FINISHED", "Done").AddTransition("again", "A");
        // "first" finishes, but "after" never does, so FINISHED is not sent and the machine stays
        // in A for all three frames.
        a.AddAction(new Probe { label = "first", finishAfter = 1 });
        a.AddAction(new Thrower());
        a.AddAction(new Probe { label = "after" });
        m.AddState("Done");
        var bystander = _host.Machine("bystander", "Other");
        bystander.AddState("S").AddAction(new Probe { label = "bystander" });
        _host.Run(m);
        _host.Run(bystander);

        _host.Step(3);

        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("'fragile' on 'Owner': state 'A': action 1 (Thrower): threw in OnUpdate", error, StringComparison.Ordinal);
        Assert.Contains("boom", error, StringComparison.Ordinal);
        // The throwing action gets one update and is then left out, while its neighbour and the
        // other machine are updated in all three frames.
        Assert.Single(_host.Journal, e => e == "thrower:Update");
        Assert.Equal(3, _host.Journal.Count(e => e == "after:Update"));
        Assert.Equal(3, _host.Journal.Count(e => e == "bystander:Update"));
        Assert.Equal("A", m.ActiveState?.Name);

        // entering the state again gives the action a fresh start
        m.SendEvent("again");
        _host.Step();
        Assert.Equal(2, _host.Journal.Count(e => e == "thrower:Update"));
    }

    [Fact]
    public void In_strict_mode_an_action_exception_reaches_the_test()
    {
        // The host of this class logs exceptions and goes on, so this test makes its own strict
        // one. The throw comes out of Step, as that is where the first update runs.
        using var strict = new TestHost(strict: true);
        var m = strict.Machine();
        m.AddState("A").AddAction(new Thrower());
        strict.Run(m);

        Assert.Throws<InvalidOperationException>(() => strict.Step());
    }

    [Fact]
    public void Disabling_the_runner_leaves_the_state_and_enabling_it_restarts_from_the_start_state()
    {
        var m = _host.Machine().AddEvent("go");
        m.AddState("Start").AddTransition("go", "Second").AddAction(new Probe { label = "start" });
        m.AddState("Second").AddAction(new Probe { label = "second" });
        var runner = _host.Run(m);
        _host.Step();
        m.SendEvent("go");

        // Disabling stops the machine at once: the exit is in the journal before any further step,
        // and the step after it adds nothing.
        runner.enabled = false;
        Assert.False(m.IsRunning);
        Assert.Equal("second:Exit", _host.Journal[^1]);
        _host.Step();
        Assert.Equal("second:Exit", _host.Journal[^1]);

        runner.enabled = true;
        // Enabling enters the start state right away without a step, and it does not return to
        // "Second", where the machine was stopped.
        Assert.Equal("Start", m.ActiveState?.Name);
        Assert.Equal("start:Enter", _host.Journal[^1]);

        // a restart enters again but does not prepare again
        Assert.Single(_host.Journal, e => e == "start:Preprocess");
    }

    [Fact]
    public void An_action_that_finishes_while_its_state_is_left_on_stop_takes_no_transition()
    {
        var m = _host.Machine();
        // Its only action finishes during the exit, which would normally send FINISHED and lead to
        // B. While the machine is stopping, that must not bring it back to life.
        m.AddState("A").AddTransition(StateMachine.FinishedEvent, "B").AddAction(new FinishOnExit());
        m.AddState("B").AddAction(new Probe { label = "b" });
        var runner = _host.Run(m);
        _host.Step();

        runner.enabled = false;

        Assert.False(m.IsRunning);
        Assert.Null(m.ActiveState);
        Assert.DoesNotContain("b:Enter", _host.Journal);
        // Starting in A is not recorded as an Entered step, so one found here would mean that a
        // transition was taken.
        Assert.DoesNotContain(m.History, s => s.Kind == MachineStepKind.Entered);
    }

    [Fact]
    public void Destroying_the_object_stops_its_machine()
    {
        var m = _host.Machine();
        m.AddState("A").AddAction(new Probe { label = "a" });
        _host.Run(m);
        _host.Step();

        SceneObject.Destroy(m.Owner);
        // The checks come after one more step, by which the destruction has reached the machine.
        // The action still gets its exit.
        _host.Step();

        Assert.False(m.IsRunning);
        Assert.Equal("a:Exit", _host.Journal[^1]);
    }

    [Fact]
    public void Actions_read_their_owner_and_share_the_last_raycast_hit()
    {
        var m = _host.Machine(objectName: "Crate");
        var hit = new RaycastHitRecord(new System.Numerics.Vector3(1, 2, 3), Openfield.Engine.VectorMath.Up, 4f, "collider", m.Owner.transform);
        RaycastHitRecord seen = default;
        SceneObject? owner = null;
        var a = m.AddState("A");
        // The order of these two actions matters: the first stores the hit on the machine, and the
        // second reads it later in the same enter pass.
        a.AddAction(new Scripted { enter = s => s.Machine.LastRaycastHit = hit });
        a.AddAction(new Scripted { enter = s => (seen, owner) = (s.Machine.LastRaycastHit, s.Owner) });
        _host.Run(m);

        _host.Step();

        Assert.Equal(hit, seen);
        Assert.True(seen.IsHit);
        Assert.False(RaycastHitRecord.None.IsHit);
        Assert.Same(m.Owner, owner);
    }

    [Fact]
    public void Events_sent_before_the_start_after_the_stop_or_while_a_state_is_left_do_nothing()
    {
        var m = _host.Machine().AddEvent("go").AddEvent("sideways");
        m.AddState("A").AddTransition("go", "B").AddAction(new SendOnExit { send = "sideways" });
        m.AddState("B").AddTransition("go", "A");
        m.AddGlobalTransition("sideways", "C");
        m.AddState("C");
        _host.Run(m);
        // Run has only handed the machine over; it starts in the first step, so until then an
        // event is refused although A has a transition for it.
        Assert.False(m.SendEvent("go"));

        _host.Step();
        // Leaving A makes its action send "sideways", which has a global transition to C. It is
        // ignored because a state is being left, so the machine still arrives in B.
        Assert.True(m.SendEvent("go"));
        Assert.Equal("B", m.ActiveState?.Name);

        m.Stop();
        Assert.False(m.SendEvent("go"));
        Assert.Null(m.ActiveState);
    }

    [Fact]
    public void An_action_that_stops_its_machine_ends_the_pass()
    {
        var m = _host.Machine();
        var a = m.AddState("A");
        a.AddAction(new Scripted { update = s => s.Machine.Stop() });
        a.AddAction(new Probe { label = "after" });
        _host.Run(m);

        _host.Step(2);

        Assert.False(m.IsRunning);
        // "after" was entered, so it gets its exit, but no update, since the stop cuts the pass
        // short. The second step adds nothing.
        Assert.Equal(["after:Preprocess", "after:Enter", "after:Exit"], _host.Journal);
    }

    [Fact]
    public void A_machine_built_in_code_with_problems_cannot_start_and_says_why()
    {
        var m = _host.Machine();
        // Two mistakes in one transition: the event was never declared and the target does not
        // exist. Both must be reported together. FINISHED is listed as declared without having
        // been added.
        m.AddState("A").AddTransition("go", "Nowhere");

        // Start is called directly, so the exception comes straight to the test and does not pass
        // through the host's frame loop.
        var refused = Assert.Throws<InvalidOperationException>(m.Start);

        Assert.Equal(
            """
            Machine 'm' on 'Owner' has problems and cannot start:
            machine 'm' on 'Owner': state 'A': transition on 'go': unknown event 'go' (the machine declares: FINISHED)
            machine 'm' on 'Owner': state 'A': transition on 'go': target state 'Nowhere' is not a state of the machine
            """.ReplaceLineEndings("\n"),
            refused.Message);
    }
}
