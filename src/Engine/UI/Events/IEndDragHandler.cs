namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when the button of a drag that began on the element comes up.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
