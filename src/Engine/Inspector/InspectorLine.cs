using Openfield.Engine.UI;

namespace Openfield.Engine.Inspector;

/// <summary>One drawn line of the inspector's panels; passes its pointer events to the panel with its place.</summary>
public sealed class InspectorLine : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    internal InspectorPanel? Panel { get; set; }

    internal bool Hierarchy { get; set; }

    internal int Index { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Panel?.LineClicked(this, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Panel?.LineHovered(this, true);

    public void OnPointerExit(PointerEventData eventData) => Panel?.LineHovered(this, false);

    public void OnScroll(PointerEventData eventData) => Panel?.Scrolled(Hierarchy, eventData.scrollDelta.Y);
}
