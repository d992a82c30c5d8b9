namespace Openfield.Kest.Tests;

/// <summary>Files written by earlier versions of the package, committed as they were written, still load.</summary>
public sealed class SavedFilesTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Variants() => new(Storage.All.Select(s => s.ToString()));

    /// <summary>A copy of the committed file in this test's own folder, so no test can change the original.</summary>
    private KestSettings CopyOf(string variant)
    {
        var storage = Storage.All.Single(s => s.ToString() == variant);
        var original = Path.Combine(AppContext.BaseDirectory, SavedValues.Folder, SavedValues.FileName(storage));
        Assert.True(File.Exists(original), $"{original} is missing from the test output");
        var settings = SavedValues.SettingsFor(folder.Root, storage);
        File.Copy(original, settings.FullPath);
        return settings;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_value_of_an_earlier_file_loads_as_it_was_saved(string variant)
    {
        var settings = CopyOf(variant);

        Assert.Equal(SavedValues.All().Select(e => e.Key), Kest.GetKeys(settings));
        foreach (var (key, type, value) in SavedValues.All())
        {
            DeepEqual.Assert(value, SavedValues.Load(key, type, settings), key);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void An_earlier_file_takes_new_keys_and_keeps_its_old_ones(string variant)
    {
        var settings = CopyOf(variant);

        Kest.Save("added", new List<int> { 1, 2 }, settings);
        Kest.Save("int", 5, settings);

        Assert.Equal([1, 2], Kest.Load<List<int>>("added", settings));
        Assert.Equal(5, Kest.Load<int>("int", settings));
        foreach (var (key, type, value) in SavedValues.All().Where(e => e.Key != "int"))
        {
            DeepEqual.Assert(value, SavedValues.Load(key, type, settings), key);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void An_earlier_file_backs_up_restores_and_opens_in_memory(string variant)
    {
        var settings = CopyOf(variant);

        Kest.CreateBackup(settings);
        Kest.DeleteFile(settings);
        Assert.True(Kest.RestoreBackup(settings));
        var file = new KestFile(settings);

        Assert.Equal(SavedValues.All().Select(e => e.Key), file.GetKeys());
        DeepEqual.Assert(SampleTypes.Snapshot(), file.Load<VariablesSnapshot>("snapshot"));
    }
}
