using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>Pins the character's right hand to <see cref="rightHandObj"/> (position and rotation) and turns its head to <see cref="lookObj"/> in each IK pass, while <see cref="ikActive"/>.</summary>
public sealed class IKControlRight : Component
{
    public Animator? animator;

    /// <summary>Hand and look IK on; off leaves the pose to the animation.</summary>
    public bool ikActive;

    public Transform? rightHandObj;

    public Transform? lookObj;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex) => HandLookIK.Pass(animator, ikActive, AvatarIKGoal.RightHand, rightHandObj, lookObj);
}
