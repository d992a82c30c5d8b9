/*
 * Runs whole mask stacks through ImageProcessing and recomputes every texel with a plain scalar
 * version kept in this class. The test builds an uneven terrain, fills an input texture, applies a
 * stack from Stack into a float and a 16-bit output, then folds Value and Blend over the masks in
 * order for each texel. Float results must match bit for bit, and the 16-bit ones must equal the
 * same float converted. The arithmetic in Value, Ramp and Blend is therefore the definition
 * itself, down to the order of its operations.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>
/// Stacks of height, slope and noise masks against their definition worked texel by texel, one
/// mask after the other in plain floats: the stack must give the same float, bit for bit.
/// </summary>
public class MaskStackDefinitionTests
{
    /// <summary>
    /// Used as one over the width when a ramp has no width. A distance of zero stays 0, where
    /// infinity would give NaN, and a distance of 0.000001 becomes 1e24, far past the end of the
    /// ramp.
    /// </summary>
    private const float HardEdge = 1e30f;

    /// <summary>
    /// White and Varied16 are written to a 16-bit texture and VariedFloat to a float one, so both
    /// input formats pass through the stack.
    /// </summary>
    public enum Input
    {
        White,
        Varied16,
        VariedFloat,
    }

    /// <summary>
    /// Each row is a stack name, an input kind and the operation's range. The last name has no arm
    /// of its own in Stack and gets the default one, as any unknown string would, so a new case
    /// needs its own arm.
    /// </summary>
    public static TheoryData<string, Input, float> Cases => new()
    {
        { "height slope noise", Input.White, 50f },
        { "height slope noise", Input.Varied16, 37f },
        { "noise+ inverted, height min, slope max with a floor", Input.Varied16, 50f },
        { "slope inverted, height, noise-", Input.VariedFloat, 61f },
        { "steep slope, noise 3 octaves, height inverted", Input.VariedFloat, 37f },
        { "slope with a floor, noise max, height add", Input.White, 61f },
    };

    /// <summary>
    /// The stacks mix the blend modes and invert flags with edge settings: a height falloff of 0,
    /// equal noise bounds, a slope limit past 90 degrees, a negative seed and a sea level above the
    /// terrain's base.
    /// </summary>
    private static ImageMask[] Stack(string name) => name switch
    {
        "height slope noise" =>
        [
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.15f, m_heightMax = 0.5f, m_heightFalloff = 0.1f },
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = 18f, m_slopeFalloff = 6f },
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 7f, m_noiseOctaves = 2, m_noiseSeed = 11, m_noiseLow = 0.35f, m_noiseHigh = 0.6f },
        ],
        "noise+ inverted, height min, slope max with a floor" =>
        [
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 3f, m_noiseOctaves = 4, m_noiseSeed = 2, m_noiseLow = 0.2f, m_noiseHigh = 0.8f, m_blendMode = ImageMaskBlendMode.Add, m_invert = true },
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.3f, m_heightMax = 0.7f, m_heightFalloff = 0.2f, m_blendMode = ImageMaskBlendMode.Min },
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMin = 8f, m_slopeMax = 25f, m_slopeFalloff = 4f, m_blendMode = ImageMaskBlendMode.Max },
        ],
        "slope inverted, height, noise-" =>
        [
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = 14f, m_slopeFalloff = 3f, m_invert = true },
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.1f, m_heightMax = 0.45f, m_heightFalloff = 0f },
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 11f, m_noiseOctaves = 1, m_noiseSeed = 5, m_noiseLow = 0.5f, m_noiseHigh = 0.5f, m_blendMode = ImageMaskBlendMode.Subtract },
        ],
        "steep slope, noise 3 octaves, height inverted" =>
        [
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = 95f, m_slopeFalloff = 0f },
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 5f, m_noiseOctaves = 3, m_noiseSeed = -4, m_noiseLow = 0.3f, m_noiseHigh = 0.7f },
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.2f, m_heightMax = 0.3f, m_heightFalloff = 0.3f, m_invert = true },
        ],
        _ =>
        [
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMin = 12f, m_slopeMax = 20f, m_slopeFalloff = 4f },
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 2f, m_noiseOctaves = 2, m_noiseSeed = 9, m_noiseLow = 0.4f, m_noiseHigh = 0.6f, m_blendMode = ImageMaskBlendMode.Max },
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.75f, m_heightMax = 0.9f, m_heightFalloff = 0.05f, m_blendMode = ImageMaskBlendMode.Add, m_seaLevel = 12f },
        ],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stack_gives_the_float_its_masks_give_one_after_the_other_at_every_texel(string stackName, Input kind, float range)
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", new Vector3(0f, 10f, 0f), new Vector3(range, 40f, range), 33, (x, z) => (0.3f * x) + (0.1f * MathF.Sin(z * 9f)) + (0.2f * x * z));
        var tool = host.Create("Tool", new Vector3(range / 2f, 0f, range / 2f));
        var operation = new VornaMultiTerrainOperation(terrain, tool.transform, range) { m_bakedMaskCache = host.Cache };
        // Must run before the stack and before Value, since both take their heights and slopes
        // from the map it builds.
        operation.GetHeightmap();
        var size = operation.m_textureSize;
        // Ranges of 50, 37 and 61 give sizes of 100, 74 and 122, which leave 4, 10 and 10 texels
        // over when a row is taken 16 at a time. The tail of a row is thereby tested too.
        Assert.NotEqual(0, size % 16);

        // inputs with whole runs of white and of zero, and values between
        var input = kind == Input.VariedFloat ? new RenderTexture(size, size, 0, RenderTextureFormat.RFloat) : new RenderTexture(size, size, 0, RenderTextureFormat.R16);
        var start = new float[size * size];
        for (var i = 0; i < start.Length; i++)
        {
            var row = i / size;
            // Every fifth row is white, and of the others every seventh is zero. Elsewhere the
            // values step through hundredths: at size 100, texel 100 in row 1 gives 3700 % 101 =
            // 64, so 0.64.
            start[i] = kind == Input.White || row % 5 == 0 ? 1f : row % 7 == 0 ? 0f : ((i * 37) % 101) / 100f;
        }

        if (kind == Input.VariedFloat)
        {
            start.CopyTo(input.GetRawData<float>());
        }
        else
        {
            var texels = input.GetRawData<ushort>();
            for (var i = 0; i < start.Length; i++)
            {
                texels[i] = Texels.ToR16(start[i]);
                // The stack reads the rounded 16-bit value, not the fraction it was made from, so
                // the expected result has to start from that same value to match bit for bit.
                start[i] = texels[i] / 65535f;
            }
        }

        var stack = Stack(stackName);
        foreach (var mask in stack)
        {
            mask.m_multiTerrainOperation = operation;
            // The terrain stands at 10 and is 40 high, so 50 is the world height of its highest
            // possible ground.
            mask.m_maxWorldHeight = 50f;
        }

        var output = new RenderTexture(size, size, 0, RenderTextureFormat.RFloat);
        ImageProcessing.ApplyMaskStack(input, output, stack, ImageMaskInfluence.Local);
        var words = new RenderTexture(size, size, 0, RenderTextureFormat.R16);
        ImageProcessing.ApplyMaskStack(input, words, stack, ImageMaskInfluence.Local);

        var got = output.GetRawData<float>();
        var gotWords = words.GetRawData<ushort>();
        var partial = 0;
        var map = operation.RTheightmap!.GetRawData<ushort>().ToArray();
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                var r = start[(j * size) + i];
                foreach (var mask in stack)
                {
                    var v = Value(mask, operation, map, i, j);
                    // The invert applies to the mask's own value before blending, never to the
                    // running result.
                    r = Blend(mask.m_blendMode, r, mask.m_invert ? 1f - v : v);
                }

                var at = (j * size) + i;
                // Comparing bits is stricter than comparing values: it tells 0 from -0, and it
                // would accept a NaN only with the same bits.
                Assert.True(BitConverter.SingleToInt32Bits(r) == BitConverter.SingleToInt32Bits(got[at]), $"texel ({i}, {j}): the masks one after the other give {r}, the stack {got[at]}");
                Assert.Equal(Texels.ToR16(r), gotWords[at]);
                partial += r is > 0.02f and < 0.98f ? 1 : 0;
            }
        }

        // the stack is not all 0 or all 1: its masks ease over many texels
        Assert.True(partial > size * size / 20, $"only {partial} texels are partial");
    }

    /// <summary>
    /// Gives one mask's value before its invert. Dividing where this multiplies by a reciprocal, or
    /// regrouping the sums, can alter the last bit and break the exact comparison.
    /// </summary>
    private static float Value(ImageMask mask, VornaMultiTerrainOperation operation, ushort[] map, int i, int j)
    {
        var size = operation.m_textureSize;
        // Neighbours beyond the border repeat the edge texel. The slope there still divides by two
        // texel widths, so along the border the difference across it counts for about half.
        float Height(int x, int z) => map[(Math.Clamp(z, 0, size - 1) * size) + Math.Clamp(x, 0, size - 1)] * operation.heightStep;
        switch (mask.m_operation)
        {
            case ImageMaskOperation.Height:
            {
                var bottom = MathF.Max(mask.m_seaLevel, mask.m_minWorldHeight);
                var span = mask.m_maxWorldHeight - bottom;
                // Map heights count from m_heightBase, so the bottom is shifted by it first. With
                // a bottom of 12 and a top of 50, ground at world height 31 gives 19 / 38 = 0.5.
                var hn = (Height(i, j) - (bottom - operation.m_heightBase)) * (span > 0f ? 1f / span : HardEdge);
                var below = mask.m_heightMin - hn;
                var above = hn - mask.m_heightMax;
                // The larger of the two distances decides, and inside the band both are negative
                // or zero, which Ramp turns into 1. With a maximum of 0.5 and a falloff of 0.1, a
                // height of 0.55 is halfway out and gives 0.5.
                return Ramp((below > above ? below : above) * (mask.m_heightFalloff > 0f ? 1f / mask.m_heightFalloff : HardEdge));
            }

            case ImageMaskOperation.Slope:
            {
                var max = Math.Clamp(mask.m_slopeMax, 0f, 180f);
                // The maximum is clamped first because it is the upper limit here, and Math.Clamp
                // throws when its limits are reversed.
                var min = Math.Clamp(mask.m_slopeMin, 0f, max);
                var falloff = MathF.Max(mask.m_slopeFalloff, 0f);
                var cMax = (float)MaskMath.CosDegrees(max);
                var cMaxOuter = (float)MaskMath.CosDegrees(Math.Min(max + falloff, 180f));
                var cMin = (float)MaskMath.CosDegrees(min);
                var cMinOuter = (float)MaskMath.CosDegrees(Math.Max(min - falloff, 0f));
                var invSpan = 1f / (2f * operation.texelSize);
                var nx = (Height(i - 1, j) - Height(i + 1, j)) * invSpan;
                var nz = (Height(i, j - 1) - Height(i, j + 1)) * invSpan;
                // The upward part of the unit normal, which is the cosine of the slope: 1 on flat
                // ground and about 0.707 at 45 degrees. Limits are compared as cosines, so steeper
                // ground means a smaller number.
                var n = 1f / MathF.Sqrt((nx * nx) + 1f + (nz * nz));
                // A limit of 95 degrees has a negative cosine while n is positive, so this term
                // stays negative and drops nothing.
                var steep = (cMax - n) * (cMax - cMaxOuter > 0f ? 1f / (cMax - cMaxOuter) : HardEdge);
                // Without a lower bound the 2 stands above any cosine, which keeps this term
                // negative and leaves the steep side to decide.
                var flat = (n - (min > 0f ? cMin : 2f)) * (cMinOuter - cMin > 0f ? 1f / (cMinOuter - cMin) : HardEdge);
                return Ramp(steep > flat ? steep : flat);
            }

            default:
            {
                var inv = 1f / mask.m_noiseScale;
                var x = (operation.m_areaMin.X + ((i + 0.5f) * operation.texelSize)) * inv;
                var z = (operation.m_areaMin.Y + ((j + 0.5f) * operation.texelSize)) * inv;
                var span = mask.m_noiseHigh - mask.m_noiseLow;
                // With equal bounds the noise becomes a step: 1 above the bound, 0 at or below it.
                var v = (MaskNoise.Sample(x, z, mask.m_noiseSeed, mask.m_noiseOctaves) - mask.m_noiseLow) * (span > 0f ? 1f / span : HardEdge);
                return Clamp01(v);
            }
        }
    }

    /// <summary>
    /// Falls smoothly from 1 at t = 0 to 0 at t = 1 and stays flat beyond both ends. At t = 0.25 it
    /// gives 1 - 0.0625 * 2.5 = 0.84375.
    /// </summary>
    private static float Ramp(float t)
    {
        var c = t < 1f ? t : 1f;
        var eased = 1f - (c * c * (3f - (2f * c)));
        return t > 0f ? eased : 1f;
    }

    private static float Clamp01(float v)
    {
        v = v > 0f ? v : 0f;
        return v < 1f ? v : 1f;
    }

    /// <summary>
    /// Only Add and Subtract can leave the range from 0 to 1, so only they are clamped. The default
    /// arm is Multiply.
    /// </summary>
    private static float Blend(ImageMaskBlendMode mode, float r, float v) => mode switch
    {
        ImageMaskBlendMode.Add => Clamp01(r + v),
        ImageMaskBlendMode.Subtract => Clamp01(r - v),
        ImageMaskBlendMode.Min => v < r ? v : r,
        ImageMaskBlendMode.Max => v > r ? v : r,
        _ => r * v,
    };
}
