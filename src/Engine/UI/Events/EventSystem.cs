using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// Sends the pointer's events, once a frame before the per-frame updates: to the top-most UI
/// element under the pointer that takes them (through canvas groups, canvases by sort order),
/// or, when no UI element is there, to the object whose collider the main camera's ray hits.
/// An event goes to the first object from the one hit up through its parents that has a
/// handler for it, and to every such handler on that object.
/// The world's own pointer code asks <see cref="IsPointerTakenByUi"/> so it leaves alone what the UI took.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData[] _buttons = [new(InputButton.Left), new(InputButton.Right), new(InputButton.Middle)];
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _chain = [];
    private readonly List<Component[]> _snapshots = [];
    private int _sending;
    private Vector2 _lastPosition;
    private bool _seenPointer;

    internal EventSystem(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>Screen pixels the pointer must travel with a button held before a drag begins.</summary>
    public float dragThreshold { get; set; } = 5f;

    /// <summary>Whether objects with colliders under the main camera get pointer events too.</summary>
    public bool pickColliders { get; set; } = true;

    /// <summary>The pointer is over a UI element that catches it, this frame.</summary>
    public bool isPointerOverUi { get; private set; }

    /// <summary>
    /// The UI has the pointer: it is over an element that catches it, or a button that went down
    /// over one is still held (or came up this frame). World picking and camera control skip it then.
    /// </summary>
    public bool pointerTakenByUi { get; private set; }

    /// <summary>What the pointer is over this frame.</summary>
    public PointerHit? currentHit { get; private set; }

    /// <summary>The pointer state of one button.</summary>
    public PointerEventData Pointer(InputButton button) => _buttons[(int)button];

    /// <summary>For world picking: whether the runtime's UI has the pointer (false when the runtime has no UI).</summary>
    public static bool IsPointerTakenByUi(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.TryGet<UiSystem>()?.events.pointerTakenByUi ?? false;
    }

    /// <summary>The top-most thing under a screen point: a UI element, else a collider the main camera sees.</summary>
    public PointerHit? Raycast(Vector2 screen) => Raycast(screen, reusePass: false);

    private PointerHit? Raycast(Vector2 screen, bool reusePass)
    {
        if (_ui.Raycast(screen, reusePass) is { } ui)
        {
            return ui;
        }

        if (!pickColliders || Camera.main is not { } camera)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out var hit, camera.farClipPlane) && hit.collider is { } collider
            ? new PointerHit(collider.sceneObject, false, screen, hit.point, hit.distance, null, collider)
            : null;
    }

    internal void Process()
    {
        var input = _ui.Runtime.Input;
        var position = input.mousePosition;
        var delta = _seenPointer ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _seenPointer = true;

        var hit = Raycast(position, reusePass: true);
        currentHit = hit;
        isPointerOverUi = hit is { isUi: true };
        var target = hit?.sceneObject;

        foreach (var data in _buttons)
        {
            data.position = position;
            data.delta = delta;
            data.pointerCurrentRaycast = hit;
        }

        var left = _buttons[0];
        UpdateHover(target, left);
        var scroll = input.GetAxis("Mouse ScrollWheel");
        if (scroll != 0f && target is not null)
        {
            left.scrollDelta = new Vector2(0f, scroll * 10f);
            Send<IScrollHandler>(FindHandler<IScrollHandler>(target), left, static (h, d) => h.OnScroll(d));
        }
        else
        {
            left.scrollDelta = Vector2.Zero;
        }

        var taken = isPointerOverUi;
        foreach (var data in _buttons)
        {
            // the input state is fixed for the frame, so each button is asked once
            var code = (int)data.button;
            var held = input.GetMouseButton(code);
            if (held && input.GetMouseButtonDown(code))
            {
                Press(data, hit);
            }

            if (held)
            {
                Drag(data);
            }

            var released = !held && input.GetMouseButtonUp(code);
            if ((held || released) && data.pressedOnUi)
            {
                taken = true;
            }

            if (released)
            {
                Release(data, target);
            }
        }

        pointerTakenByUi = taken;
    }

    private void UpdateHover(SceneObject? target, PointerEventData data)
    {
        var chain = _chain;
        chain.Clear();
        for (var t = target?.transform; t is not null; t = t.parent)
        {
            chain.Add(t.sceneObject);
        }

        // leave what is no longer under the pointer (deepest first), then enter what is new;
        // only this method changes the hovered list, so it is walked in place
        for (var i = 0; i < _hovered.Count;)
        {
            var old = _hovered[i];
            if (Holds(chain, old))
            {
                i++;
                continue;
            }

            _hovered.RemoveAt(i);
            if (!old.destroyed)
            {
                SendAll<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }

        for (var i = 0; i < chain.Count; i++)
        {
            var obj = chain[i];
            if (!Holds(_hovered, obj))
            {
                _hovered.Add(obj);
                SendAll<IPointerEnterHandler>(obj, data, static (h, d) => h.OnPointerEnter(d));
            }
        }

        data.pointerEnter = target;
    }

    private static bool Holds(List<SceneObject> list, SceneObject obj)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], obj))
            {
                return true;
            }
        }

        return false;
    }

    private void Press(PointerEventData data, PointerHit? hit)
    {
        var target = hit?.sceneObject;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;
        data.pressedOnUi = hit is { isUi: true };
        data.rawPointerPress = target;
        data.eligibleForClick = true;
        data.dragging = false;
        var down = FindHandler<IPointerDownHandler>(target);
        Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
        data.pointerPress = down ?? FindHandler<IPointerClickHandler>(target);
        data.pointerDrag = FindHandler<IDragHandler>(target);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is not { } drag || drag.destroyed)
        {
            return;
        }

        if (!data.dragging && Vector2.Distance(data.position, data.pressPosition) >= dragThreshold)
        {
            Send<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            data.dragging = true;

            // a drag taken by another object (a scroll view under a button) ends the press: no click
            if (data.pointerPress is { } press && press != drag)
            {
                Send<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.eligibleForClick = false;
                data.pointerPress = null;
            }
        }

        if (data.dragging && data.delta != Vector2.Zero)
        {
            Send<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        if (data.pointerPress is { destroyed: false } press)
        {
            Send<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            if (data.eligibleForClick && FindHandler<IPointerClickHandler>(target) == press)
            {
                Send<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
            }
        }

        if (data.dragging && data.pointerDrag is { destroyed: false } drag)
        {
            Send<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        data.pressedOnUi = false;
    }

    /// <summary>The first object from <paramref name="from"/> up through its parents with an enabled handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.components)
            {
                if (c is T && c.isActiveAndEnabled)
                {
                    return t.sceneObject;
                }
            }
        }

        return null;
    }

    private void Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is not null)
        {
            SendAll(target, data, call);
        }
    }

    private void SendAll<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        data.Reset();

        // handlers may add or remove components, so they are called from a copy of the list;
        // copies are kept per nesting level, should a handler's work send another event
        var components = target.components;
        var count = components.Count;
        if (_snapshots.Count == _sending)
        {
            _snapshots.Add([]);
        }

        var snapshot = _snapshots[_sending];
        if (snapshot.Length < count)
        {
            snapshot = _snapshots[_sending] = new Component[Math.Max(4, count * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            snapshot[i] = components[i];
        }

        _sending++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c is T handler && c.isActiveAndEnabled)
                {
                    try
                    {
                        call(handler, data);
                    }
                    catch (Exception ex) when (!_ui.Runtime.StrictMode)
                    {
                        _ui.Runtime.Log.Error($"{typeof(T).Name} of {c} failed: {ex}");
                    }
                }
            }
        }
        finally
        {
            _sending--;
            Array.Clear(snapshot, 0, count);
        }
    }
}
