using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>Pins the character's left hand to <see cref="leftHandObj"/> (position and rotation) and turns its head to <see cref="lookObj"/> in each IK pass, while <see cref="ikActive"/>.</summary>
public sealed class IKControlLeft : Component
{
    public Animator? animator;

    /// <summary>Hand and look IK on; off leaves the pose to the animation.</summary>
    public bool ikActive;

    public Transform? leftHandObj;

    public Transform? lookObj;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex) => HandLookIK.Pass(animator, ikActive, AvatarIKGoal.LeftHand, leftHandObj, lookObj);
}
