namespace Openfield.Game.Actions;

/// <summary>The direction <see cref="ObjectMotionFx"/> moves along; <see cref="other"/> takes it from a vector variable.</summary>
public enum Vector3Direction
{
    up = 0,
    down = 1,
    left = 2,
    right = 3,
    forward = 4,
    back = 5,
    other = 6,
}
