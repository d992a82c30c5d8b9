using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>Writing the screen to PNG files and reading PNG files back.</summary>
public static class Screenshots
{
    /// <summary>Writes the frame drawn so far (before it is shown) to a PNG file.</summary>
    public static void CaptureScreen(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"Could not write the screenshot {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A file name for a screenshot taken at a UTC time in milliseconds.</summary>
    public static string FileName(long utcMs) =>
        "openfield-" + DateTimeOffset.FromUnixTimeMilliseconds(utcMs).UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
