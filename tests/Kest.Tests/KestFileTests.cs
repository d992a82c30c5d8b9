/*
 * Tests KestFile, which holds a save file in memory: it reads storage when constructed and writes
 * to it on Sync. The tests fill one through Save and compare what it holds with what Kest finds on
 * disk under the same settings. With syncWithFile set to false the object starts empty, whatever
 * is stored at its path. Raw bytes are also passed from one object to another, which must work
 * across formats and leave the receiver unchanged when they are refused.
 */
using System.Numerics;

namespace Openfield.Kest.Tests;

public sealed class KestFileTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void An_in_memory_file_touches_storage_only_when_synced()
    {
        var settings = folder.Settings("memory.kest");
        var file = new KestFile(settings);
        file.Save("hp", 10);
        file.Save("spawn", new Vector3(1, 2, 3));
        file.Save("name", "Ada");

        Assert.False(File.Exists(settings.FullPath));
        Assert.Equal(["hp", "spawn", "name"], file.GetKeys());
        Assert.Equal(new Vector3(1, 2, 3), file.Load<Vector3>("spawn"));

        file.DeleteKey("name");
        file.Sync();

        Assert.Equal(["hp", "spawn"], Kest.GetKeys(settings));
        Assert.Equal(10, Kest.Load<int>("hp", settings));
        // a new file object on the same path starts from what is stored
        Assert.Equal(10, new KestFile(settings).Load<int>("hp"));
        // The stored value is 10, but this object never read the file, so the key is missing and
        // the default of 7 comes back.
        Assert.Equal(7, new KestFile(settings, syncWithFile: false).Load("hp", 7));
    }

    [Fact]
    public void Sync_replaces_the_stored_file_with_the_in_memory_one()
    {
        var settings = folder.Settings();
        Kest.Save("stale", true, settings);
        // This object never learns of the stored key 'stale'. Sync writes the memory content as
        // the whole file instead of merging, so that key is gone afterwards.
        var file = new KestFile(settings, syncWithFile: false);
        file.Save("fresh", 1);

        file.Sync();

        Assert.Equal(["fresh"], Kest.GetKeys(settings));
    }

    [Fact]
    public void Sync_with_given_settings_uses_them_and_not_the_files_own()
    {
        var own = folder.Settings("own.kest");
        var given = folder.Settings("given.kest", KestFormat.Binary, KestEncryptionType.AES, KestCompressionType.Gzip);
        var file = new KestFile(own, syncWithFile: false);
        file.Save("hp", 3);

        file.Sync(given);

        Assert.False(File.Exists(own.FullPath));
        Assert.Equal(3, Kest.Load<int>("hp", given));
        // The plain settings point at the same file but carry no password, so this failure shows
        // that the encryption of the given settings was really applied.
        Assert.Throws<KestWrongPasswordException>(() => Kest.Load<int>("hp", folder.Settings("given.kest")));
        // Settings passed to one Sync are not kept: the next call without any goes back to the
        // file's own path and format.
        file.Sync();
        Assert.Equal(3, Kest.Load<int>("hp", own));
    }

    [Fact]
    public void Raw_content_and_size_describe_the_file_in_its_format()
    {
        var json = new KestFile(folder.Settings(), syncWithFile: false);
        var binary = new KestFile(folder.Settings(format: KestFormat.Binary), syncWithFile: false);
        foreach (var f in new[] { json, binary })
        {
            f.Save("hp", 3);
            f.Save("tags", new[] { "a", "b" });
        }

        Assert.Contains("\"hp\"", json.LoadRawString());
        Assert.Equal(json.LoadRawBytes().Length, json.Size());
        Assert.Equal("KSTB"u8.ToArray(), binary.LoadRawBytes()[..4]);
        Assert.True(binary.Size() < json.Size());

        // the raw bytes of one load into another
        var copy = new KestFile(folder.Settings("copy.kest"), syncWithFile: false);
        // The bytes are in the binary format although copy's own settings do not ask for it, so
        // the format is recognised from the content.
        copy.SaveRaw(binary.LoadRawBytes());
        Assert.Equal(["a", "b"], copy.Load<string[]>("tags"));
        // Bytes that cannot be read are refused before the current content is dropped, which is
        // why 'hp' is still 3 below.
        Assert.Throws<KestCorruptFileException>(() => copy.SaveRaw("not a save"u8.ToArray()));
        Assert.Equal(3, copy.Load<int>("hp"));
    }

    [Fact]
    public void Raw_bytes_given_to_a_file_may_be_changed_afterwards()
    {
        var source = new KestFile(folder.Settings(), syncWithFile: false);
        source.Save("hp", 3);
        source.Save("tags", new[] { "a", "b" });
        var bytes = source.LoadRawBytes();
        var copy = new KestFile(folder.Settings("copy.kest"), syncWithFile: false);

        copy.SaveRaw(bytes);
        // Overwrites the caller's array after handing it over. If copy still read from that array,
        // its values would now be spaces and the loads below would fail.
        Array.Fill(bytes, (byte)' ');

        Assert.Equal(3, copy.Load<int>("hp"));
        Assert.Equal(["a", "b"], copy.Load<string[]>("tags"));
        Assert.Equal(source.LoadRawString(), copy.LoadRawString());
    }

    [Fact]
    public void Clear_empties_the_file_and_missing_keys_are_named()
    {
        var file = new KestFile(folder.Settings("slot.kest"), syncWithFile: false);
        file.Save("hp", 3);
        file.Clear();

        Assert.Empty(file.GetKeys());
        Assert.False(file.KeyExists("hp"));
        // The message names the file even though nothing was ever stored at that path.
        var e = Assert.Throws<KestKeyNotFoundException>(() => file.Load<int>("hp"));
        Assert.Contains("'hp'", e.Message);
        Assert.Contains("slot.kest", e.Message);
    }

    [Fact]
    public void Opening_a_damaged_file_fails_instead_of_starting_empty()
    {
        var settings = folder.Settings();
        Kest.Save("hp", 3, settings);
        File.WriteAllText(settings.FullPath, "{ broken");

        // The constructor reads the file and so must fail itself. An object that started empty
        // instead would overwrite the damaged file at its next Sync.
        Assert.Throws<KestCorruptFileException>(() => new KestFile(settings));
        Assert.Equal("{ broken", File.ReadAllText(settings.FullPath));
    }
}
