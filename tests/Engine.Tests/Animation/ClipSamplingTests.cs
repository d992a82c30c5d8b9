using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ClipSamplingTests
{
    private static float SampleAlpha(AnimationClip clip, float seconds)
    {
        Span<float> v = stackalloc float[1];
        Assert.True(clip.curves[0].Sample(clip.ClipTime(seconds), v));
        return v[0];
    }

    private static AnimationClip Clip(CurveInterpolation interpolation, bool loop, params (float, float[])[] keys) =>
        new() { loop = loop, curves = [AnimationKit.Curve("", nameof(AnimProbe), "alpha", interpolation, keys)] };

    [Theory]
    // linear between keys, held before the first and after the last
    [InlineData(CurveInterpolation.Linear, false, 0.5f, 0.5f)]
    [InlineData(CurveInterpolation.Linear, false, 1.25f, 2f)]
    [InlineData(CurveInterpolation.Linear, false, 9f, 0f)]
    // looping wraps: 2.5 s into a 2 s clip is 0.5 s in
    [InlineData(CurveInterpolation.Linear, true, 2.5f, 0.5f)]
    [InlineData(CurveInterpolation.Linear, true, 3.25f, 2f)]
    // constant holds the earlier key up to the next
    [InlineData(CurveInterpolation.Constant, false, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Constant, false, 1f, 1f)]
    public void Curves_sample_between_keys_and_clips_hold_or_wrap_at_the_end(CurveInterpolation interpolation, bool loop, float seconds, float expected)
    {
        // 0 at 0 s, 1 at 1 s, 3 at 1.5 s (inner key: slope from its neighbours), 0 at 2 s
        var clip = Clip(interpolation, loop, (0f, [0f]), (1f, [1f]), (1.5f, [3f]), (2f, [0f]));
        Assert.Equal(expected, SampleAlpha(clip, seconds), 5);
    }

    [Theory]
    // flat end tangents ease in and out: a quarter of the way is smoothstep(0.25)
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Smooth_curves_without_tangents_ease_in_and_out(float seconds, float expected)
    {
        var clip = Clip(CurveInterpolation.Smooth, false, (0f, [0f]), (1f, [1f]));
        Assert.Equal(expected, SampleAlpha(clip, seconds), 5);
    }

    [Fact]
    public void Smooth_curves_through_an_inner_key_take_the_slope_of_its_neighbours()
    {
        // 0, 1, 2 at 0, 1, 2 s: the inner key's slope is 1, so the cubic is the straight line
        var clip = Clip(CurveInterpolation.Smooth, false, (0f, [0f]), (1f, [1f]), (2f, [2f]));
        clip.curves[0].keys[0].outTangent = [1f];
        clip.curves[0].keys[2].inTangent = [1f];
        Assert.Equal(0.5f, SampleAlpha(clip, 0.5f), 5);
        Assert.Equal(1.25f, SampleAlpha(clip, 1.25f), 5);
    }

    [Fact]
    public void Smooth_curves_follow_the_tangents_they_are_given()
    {
        // straight-line tangents (slope 2 over a 0..2 rise in 1 s) turn the cubic into the line itself
        var curve = AnimationKit.Curve("", nameof(AnimProbe), "alpha", CurveInterpolation.Smooth, (0f, [0f]), (1f, [2f]));
        curve.keys[0].outTangent = [2f];
        curve.keys[1].inTangent = [2f];
        var clip = new AnimationClip { curves = [curve] };

        Assert.Equal(0.5f, SampleAlpha(clip, 0.25f), 5);
        Assert.Equal(1.5f, SampleAlpha(clip, 0.75f), 5);
    }

    [Fact]
    public void A_clip_is_as_long_as_its_last_key_unless_it_says_otherwise()
    {
        var keyed = Clip(CurveInterpolation.Linear, false, (0f, [0f]), (0.75f, [1f]));
        Assert.Equal(0.75f, keyed.duration);

        keyed.length = 2f;
        Assert.Equal(2f, keyed.duration);
        Assert.Equal(1f, SampleAlpha(keyed, 1.5f));
    }

    [Fact]
    public void Rotations_keyed_as_euler_angles_come_out_as_the_rotation_they_name()
    {
        var curve = AnimationKit.Curve("", nameof(AnimProbe), "spin", CurveInterpolation.Linear, (0f, [0f, 0f, 0f]), (1f, [0f, 90f, 0f]));
        Span<float> q = stackalloc float[4];
        Assert.True(curve.Sample(0.5f, q));

        var expected = Rotations.Euler(0f, 45f, 0f);
        Assert.Equal(expected.Y, q[1], 5);
        Assert.Equal(expected.W, q[3], 5);
    }

    [Theory]
    [InlineData("count", 0.4f, 0f)]
    [InlineData("count", 0.6f, 0f)]
    [InlineData("count", 1f, 5f)]
    [InlineData("flag", 0.9f, 0f)]
    [InlineData("flag", 1f, 1f)]
    public void Ints_and_bools_step_from_key_to_key_whatever_the_curve_says(string member, float time, float expected)
    {
        var curve = AnimationKit.Curve("", nameof(AnimProbe), member, CurveInterpolation.Linear, (0f, [0f]), (1f, [member == "flag" ? 1f : 5f]));
        Span<float> v = stackalloc float[1];
        Assert.True(curve.Sample(time, v));
        Assert.Equal(expected, v[0]);
    }
}
