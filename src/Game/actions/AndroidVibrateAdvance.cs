using Openfield.Engine;
using Openfield.Game.Packages.Android;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Makes the phone vibrate once or in an on/off pattern, or cancels a running vibration,
/// through the vibrator service behind the Java bridge. Off Android it only reports that
/// there is no vibrator.
/// </summary>
[ActionCategory("Device")]
[Help("Android - causes the device to vibrate with custom settings. Please read instruction by clicking on the action url link. If set incorrectly, you may get odd behavior as a result!")]
[HelpLink("https://forum.openfield.dev/t/android-vibrate-advance")]
public sealed class AndroidVibrateAdvance : StateAction
{
    /// <summary>The engine's Android player class; its static field "currentActivity" holds the running activity.</summary>
    public const string PlayerClassName = "com.openfield.engine.OpenfieldPlayer";

    private static readonly RuntimeStatic<VibratorJavaState> Shared = new();

    [Section("Setup")]
    [Help("0 or null = off")]
    public IntParam milliseconds = IntParam.None;

    [Section("or Pattern Setup")]
    [Help("-1 means do not repeat")]
    public IntParam repeat = -1;

    [Help("Set milliseconds array to create a pattern. Note: Make the first index in pattern 0, followed by the rest to start immediately. The first value indicates the number of milliseconds to wait before turning the vibrator on.")]
    public ArrayParam setPattern = new(VariableType.Int);

    [Section("Option")]
    [Help("Cancel the vibration by 're-entering' action with bool set to True. Do *not* do this immediately after calling vibrate. It may not have time to even begin vibrating!")]
    public BoolParam cancelVibrator = false;

    [Help("The screen will never sleep if set to true as when the screen sleeps the vibration stops")]
    public BoolParam disableSleepTimeout = true;

    [Section("Output")]
    [Output]
    public BoolParam notAndroid = false;

    [Help("The event to send if it has No vibrator")]
    public EventParam notAndroidEvent = EventParam.Empty;

    [Help("If you cancel")]
    public EventParam vibratorCancelled = EventParam.Empty;

    /// <summary>Handle to the player class; none until the first vibrator call on Android.</summary>
    public static IJavaClass? playerClass => Shared.Value?.PlayerClass;

    /// <summary>The running activity, read from the player class.</summary>
    public static IJavaObject? currentActivity => Shared.Value?.CurrentActivity;

    /// <summary>The vibrator service, obtained from the activity.</summary>
    public static IJavaObject? vibrator => Shared.Value?.Vibrator;

    public override void Reset()
    {
        milliseconds = IntParam.None;
        repeat = -1;
        setPattern = new ArrayParam(VariableType.Int);
        cancelVibrator = false;
        disableSleepTimeout = true;
        notAndroid = false;
        notAndroidEvent = EventParam.Empty;

        // vibratorCancelled keeps what the designer chose
    }

    public override void OnEnter()
    {
        if (cancelVibrator.Value)
        {
            CancelAndFinish();
            return;
        }

        if (disableSleepTimeout.Value)
        {
            // nothing sets it back: a vibration stops when the screen sleeps
            Owner.runtime.Screen.sleepTimeout = ScreenState.NeverSleep;
        }

        if (isAndroid())
        {
            notAndroid.Value = false;
            if (!milliseconds.IsNone && milliseconds.Value != 0)
            {
                Vibrate((long)milliseconds.Value);
            }
            else
            {
                var pattern = new long[setPattern.Length];
                for (var i = 0; i < pattern.Length; i++)
                {
                    pattern[i] = setPattern.Get<int>(i);
                }

                Vibrate(pattern, repeat.Value);
            }

            // stays active so the per-frame check can cancel
            return;
        }

        notAndroid.Value = true;
        SendEvent(notAndroidEvent);
        Finish();
    }

    public override void OnUpdate()
    {
        if (cancelVibrator.Value)
        {
            CancelAndFinish();
        }
    }

    /// <summary>One vibration of the given length.</summary>
    public static void Vibrate(long milliseconds) => Service()?.Call("vibrate", milliseconds);

    /// <summary>
    /// A pattern: the wait before the vibrator turns on, then on and off durations in turn;
    /// <paramref name="repeat"/> is the index playback restarts at, −1 plays it once.
    /// </summary>
    public static void Vibrate(long[] pattern, int repeat) => Service()?.Call("vibrate", pattern, repeat);

    /// <summary>Stops any vibration.</summary>
    public static void Cancel() => Service()?.Call("cancel");

    /// <summary>True on an Android build.</summary>
    public static bool isAndroid() => JavaBridge.Current.IsAndroid;

    /// <summary>The same as <see cref="isAndroid"/>; the service is not asked.</summary>
    public static bool HasVibrator() => isAndroid();

    private void CancelAndFinish()
    {
        Cancel();
        SendEvent(vibratorCancelled);
        Finish();
    }

    // the Java side is opened on first use and kept for the life of the runtime; off Android
    // there is nothing to open, so the calls do nothing
    private static IJavaObject? Service()
    {
        var bridge = JavaBridge.Current;
        if (!bridge.IsAndroid)
        {
            return null;
        }

        var state = Shared.Value;
        if (state is null)
        {
            var player = bridge.OpenClass(PlayerClassName);
            var activity = player.GetStaticObject("currentActivity");
            var service = activity?.CallObject("getSystemService", "vibrator");
            state = new VibratorJavaState(player, activity, service);
            Shared.Value = state;
        }

        return state.Vibrator;
    }

    private sealed record VibratorJavaState(IJavaClass PlayerClass, IJavaObject? CurrentActivity, IJavaObject? Vibrator);
}
