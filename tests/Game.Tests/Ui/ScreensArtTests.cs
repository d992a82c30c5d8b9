using Openfield.Engine;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The menus' pictures are drawn by the game's own code: the committed files are what it draws.</summary>
public sealed class ScreensArtTests
{
    public static TheoryData<string> Pictures => [.. MenuArt.Pictures.Keys];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_committed_picture_is_what_the_menu_art_draws(string path)
    {
        var file = Path.Combine(Repository.Content, path);
        Assert.True(File.Exists(file), $"content/{path} is missing; run Game.App menu-art");
        var committed = Texture2D.FromImageFile(File.ReadAllBytes(file));

        // through the same file format, so the comparison is of the bytes a file can hold
        var drawn = Texture2D.FromImageFile(MenuArt.Pictures[path]().EncodeToPNG());

        Assert.Equal((drawn.width, drawn.height), (committed.width, committed.height));
        Assert.True(drawn.GetRawData().SequenceEqual(committed.GetRawData()), $"content/{path} is not what Game.App menu-art draws");
    }

    [Fact]
    public void Every_picture_under_the_menu_folder_has_a_drawing()
    {
        var files = Directory.GetFiles(Path.Combine(Repository.Content, MenuArt.Folder), "*.png")
            .Select(f => $"{MenuArt.Folder}/{Path.GetFileName(f)}")
            .Order(StringComparer.Ordinal);
        Assert.Equal(MenuArt.Pictures.Keys.Order(StringComparer.Ordinal), files);
    }

    [Fact]
    public void The_pictures_have_what_the_menus_rely_on()
    {
        // the noise spreads over the whole range, so the dissolve burns from the first to the last texel
        var noise = MenuArt.Noise().GetPixels().Select(c => c.r).ToArray();
        Assert.InRange(noise.Min(), 0f, 0.25f);
        Assert.InRange(noise.Max(), 0.75f, 1f);

        // the emblem and the ring are round: clear in the corners, solid on the body
        foreach (var round in new[] { MenuArt.Emblem(), MenuArt.Ring() })
        {
            Assert.Equal(0f, round.GetPixel(0, 0).a);
            Assert.Equal(0f, round.GetPixel(round.width - 1, round.height - 1).a);
        }

        Assert.Equal(1f, MenuArt.Emblem().GetPixel(128, 128).a);
        var ring = MenuArt.Ring();
        Assert.Equal(1f, ring.GetPixel(100, 100 + 84).a);
        Assert.Equal(0f, ring.GetPixel(100, 100).a);
    }
}
