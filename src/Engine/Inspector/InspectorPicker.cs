using Openfield.Engine.UI;

namespace Openfield.Engine.Inspector;

/// <summary>Lies over the whole screen under the inspector's panels: a click on the world selects what it hits and goes no further.</summary>
public sealed class InspectorPicker : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        // a click on the sky keeps what was selected
        InspectorModel.Of(runtime).SelectAt(eventData.position);
    }
}
