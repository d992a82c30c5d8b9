namespace Openfield.Engine.UI;

/// <summary>For components of UI elements or of objects with colliders: called when the scroll wheel turns over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
