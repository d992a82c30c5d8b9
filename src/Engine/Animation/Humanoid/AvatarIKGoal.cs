namespace Openfield.Engine;

/// <summary>The ends of the limbs that the IK pass can pin: position, rotation and their weights.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
