using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// Shows a pie menu while a key is held: every frame the shown or the hidden state is asked
/// for again, so a click that shows it lasts one frame unless the key is held.
/// </summary>
public sealed class PieMenuAnim : Component
{
    [Header("ANIMATORS")]
    public Animator? panelAnimator;

    [Header("ANIMATION STRINGS")]
    public string fadeInAnim = "";
    public string fadeOutAnim = "";

    /// <summary>The name of the key that holds the menu open ("tab", "q", ...).</summary>
    [Header("SETTINGS")]
    public string shortcutKey = "";

    private bool isOn;
    private bool isHolding;

    protected override void Update()
    {
        if (TouchInput.GetKey(shortcutKey))
        {
            PanelAnimator.Play(fadeInAnim);
            isOn = false;
            isHolding = true;
        }
        else
        {
            PanelAnimator.Play(fadeOutAnim);
            isOn = false;
            isHolding = false;
        }
    }

    /// <summary>Whether the shortcut key held the menu open in the last frame.</summary>
    public bool heldOpen => isHolding;

    public void AnimatePanel()
    {
        if (isOn)
        {
            PanelAnimator.Play(fadeOutAnim);
            isOn = false;
        }
        else
        {
            PanelAnimator.Play(fadeInAnim);
            isOn = true;
        }
    }

    private Animator PanelAnimator => Wired.Need(panelAnimator, this, nameof(panelAnimator));
}
