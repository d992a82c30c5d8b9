/*
 * Checks how a Gradient turns a time into a colour, with colour keys and alpha keys evaluated
 * separately. Most tests share one gradient, whose colour keys are deliberately out of order and
 * whose alpha keys sit at different times, so a mix-up between the two lists would show. The rest
 * cover gradients with no keys or one key, times outside the unit span, and the independence of
 * the array handed back.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class GradientTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);

    /// <summary>
    /// In time order the colours are red at 0, orange at 0.5 and blue at 1. Alpha rises from 0 at
    /// 0.2 to 1 at 0.6, apart from every colour key.
    /// </summary>
    private static Gradient RedOrangeBlue(GradientMode mode = GradientMode.Blend) => new(
        [new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f), new GradientColorKey(Orange, 0.5f)],
        [new GradientAlphaKey(0f, 0.2f), new GradientAlphaKey(1f, 0.6f)])
    { mode = mode };

    [Theory]
    // colour keys given out of order are sorted; each channel blends between neighbours
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0.25f, 0f)]
    [InlineData(0.5f, 1f, 0.5f, 0f)]
    [InlineData(0.75f, 0.5f, 0.25f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f)]
    // outside [0, 1] the end keys hold
    [InlineData(-3f, 1f, 0f, 0f)]
    [InlineData(7f, 0f, 0f, 1f)]
    public void Blend_mixes_neighbouring_colour_keys_and_holds_at_the_ends(float time, float r, float g, float b)
    {
        // At 0.75 the time is halfway from orange (1, 0.5, 0) to blue (0, 0, 1), which gives (0.5,
        // 0.25, 0.5). Channels are compared to five decimal places.
        var c = RedOrangeBlue().Evaluate(time);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.6f, 1f)]
    [InlineData(1f, 1f)]
    public void Alpha_comes_from_the_alpha_keys_alone(float time, float alpha)
    {
        // At 0.4 the time is halfway between the keys at 0.2 and 0.6, so alpha is 0.5; before the
        // first key it holds 0 and after the last it holds 1.
        Assert.Equal(alpha, RedOrangeBlue().Evaluate(time).a, 5);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.1f, 1f, 0.5f, 0f)]
    [InlineData(0.5f, 1f, 0.5f, 0f)]
    [InlineData(0.51f, 0f, 0f, 1f)]
    public void Fixed_mode_steps_to_the_next_key_without_blending(float time, float r, float g, float b)
    {
        var c = RedOrangeBlue(GradientMode.Fixed).Evaluate(time);
        // The result's own alpha goes into the expected colour, so only red, green and blue are
        // tested. A key's colour covers the times up to and including its own: 0.1 and 0.5 give
        // orange, 0.51 already blue.
        Assert.Equal(new Color(r, g, b, c.a), c);
    }

    [Fact]
    public void Without_keys_a_gradient_is_opaque_white_and_one_key_is_flat()
    {
        var empty = new Gradient { colorKeys = [], alphaKeys = [] };
        Assert.Equal(Color.white, empty.Evaluate(0.3f));
        Assert.Equal(Color.white, new Gradient().Evaluate(0.9f));

        var flat = Gradient.Of(Orange);
        Assert.Equal(Orange, flat.Evaluate(0f));
        Assert.Equal(Orange, flat.Evaluate(1f));
    }

    [Fact]
    public void Key_times_are_clamped_into_the_unit_span_and_the_keys_read_back_are_a_copy()
    {
        // The times -1 and 2 become 0 and 1, which puts 0.5 exactly midway between red and blue.
        // No alpha keys are set, so the blend stays opaque.
        var gradient = new Gradient { colorKeys = [new GradientColorKey(Color.red, -1f), new GradientColorKey(Color.blue, 2f)] };
        Assert.Equal([0f, 1f], gradient.colorKeys.Select(k => k.time));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), gradient.Evaluate(0.5f));

        var keys = gradient.colorKeys;
        // Writes into the returned array only. If the getter handed out the gradient's own keys,
        // time 0 would now evaluate to green.
        keys[0].color = Color.green;
        Assert.Equal(Color.red, gradient.Evaluate(0f));
    }
}
