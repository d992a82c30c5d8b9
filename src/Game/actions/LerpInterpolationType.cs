namespace Openfield.Game.Actions;

/// <summary>The scalar formula <see cref="ObjectMotionFx"/> moves its target point by; values are stored by name in scenes.</summary>
public enum LerpInterpolationType
{
    EaseIn = 0,
    EaseOut = 1,
    Smoothstep = 2,
    SimpleSine = 3,
    OtherSimpleSine = 4,
    DoubleSine = 5,
    DoubleByHalfSine = 6,
    Curve = 7,
}
