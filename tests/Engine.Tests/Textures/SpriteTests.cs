/*
 * Checks how a sprite is cut from a texture and what is refused. Sprite.Create takes a rectangle
 * in texels and derives the uv rectangle and the world size from it, throwing an ArgumentException
 * when the rectangle or the nine-slice border does not fit. A sprite built without Create is
 * checked through CheckContent instead, which returns the problem as text, or null when there is
 * none.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

public class SpriteTests
{
    /// <summary>
    /// Width and height differ, so a mix-up of the axes changes the results. The name is what the
    /// error messages must quote.
    /// </summary>
    private static Texture2D Sheet() => new(64, 32) { name = "sheet" };

    [Theory]
    [InlineData(0f, 0f, 64f, 32f)]
    [InlineData(16f, 8f, 16f, 16f)]
    [InlineData(48f, 16f, 16f, 16f)]
    public void A_sprite_is_cut_from_a_rectangle_inside_its_texture(float x, float y, float w, float h)
    {
        // For the second row, (16, 8, 16, 16) gives uv (0.25, 0.25, 0.25, 0.5) and a size of 1 by
        // 1 at 16 pixels per unit. The third row ends exactly at 64 and 32, which is still inside.
        var sprite = Sprite.Create(Sheet(), new Rect(x, y, w, h), new Vector2(0.5f, 0f), pixelsPerUnit: 16f);

        Assert.Equal(new Rect(x, y, w, h), sprite.textureRect);
        Assert.Equal(new Rect(x / 64f, y / 32f, w / 64f, h / 32f), sprite.uvRect);
        Assert.Equal(new Vector2(w, h) / 16f, sprite.size);
    }

    [Theory]
    [InlineData(-1f, 0f, 8f, 8f, "not inside texture 'sheet' of 64x32")]
    [InlineData(60f, 0f, 8f, 8f, "not inside texture 'sheet' of 64x32")]
    [InlineData(0f, 30f, 8f, 8f, "not inside texture 'sheet' of 64x32")]
    [InlineData(0f, 0f, 0f, 8f, "width and height above zero")]
    [InlineData(0f, 0f, 8f, -2f, "width and height above zero")]
    public void A_rectangle_that_does_not_fit_is_refused_naming_the_rectangle_and_the_texture(float x, float y, float w, float h, string problem)
    {
        // 60 + 8 = 68 runs past the width of 64, and 30 + 8 = 38 past the height of 32.
        var error = Assert.Throws<ArgumentException>(() => Sprite.Create(Sheet(), new Rect(x, y, w, h), Vector2.Zero));

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // Formatted with the invariant culture, so the expected text does not change with the
        // machine's number format.
        Assert.Contains(FormattableString.Invariant($"(x {x}, y {y}, width {w}, height {h})"), error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8f, 0f, 8f, 0f, true)]
    [InlineData(9f, 0f, 8f, 0f, false)]
    [InlineData(0f, 4f, 0f, 5f, false)]
    [InlineData(-1f, 0f, 0f, 0f, false)]
    public void Nine_slice_borders_must_fit_inside_the_rectangle(float left, float bottom, float right, float top, bool fits)
    {
        var border = new Vector4(left, bottom, right, top);
        // Kept as a delegate so that Assert.Throws can run it. Opposite borders may fill the 16x8
        // rectangle but not overlap: 8 + 8 = 16 fits, while 9 + 8 = 17 and 4 + 5 = 9 do not. A
        // negative border is refused too.
        var make = () => Sprite.Create(Sheet(), new Rect(0f, 0f, 16f, 8f), Vector2.Zero, 100f, border);
        if (fits)
        {
            Assert.Equal(border, make().border);
        }
        else
        {
            Assert.Contains("border", Assert.Throws<ArgumentException>(make).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_sprite_without_a_rectangle_covers_its_whole_texture()
    {
        var sprite = new Sprite { texture = Sheet() };

        Assert.Null(sprite.CheckContent());
        Assert.Equal(new Rect(0f, 0f, 64f, 32f), sprite.textureRect);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), sprite.uvRect);
        Assert.Contains("no texture", new Sprite { name = "icon" }.CheckContent(), StringComparison.Ordinal);
    }
}
