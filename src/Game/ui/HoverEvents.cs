using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Bound events for the pointer coming onto this element and leaving it, so a scene can call
/// operations on hover (a crafting tab's hover look) the way a button's click does.
/// </summary>
public sealed class HoverEvents : Component, IPointerEnterHandler, IPointerExitHandler
{
    public UiEvent onPointerEnter = new();
    public UiEvent onPointerExit = new();

    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter.Invoke();

    public void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke();
}
