using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// Pages between menu panels and their tab buttons by playing named states of each one's
/// animator. Pages stay active; the states do all the showing and hiding.
/// </summary>
public sealed class PanelHandler : Component
{
    [Header("PANEL LIST")]
    public List<SceneObject> panels = [];

    /// <summary>The tab button of each page, at the same index.</summary>
    [Header("BUTTON LIST")]
    public List<SceneObject> buttons = [];

    [Header("PANEL ANIMS")]
    public string panelFadeIn = "Panel Open";
    public string panelFadeOut = "Panel Close";

    [Header("BUTTON ANIMS")]
    public string buttonFadeIn = "TP Open";
    public string buttonFadeOut = "TP Close";

    [Header("SETTINGS")]
    public int currentPanelIndex;

    private int currentButtonlIndex;

    // working references of the last change
    private SceneObject? currentPanel;
    private SceneObject? nextPanel;
    private SceneObject? currentButton;
    private SceneObject? nextButton;
    private Animator? currentPanelAnimator;
    private Animator? nextPanelAnimator;
    private Animator? currentButtonAnimator;
    private Animator? nextButtonAnimator;

    protected override void Start()
    {
        currentButton = buttons[currentButtonlIndex];
        currentButtonAnimator = AnimatorOf(currentButton, "button");
        currentButtonAnimator.Play(buttonFadeIn);
    }

    /// <summary>Shows the page at <paramref name="newPanel"/> and selects its tab button; nothing when it is shown already.</summary>
    public void PanelAnim(int newPanel)
    {
        if (newPanel == currentPanelIndex)
        {
            return;
        }

        currentPanel = panels[currentPanelIndex];
        currentPanelIndex = newPanel;
        nextPanel = panels[currentPanelIndex];
        currentPanelAnimator = AnimatorOf(currentPanel, "page");
        nextPanelAnimator = AnimatorOf(nextPanel, "page");
        currentPanelAnimator.Play(panelFadeOut);
        nextPanelAnimator.Play(panelFadeIn);

        currentButton = buttons[currentButtonlIndex];
        currentButtonlIndex = newPanel;
        nextButton = buttons[currentButtonlIndex];
        currentButtonAnimator = AnimatorOf(currentButton, "button");
        nextButtonAnimator = AnimatorOf(nextButton, "button");
        currentButtonAnimator.Play(buttonFadeOut);
        nextButtonAnimator.Play(buttonFadeIn);
    }

    private Animator AnimatorOf(SceneObject obj, string what) => Wired.On<Animator>(obj, this, what);
}
