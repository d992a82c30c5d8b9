/*
 * Each theory runs once per pair of committed folder and storage variant. CopyOf turns the pair of
 * strings into settings for a private copy of that file, and the test reads the copy through Kest
 * and compares it with SavedValues.All(). Keys are compared as a sequence, so the order of entries
 * in All() is part of what must match. xUnit builds a new instance for each case, so folder is
 * never shared between cases.
 */
namespace Openfield.Kest.Tests;

/// <summary>Files written by earlier versions of the package, committed as they were written, still load.</summary>
public sealed class SavedFilesTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string> Variants()
    {
        var data = new TheoryData<string, string>();
        foreach (var set in SavedValues.Folders)
        {
            foreach (var storage in Storage.All)
            {
                // The variant travels as text such as "JSON/AES/Gzip"; CopyOf finds the record
                // again by comparing ToString() results, so these texts must stay distinct.
                data.Add(set, storage.ToString());
            }
        }
        return data;
    }

    /// <summary>A copy of the committed file in this test's own folder, so no test can change the original.</summary>
    private KestSettings CopyOf(string set, string variant)
    {
        var storage = Storage.All.Single(s => s.ToString() == variant);
        var original = Path.Combine(AppContext.BaseDirectory, set, SavedValues.FileName(storage));
        Assert.True(File.Exists(original), $"{original} is missing from the test output");
        var settings = SavedValues.SettingsFor(folder.Root, storage);
        // File.Copy throws if the target exists, so CopyOf can run only once per set of settings
        // in a test.
        File.Copy(original, settings.FullPath);
        return settings;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_value_of_an_earlier_file_loads_as_it_was_saved(string set, string variant)
    {
        var settings = CopyOf(set, variant);

        Assert.Equal(SavedValues.All().Select(e => e.Key), Kest.GetKeys(settings));
        foreach (var (key, type, value) in SavedValues.All())
        {
            DeepEqual.Assert(value, SavedValues.Load(key, type, settings), key);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void An_earlier_file_takes_new_keys_and_keeps_its_old_ones(string set, string variant)
    {
        var settings = CopyOf(set, variant);

        Kest.Save("added", new List<int> { 1, 2 }, settings);
        Kest.Save("int", 5, settings);

        Assert.Equal([1, 2], Kest.Load<List<int>>("added", settings));
        Assert.Equal(5, Kest.Load<int>("int", settings));
        // "int" is left out because the save above replaced its -123456 with 5.
        foreach (var (key, type, value) in SavedValues.All().Where(e => e.Key != "int"))
        {
            DeepEqual.Assert(value, SavedValues.Load(key, type, settings), key);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void An_earlier_file_backs_up_restores_and_opens_in_memory(string set, string variant)
    {
        var settings = CopyOf(set, variant);

        Kest.CreateBackup(settings);
        // With the file deleted, the data read below can only come from the backup.
        Kest.DeleteFile(settings);
        Assert.True(Kest.RestoreBackup(settings));
        var file = new KestFile(settings);

        Assert.Equal(SavedValues.All().Select(e => e.Key), file.GetKeys());
        DeepEqual.Assert(SampleTypes.Snapshot(), file.Load<VariablesSnapshot>("snapshot"));
    }
}
