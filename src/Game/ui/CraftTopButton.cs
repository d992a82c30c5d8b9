using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// A crafting tab button's hover look, bound in the scene to the button's hover and leave
/// events. The open tab keeps its open look: while its animator's first layer plays "TP Open",
/// neither operation plays anything.
/// </summary>
public sealed class CraftTopButton : Component
{
    public const string OpenState = "TP Open";
    public const string HoverState = "TP Hover";
    public const string NormalizeState = "TP Normalize";

    [Header("ANIMATOR")]
    public Animator? buttonAnimator;

    public void HoverButton() => PlayUnlessOpen(HoverState);

    public void NormalizeButton() => PlayUnlessOpen(NormalizeState);

    private void PlayUnlessOpen(string state)
    {
        var animator = Wired.Need(buttonAnimator, this, nameof(buttonAnimator));
        if (!animator.GetCurrentAnimatorStateInfo(0).IsName(OpenState))
        {
            animator.Play(state);
        }
    }
}
