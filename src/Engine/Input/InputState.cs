using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// What the player pressed this frame. A backend (the window, a script or a test) writes the
/// raw device state with the Set* calls before the frame; game code reads it. Code can also
/// press and release keys itself (on-screen buttons do).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _heldPrevious = [];
    private readonly HashSet<KeyCode> _deviceHeld = [];
    private readonly HashSet<KeyCode> _codeHeld = [];
    private readonly HashSet<KeyCode> _codePressedOnce = [];
    private readonly List<Touch> _touches = [];
    private Vector2 _mousePosition;
    private Vector2 _mouseDelta;
    private float _scroll;
    private bool _mouseSeen;
    private Vector2 _pendingMouse;
    private Vector2? _pendingMotion;
    private float _pendingScroll;
    private bool _touchDown;

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 mousePosition => _mousePosition;

    public bool anyKey => keyboardTaken ? _held.Any(k => !Taken(k)) : _held.Count > 0;

    public bool anyKeyDown => _held.Any(k => !Taken(k) && !_heldPrevious.Contains(k));

    /// <summary>
    /// A text being typed has the keyboard: keys read as let go for everyone else (mouse buttons
    /// still count); the one typing reads them through <see cref="GetKeyDownTyped"/>.
    /// </summary>
    public bool keyboardTaken { get; set; }

    /// <summary>A key that went down this frame, also while a text being typed has the keyboard.</summary>
    public bool GetKeyDownTyped(KeyCode key) => _held.Contains(key) && !_heldPrevious.Contains(key);

    public bool GetKeyTyped(KeyCode key) => _held.Contains(key);

    private bool Taken(KeyCode key) => keyboardTaken && key < KeyCode.Mouse0;

    /// <summary>Mouse clicks turn into single-finger touches, as they do on a phone.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;

    public int touchCount => _touches.Count;

    public IReadOnlyList<Touch> touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(KeyCode key) => !Taken(key) && _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => !Taken(key) && _held.Contains(key) && !_heldPrevious.Contains(key);

    public bool GetKeyUp(KeyCode key) => !Taken(key) && !_held.Contains(key) && _heldPrevious.Contains(key);

    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));

    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));

    public bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Named buttons: "Fire1" is the left mouse button or left control; "Jump" is space.</summary>
    public bool GetButton(string name) => ButtonKeys(name).Any(GetKey);

    public bool GetButtonDown(string name) => ButtonKeys(name).Any(GetKeyDown);

    public bool GetButtonUp(string name) => ButtonKeys(name).Any(GetKeyUp);

    /// <summary>Named axes: "Mouse X", "Mouse Y" (pointer motion), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _mouseDelta.X * 0.1f,
        "Mouse Y" => _mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => _scroll * 0.1f,
        "Horizontal" => (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up", nameof(name)),
    };

    private static KeyCode[] ButtonKeys(string name) => name switch
    {
        "Fire1" => [KeyCode.Mouse0, KeyCode.LeftControl],
        "Fire2" => [KeyCode.Mouse1, KeyCode.LeftAlt],
        "Fire3" => [KeyCode.Mouse2, KeyCode.LeftShift],
        "Jump" => [KeyCode.Space],
        "Submit" => [KeyCode.Return, KeyCode.KeypadEnter],
        "Cancel" => [KeyCode.Escape],
        _ => throw new ArgumentException($"Input button '{name}' is not set up", nameof(name)),
    };

    // ---- written by code (on-screen controls) ----

    /// <summary>Holds a key down until <see cref="ReleaseKey"/>, as if the player held it.</summary>
    public void HoldKey(KeyCode key) => _codeHeld.Add(key);

    public void ReleaseKey(KeyCode key) => _codeHeld.Remove(key);

    /// <summary>Presses a key for exactly one frame.</summary>
    public void PressKey(KeyCode key) => _codePressedOnce.Add(key);

    // ---- written by the backend before each frame ----

    public void SetKeyState(KeyCode key, bool down)
    {
        if (down)
        {
            _deviceHeld.Add(key);
        }
        else
        {
            _deviceHeld.Remove(key);
        }
    }

    public void SetMousePosition(Vector2 position) => _pendingMouse = position;

    /// <summary>A pointer that the device holds in place (a locked cursor) but that still moved by <paramref name="motion"/> pixels this frame.</summary>
    public void SetMousePosition(Vector2 position, Vector2 motion)
    {
        _pendingMouse = position;
        _pendingMotion = motion;
    }

    public void AddScroll(float amount) => _pendingScroll += amount;

    /// <summary>Turns the raw device state into this frame's state. Called once per frame by the runtime.</summary>
    internal void BeginFrame()
    {
        _heldPrevious.Clear();
        _heldPrevious.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(_deviceHeld);
        _held.UnionWith(_codeHeld);
        _held.UnionWith(_codePressedOnce);
        _codePressedOnce.Clear();

        _mouseDelta = _pendingMotion ?? (_mouseSeen ? _pendingMouse - _mousePosition : Vector2.Zero);
        _pendingMotion = null;
        _mousePosition = _pendingMouse;
        _mouseSeen = true;
        _scroll = _pendingScroll;
        _pendingScroll = 0f;

        UpdateTouches();
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        if (!SimulateTouchWithMouse)
        {
            return;
        }

        var down = _held.Contains(KeyCode.Mouse0);
        if (down)
        {
            var phase = !_touchDown ? TouchPhase.Began : _mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch { fingerId = 0, position = _mousePosition, deltaPosition = _mouseDelta, phase = phase });
        }
        else if (_touchDown)
        {
            _touches.Add(new Touch { fingerId = 0, position = _mousePosition, deltaPosition = _mouseDelta, phase = TouchPhase.Ended });
        }

        _touchDown = down;
    }

    /// <summary>A focus loss ends any touch in progress as cancelled and drops held device keys.</summary>
    public void CancelAll()
    {
        _deviceHeld.Clear();
        if (_touchDown)
        {
            _touchDown = false;
            _touches.Clear();
            _touches.Add(new Touch { fingerId = 0, position = _mousePosition, phase = TouchPhase.Canceled });
        }
    }
}
