/*
 * Checks the chain of levels that CloudNoise.WithMipmaps packs into one RGBA array, largest first.
 * The first test walks that array level by level, keeping the previous level to work out the
 * expected means; the second feeds it sizes it must refuse.
 */
using Openfield.Engine.Desktop.Rendering;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>The cloud texture's mipmaps, made beside the noise: every level down to one texel, each the rounded mean of the four texels below it.</summary>
public sealed class CloudMipmapTests
{
    /// <summary>
    /// Halving down to one texel gives log2(size) + 1 levels: 32, 16, 8, 4, 2, 1 makes six.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(32, 6)]
    [InlineData(256, 9)]
    public void Every_level_is_there_in_upload_order_each_the_mean_of_the_one_before(int size, int levels)
    {
        var grey = size >= 32 ? CloudNoise.Build(size, 17) : [.. Enumerable.Range(0, size * size).Select(i => (byte)(i * 61 % 256))];

        var (rgba, count) = CloudNoise.WithMipmaps(grey, size);

        Assert.Equal(levels, count);
        // Counts texels, not bytes, up to the start of the current level.
        var at = 0;
        var below = grey;
        for (var s = size; s >= 1; s /= 2)
        {
            var level = new byte[s * s];
            for (var i = 0; i < level.Length; i++)
            {
                var o = (at + i) * 4;
                // Red and green are both compared with blue, so the texel must be grey, and its
                // alpha must be 255.
                Assert.Equal((rgba[o], rgba[o + 1], rgba[o + 3]), (rgba[o + 2], rgba[o + 2], (byte)255));
                level[i] = rgba[o];
            }

            if (s == size)
            {
                Assert.Equal(grey, level);
            }
            else
            {
                var up = s * 2;
                for (var y = 0; y < s; y++)
                {
                    for (var x = 0; x < s; x++)
                    {
                        // First texel of the 2 by 2 block below: for s = 2 and x = y = 1, up is 4
                        // and a is 10, so the block is 10, 11, 14 and 15.
                        var a = (2 * y * up) + (2 * x);
                        var mean = (below[a] + below[a + 1] + below[a + up] + below[a + up + 1]) / 4f;
                        // Half a step of tolerance accepts a tie rounded either way: at size 2 the
                        // texels 0, 61, 122 and 183 average 91.5, so 91 and 92 both pass.
                        Assert.True(MathF.Abs(level[(y * s) + x] - mean) <= 0.5f, $"level {s}: texel {x},{y} is {level[(y * s) + x]}, the mean below {mean}");
                    }
                }
            }

            below = level;
            at += s * s;
        }

        // No bytes may be left over; size 2 has 4 + 1 texels, so 20 bytes.
        Assert.Equal(rgba.Length, at * 4);
    }

    /// <summary>
    /// In turn: a full square whose side is no power of two, one texel short of 16, and an empty
    /// square.
    /// </summary>
    [Theory]
    [InlineData(3, 9)]
    [InlineData(4, 15)]
    [InlineData(0, 0)]
    public void Texels_that_are_not_a_square_of_a_power_of_two_are_refused(int size, int texels) =>
        Assert.Throws<ArgumentException>(() => CloudNoise.WithMipmaps(new byte[texels], size));
}
