using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>The state of the pointer for one button, handed to every handler of a pointer event.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(InputButton button)
    {
        this.button = button;
    }

    public InputButton button { get; }

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The top-most element or object under the pointer this frame.</summary>
    public PointerHit? pointerCurrentRaycast { get; internal set; }

    /// <summary>What was under the pointer when the button went down.</summary>
    public PointerHit? pointerPressRaycast { get; internal set; }

    /// <summary>The element under the pointer that receives enter and exit.</summary>
    public SceneObject? pointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down handler, or else its click handler).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object the button went down on, handler or not.</summary>
    public SceneObject? rawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag of this press.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Whether the press went down over a UI element.</summary>
    public bool pressedOnUi { get; internal set; }

    /// <summary>A handler that sets this stops nothing, but tells later handlers of the same event that it was dealt with.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}
