/*
 * Forwards static input queries to the InputState of whichever runtime is current, so game code
 * needs no reference to either. It stores nothing itself: answers come from the snapshot
 * InputState.BeginFrame builds once per frame.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access rather than cached, so a change of Runtime.Current takes effect at
    /// the next query.
    /// </summary>
    private static InputState State => Runtime.Current.Input;

    public static Vector2 mousePosition => State.mousePosition;
    public static bool anyKey => State.anyKey;
    public static bool anyKeyDown => State.anyKeyDown;
    public static int touchCount => State.touchCount;

    /// <summary>
    /// The index must be from 0 to touchCount - 1; the list behind it throws otherwise.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetKey(string name) => State.GetKey(name);
    public static bool GetKeyDown(string name) => State.GetKeyDown(name);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static float GetAxis(string name) => State.GetAxis(name);
}
