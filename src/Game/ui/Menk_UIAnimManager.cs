using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>A button that shows a panel and plays a state on two animators, the old one's and the new one's.</summary>
public sealed class Menk_UIAnimManager : Component
{
    [Header("ANIMATORS")]
    public Animator? oldAnimator;
    public Animator? newAnimator;

    [Header("OBJECTS")]
    public Button? animButton;
    public SceneObject? newPanel;

    [Header("ANIM NAMES")]
    public string oldAnimText = "";
    public string newAnimText = "";

    protected override void Start() =>
        Wired.Need(animButton, this, nameof(animButton)).onClick.AddListener(AnimButton);

    private void AnimButton()
    {
        Wired.Need(newPanel, this, nameof(newPanel)).SetActive(true);
        Wired.Need(oldAnimator, this, nameof(oldAnimator)).Play(oldAnimText);
        Wired.Need(newAnimator, this, nameof(newAnimator)).Play(newAnimText);
    }
}
