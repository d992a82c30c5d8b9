/*
 * Turns one on/off flag and two optional targets into IK weights and goals on the animator,
 * holding no state of its own, so the caller passes everything on each IK pass.
 */
using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>The IK pass that <see cref="IKControlLeft"/> and <see cref="IKControlRight"/> share: one hand on an object, the head on another.</summary>
internal static class HandLookIK
{
    public static void Pass(Animator? animator, bool ikActive, AvatarIKGoal hand, Transform? handObj, Transform? lookObj)
    {
        if (animator is null)
        {
            return;
        }

        // Switching off zeroes the weights explicitly rather than just returning, so this pass
        // hands the pose back to the animation.
        if (!ikActive)
        {
            animator.SetIKPositionWeight(hand, 0f);
            animator.SetIKRotationWeight(hand, 0f);
            animator.SetLookAtWeight(0f, 0f, 1f, 0f, 0.5f);
            return;
        }

        if (lookObj is not null)
        {
            animator.SetLookAtWeight(1f, 0f, 1f, 0f, 0.5f);
            animator.SetLookAtPosition(lookObj.position);
        }

        // Hand and look targets are independent: a null one is skipped and its weights are left
        // untouched.
        if (handObj is not null)
        {
            animator.SetIKPositionWeight(hand, 1f);
            animator.SetIKRotationWeight(hand, 1f);
            animator.SetIKPosition(hand, handObj.position);
            animator.SetIKRotation(hand, handObj.rotation);
        }
    }
}
