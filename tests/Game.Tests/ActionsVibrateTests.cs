/*
 * Drives the AndroidVibrateAdvance action through a state machine and compares the Java calls it
 * makes with an expected list of text lines. The Android helper installs a recording bridge in the
 * rig's runtime, creates the action and adds it to the Run state; a test then adds its variables
 * and transitions, starts the rig and steps it. The bridge's log shows what was sent to Java,
 * while rig.Events and ActiveState show how the state reacted. Bridge and Java objects belong to a
 * runtime, so code outside the machine's own run reaches them inside MakeCurrent.
 */
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.Game.Packages.Android;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

public class ActionsVibrateTests
{
    /// <summary>
    /// The calls that fetch the vibrator, in the order they must happen: class, activity, then
    /// service. They are logged ahead of the first vibrate or cancel, so tests that compare the
    /// complete log put them in front, and tests that look at VibratorCalls leave them out.
    /// </summary>
    private static readonly string[] OpenVibrator =
    [
        $"open {AndroidVibrateAdvance.PlayerClassName}",
        "static currentActivity",
        "activity.getSystemService(\"vibrator\")",
    ];

    /// <summary>
    /// Configures the action before it joins the rig and returns without starting, because bound
    /// variables have to be added to the machine before Start reads them. The caller disposes the
    /// rig.
    /// </summary>
    private static (ActionsRig Rig, RecordingJavaBridge Bridge, AndroidVibrateAdvance Action) Android(Action<AndroidVibrateAdvance> configure, bool isAndroid = true)
    {
        var rig = new ActionsRig();
        var bridge = new RecordingJavaBridge { IsAndroid = isAndroid };
        // Install acts on the current runtime, so this rig's runtime must be current or the bridge
        // would not be the one the action finds.
        using (rig.Runtime.MakeCurrent())
        {
            JavaBridge.Install(bridge);
        }

        var action = (AndroidVibrateAdvance)ActionRegistry.Info(typeof(AndroidVibrateAdvance)).Create();
        configure(action);
        rig.Add(action);
        return (rig, bridge, action);
    }

    /// <summary>
    /// Each field starts away from its default, so a field that Reset forgot would show up. The
    /// cancelled event is the exception and must keep its name.
    /// </summary>
    [Fact]
    public void Reset_writes_the_defaults_and_leaves_the_cancelled_event_alone()
    {
        var action = new AndroidVibrateAdvance
        {
            milliseconds = 300,
            repeat = 2,
            setPattern = ArrayParam.Of(VariableType.Int, 1, 2),
            cancelVibrator = true,
            disableSleepTimeout = false,
            notAndroid = true,
            notAndroidEvent = "x",
            vibratorCancelled = "cancelled",
        };
        action.Reset();

        // No duration is stored as None with the value 0, and 0 is what leads to the pattern
        // branch in the tests below.
        Assert.True(action.milliseconds.IsNone);
        Assert.Equal(0, action.milliseconds.Value);
        Assert.Equal(-1, action.repeat.Value);
        Assert.False(action.repeat.UsesVariable);
        Assert.Equal(0, action.setPattern.Length);
        // The emptied pattern must still know that it holds ints.
        Assert.Equal(VariableType.Int, action.setPattern.ElementType);
        Assert.False(action.cancelVibrator.Value);
        Assert.True(action.disableSleepTimeout.Value);
        Assert.False(action.notAndroid.Value);
        Assert.True(action.notAndroidEvent.IsEmpty);
        Assert.Equal("cancelled", action.vibratorCancelled.Name);
    }

    /// <summary>
    /// The int pattern is widened to long[] while the repeat index stays an int, matching the two
    /// argument types in the log. Three more steps add no call, and the action keeps the state in
    /// Run.
    /// </summary>
    [Fact]
    public void A_pattern_without_a_duration_makes_one_pattern_call_with_64_bit_values()
    {
        var (rig, bridge, _) = Android(a =>
        {
            a.setPattern = ArrayParam.Of(VariableType.Int, 0, 200, 100, 200);
            a.repeat = -1;
        });
        using (rig)
        {
            rig.Start();
            rig.Step(3);

            Assert.Equal([.. OpenVibrator, "vibrator.vibrate(long[] {0, 200, 100, 200}, int -1)"], bridge.Calls);
            Assert.Equal("Run", rig.ActiveState);
        }
    }

    /// <summary>
    /// The branch depends on the value read on entry, not on whether the field is set: a bound
    /// duration of 0 counts as no duration.
    /// </summary>
    [Fact]
    public void A_duration_bound_to_a_variable_holding_zero_takes_the_pattern_branch()
    {
        var (rig, bridge, _) = Android(a =>
        {
            a.milliseconds = IntParam.Bound("ms");
            a.setPattern = ArrayParam.Of(VariableType.Int, 0, 50);
            a.repeat = 1;
        });
        using (rig)
        {
            rig.Machine.Variables.Add("ms", 0);
            rig.Start();

            Assert.Equal(["vibrator.vibrate(long[] {0, 50}, int 1)"], bridge.VibratorCalls);
        }
    }

    /// <summary>
    /// The values come from the variable when the state starts. The largest int and a negative
    /// number pass through the widening unchanged, and repeat, which is not configured here,
    /// arrives as -1.
    /// </summary>
    [Fact]
    public void A_pattern_bound_to_an_int_array_variable_is_read_from_it()
    {
        var (rig, bridge, _) = Android(a => a.setPattern = ArrayParam.Bound("pattern", VariableType.Int));
        using (rig)
        {
            var pattern = rig.Machine.Variables.Add(new ArrayVariable("pattern", VariableType.Int));
            pattern.SetValues(new[] { 10, int.MaxValue, -5 });
            rig.Start();

            Assert.Equal(["vibrator.vibrate(long[] {10, 2147483647, -5}, int -1)"], bridge.VibratorCalls);
        }
    }

    /// <summary>
    /// Pattern and repeat are filled in as well, yet one call with 500 goes out and neither of them
    /// appears in it.
    /// </summary>
    [Fact]
    public void A_non_zero_duration_wins_over_the_pattern()
    {
        var (rig, bridge, action) = Android(a =>
        {
            a.milliseconds = 500;
            a.setPattern = ArrayParam.Of(VariableType.Int, 0, 200, 100, 200);
            a.repeat = 0;
            a.notAndroid = BoolParam.Bound("notAndroid");
        });
        using (rig)
        {
            // Starting at true proves that the action itself writes false on Android. Had it begun
            // at false, an action that never wrote it would pass too.
            rig.Machine.Variables.Add("notAndroid", true);
            rig.Start();
            rig.Step(2);

            Assert.Equal([.. OpenVibrator, "vibrator.vibrate(long 500)"], bridge.Calls);
            Assert.False(rig.Machine.Variables.Get<bool>("notAndroid"));
            // After starting the vibration the action stays unfinished, which lets it notice a
            // later cancel.
            Assert.False(action.Finished);
        }
    }

    /// <summary>
    /// Anything other than 0 counts as a duration, so -20 takes the duration branch and is sent
    /// without clamping.
    /// </summary>
    [Fact]
    public void Values_are_passed_on_unchecked()
    {
        var (rig, bridge, _) = Android(a => a.milliseconds = -20);
        using (rig)
        {
            rig.Start();
            Assert.Equal(["vibrator.vibrate(long -20)"], bridge.VibratorCalls);
        }
    }

    /// <summary>
    /// With neither a duration nor a pattern there is still one pattern call, carrying an empty
    /// array and the repeat index 7.
    /// </summary>
    [Fact]
    public void An_empty_pattern_is_sent_as_it_is()
    {
        var (rig, bridge, _) = Android(a => a.repeat = 7);
        using (rig)
        {
            rig.Start();
            Assert.Equal(["vibrator.vibrate(long[] {}, int 7)"], bridge.VibratorCalls);
        }
    }

    /// <summary>
    /// Cancel is looked at before anything is started: the 500 milliseconds never reach the bridge,
    /// and the screen's sleep setting stays as it was.
    /// </summary>
    [Fact]
    public void Entering_with_cancel_set_cancels_once_sends_the_event_and_finishes()
    {
        var (rig, bridge, action) = Android(a =>
        {
            a.cancelVibrator = true;
            a.milliseconds = 500;
            a.vibratorCancelled = "cancelled";
        });
        using (rig)
        {
            // The cancelled event leads out of Run to Done, which is why the log holds that event
            // alone and no FINISHED after it.
            rig.Leaves("cancelled");
            var before = rig.Runtime.Screen.sleepTimeout;
            rig.Start();
            rig.Step(2);

            Assert.Equal([.. OpenVibrator, "vibrator.cancel()"], bridge.Calls);
            Assert.Equal(["Run: cancelled"], rig.Events);
            Assert.True(action.Finished);
            Assert.Equal("Done", rig.ActiveState);
            Assert.Equal(before, rig.Runtime.Screen.sleepTimeout);
        }
    }

    /// <summary>
    /// The bound flag is read again on each frame while the action runs, so a change made between
    /// steps is acted on in the very next step.
    /// </summary>
    [Fact]
    public void Setting_the_bound_cancel_variable_later_cancels_on_that_frames_pass_and_then_nothing()
    {
        var (rig, bridge, action) = Android(a =>
        {
            a.milliseconds = 1000;
            a.cancelVibrator = BoolParam.Bound("stop");
            a.vibratorCancelled = "cancelled";
        });
        using (rig)
        {
            var stop = rig.Machine.Variables.Add("stop", false);
            // The event is declared without a transition, so Run stays active after it and the
            // finished action adds FINISHED to the log.
            rig.Declares("cancelled");
            rig.Start();
            rig.Step(2);
            Assert.Equal(["vibrator.vibrate(long 1000)"], bridge.VibratorCalls);

            stop.Value = true;
            rig.Step();
            Assert.Equal(["vibrator.vibrate(long 1000)", "vibrator.cancel()"], bridge.VibratorCalls);
            Assert.True(action.Finished);
            Assert.Equal(["Run: cancelled", "Run: FINISHED"], rig.Events);

            // The flag is still true here, but a finished action is no longer updated, so no
            // second cancel follows.
            rig.Step(3);
            Assert.Equal(2, bridge.VibratorCalls.Length);
        }
    }

    /// <summary>
    /// Without a cancelled event the order is the same, cancel and then finish, and FINISHED is
    /// what carries the state on to Done.
    /// </summary>
    [Fact]
    public void Cancelling_with_no_cancelled_event_still_stops_and_finishes()
    {
        var (rig, bridge, action) = Android(a =>
        {
            a.milliseconds = 100;
            a.cancelVibrator = BoolParam.Bound("stop");
        });
        using (rig)
        {
            var stop = rig.Machine.Variables.Add("stop", false);
            rig.Run.AddTransition(StateMachine.FinishedEvent, "Done");
            rig.Start();
            rig.Step();
            stop.Value = true;
            rig.Step();

            Assert.Equal(["vibrator.vibrate(long 100)", "vibrator.cancel()"], bridge.VibratorCalls);
            Assert.True(action.Finished);
            Assert.Equal(["Run: FINISHED"], rig.Events);
        }
    }

    /// <summary>
    /// Exiting sends nothing to the vibrator: the log still holds the single vibrate call after the
    /// move to Done. Stopping takes an explicit cancel.
    /// </summary>
    [Fact]
    public void Leaving_the_state_does_not_cancel_a_running_vibration()
    {
        var (rig, bridge, _) = Android(a => a.setPattern = ArrayParam.Of(VariableType.Int, 0, 100, 100));
        using (rig)
        {
            rig.Leaves("go");
            rig.Start();
            rig.Step();
            rig.Machine.SendEvent("go");
            rig.Step(2);

            Assert.Equal("Done", rig.ActiveState);
            Assert.Equal(["vibrator.vibrate(long[] {0, 100, 100}, int -1)"], bridge.VibratorCalls);
        }
    }

    /// <summary>
    /// The rows pair each setting with both platforms. The result follows the disable flag alone,
    /// so the screen setting is applied even where there is no vibrator.
    /// </summary>
    [Theory]
    [InlineData(true, true, ScreenState.NeverSleep)]
    [InlineData(false, true, ScreenState.SystemSetting)]
    [InlineData(true, false, ScreenState.NeverSleep)]
    [InlineData(false, false, ScreenState.SystemSetting)]
    public void The_sleep_setting_is_turned_off_only_when_asked(bool disable, bool android, int expected)
    {
        var (rig, _, _) = Android(a =>
        {
            a.disableSleepTimeout = disable;
            a.milliseconds = 10;
        }, android);
        using (rig)
        {
            // Pins the starting value, so the rows that expect SystemSetting show a setting left
            // alone.
            Assert.Equal(ScreenState.SystemSetting, rig.Runtime.Screen.sleepTimeout);
            rig.Start();
            Assert.Equal(expected, rig.Runtime.Screen.sleepTimeout);
        }
    }

    /// <summary>
    /// Off Android the action stores true in the bound variable, sends its event and finishes, all
    /// without a single bridge call.
    /// </summary>
    [Fact]
    public void Off_android_it_reports_no_vibrator_and_opens_no_java()
    {
        var (rig, bridge, action) = Android(a =>
        {
            a.milliseconds = 500;
            a.notAndroid = BoolParam.Bound("noVibrator");
            a.notAndroidEvent = "no vibrator";
        }, isAndroid: false);
        using (rig)
        {
            rig.Machine.Variables.Add("noVibrator", false);
            rig.Leaves("no vibrator");
            rig.Start();
            rig.Step();

            Assert.True(rig.Machine.Variables.Get<bool>("noVibrator"));
            Assert.Equal(["Run: no vibrator"], rig.Events);
            Assert.True(action.Finished);
            Assert.Equal("Done", rig.ActiveState);
            Assert.Empty(bridge.Calls);
            // The static fields are read for the current runtime; outside this block they would
            // not describe the rig under test.
            using (rig.Runtime.MakeCurrent())
            {
                Assert.Null(AndroidVibrateAdvance.playerClass);
                Assert.Null(AndroidVibrateAdvance.currentActivity);
                Assert.Null(AndroidVibrateAdvance.vibrator);
            }
        }
    }

    /// <summary>
    /// With no event to send, FINISHED alone moves the state, and it does so within Start, before
    /// any step.
    /// </summary>
    [Fact]
    public void Off_android_with_no_event_the_state_finishes()
    {
        var (rig, _, _) = Android(a => a.milliseconds = 500, isAndroid: false);
        using (rig)
        {
            rig.Run.AddTransition(StateMachine.FinishedEvent, "Done");
            rig.Start();
            Assert.Equal("Done", rig.ActiveState);
            Assert.Equal(["Run: FINISHED"], rig.Events);
        }
    }

    /// <summary>
    /// No bridge is installed here, so this covers what a fresh runtime offers by default. The
    /// static calls must return quietly instead of throwing.
    /// </summary>
    [Fact]
    public void The_desktop_bridge_is_not_android_and_the_calls_do_nothing()
    {
        using var host = new ActionsHost();
        Assert.IsType<DesktopJavaBridge>(JavaBridge.Current);
        Assert.False(AndroidVibrateAdvance.isAndroid());
        Assert.False(AndroidVibrateAdvance.HasVibrator());
        AndroidVibrateAdvance.Vibrate(100L);
        AndroidVibrateAdvance.Vibrate([0L, 100L], -1);
        AndroidVibrateAdvance.Cancel();
        Assert.Null(AndroidVibrateAdvance.vibrator);
        // Opening a class does throw on the desktop, and the message names the class. The quiet
        // calls above therefore cannot have got as far as opening one.
        var error = Assert.Throws<InvalidOperationException>(() => new DesktopJavaBridge().OpenClass("a.B"));
        Assert.Contains("'a.B'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two actions in two states and one direct static call all use the same vibrator, so the three
    /// opening calls appear once, ahead of the two vibrations and the cancel.
    /// </summary>
    [Fact]
    public void The_java_side_is_opened_once_per_runtime_and_shared_by_every_action()
    {
        var (rig, bridge, _) = Android(a => a.milliseconds = 100);
        using (rig)
        {
            var second = (AndroidVibrateAdvance)ActionRegistry.Info(typeof(AndroidVibrateAdvance)).Create();
            second.milliseconds = 200;
            // The second action sits in Done and runs when "go" leaves Run, which puts its 200
            // after the first action's 100 in the log.
            rig.Done.AddAction(second);
            rig.Leaves("go");
            rig.Start();
            rig.Machine.SendEvent("go");
            using (rig.Runtime.MakeCurrent())
            {
                AndroidVibrateAdvance.Cancel();
                Assert.True(AndroidVibrateAdvance.HasVibrator());
                Assert.Equal(AndroidVibrateAdvance.PlayerClassName, AndroidVibrateAdvance.playerClass!.ClassName);
                Assert.NotNull(AndroidVibrateAdvance.currentActivity);
            }

            Assert.Equal([.. OpenVibrator, "vibrator.vibrate(long 100)", "vibrator.vibrate(long 200)", "vibrator.cancel()"], bridge.Calls);
        }

        // another runtime starts with no Java state of its own
        var (other, otherBridge, _) = Android(a => a.milliseconds = 300);
        // The opening calls must appear again in this log. If Java objects outlived their runtime,
        // the list would start with the vibrate call.
        using (other)
        {
            other.Start();
            Assert.Equal([.. OpenVibrator, "vibrator.vibrate(long 300)"], otherBridge.Calls);
        }
    }

    [Fact]
    public void Errors_of_the_bridge_reach_the_machine_and_are_not_swallowed()
    {
        var (rig, _, _) = Android(a => a.milliseconds = 100);
        using (rig)
        {
            using (rig.Runtime.MakeCurrent())
            {
                // Replaces the recording bridge before Start. This is early enough because the
                // action opens the Java side when it runs, not when it is created.
                JavaBridge.Install(new ThrowingBridge());
            }

            // The exception comes out of Start with its type and message intact, so a caller can
            // tell what went wrong in the bridge.
            var error = Assert.Throws<InvalidOperationException>(rig.Start);
            Assert.Equal("no player class", error.Message);
        }
    }

    /// <summary>
    /// Claims to be Android so that the action goes on to OpenClass; with false it would take the
    /// quiet path and nothing would throw.
    /// </summary>
    private sealed class ThrowingBridge : IJavaBridge
    {
        public bool IsAndroid => true;

        public IJavaClass OpenClass(string className) => throw new InvalidOperationException("no player class");
    }
}
