namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when a button goes down over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
