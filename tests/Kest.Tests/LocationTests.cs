/*
 * Checks where saved data ends up for each kind of location: files under the environment's folders
 * or at absolute paths, preferences, read-only resources and stores in memory. A typical test
 * saves through Kest and then looks at the place itself, or reads it back through different
 * settings, to show that the data is there and nowhere else. Apart from the check of the defaults,
 * the folders, preferences and clock come from the environment of the SaveFolder that the running
 * test owns. The rest covers folder deletion, time stamps and copying stored bytes.
 */
using System.Numerics;

namespace Openfield.Kest.Tests;

public sealed class LocationTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_defaults_are_a_readable_json_file_in_the_persistent_folder()
    {
        var settings = new KestSettings();

        Assert.Equal("SaveFile.kest", settings.path);
        Assert.Equal(KestLocation.File, settings.location);
        Assert.Equal(KestEncryptionType.None, settings.encryptionType);
        Assert.Equal(KestCompressionType.None, settings.compressionType);
        Assert.Equal(KestDirectory.PersistentDataPath, settings.directory);
        Assert.Equal(KestFormat.JSON, settings.format);
        Assert.Equal(KestSettings.defaultSettings.encryptionPassword, settings.encryptionPassword);
        Assert.True(settings.bufferSize > 0);
    }

    [Fact]
    public void Relative_paths_resolve_against_the_chosen_folder_and_absolute_ones_stand()
    {
        var persistent = folder.Settings("a/b.kest");
        var data = folder.Settings("a/b.kest");
        // Both settings keep the same relative path and differ only in the folder; if the folder
        // were ignored, the second save would overwrite the first.
        data.directory = KestDirectory.DataPath;
        var absolute = Path.Combine(folder.Root, "elsewhere", "c.kest");

        Kest.Save("x", 1, persistent);
        Kest.Save("x", 2, data);
        // The path argument replaces the one in the settings, which supply everything else.
        Kest.Save("x", 3, absolute, persistent);

        // Reads back through absolute paths, so the check does not depend on the folder resolution
        // it is testing.
        Assert.Equal(1, Kest.Load<int>("x", new KestSettings(Path.Combine(folder.Environment.PersistentDataPath, "a", "b.kest"), persistent)));
        Assert.Equal(2, Kest.Load<int>("x", new KestSettings(Path.Combine(folder.Environment.DataPath, "a", "b.kest"), persistent)));
        Assert.True(File.Exists(absolute));
    }

    [Fact]
    public void Preferences_hold_whole_files_under_the_path_as_key()
    {
        var plain = folder.Settings("save", location: KestLocation.Preferences);
        var secret = folder.Settings("secret", location: KestLocation.Preferences, encryption: KestEncryptionType.AES);

        Kest.Save("spawn", new Vector3(1, 2, 3), plain);
        Kest.Save("spawn", new Vector3(4, 5, 6), secret);

        // A preference holds a string: JSON is stored as it is, while encrypted bytes are stored
        // as base64 behind a prefix that tells the two apart.
        Assert.StartsWith("{", folder.Environment.GetPreference("save"));
        Assert.StartsWith("base64:", folder.Environment.GetPreference("secret"));
        Assert.Equal(new Vector3(1, 2, 3), Kest.Load<Vector3>("spawn", plain));
        Assert.Equal(new Vector3(4, 5, 6), Kest.Load<Vector3>("spawn", secret));
        // The persistent folder does not even exist, so neither save went to disk.
        Assert.False(Directory.Exists(folder.Environment.PersistentDataPath));
        Kest.DeleteFile(plain);
        Assert.False(Kest.FileExists(plain));
    }

    [Fact]
    public void Resources_are_read_only()
    {
        var content = Path.Combine(folder.Environment.ResourcesPath, "tables", "start.kest");
        // The path is absolute, so these settings write an ordinary file into the resources
        // folder. That is the only way to get content there, as saving through the Resources
        // location is refused below.
        var writer = folder.Settings(content);
        Kest.Save("lives", 3, writer);
        var before = File.ReadAllBytes(content);
        var resource = folder.Settings("tables/start.kest", location: KestLocation.Resources);

        Assert.Equal(3, Kest.Load<int>("lives", resource));
        Assert.True(Kest.FileExists(resource));
        var e = Assert.Throws<KestException>(() => Kest.Save("lives", 4, resource));
        Assert.Throws<KestException>(() => Kest.DeleteFile(resource));
        Assert.Contains("read-only", e.Message);
        Assert.Equal(before, File.ReadAllBytes(content));
        // A path that climbs out of the resources folder is reported as not existing instead of
        // being followed.
        Assert.False(Kest.FileExists(folder.Settings("../persistent/x", location: KestLocation.Resources)));
    }

    [Fact]
    public void The_internal_memory_location_never_reaches_the_disk()
    {
        var memory = folder.Settings("scratch.kest", location: KestLocation.InternalMS);

        Kest.Save("x", 1, memory);

        Assert.Equal(1, Kest.Load<int>("x", memory));
        Assert.False(File.Exists(memory.FullPath));
        // The internal memory store and the cache are separate: the same path saved in one is not
        // found in the other.
        Assert.False(Kest.FileExists(folder.Settings("scratch.kest", location: KestLocation.Cache)));
    }

    [Fact]
    public void Deleting_a_folder_takes_its_files_but_never_the_data_folder_itself()
    {
        var settings = folder.Settings("slots/one.kest");
        Kest.Save("x", 1, settings);
        Kest.Save("x", 1, "keep.kest", settings);

        // These two paths resolve to the data folder itself and to its parent. Both must be
        // refused before anything is deleted, as the file check after them shows.
        Assert.Throws<KestException>(() => Kest.DeleteDirectory("", settings));
        Assert.Throws<KestException>(() => Kest.DeleteDirectory("..", settings));
        Assert.True(File.Exists(settings.FullPath));

        Kest.DeleteDirectory("slots", settings);

        Assert.False(Directory.Exists(folder.PathOf("slots")));
        Assert.True(File.Exists(folder.PathOf("keep.kest")));
    }

    [Fact]
    public void Time_stamps_come_from_the_file_or_from_the_environments_clock()
    {
        // The clock is fixed at a known moment. The file must ignore it and report its last write
        // time, while the cache has no such time of its own and takes the clock's.
        folder.Environment.Clock = () => 1_700_000_000_000;
        var file = folder.Settings();
        var cache = folder.Settings(location: KestLocation.Cache);
        Kest.Save("x", 1, file);
        Kest.Save("x", 1, cache);

        Assert.Equal(File.GetLastWriteTimeUtc(file.FullPath), Kest.GetTimestamp(file));
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000).UtcDateTime, Kest.GetTimestamp(cache));
        Assert.Throws<KestFileNotFoundException>(() => Kest.GetTimestamp("none.kest", file));
    }

    [Fact]
    public void Stored_bytes_copy_a_file_as_it_is_and_bad_copies_are_refused()
    {
        var source = folder.Settings("a.kest", encryption: KestEncryptionType.AES);
        var target = folder.Settings("b.kest", encryption: KestEncryptionType.AES);
        Kest.Save("x", 1, source);
        Kest.Save("x", 2, target);

        // Stored bytes are the file exactly as it lies on disk, still encrypted. The copy opens at
        // the target because both settings use the same password.
        var stored = Kest.LoadStoredBytes(source);
        Kest.SaveStoredBytes(stored, target);
        Assert.Equal(1, Kest.Load<int>("x", target));

        var bad = stored.ToArray();
        // Changes a single bit of the last byte. The bytes are checked before the target is
        // replaced, so it keeps the good copy written above.
        bad[^1] ^= 1;
        Assert.Throws<KestCorruptFileException>(() => Kest.SaveStoredBytes(bad, target));
        Assert.Equal(stored, File.ReadAllBytes(target.FullPath));
    }
}
