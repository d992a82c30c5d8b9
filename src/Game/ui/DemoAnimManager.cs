using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>Toggles a panel between its shown and hidden states, by a key or by a button calling <see cref="AnimatePanel"/>.</summary>
public sealed class DemoAnimManager : Component
{
    [Header("ANIMATORS")]
    public Animator? panelAnimator;

    [Header("ANIMATION STRINGS")]
    public string fadeInAnim = "";
    public string fadeOutAnim = "";

    /// <summary>The name of the key that toggles the panel ("tab", "m", ...).</summary>
    [Header("SETTINGS")]
    public string shortcutKey = "";

    private bool isOn;

    protected override void Update()
    {
        if (TouchInput.GetKeyDown(shortcutKey))
        {
            AnimatePanel();
        }
    }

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
