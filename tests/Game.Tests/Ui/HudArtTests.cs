using Openfield.Engine;
using Openfield.Game.Ui.Art;

namespace Openfield.Game.Tests.Ui;

/// <summary>The committed pictures of the phone, inventory and HUD are what their painter paints, so a change to one is a change to the other.</summary>
public sealed class HudArtTests
{
    public static TheoryData<string> Pictures => [.. UiArt.Pictures.Select(p => p.Path)];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_committed_picture_is_the_painted_one(string path)
    {
        var file = Path.Combine(Repository.Content, path);
        Assert.True(File.Exists(file), $"{path} is missing; run: dotnet run --project src/Game.App -- hud-art");
        var committed = Texture2D.FromImageFile(File.ReadAllBytes(file));
        var painted = UiArt.Pictures.Single(p => p.Path == path).Paint();

        Assert.Equal((painted.width, painted.height), (committed.width, committed.height));
        var a = painted.GetRawData();
        var b = committed.GetRawData();
        var worst = 0;
        for (var i = 0; i < a.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        }

        // one or two steps of rounding may differ between machines' maths libraries
        Assert.True(worst <= 2, $"{path} differs from what the painter paints by up to {worst} in a channel; run hud-art");
    }

    [Fact]
    public void The_verb_writes_every_picture_under_the_content_folder_it_is_given()
    {
        using var folder = new TempFolder();

        var written = UiArt.Write(folder.Path);

        Assert.Equal(UiArt.Pictures.Select(p => p.Path), written);
        Assert.All(written, p => Assert.True(new FileInfo(Path.Combine(folder.Path, p)).Length > 0, p));
        Assert.Equal(6, written.Count(p => p.StartsWith("textures/wallpapers/", StringComparison.Ordinal)));
    }
}
