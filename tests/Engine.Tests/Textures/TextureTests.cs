/*
 * Checks the CPU side of 2D textures: texel storage per format, PNG writing and reading, bilinear
 * sampling, block access, range checks and the version counter. Each test builds its own small
 * texture, so no state is shared and the tests can run in any order. Data goes in through
 * SetPixel, SetPixels or the raw view and is read back by another route, so a fault in one path is
 * not hidden by the same fault in its counterpart. Row 0 is the bottom row throughout, while a PNG
 * starts at the top.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

public class TextureTests
{
    [Fact]
    public void An_rgba8_texture_survives_a_png_round_trip_byte_for_byte_with_the_bottom_row_kept_at_the_bottom()
    {
        // Width and height differ, so swapped axes or a wrong row stride would show up in the byte
        // comparison.
        var texture = new Texture2D(5, 3) { name = "stripes" };
        var raw = texture.GetRawData();
        // The cast keeps the low eight bits: at i = 7 the sum is 259 + 1 = 260, stored as 4. Alpha
        // bytes vary too, so an encoder that premultiplied colour would lose bytes here.
        for (var i = 0; i < raw.Length; i++)
        {
            // every byte value class: 0, 255, odd steps, and see-through texels
            raw[i] = (byte)((i * 37) + (i / 4));
        }

        // Set after the fill, which would otherwise overwrite it. It gives texel (0, 0) the known
        // bytes 255, 0, 0, 255 to look for in the file.
        texture.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        var png = texture.EncodeToPNG();

        var back = Texture2D.FromImageFile(png, "stripes");
        Assert.Equal((5, 3), (back.width, back.height));
        Assert.Equal(texture.GetRawData().ToArray(), back.GetRawData().ToArray());

        // the file itself starts at the top: texel (0, 0) is the first texel of the file's last row
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Two full rows of five texels at four bytes each come before the third row, so it starts
        // at byte 40.
        var lastRow = 2 * 5 * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, decoded.Data[lastRow..(lastRow + 4)]);
    }

    [Theory]
    [InlineData(TextureFormat.RFloat)]
    [InlineData(TextureFormat.R16)]
    public void A_single_channel_texture_is_written_as_8_bit_grey_clamped_and_rounded(TextureFormat format)
    {
        // Covers both sides of the range and the rounding: 0.25 * 255 = 63.75 becomes 64, 0.5 *
        // 255 = 127.5 becomes 128, and -0.5 and 2 end at 0 and 255.
        float[] values = [-0.5f, 0f, 0.25f, 0.5f, 1f, 2f];
        var texture = new Texture2D(values.Length, 1, format);
        for (var x = 0; x < values.Length; x++)
        {
            // Green, blue and alpha get values that must not reach the file: only red is stored,
            // so the decoded texels have to be grey and opaque.
            texture.SetPixel(x, 0, new Color(values[x], 0.9f, 0.9f, 0.3f));
        }

        var decoded = StbImageSharp.ImageResult.FromMemory(texture.EncodeToPNG(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var greys = Enumerable.Range(0, values.Length).Select(x => decoded.Data[x * 4]).ToArray();
        Assert.Equal(new byte[] { 0, 0, 64, 128, 255, 255 }, greys);
        Assert.All(Enumerable.Range(0, values.Length), x =>
        {
            Assert.Equal(decoded.Data[x * 4], decoded.Data[(x * 4) + 1]);
            Assert.Equal(decoded.Data[x * 4], decoded.Data[(x * 4) + 2]);
            Assert.Equal(255, decoded.Data[(x * 4) + 3]);
        });

        // read back into a texture of the same format: the grey steps, not the old values
        var back = new Texture2D(1, 1, format);
        Assert.True(back.LoadImage(texture.EncodeToPNG()));
        Assert.Equal(format, back.format);
        // 0.5 went into the file as grey 128, so it returns as about 0.50196. The 2 stored at x =
        // 5 was clamped to 255 and returns as exactly 1.
        Assert.Equal(128 / 255f, back.GetPixel(3, 0).r, 1e-4f);
        Assert.Equal(1f, back.GetPixel(5, 0).r);
    }

    [Fact]
    public void Channels_are_stored_at_their_formats_precision_and_single_channels_read_as_grey()
    {
        var rgba = new Texture2D(1, 1);
        rgba.SetPixel(0, 0, new Color(0.5f, 1.5f, -1f, 0.2f));
        // Each channel is clamped to 0..1, scaled by 255 and rounded: 127.5 gives 128, 1.5 gives
        // 255, -1 gives 0, and 0.2 gives 51.
        Assert.Equal(new byte[] { 128, 255, 0, 51 }, rgba.GetRawData().ToArray());

        var r16 = new Texture2D(1, 1, TextureFormat.R16);
        r16.SetPixel(0, 0, new Color(0.5f, 0f, 0f));
        // 16 bits scale by 65535, so 0.5 is 32767.5 and rounds up to 32768.
        Assert.Equal((ushort)32768, r16.GetRawData<ushort>()[0]);

        var f = new Texture2D(2, 1, TextureFormat.RFloat);
        f.SetPixel(1, 0, new Color(-3.75f, 1f, 1f, 0f));
        // Float texels are neither clamped nor rounded. Reading one as a colour repeats red in
        // green and blue and sets alpha to 1, whatever alpha was written.
        Assert.Equal(-3.75f, f.GetRawData<float>()[1]);
        Assert.Equal(new Color(-3.75f, -3.75f, -3.75f, 1f), f.GetPixel(1, 0));
    }

    [Fact]
    public void Bad_image_bytes_leave_the_texture_as_it_was_or_fail_naming_the_file()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, Color.red);
        // Taken after SetPixel, so that a version change seen below could only come from the
        // failed load.
        var version = texture.version;
        Assert.False(texture.LoadImage([1, 2, 3, 4, 5]));
        Assert.Equal((2, 2, version), (texture.width, texture.height, texture.version));
        Assert.Equal(Color.red, texture.GetPixel(1, 1));

        // The two entry points fail differently: LoadImage returns false and keeps size, texels
        // and version, while FromImageFile has no texture to keep and throws with the given name
        // in the message.
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.FromImageFile("not a png"u8.ToArray(), "textures/broken.png"));
        Assert.Contains("textures/broken.png", error.Message, StringComparison.Ordinal);
    }

    // a 2x2 float texture: bottom row 0 1, top row 2 3; texel centres at 0.25 and 0.75
    [Theory]
    [InlineData(0.25f, 0.25f, TextureWrapMode.Clamp, 0f)]
    [InlineData(0.75f, 0.25f, TextureWrapMode.Clamp, 1f)]
    [InlineData(0.25f, 0.75f, TextureWrapMode.Clamp, 2f)]
    [InlineData(0.5f, 0.25f, TextureWrapMode.Clamp, 0.5f)]
    [InlineData(0.5f, 0.5f, TextureWrapMode.Clamp, 1.5f)]
    [InlineData(0.375f, 0.25f, TextureWrapMode.Repeat, 0.25f)]
    [InlineData(0f, 0.25f, TextureWrapMode.Clamp, 0f)]
    [InlineData(0f, 0.25f, TextureWrapMode.Repeat, 0.5f)]
    [InlineData(1f, 0.25f, TextureWrapMode.Clamp, 1f)]
    [InlineData(1f, 0.25f, TextureWrapMode.Repeat, 0.5f)]
    [InlineData(0.25f, 0f, TextureWrapMode.Clamp, 0f)]
    [InlineData(0.25f, 0f, TextureWrapMode.Repeat, 1f)]
    [InlineData(1.25f, 0.25f, TextureWrapMode.Repeat, 0f)]
    [InlineData(1.25f, 0.25f, TextureWrapMode.Clamp, 1f)]
    [InlineData(-0.25f, 0.75f, TextureWrapMode.Repeat, 3f)]
    [InlineData(-0.25f, 0.75f, TextureWrapMode.Clamp, 2f)]
    [InlineData(0f, 0f, TextureWrapMode.Repeat, 1.5f)]
    [InlineData(0f, 0f, TextureWrapMode.Clamp, 0f)]
    public void Bilinear_sampling_blends_texel_centres_and_the_wrap_mode_decides_at_the_edges(float u, float v, TextureWrapMode wrap, float expected)
    {
        // A coordinate maps to u * 2 - 0.5 in texel steps. For u = 0.375 that is 0.25, a quarter
        // of the way from texel 0 to texel 1. For u = 0 it is -0.5: Clamp uses texel 0 on both
        // sides and gives 0, while Repeat blends in texel 1 from the far edge and gives 0.5.
        var texture = new Texture2D(2, 2, TextureFormat.RFloat) { wrapMode = wrap };
        // Writes through the raw view land in the texture's own storage, and sampling sees them
        // without a call to Apply.
        texture.GetRawData<float>()[0] = 0f;
        texture.GetRawData<float>()[1] = 1f;
        texture.GetRawData<float>()[2] = 2f;
        texture.GetRawData<float>()[3] = 3f;

        Assert.Equal(expected, texture.GetPixelBilinear(u, v).r, 1e-5f);
    }

    [Fact]
    public void Bilinear_sampling_blends_each_channel_of_a_colour_texture()
    {
        var texture = new Texture2D(2, 1) { wrapMode = TextureWrapMode.Clamp };
        texture.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        texture.SetPixel(1, 0, new Color(0f, 0f, 1f, 0f));

        // u = 0.5 lies midway between the two centres, and v = 0.5 is the centre of the only row.
        // Alpha blends like any other channel: 1 and 0 give 0.5.
        var mid = texture.GetPixelBilinear(0.5f, 0.5f);
        Assert.Equal((0.5f, 0f, 0.5f, 0.5f), (mid.r, mid.g, mid.b, mid.a));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, 3)]
    [InlineData(0, -1)]
    [InlineData(4, 3)]
    public void Reading_or_writing_outside_the_texture_names_the_coordinate_and_the_texture(int x, int y)
    {
        // Valid coordinates are x 0..3 and y 0..2. Each axis needs its own check: (4, 0) as a flat
        // index is 4, which lies inside the storage but belongs to texel (0, 1).
        var texture = new Texture2D(4, 3) { name = "crate" };

        var read = Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
        var write = Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, Color.white));
        foreach (var error in new[] { read, write })
        {
            Assert.Contains($"({x}, {y})", error.Message, StringComparison.Ordinal);
            Assert.Contains("'crate'", error.Message, StringComparison.Ordinal);
            Assert.Contains("4x3", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Blocks_of_texels_go_in_and_out_row_by_row_from_the_bottom()
    {
        var texture = new Texture2D(4, 3, TextureFormat.RFloat) { name = "grid" };
        // The block's first row goes to y = 1 and its second to y = 2, so the flat indices written
        // are 5, 6, 9 and 10.
        texture.SetPixels(1, 1, 2, 2, [new Color(1f, 0f, 0f), new Color(2f, 0f, 0f), new Color(3f, 0f, 0f), new Color(4f, 0f, 0f)]);

        Assert.Equal(
            new float[] { 0, 0, 0, 0, 0, 1, 2, 0, 0, 3, 4, 0 },
            texture.GetPixels().Select(c => c.r).ToArray());
        // This block starts one column further right than the one written, so each row takes one
        // written value and one untouched zero.
        Assert.Equal(new float[] { 2, 0, 4, 0 }, texture.GetPixels(2, 1, 2, 2).Select(c => c.r).ToArray());

        // A whole 4x3 texture needs 12 colours. The exact exception type matters, as Assert.Throws
        // does not accept derived types.
        var wrongCount = Assert.Throws<ArgumentException>(() => texture.SetPixels([Color.white]));
        Assert.Contains("'grid'", wrongCount.Message, StringComparison.Ordinal);
        // The start column 3 is valid, but a width of 2 would also need column 4; the block's far
        // edge is checked as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels(3, 0, 2, 1));
    }

    [Fact]
    public void Apply_moves_the_version_on_so_a_gpu_copy_knows_to_upload_again()
    {
        var texture = new Texture2D(2, 2);
        var before = texture.version;
        texture.SetPixel(0, 0, Color.red);
        // Writing texels alone does not count as a change for readers of the version; only Apply
        // announces it, and by exactly one step.
        Assert.Equal(before, texture.version);
        texture.Apply();
        Assert.Equal(before + 1, texture.version);

        texture.Reinitialize(8, 4, TextureFormat.R16);
        // 8 * 4 texels at two bytes each make 64 bytes. Reinitialize moves the version by itself,
        // without Apply.
        Assert.Equal((8, 4, TextureFormat.R16, 64), (texture.width, texture.height, texture.format, texture.GetRawData().Length));
        Assert.True(texture.version > before + 1);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(16385, 1)]
    public void A_texture_needs_a_size_of_at_least_one_texel(int width, int height)
    {
        // The constructor refuses the size, so no texture of that size comes to exist. 16385 shows
        // that there is an upper bound as well as the lower one.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        Assert.Contains($"{width}x{height}", error.Message, StringComparison.Ordinal);
    }
}
