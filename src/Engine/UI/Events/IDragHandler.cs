namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when each frame the pointer moves during a drag that began on the element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
