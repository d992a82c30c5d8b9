namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when the button that went down over the element comes up, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
