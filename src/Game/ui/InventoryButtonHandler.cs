using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>An inventory slot that expands while the pointer is on it, by its animator's "IB Expand" and "IB Minimize".</summary>
public sealed class InventoryButtonHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const string ExpandState = "IB Expand";
    public const string MinimizeState = "IB Minimize";

    [Header("ANIMATORS")]
    public Animator? objectAnimator;

    private bool isOpen;

    /// <summary>Whether the slot is expanded.</summary>
    public bool expanded => isOpen;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (isOpen)
        {
            Minimize();
        }
        else
        {
            SlotAnimator.Play(ExpandState);
            isOpen = true;
        }
    }

    public void OnPointerExit(PointerEventData eventData) => Minimize();

    /// <summary>Shrinks the slot back, as the pointer leaving it does.</summary>
    public void TriggerExit() => Minimize();

    private void Minimize()
    {
        SlotAnimator.Play(MinimizeState);
        isOpen = false;
    }

    private Animator SlotAnimator => Wired.Need(objectAnimator, this, nameof(objectAnimator));
}
