namespace Openfield.Kest.Tests;

public sealed class BackupAndCacheTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Storages() => new(Storage.All.Select(s => s.ToString()));

    private KestSettings In(string storage, string path = "slot.kest") => Storage.All.Single(s => s.ToString() == storage).In(folder, path);

    [Theory]
    [MemberData(nameof(Storages))]
    public void A_backup_brings_back_the_file_as_it_was_and_survives_the_restore(string storage)
    {
        var settings = In(storage);
        Kest.Save("level", 3, settings);
        Kest.CreateBackup(settings);
        var backedUp = File.ReadAllBytes(settings.FullPath);
        Kest.Save("level", 4, settings);
        Kest.DeleteKey("level", settings);

        Assert.True(Kest.RestoreBackup(settings));

        Assert.Equal(3, Kest.Load<int>("level", settings));
        Assert.Equal(backedUp, File.ReadAllBytes(settings.FullPath));
        Assert.Equal(backedUp, File.ReadAllBytes(settings.FullPath + Kest.BackupSuffix));
        Kest.Save("level", 5, settings);
        Assert.True(Kest.RestoreBackup(settings));
        Assert.Equal(3, Kest.Load<int>("level", settings));
    }

    [Fact]
    public void Restoring_without_a_backup_says_so_and_changes_nothing()
    {
        var settings = folder.Settings();
        Kest.Save("level", 3, settings);

        Assert.False(Kest.RestoreBackup(settings));
        Assert.Equal(3, Kest.Load<int>("level", settings));
        Assert.Throws<KestFileNotFoundException>(() => Kest.CreateBackup("missing.kest", settings));
    }

    [Fact]
    public void A_damaged_file_never_replaces_a_good_backup_and_a_damaged_backup_is_never_restored()
    {
        var settings = folder.Settings(encryption: KestEncryptionType.AES);
        Kest.Save("level", 3, settings);
        Kest.CreateBackup(settings);
        var backup = settings.FullPath + Kest.BackupSuffix;
        var goodBackup = File.ReadAllBytes(backup);

        var damaged = File.ReadAllBytes(settings.FullPath);
        damaged[^1] ^= 0x40;
        File.WriteAllBytes(settings.FullPath, damaged);
        Assert.Throws<KestCorruptFileException>(() => Kest.CreateBackup(settings));
        Assert.Equal(goodBackup, File.ReadAllBytes(backup));

        // the restore mends the damaged file
        Assert.True(Kest.RestoreBackup(settings));
        Assert.Equal(3, Kest.Load<int>("level", settings));

        Kest.Save("level", 4, settings);
        var current = File.ReadAllBytes(settings.FullPath);
        var badBackup = goodBackup.ToArray();
        badBackup[100] ^= 0x01;
        File.WriteAllBytes(backup, badBackup);
        Assert.Throws<KestCorruptFileException>(() => Kest.RestoreBackup(settings));
        Assert.Equal(current, File.ReadAllBytes(settings.FullPath));
        Assert.Equal(badBackup, File.ReadAllBytes(backup));
    }

    // plain (both formats), gzip and encrypted; and the two damages a crash or a full disk leaves
    public static TheoryData<string, string> DamagedCopies()
    {
        var data = new TheoryData<string, string>();
        foreach (var storage in new[] { "JSON/None/None", "Binary/None/None", "JSON/None/Gzip", "JSON/AES/None" })
        {
            foreach (var damage in new[] { "cut to 10 bytes", "empty" })
            {
                data.Add(storage, damage);
            }
        }
        return data;
    }

    private static byte[] Damage(byte[] bytes, string damage) => damage == "empty" ? [] : bytes[..10];

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_save_that_a_load_refuses_is_not_backed_up_and_the_good_backup_stays(string storage, string damage)
    {
        var settings = In(storage);
        var backup = settings.FullPath + Kest.BackupSuffix;
        Kest.Save("gold", 500, settings);
        Kest.CreateBackup(settings);
        var goodBackup = File.ReadAllBytes(backup);
        var damaged = Damage(File.ReadAllBytes(settings.FullPath), damage);
        File.WriteAllBytes(settings.FullPath, damaged);
        Assert.Throws<KestCorruptFileException>(() => Kest.Load<int>("gold", settings));

        var e = Assert.Throws<KestCorruptFileException>(() => Kest.CreateBackup(settings));

        Assert.Contains(settings.FullPath, e.Message);
        Assert.Contains("not backed up", e.Message);
        Assert.Equal(goodBackup, File.ReadAllBytes(backup));
        Assert.Equal(damaged, File.ReadAllBytes(settings.FullPath));
        // and the good backup still mends the save
        Assert.True(Kest.RestoreBackup(settings));
        Assert.Equal(500, Kest.Load<int>("gold", settings));
    }

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_backup_that_a_load_refuses_is_not_restored_and_the_save_stays(string storage, string damage)
    {
        var settings = In(storage);
        var backup = settings.FullPath + Kest.BackupSuffix;
        Kest.Save("gold", 500, settings);
        Kest.CreateBackup(settings);
        Kest.Save("gold", 600, settings);
        var current = File.ReadAllBytes(settings.FullPath);
        var damaged = Damage(File.ReadAllBytes(backup), damage);
        File.WriteAllBytes(backup, damaged);

        var e = Assert.Throws<KestCorruptFileException>(() => Kest.RestoreBackup(settings));

        Assert.Contains(backup, e.Message);
        Assert.Contains("not restored", e.Message);
        Assert.Equal(current, File.ReadAllBytes(settings.FullPath));
        Assert.Equal(damaged, File.ReadAllBytes(backup));
        Assert.Equal(600, Kest.Load<int>("gold", settings));
    }

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_save_without_a_backup_never_makes_one_and_a_damaged_copy_never_replaces_a_save(string storage, string damage)
    {
        var settings = In(storage);
        Kest.Save("gold", 500, settings);
        var good = File.ReadAllBytes(settings.FullPath);
        var damaged = Damage(good, damage);

        var other = In(storage, "other.kest");
        File.WriteAllBytes(other.FullPath, damaged);
        Assert.Throws<KestCorruptFileException>(() => Kest.CreateBackup(other));
        Assert.False(File.Exists(other.FullPath + Kest.BackupSuffix));

        Assert.Throws<KestCorruptFileException>(() => Kest.SaveStoredBytes(damaged, settings));
        Assert.Equal(good, File.ReadAllBytes(settings.FullPath));
    }

    [Fact]
    public void A_backup_refused_for_the_wrong_password_keeps_that_error()
    {
        var settings = folder.Settings(encryption: KestEncryptionType.AES, password: "mine");
        Kest.Save("gold", 500, settings);
        var other = folder.Settings(encryption: KestEncryptionType.AES, password: "not mine");

        Assert.Throws<KestWrongPasswordException>(() => Kest.CreateBackup(other));
        Assert.False(File.Exists(settings.FullPath + Kest.BackupSuffix));
    }

    [Fact]
    public void A_cached_file_is_read_and_changed_in_memory_until_it_is_stored()
    {
        var file = folder.Settings("slot.kest", encryption: KestEncryptionType.AES, compression: KestCompressionType.Gzip);
        Kest.Save("level", 1, file);
        KestSettings cache = new(file.path, file) { location = KestLocation.Cache };

        Kest.CacheFile(file.path, file);
        Assert.Equal(1, Kest.Load<int>("level", cache));
        Kest.Save("level", 2, cache);
        Kest.Save("gold", 50, cache);

        Assert.Equal(1, Kest.Load<int>("level", file));
        Assert.False(Kest.KeyExists("gold", file));

        Kest.StoreCachedFile(file.path, file);
        Assert.Equal(2, Kest.Load<int>("level", file));
        Assert.Equal(50, Kest.Load<int>("gold", file));
    }

    [Fact]
    public void Caching_a_missing_file_or_storing_an_uncached_one_names_the_path()
    {
        var settings = folder.Settings();

        var cache = Assert.Throws<KestFileNotFoundException>(() => Kest.CacheFile("nowhere.kest", settings));
        var store = Assert.Throws<KestFileNotFoundException>(() => Kest.StoreCachedFile("nothing-cached.kest", settings));

        Assert.Contains(folder.PathOf("nowhere.kest"), cache.Message);
        Assert.Contains(folder.PathOf("nothing-cached.kest"), store.Message);
        Assert.False(File.Exists(folder.PathOf("nothing-cached.kest")));
    }

    [Fact]
    public void Each_environment_has_its_own_cache()
    {
        using var other = new SaveFolder();
        var shared = Path.Combine(folder.Root, "shared.kest");
        var mine = folder.Settings(shared, location: KestLocation.Cache);
        var theirs = other.Settings(shared, location: KestLocation.Cache);

        Kest.Save("x", 1, mine);

        Assert.True(Kest.FileExists(mine));
        Assert.False(Kest.FileExists(theirs));
    }
}
