namespace Openfield.Kest.Tests;

/// <summary>
/// Writes a set of save files (Saved/Files, Saved/Files2, ...), one per storage variant. Run by hand only, with the
/// package as it was when they were made; the files are then committed and never rewritten, so
/// that later versions of the package prove they still read what earlier ones wrote.
/// </summary>
public static class SavedFilesWriter
{
    public const string Flag = "KEST_WRITE_SAVED_FILES";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var storage in Storage.All)
        {
            var settings = SavedValues.SettingsFor(folder, storage);
            foreach (var (key, type, value) in SavedValues.All())
            {
                typeof(Kest).GetMethod(nameof(Kest.Save), 1, [typeof(string), Type.MakeGenericMethodParameter(0), typeof(KestSettings)])!
                    .MakeGenericMethod(type).Invoke(null, [key, value, settings]);
            }
            Console.Out.WriteLine(settings.FullPath);
        }
    }
}
