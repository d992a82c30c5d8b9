using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

internal static class PngChecks
{
    /// <summary>Fails unless the picture holds a real scene: many colours, not one flat fill.</summary>
    public static RgbaImage AssertNotFlat(string path, int minimumColours = 64)
    {
        var image = RgbaImage.Load(path);
        var colours = image.DistinctColors();
        Assert.True(colours >= minimumColours, $"{path} holds only {colours} distinct colours; it looks flat");
        return image;
    }
}
