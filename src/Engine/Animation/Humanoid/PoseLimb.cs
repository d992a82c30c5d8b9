/*
 * Maps the two-bone solver's joint numbers onto three bones of a shared pose; turns reach the
 * transforms only on the pose's Write.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>A limb of a <see cref="SkeletonPose"/>, for the two-bone solver.</summary>
internal readonly struct PoseLimb(SkeletonPose pose, HumanBodyBones upper, HumanBodyBones middle, HumanBodyBones end) : TwoBoneIK.ILimb
{
    public Vector3 Position(int joint) => pose.Position(Joint(joint));

    public Quaternion Rotation(int joint) => pose.Rotation(Joint(joint));

    /// <summary>
    /// Re-places the bone's descendants at once, so later reads of lower joints include this turn.
    /// </summary>
    public void SetRotation(int joint, Quaternion world) => pose.SetRotation(Joint(joint), world);

    /// <summary>
    /// Any number but 0 or 1 gives the end bone.
    /// </summary>
    private HumanBodyBones Joint(int joint) => joint == 0 ? upper : joint == 1 ? middle : end;
}
