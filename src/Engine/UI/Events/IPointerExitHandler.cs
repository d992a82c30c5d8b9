namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when the pointer leaves the element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
