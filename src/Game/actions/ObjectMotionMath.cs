using System.Numerics;

namespace Openfield.Game.Actions;

/// <summary>The motion formulas of <see cref="ObjectMotionFx"/>, in single precision as the designers tuned them.</summary>
public static class ObjectMotionMath
{
    /// <summary>π rounded to single precision, as the formulas use it.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>
    /// The interpolation scalar at scene time <paramref name="sceneTime"/>; null for
    /// <see cref="LerpInterpolationType.Curve"/> (the curve is read elsewhere) and for values
    /// outside the enumeration.
    /// </summary>
    public static float? Scalar(LerpInterpolationType type, float sceneTime, float a, float speed, float setTime) => type switch
    {
        LerpInterpolationType.EaseIn => 1f - MathF.Cos(sceneTime * Pi * speed),
        LerpInterpolationType.EaseOut => MathF.Sin(sceneTime * Pi * speed),
        LerpInterpolationType.Smoothstep => a * a * (3f - (2f * sceneTime)),
        LerpInterpolationType.SimpleSine => a * MathF.Sin(sceneTime),
        LerpInterpolationType.OtherSimpleSine => a * MathF.Sin(sceneTime * speed * a),
        LerpInterpolationType.DoubleSine => DoubleSine(sceneTime, a, setTime),
        LerpInterpolationType.DoubleByHalfSine => a * (MathF.Sin(sceneTime * setTime) * 1.5f),
        _ => null,
    };

    /// <summary>The preset direction, or null for <see cref="Vector3Direction.other"/> and unknown values.</summary>
    public static Vector3? Preset(Vector3Direction direction) => direction switch
    {
        Vector3Direction.up => new Vector3(0f, 1f, 0f),
        Vector3Direction.down => new Vector3(0f, -1f, 0f),
        Vector3Direction.left => new Vector3(-1f, 0f, 0f),
        Vector3Direction.right => new Vector3(1f, 0f, 0f),
        Vector3Direction.forward => new Vector3(0f, 0f, 1f),
        Vector3Direction.back => new Vector3(0f, 0f, -1f),
        _ => null,
    };

    // a set time of 0 divides by zero; the scalar would be NaN and the eased position would
    // turn NaN too (even at rate 0), so the wave rests at 0 instead
    private static float DoubleSine(float sceneTime, float a, float setTime)
    {
        var s = a * MathF.Sin(sceneTime / setTime);
        return float.IsFinite(s) ? s : 0f;
    }
}
