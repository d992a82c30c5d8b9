/*
 * Checks Graphics.Blit: exact copies, conversion between formats, scaled and offset sampling, wrap
 * and filter at the edges, and copying a target into itself. Several tests use one-row float
 * targets made by Floats and read by Row, so the expected texels can be worked out by hand.
 * GetRawData gives a view of the texture's own memory, so what a test writes there is what the
 * next copy reads.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

public class GraphicsBlitTests
{
    /// <summary>
    /// Texel i holds values[i]. RFloat keeps values such as 3 as they are, where R16 would clamp
    /// them to 1.
    /// </summary>
    private static RenderTexture Floats(params float[] values)
    {
        var rt = new RenderTexture(values.Length, 1, 0, RenderTextureFormat.RFloat);
        values.CopyTo(rt.GetRawData<float>());
        return rt;
    }

    private static float[] Row(RenderTexture rt) => rt.GetRawData<float>().ToArray();

    [Fact]
    public void Between_textures_of_one_size_and_format_a_copy_is_exact_from_a_2d_texture_or_a_target()
    {
        var random = new Random(5);
        var source = new Texture2D(33, 17, TextureFormat.R16);
        var texels = source.GetRawData<ushort>();
        for (var i = 0; i < texels.Length; i++)
        {
            // The upper bound is exclusive, so the full range 0 to 65535 can occur.
            texels[i] = (ushort)random.Next(65536);
        }

        var first = new RenderTexture(33, 17, 0, RenderTextureFormat.R16);
        var second = new RenderTexture(33, 17, 0, RenderTextureFormat.R16);
        Graphics.Blit(source, first);
        // The second copy reads from a render target, so both kinds of source are covered.
        Graphics.Blit(first, second);

        Assert.Equal(texels.ToArray(), first.GetRawData<ushort>().ToArray());
        Assert.Equal(texels.ToArray(), second.GetRawData<ushort>().ToArray());
    }

    [Fact]
    public void A_copy_into_another_format_clamps_rounds_to_the_nearest_step_and_turns_grey_into_colour()
    {
        // One value for each case: below the range and NaN become 0, above it becomes 65535, and a
        // third is exactly 65535 / 3 = 21845.
        var source = Floats(-0.5f, 0.5f, 1.5f, float.NaN, 1f / 3f);
        var r16 = new RenderTexture(5, 1, 0, RenderTextureFormat.R16);
        Graphics.Blit(source, r16);
        // 0.5 is 32767.5 steps: the tie goes to the even 32768
        Assert.Equal([0, 32768, 65535, 0, 21845], r16.GetRawData<ushort>().ToArray());

        // Bytes 4 to 7 are texel 1. Its 32768 is 127.502 steps of 255, which rounds to 128; grey
        // fills red, green and blue, and alpha is full.
        var colour = new RenderTexture(5, 1);
        Graphics.Blit(r16, colour);
        Assert.Equal([128, 128, 128, 255], colour.GetRawData()[4..8].ToArray());

        var back = new RenderTexture(5, 1, 0, RenderTextureFormat.R16);
        // Only the red byte of texel 1 is raised, while green and blue stay at 128, so a result of
        // 65535 shows that red alone is read.
        colour.GetRawData()[4] = 255;
        Graphics.Blit(colour, back);
        Assert.Equal(65535, back.GetRawData<ushort>()[1]);
    }

    /// <summary>
    /// In the first case target texel 0 has u = 0.25 and reads at 0.25 x 0.5 + 0.25 = 0.375. Times
    /// four texels that is 1.5, and less the half texel to a centre it is 1. In the last case texel
    /// 0 reads at -0.25, which clamps to the first value.
    /// </summary>
    [Theory]
    // target texel x sits at u = (x + 0.5) / 2 and reads the source at u * scale + offset
    [InlineData(0.5f, 0.25f, 1f, 2f)]
    [InlineData(1f, 0.0625f, 0.75f, 2.75f)]
    [InlineData(1f, -0.5f, 0f, 0.5f)]
    public void A_scaled_and_offset_copy_reads_the_source_at_uv_times_scale_plus_offset_between_texel_centres(float scale, float offset, float expected0, float expected1)
    {
        var source = Floats(0f, 1f, 2f, 3f);
        var dest = new RenderTexture(2, 1, 0, RenderTextureFormat.RFloat);
        Graphics.Blit(source, dest, new Vector2(scale, 1f), new Vector2(offset, 0f));
        Assert.Equal([expected0, expected1], Row(dest));
    }

    /// <summary>
    /// Clamp repeats the last texel and gives 3. Repeat takes texel 0 as the neighbour: bilinear
    /// gives (3 + 0) / 2 = 1.5, while point picks texel 4, which wraps round to 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, FilterMode.Bilinear, 3f)]
    [InlineData(TextureWrapMode.Repeat, FilterMode.Bilinear, 1.5f)]
    [InlineData(TextureWrapMode.Repeat, FilterMode.Point, 0f)]
    public void Past_the_edge_the_source_wrap_mode_and_filter_decide(TextureWrapMode wrap, FilterMode filter, float expected)
    {
        var source = Floats(0f, 1f, 2f, 3f);
        source.wrapMode = wrap;
        source.filterMode = filter;
        var dest = new RenderTexture(1, 1, 0, RenderTextureFormat.RFloat);
        // u = 0.5 + 0.5 = 1: half way between the last texel and the one past the edge
        Graphics.Blit(source, dest, Vector2.One, new Vector2(0.5f, 0f));
        Assert.Equal(expected, Row(dest)[0]);
    }

    [Fact]
    public void A_copy_of_a_target_into_itself_with_an_offset_reads_the_texels_as_they_were()
    {
        var rt = Floats(1f, 2f, 3f, 4f);
        // An offset of -0.25 is one texel of four, so each texel takes its left neighbour and the
        // first clamps. Written in place from left to right without a copy, the row would become
        // all ones.
        Graphics.Blit(rt, rt, Vector2.One, new Vector2(-0.25f, 0f));
        Assert.Equal([1f, 1f, 2f, 3f], Row(rt));
        Graphics.Blit(rt, rt);
        Assert.Equal([1f, 1f, 2f, 3f], Row(rt));
    }

    [Fact]
    public void Resampling_a_big_target_in_parallel_gives_what_sampling_texel_by_texel_gives()
    {
        var random = new Random(11);
        var source = new RenderTexture(129, 129, 0, RenderTextureFormat.R16);
        var texels = source.GetRawData<ushort>();
        for (var i = 0; i < texels.Length; i++)
        {
            texels[i] = (ushort)random.Next(65536);
        }

        var dest = new RenderTexture(300, 300, 0, RenderTextureFormat.R16);
        var scale = new Vector2(0.25048828f, 0.25048828f);
        var offset = new Vector2(0.5f, 0.25f);
        Graphics.Blit(source, dest, scale, offset);

        // The sampler on its own is the reference: each target texel's centre goes through the
        // same scale and offset as in the copy.
        var sampler = new TextureSampler(source);
        var result = dest.GetRawData<ushort>();
        // Strides of 7 and 5 check 43 x 60 = 2580 of the 90000 texels, spread over the whole
        // target.
        for (var y = 0; y < 300; y += 7)
        {
            for (var x = 0; x < 300; x += 5)
            {
                var expected = sampler.SampleRed(((x + 0.5f) / 300 * scale.X) + offset.X, ((y + 0.5f) / 300 * scale.Y) + offset.Y);
                // The expected value is rounded and clamped to 16 bits as the copy does it, so the
                // comparison can be exact.
                Assert.Equal((ushort)Math.Clamp(MathF.Round(expected * 65535f), 0f, 65535f), result[(y * 300) + x]);
            }
        }
    }

    [Fact]
    public void Copying_from_or_into_a_destroyed_texture_throws()
    {
        var a = new RenderTexture(2, 2);
        var b = new RenderTexture(2, 2);
        Texture.DestroyImmediate(a);
        // The message has to name the argument at fault, so the destroyed texture is passed once
        // in each place.
        Assert.Contains("source", Assert.Throws<InvalidOperationException>(() => Graphics.Blit(a, b)).Message, StringComparison.Ordinal);
        Assert.Contains("dest", Assert.Throws<InvalidOperationException>(() => Graphics.Blit(b, a)).Message, StringComparison.Ordinal);
    }
}
