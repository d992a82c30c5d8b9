/*
 * Checks the stateless maths behind object motion: ObjectMotionMath.Scalar, which turns scene
 * time, amplitude, speed and set time into one number, and Preset, which turns a direction name
 * into a unit vector. Formula types are compared with fixed numbers, types without a formula must
 * give null, and three further tests probe range, growth and the zero set time. The last test ties
 * enum names to their integers. No test shares state, so they can run in any order.
 */
using System.Numerics;
using Openfield.Game.Actions;

namespace Openfield.Game.Tests;

public class ActionsMotionFormulaTests
{
    // expected values worked out by hand in double precision
    [Theory]
    [InlineData(LerpInterpolationType.EaseIn, 0.5f, 3f, 0.5f, 4f, 0.29289322f)]
    [InlineData(LerpInterpolationType.EaseOut, 0.5f, 3f, 0.5f, 4f, 0.70710678f)]
    [InlineData(LerpInterpolationType.Smoothstep, 0.5f, 3f, 0.5f, 4f, 18f)]
    [InlineData(LerpInterpolationType.SimpleSine, 0.5f, 3f, 0.5f, 4f, 1.43827662f)]
    [InlineData(LerpInterpolationType.OtherSimpleSine, 0.5f, 3f, 0.5f, 4f, 2.04491628f)]
    [InlineData(LerpInterpolationType.DoubleSine, 0.5f, 3f, 0.5f, 4f, 0.37402420f)]
    [InlineData(LerpInterpolationType.DoubleByHalfSine, 0.5f, 3f, 0.5f, 4f, 4.09183842f)]
    [InlineData(LerpInterpolationType.EaseIn, 2f, -1.5f, 2f, 0.5f, 0f)]
    [InlineData(LerpInterpolationType.EaseOut, 2f, -1.5f, 2f, 0.5f, 0f)]
    [InlineData(LerpInterpolationType.Smoothstep, 2f, -1.5f, 2f, 0.5f, -2.25f)]
    [InlineData(LerpInterpolationType.SimpleSine, 2f, -1.5f, 2f, 0.5f, -1.36394614f)]
    [InlineData(LerpInterpolationType.OtherSimpleSine, 2f, -1.5f, 2f, 0.5f, -0.41912325f)]
    [InlineData(LerpInterpolationType.DoubleSine, 2f, -1.5f, 2f, 0.5f, 1.13520374f)]
    [InlineData(LerpInterpolationType.DoubleByHalfSine, 2f, -1.5f, 2f, 0.5f, -1.89330972f)]
    public void Each_formula_gives_its_scalar(LerpInterpolationType type, float sceneTime, float a, float speed, float setTime, float expected)
    {
        // EaseIn fits 1 − cos(π · time · speed): 0.5 · 0.5 gives 1 − cos(π/4) = 0.2929. SimpleSine
        // fits a · sin(time): 3 · sin(0.5) = 1.4383.
        var scalar = ObjectMotionMath.Scalar(type, sceneTime, a, speed, setTime);
        Assert.NotNull(scalar);
        Assert.Equal(expected, scalar.Value, 4);
    }

    /// <summary>
    /// Curve has the value 7, the highest defined, so 8 and -1 probe just outside both ends; null
    /// means no formula, not a scalar of zero.
    /// </summary>
    [Theory]
    [InlineData(LerpInterpolationType.Curve)]
    [InlineData((LerpInterpolationType)8)]
    [InlineData((LerpInterpolationType)(-1))]
    public void The_curve_and_unknown_types_have_no_formula(LerpInterpolationType type) =>
        Assert.Null(ObjectMotionMath.Scalar(type, 1f, 1f, 1f, 1f));

    [Fact]
    public void Ease_in_ignores_the_amplitude_and_stays_within_zero_to_two()
    {
        // Scene time runs to 5.48, which at speed 1.3 covers more than three full waves, so peaks
        // and troughs are both sampled.
        for (var i = 0; i <= 400; i++)
        {
            var s = ObjectMotionMath.Scalar(LerpInterpolationType.EaseIn, i * 0.0137f, 100f, 1.3f, 5f)!.Value;
            Assert.InRange(s, 0f, 2f);
        }
    }

    [Fact]
    public void Smoothstep_runs_away_linearly_with_scene_time()
    {
        // The results fit a² · (3 − 2 · time): 4 · (3 − 2) = 4 and 4 · (3 − 22) = −76, so time is
        // not clamped to 0..1.
        var at1 = ObjectMotionMath.Scalar(LerpInterpolationType.Smoothstep, 1f, 2f, 1f, 5f)!.Value;
        var at11 = ObjectMotionMath.Scalar(LerpInterpolationType.Smoothstep, 11f, 2f, 1f, 5f)!.Value;
        Assert.Equal(4f, at1);
        Assert.Equal(-76f, at11);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void Double_sine_rests_at_zero_when_the_set_time_is_zero(float sceneTime) =>
        Assert.Equal(0f, ObjectMotionMath.Scalar(LerpInterpolationType.DoubleSine, sceneTime, 3f, 1f, 0f));

    /// <summary>
    /// There is no row for other, whose vector comes from the action's input instead.
    /// </summary>
    [Theory]
    [InlineData(Vector3Direction.up, 0f, 1f, 0f)]
    [InlineData(Vector3Direction.down, 0f, -1f, 0f)]
    [InlineData(Vector3Direction.left, -1f, 0f, 0f)]
    [InlineData(Vector3Direction.right, 1f, 0f, 0f)]
    [InlineData(Vector3Direction.forward, 0f, 0f, 1f)]
    [InlineData(Vector3Direction.back, 0f, 0f, -1f)]
    public void Direction_presets(Vector3Direction direction, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), ObjectMotionMath.Preset(direction));

    [Fact]
    public void Enumerations_keep_their_stored_order()
    {
        Assert.Equal(
            ["EaseIn", "EaseOut", "Smoothstep", "SimpleSine", "OtherSimpleSine", "DoubleSine", "DoubleByHalfSine", "Curve"],
            Enum.GetValues<LerpInterpolationType>().Select(v => $"{v}").ToArray());
        // Inserting or reordering members would shift these integers, and casts such as
        // (LerpInterpolationType)8 would change meaning.
        Assert.Equal(Enumerable.Range(0, 8), Enum.GetValues<LerpInterpolationType>().Select(v => (int)v));
        Assert.Equal(["up", "down", "left", "right", "forward", "back", "other"], Enum.GetValues<Vector3Direction>().Select(v => $"{v}").ToArray());
        Assert.Equal(Enumerable.Range(0, 7), Enum.GetValues<Vector3Direction>().Select(v => (int)v));
    }
}
