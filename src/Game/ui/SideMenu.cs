/*
 * Keeps the side menu's state in one flag: it decides whether the opening animation plays at
 * start, and each toggle plays the opposite animation and flips it.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>Opens and closes the side menu by its animator's states; a button calls <see cref="OpenClose"/>.</summary>
public sealed class SideMenu : Component
{
    [Header("ANIMATORS")]
    public Animator? sideMenuAnimator;

    [Header("VARIABLES")]
    public bool isOpen;

    private readonly string menuOpening = "Side Menu Opening";
    private readonly string menuClosing = "Side Menu Closing";

    protected override void Start()
    {
        if (isOpen)
        {
            MenuAnimator.Play(menuOpening);
        }
        else
        {
            // No state is played here, so a closed menu's first look is left to the animator.
            runtime.Log.Info("Side Menu Closed");
        }
    }

    public void OpenClose()
    {
        // The flag flips at the call, not when the animation ends, so a second press midway
        // already asks for the opposite state.
        if (isOpen)
        {
            MenuAnimator.Play(menuClosing);
            isOpen = false;
        }
        else
        {
            MenuAnimator.Play(menuOpening);
            isOpen = true;
        }
    }

    private Animator MenuAnimator => Wired.Need(sideMenuAnimator, this, nameof(sideMenuAnimator));
}
