namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when a button went down and came up over the same element (and no other element took the press for a drag).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
