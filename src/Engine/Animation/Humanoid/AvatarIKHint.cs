namespace Openfield.Engine;

/// <summary>The middle joints of the limbs: a hint position turns the limb's bend towards it.</summary>
public enum AvatarIKHint
{
    LeftKnee = 0,
    RightKnee = 1,
    LeftElbow = 2,
    RightElbow = 3,
}
