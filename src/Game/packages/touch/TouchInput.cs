using Openfield.Engine;

namespace Openfield.Game.Packages.Touch;

/// <summary>
/// The touch-control input layer: the engine's touches (mouse clicks become finger 0 on the
/// desktop) plus touches that on-screen controls hand in, and keys, buttons and axes by code
/// or name. Game code reads input here so that on-screen controls count like real fingers.
/// </summary>
public static class TouchInput
{
    private static readonly RuntimeStatic<TouchLayerState> State = new();

    private static Runtime Runtime => Engine.Runtime.Current;

    private static InputState Device => Runtime.Input;

    public static int touchCount => Device.touchCount + Queued(Runtime).Count;

    /// <summary>This frame's touches: the device's first, then those handed in, in the order they were handed in.</summary>
    public static Engine.Touch[] touches => [.. Device.touches, .. Queued(Runtime)];

    public static Engine.Touch GetTouch(int index)
    {
        var deviceCount = Device.touchCount;
        if (index < deviceCount)
        {
            return Device.GetTouch(index);
        }

        var queued = Queued(Runtime);
        if (index - deviceCount >= queued.Count || index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {deviceCount + queued.Count} touches this frame");
        }

        return queued[index - deviceCount];
    }

    /// <summary>
    /// Hands in a touch for the next frame only (an on-screen control, or a test playing a finger).
    /// Several touches handed in for the same frame come in that order.
    /// </summary>
    public static void QueueTouch(Engine.Touch touch)
    {
        var runtime = Runtime;
        StateOf().Pending.Add((runtime.Clock.FrameCount + 1, touch));
    }

    public static bool anyKey => Device.anyKey;

    public static bool anyKeyDown => Device.anyKeyDown;

    public static bool GetKey(KeyCode key) => Device.GetKey(key);

    public static bool GetKey(string name) => Device.GetKey(name);

    public static bool GetKeyDown(KeyCode key) => Device.GetKeyDown(key);

    public static bool GetKeyDown(string name) => Device.GetKeyDown(name);

    public static bool GetKeyUp(KeyCode key) => Device.GetKeyUp(key);

    public static bool GetKeyUp(string name) => Device.GetKeyUp(name);

    public static bool GetButton(string name) => Device.GetButton(name);

    public static bool GetButtonDown(string name) => Device.GetButtonDown(name);

    public static float GetAxis(string name) => Device.GetAxis(name);

    /// <summary>An on-screen button pressed for exactly one frame (the next one).</summary>
    public static void PressKey(KeyCode key) => Device.PressKey(key);

    /// <summary>An on-screen button held until <see cref="ReleaseKey"/>.</summary>
    public static void HoldKey(KeyCode key) => Device.HoldKey(key);

    public static void ReleaseKey(KeyCode key) => Device.ReleaseKey(key);

    private static TouchLayerState StateOf()
    {
        var state = State.Value;
        if (state is null)
        {
            state = new TouchLayerState();
            State.Value = state;
        }

        return state;
    }

    private static List<Engine.Touch> Queued(Runtime runtime)
    {
        var state = State.Value;
        if (state is null)
        {
            return [];
        }

        var frame = runtime.Clock.FrameCount;
        state.Pending.RemoveAll(p => p.Frame < frame);
        return state.Pending.Where(p => p.Frame == frame).Select(p => p.Touch).ToList();
    }

    private sealed class TouchLayerState
    {
        public List<(int Frame, Engine.Touch Touch)> Pending { get; } = [];
    }
}
