using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// A slot's panel that a right click opens and the next one closes, by the panel animator's
/// "Expand" and "Minimize"; the pointer leaving the slot closes it. Other buttons do nothing.
/// The event system reports one right click as a release and then a click of the same press,
/// and each toggles; so the click that follows a release which has toggled in the same frame
/// is taken as that same click, and one right click opens or closes the panel once. A release
/// without a click (the pointer went off the slot first) still toggles.
/// </summary>
public sealed class InventoryButtonRightClick : Component, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    public const string ExpandState = "Expand";
    public const string MinimizeState = "Minimize";

    [Header("ANIMATORS")]
    public Animator? panelAnimator;

    private bool isOpen;

    // the frame whose right-button release toggled the panel, so its click does not toggle it back
    private int releaseToggledFrame = -1;

    /// <summary>Whether the panel is open.</summary>
    public bool expanded => isOpen;

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Right)
        {
            return;
        }

        Toggle();
        releaseToggledFrame = runtime.Clock.FrameCount;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Right)
        {
            return;
        }

        if (releaseToggledFrame == runtime.Clock.FrameCount)
        {
            releaseToggledFrame = -1;
            return;
        }

        Toggle();
    }

    public void OnPointerExit(PointerEventData eventData) => Minimize();

    /// <summary>Closes the panel, as the pointer leaving the slot does.</summary>
    public void TriggerExit() => Minimize();

    private void Toggle()
    {
        if (isOpen)
        {
            Minimize();
        }
        else
        {
            PanelAnimator.Play(ExpandState);
            isOpen = true;
        }
    }

    private void Minimize()
    {
        PanelAnimator.Play(MinimizeState);
        isOpen = false;
    }

    private Animator PanelAnimator => Wired.Need(panelAnimator, this, nameof(panelAnimator));
}
