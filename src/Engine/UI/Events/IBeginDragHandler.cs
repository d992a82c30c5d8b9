namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when the pointer moved past the drag threshold with a button held that went down over the element.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
