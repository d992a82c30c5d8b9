namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when the pointer comes over the element or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
