/*
 * Lets UI tests build a small tree of canvases and elements on a test runtime, feed it mouse input
 * and read back what the pointer did. The input helpers change the input state and then step the
 * host, so a test can assert the effects as soon as the call returns. The objects live in the
 * host's runtime, which ends when the rig is disposed. The two recorder components are for a test
 * to add to its elements.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

/// <summary>A test runtime with a 1280 by 720 screen, helpers to build UI trees and a mouse to move and press.</summary>
public sealed class UiRig : IDisposable
{
    public UiRig(int width = 1280, int height = 720)
    {
        // Host is set by its initializer before this body runs, so Runtime can already be used
        // here.
        Runtime.Screen.width = width;
        Runtime.Screen.height = height;
    }

    public TestHost Host { get; } = new();

    public Runtime Runtime => Host.Runtime;

    public Canvas Canvas(string name, int sortingOrder = 0, CanvasScaler? scaler = null)
    {
        var obj = Runtime.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // The scaler passed in only carries settings: these four values are copied to a new
        // component on the canvas's object, and the instance itself is not attached.
        if (scaler is not null)
        {
            var s = obj.AddComponent<CanvasScaler>();
            s.uiScaleMode = scaler.uiScaleMode;
            s.referenceResolution = scaler.referenceResolution;
            s.matchWidthOrHeight = scaler.matchWidthOrHeight;
            s.scaleFactor = scaler.scaleFactor;
        }

        return canvas;
    }

    /// <summary>An element with fixed anchors at a point of its parent (default: the lower-left corner), sized and placed in canvas units.</summary>
    public RectTransform Element(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = Runtime.CreateObject(name);
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var rt = obj.AddComponent<RectTransform>();
        // With both anchors on one point the rectangle does not stretch with its parent, so
        // sizeDelta is the size itself and anchoredPosition runs from the anchor to the pivot.
        // With the defaults, position (10, 20) and size (100, 50) cover x 10 to 110 and y 20 to 70
        // of the parent.
        rt.anchorMin = rt.anchorMax = anchor ?? Vector2.Zero;
        rt.pivot = pivot ?? Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public Image Image(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = Element(parent, name, new Vector2(x, y), new Vector2(w, h));
        return rt.sceneObject.AddComponent<Image>();
    }

    public void MoveTo(float x, float y, int frames = 1)
    {
        Runtime.Input.SetMousePosition(new Vector2(x, y));
        Host.Step(frames);
    }

    public void Press(InputButton button = InputButton.Left)
    {
        // Adding the button's number to Mouse0 relies on both enums keeping the same button order.
        // The key stays down until Release, so a MoveTo in between makes a drag.
        Runtime.Input.SetKeyState(KeyCode.Mouse0 + (int)button, true);
        Host.Step();
    }

    public void Release(InputButton button = InputButton.Left)
    {
        Runtime.Input.SetKeyState(KeyCode.Mouse0 + (int)button, false);
        Host.Step();
    }

    public void Click(float x, float y, InputButton button = InputButton.Left)
    {
        MoveTo(x, y);
        Press(button);
        Release(button);
    }

    public EventSystem Events => UiSystem.Of(Runtime).events;

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every pointer event it gets, as "kind:button".</summary>
public sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// In order of arrival. Down, up and click carry the button, as in "down:Left"; the other
    /// events are the bare kind.
    /// </summary>
    public List<string> Calls { get; } = [];

    public Vector2 DragTotal { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => Calls.Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Calls.Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Calls.Add($"down:{eventData.button}");

    public void OnPointerUp(PointerEventData eventData) => Calls.Add($"up:{eventData.button}");

    public void OnPointerClick(PointerEventData eventData) => Calls.Add($"click:{eventData.button}");

    public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin-drag");

    public void OnDrag(PointerEventData eventData)
    {
        Calls.Add("drag");
        DragTotal += eventData.delta;
    }

    public void OnEndDrag(PointerEventData eventData) => Calls.Add("end-drag");
}

/// <summary>Only takes clicks, so that a press on it can be taken over by a drag handler above it.</summary>
public sealed class ClickRecorder : Component, IPointerClickHandler
{
    public int Clicks { get; private set; }

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}
