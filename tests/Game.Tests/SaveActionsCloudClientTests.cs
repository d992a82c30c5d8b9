/*
 * Exercises KestCloud, which uploads, downloads, deletes and syncs saves, against a server started
 * for the test. A test writes saves through KestApi into a Device's folder, gets a routine from a
 * client and hands it to Drive, which runs it to its end; the client's results are read after
 * that. Outcomes are checked on the client, on disk and on the server through its Wire client.
 * Requests with a name and password reach that user's files; those without go to the
 * installation's own space, or to a common one when the server is set to Shared.
 */
using System.Collections;
using System.Text;
using Openfield.Engine;
using Openfield.Kest;
using Openfield.Kest.Cloud;
using Openfield.Kest.Server;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>
/// The game's cloud client against the real cloud store on loopback. Each "device" is a save
/// folder of its own; the client's routines are driven here the way the engine drives them.
/// </summary>
public sealed class SaveActionsCloudClientTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync first, so
    /// the null is gone before a test body runs, and tests share neither server nor folders.
    /// </summary>
    private SaveActionsCloudServer server = null!;
    private readonly Device phone = new();
    private readonly Device tablet = new();

    public async Task InitializeAsync() => server = await SaveActionsCloudServer.StartAsync();

    public async Task DisposeAsync()
    {
        phone.Dispose();
        tablet.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Error, time stamp and sync result stay on the client object, so a new client per operation
    /// keeps the outcomes apart.
    /// </summary>
    private KestCloud Client() => new(server.Url, SaveActionsCloudServer.ApiKey);

    /// <summary>The server's space for a device's requests without a user: its installation's.</summary>
    private CloudWireClient Space(Device device) => server.Wire.ForInstallation(device.InstallationKey);

    [Fact]
    public async Task An_upload_comes_down_on_another_device_byte_for_byte_with_its_time_stamp()
    {
        var s = phone.Settings("slots/slot1.kest");
        KestApi.Save("gold", 120, s);
        var up = Client();
        await Drive(up.UploadFile("slots/slot1.kest", "ada", "pw-1", s));
        Assert.False(up.isError, up.error);

        var down = Client();
        // The path argument wins over the one in the settings: tablet.Settings() names
        // SaveFile.kest, yet the bytes land in slots/slot1.kest.
        await Drive(down.DownloadFile("slots/slot1.kest", "ada", "pw-1", tablet.Settings()));
        Assert.True(down.isDone);
        Assert.False(down.isError, down.error);
        Assert.Equal(File.ReadAllBytes(phone.PathOf("slots/slot1.kest")), File.ReadAllBytes(tablet.PathOf("slots/slot1.kest")));
        Assert.Equal(120, KestApi.Load<int>("gold", tablet.Settings("slots/slot1.kest")));
        // The stamp is the phone file's last write time in milliseconds since the Unix epoch,
        // carried through the server to the other device.
        Assert.Equal(new DateTimeOffset(File.GetLastWriteTimeUtc(phone.PathOf("slots/slot1.kest"))).ToUnixTimeMilliseconds(), down.timestamp);
    }

    [Fact]
    public async Task A_download_of_a_file_the_server_lacks_reports_code_3_and_leaves_the_local_file()
    {
        var s = tablet.Settings();
        KestApi.Save("gold", 7, s);
        var before = File.ReadAllBytes(tablet.PathOf("SaveFile.kest"));

        var down = Client();
        await Drive(down.DownloadFile("SaveFile.kest", "ada", "pw-1", s));

        Assert.True(down.isDone);
        Assert.True(down.isError);
        Assert.Equal(3, down.errorCode);
        Assert.NotEmpty(down.error);
        Assert.Equal(before, File.ReadAllBytes(tablet.PathOf("SaveFile.kest")));
        // A backup here would mean that the local file had been handled before the server's answer
        // was known.
        Assert.False(File.Exists(tablet.PathOf("SaveFile.kest.bak")));
    }

    [Fact]
    public async Task A_download_keeps_the_replaced_local_copy_as_its_backup_and_skips_identical_bytes()
    {
        KestApi.Save("gold", 500, phone.Settings());
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        KestApi.Save("gold", 1, tablet.Settings());

        var down = Client();
        await Drive(down.DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings()));

        Assert.False(down.isError, down.error);
        Assert.Equal(500, KestApi.Load<int>("gold", tablet.Settings()));
        // The replaced save held gold 1, so restoring the backup must bring 1 back over the
        // downloaded 500.
        Assert.True(KestApi.RestoreBackup(tablet.Settings()));
        Assert.Equal(1, KestApi.Load<int>("gold", tablet.Settings()));

        // the tablet now holds its old copy again and a backup of it; the same bytes twice change nothing
        await Drive(Client().DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings()));
        var backup = File.ReadAllBytes(tablet.PathOf("SaveFile.kest.bak"));
        // Were this second download to write anyway, the backup would turn from gold 1 into a copy
        // of the 500 already in place, and the player's old save would be lost.
        await Drive(Client().DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings()));
        Assert.Equal(backup, File.ReadAllBytes(tablet.PathOf("SaveFile.kest.bak")));
    }

    [Fact]
    public async Task A_local_file_these_settings_cannot_open_is_kept_aside_and_the_good_backup_stays()
    {
        KestApi.Save("gold", 500, phone.Settings());
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        KestApi.Save("gold", 1, tablet.Settings());
        // The backup now holds gold 1 in plain form, the copy that has to outlive both downloads
        // below.
        KestApi.CreateBackup(tablet.Settings());
        var goodBackup = File.ReadAllBytes(tablet.PathOf("SaveFile.kest.bak"));
        // the tablet's save was since written encrypted: the plain settings below cannot open it
        File.Delete(tablet.PathOf("SaveFile.kest"));
        KestApi.Save("gold", 2, tablet.Settings(encryption: KestEncryptionType.AES, password: "other"));
        var encrypted = File.ReadAllBytes(tablet.PathOf("SaveFile.kest"));

        var gzip = Client();
        await Drive(gzip.DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings(compression: KestCompressionType.Gzip)));
        // the server's copy is not gzip: refused before anything is touched
        Assert.Equal(KestCloud.ErrorLocal, gzip.errorCode);
        Assert.Equal(encrypted, File.ReadAllBytes(tablet.PathOf("SaveFile.kest")));

        var down = Client();
        await Drive(down.DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings()));
        Assert.False(down.isError, down.error);
        Assert.Equal(500, KestApi.Load<int>("gold", tablet.Settings()));
        // A replaced file that opens becomes the .bak. This one does not open with the settings in
        // use, so it moves to a name of its own, where its password can still open it, and gold 1
        // keeps the backup slot.
        Assert.Equal(encrypted, File.ReadAllBytes(tablet.PathOf("SaveFile.kest.unreadable.bak")));
        Assert.Equal(goodBackup, File.ReadAllBytes(tablet.PathOf("SaveFile.kest.bak")));
    }

    [Fact]
    public async Task A_local_file_these_settings_cannot_open_never_goes_up_over_the_servers_copy()
    {
        KestApi.Save("gold", 500, phone.Settings());
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        // UploadFile puts the save under ada, Sync puts it in the phone's own space. Both copies
        // are read back below, since both have to be unchanged at the end.
        await Drive(Client().Sync("SaveFile.kest", phone.Settings()));
        var named = (await server.Wire.DownloadAsync("SaveFile.kest", "ada", "pw-1")).Data;
        var synced = await Space(phone).DownloadAsync("SaveFile.kest", null, null);
        Assert.True(synced.Succeeded, synced.ErrorText);
        // written since with a password the plain settings below do not have, and newer than the server's copy
        File.Delete(phone.PathOf("SaveFile.kest"));
        KestApi.Save("gold", 2, phone.Settings(encryption: KestEncryptionType.AES, password: "other"));
        // An hour ahead of now makes the local file the newer one, so Sync heads for an upload and
        // has to refuse it there.
        File.SetLastWriteTimeUtc(phone.PathOf("SaveFile.kest"), DateTime.UtcNow.AddHours(1));
        // The server has no copy of this one, so its Sync is a first upload, with no other copy to
        // compare times with.
        KestApi.Save("gold", 3, phone.Settings("fresh.kest", encryption: KestEncryptionType.AES, password: "other"));
        var local = File.ReadAllBytes(phone.PathOf("SaveFile.kest"));

        var up = Client();
        await Drive(up.UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        var newer = Client();
        await Drive(newer.Sync("SaveFile.kest", phone.Settings()));
        var first = Client();
        await Drive(first.Sync("fresh.kest", phone.Settings()));

        Assert.All([up, newer, first], c => Assert.Equal((true, KestCloud.ErrorLocal), (c.isError, c.errorCode)));
        Assert.Equal(named, (await server.Wire.DownloadAsync("SaveFile.kest", "ada", "pw-1")).Data);
        Assert.Equal(synced.Data, (await Space(phone).DownloadAsync("SaveFile.kest", null, null)).Data);
        // No backup on the server shows that the refusal came before the old copy was set aside.
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await Space(phone).DownloadAsync("SaveFile.kest" + KestCloud.RemoteBackupSuffix, null, null)).ErrorCode);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await Space(phone).DownloadAsync("fresh.kest", null, null)).ErrorCode);
        Assert.Equal(local, File.ReadAllBytes(phone.PathOf("SaveFile.kest")));
    }

    [Fact]
    public async Task Delete_removes_the_servers_copy_only_and_a_second_delete_reports_code_3()
    {
        KestApi.Save("gold", 3, phone.Settings());
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));

        var delete = Client();
        await Drive(delete.DeleteFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        Assert.False(delete.isError, delete.error);
        // Deleting in the cloud must not cost the player the save on this device.
        Assert.True(File.Exists(phone.PathOf("SaveFile.kest")));
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await server.Wire.DownloadAsync("SaveFile.kest", "ada", "pw-1")).ErrorCode);

        var again = Client();
        await Drive(again.DeleteFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        // Deleting what is already gone does not pass for success: it ends with the same code as a
        // download of a missing file.
        Assert.Equal(3, again.errorCode);
    }

    [Fact]
    public async Task Sync_uploads_a_newer_local_file_and_keeps_the_servers_copy_as_its_backup()
    {
        var old = Encoding.UTF8.GetBytes("{\"old\":1}");
        // A stamp of 1_000 is one second after the Unix epoch, older than a file written during
        // the test, so the local save wins. Without a name and password the copy goes to the space
        // that Sync uses.
        Assert.True((await Space(phone).UploadAsync("SaveFile.kest", old, 1_000, null, null)).Succeeded);
        KestApi.Save("gold", 42, phone.Settings());

        var sync = Client();
        await Drive(sync.Sync("SaveFile.kest", phone.Settings()));

        Assert.False(sync.isError, sync.error);
        Assert.Equal(KestCloudSyncResult.Uploaded, sync.syncResult);
        var remote = await Space(phone).DownloadAsync("SaveFile.kest", null, null);
        Assert.Equal(File.ReadAllBytes(phone.PathOf("SaveFile.kest")), remote.Data);
        var kept = await Space(phone).DownloadAsync("SaveFile.kest.bak", null, null);
        Assert.Equal(old, kept.Data);
        // The backup keeps the stamp of the copy it was made from; a new one would make the old
        // save look recent.
        Assert.Equal(1_000, kept.Timestamp);
    }

    [Fact]
    public async Task Sync_downloads_a_newer_server_copy_and_keeps_the_local_one_as_its_backup()
    {
        KestApi.Save("gold", 1, phone.Settings());
        // Changing 1 to 99 in the raw text gives bytes that still load, with a value that tells
        // the server's copy from the local one.
        var newer = Encoding.UTF8.GetBytes(KestApi.LoadRawString(phone.Settings()).Replace("1", "99", StringComparison.Ordinal));
        // Local files carry the write time from the disk, so a stamp five years ahead makes the
        // server's copy the newer one.
        var farFuture = DateTimeOffset.UtcNow.AddYears(5).ToUnixTimeMilliseconds();
        Assert.True((await Space(phone).UploadAsync("SaveFile.kest", newer, farFuture, null, null)).Succeeded);

        var sync = Client();
        await Drive(sync.Sync("SaveFile.kest", phone.Settings()));

        Assert.False(sync.isError, sync.error);
        Assert.Equal(KestCloudSyncResult.Downloaded, sync.syncResult);
        Assert.Equal(99, KestApi.Load<int>("gold", phone.Settings()));
        Assert.True(KestApi.RestoreBackup(phone.Settings()));
        Assert.Equal(1, KestApi.Load<int>("gold", phone.Settings()));
    }

    [Fact]
    public async Task On_a_shared_sync_space_sync_fills_whichever_side_is_missing_and_leaves_equal_copies_alone()
    {
        // the server setting under which devices sync through one space for everyone with the key
        await using var shared = await SaveActionsCloudServer.StartAsync(o => o.SyncSpace = CloudSyncSpace.Shared);
        // Hides the class's own Client method, so the clients in this test talk to the shared
        // server and not to the one from InitializeAsync.
        KestCloud Client() => new(shared.Url, SaveActionsCloudServer.ApiKey);
        KestApi.Save("gold", 5, phone.Settings());
        var first = Client();
        await Drive(first.Sync("SaveFile.kest", phone.Settings()));
        Assert.Equal(KestCloudSyncResult.Uploaded, first.syncResult);

        var second = Client();
        await Drive(second.Sync("SaveFile.kest", phone.Settings()));
        Assert.Equal(KestCloudSyncResult.Unchanged, second.syncResult);
        // An Unchanged sync must not write to the server, and a backup there would be the trace of
        // such a write.
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await shared.Wire.DownloadAsync("SaveFile.kest.bak", null, null)).ErrorCode);

        var fresh = Client();
        // The tablet has no local file. In the shared space it finds the phone's upload; with a
        // space for each installation the same call would end with code 3.
        await Drive(fresh.Sync("SaveFile.kest", tablet.Settings()));
        Assert.Equal(KestCloudSyncResult.Downloaded, fresh.syncResult);
        Assert.Equal(5, KestApi.Load<int>("gold", tablet.Settings()));

        // once downloaded, the tablet's copy is newer on disk but the same: nothing goes up, no backup is spent
        var back = Client();
        await Drive(back.Sync("SaveFile.kest", tablet.Settings()));
        Assert.Equal(KestCloudSyncResult.Unchanged, back.syncResult);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await shared.Wire.DownloadAsync("SaveFile.kest.bak", null, null)).ErrorCode);
    }

    // plain, gzip and encrypted saves, each cut short or emptied the way a crash or a full disk leaves them
    public static TheoryData<string, string> DamagedCopies()
    {
        // Three ways to store times two kinds of damage give six cases. Stored and Damage match
        // these words again, with plain and the cut as their fallback, so a new word needs an arm
        // of its own there.
        var data = new TheoryData<string, string>();
        foreach (var storage in new[] { "plain", "gzip", "encrypted" })
        {
            foreach (var damage in new[] { "cut to 10 bytes", "empty" })
            {
                data.Add(storage, damage);
            }
        }
        return data;
    }

    /// <summary>
    /// The password is the same for both devices, so what one encrypts the other can open, and a
    /// refusal comes from the damage and not from the settings.
    /// </summary>
    private static KestSettings Stored(Device device, string storage, string path = "SaveFile.kest") => storage switch
    {
        "gzip" => device.Settings(path, compression: KestCompressionType.Gzip),
        "encrypted" => device.Settings(path, encryption: KestEncryptionType.AES, password: "river stone"),
        _ => device.Settings(path),
    };

    /// <summary>
    /// The cut needs at least 10 bytes, since the range throws on a shorter array.
    /// </summary>
    private static byte[] Damage(byte[] bytes, string damage) => damage == "empty" ? [] : bytes[..10];

    /// <summary>The stored bytes of a good save of "gold" in these settings, cut as <paramref name="damage"/> says.</summary>
    private static byte[] DamagedSave(Device device, string storage, string damage)
    {
        // A name of its own keeps this work off the SaveFile.kest in the same folder.
        var scratch = Stored(device, storage, "scratch.kest");
        KestApi.Save("gold", 500, scratch);
        var bad = Damage(File.ReadAllBytes(scratch.FullPath), damage);
        File.WriteAllBytes(scratch.FullPath, bad);
        // Proves that a load refuses these bytes. If a cut copy still opened, the tests built on
        // it would show nothing about damage.
        Assert.Throws<KestCorruptFileException>(() => KestApi.Load<int>("gold", scratch));
        File.Delete(scratch.FullPath);
        return bad;
    }

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public async Task A_download_that_a_load_would_refuse_replaces_nothing_and_a_damaged_local_copy_goes_aside(string storage, string damage)
    {
        var s = Stored(tablet, storage);
        KestApi.Save("gold", 1, s);
        // The backup holds gold 1 and the live file then gold 2, so the checks below can tell the
        // two apart and notice if either is replaced.
        KestApi.CreateBackup(s);
        KestApi.Save("gold", 2, s);
        var local = File.ReadAllBytes(s.FullPath);
        var backup = File.ReadAllBytes(s.FullPath + KestApi.BackupSuffix);
        var bad = DamagedSave(phone, storage, damage);
        // The wire client takes bare bytes and no save settings, so it can place a damaged copy on
        // the server.
        Assert.True((await server.Wire.UploadAsync("SaveFile.kest", bad, 1_000, "ada", "pw-1")).Succeeded);
        Assert.True((await server.Wire.UploadAsync("fresh.kest", bad, 1_000, "ada", "pw-1")).Succeeded);

        var down = Client();
        await Drive(down.DownloadFile("SaveFile.kest", "ada", "pw-1", s));
        var fresh = Client();
        // No local copy exists under this name. Bad bytes must not create one either, or a later
        // load would fail where there was simply no save before.
        await Drive(fresh.DownloadFile("fresh.kest", "ada", "pw-1", Stored(tablet, storage, "fresh.kest")));

        Assert.Equal((true, KestCloud.ErrorLocal), (down.isError, down.errorCode));
        Assert.Contains("left as they are", down.error, StringComparison.Ordinal);
        Assert.Equal(local, File.ReadAllBytes(s.FullPath));
        Assert.Equal(backup, File.ReadAllBytes(s.FullPath + KestApi.BackupSuffix));
        Assert.Equal((true, KestCloud.ErrorLocal), (fresh.isError, fresh.errorCode));
        Assert.False(File.Exists(tablet.PathOf("fresh.kest")));

        // the other way round: a good copy comes down over a damaged local one, which must not become the backup
        KestApi.Save("gold", 500, Stored(phone, storage));
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", Stored(phone, storage)));
        // Written past KestApi, as a crash would leave it: the live file is broken now, while its
        // backup still holds gold 1.
        File.WriteAllBytes(s.FullPath, bad);
        var mend = Client();
        await Drive(mend.DownloadFile("SaveFile.kest", "ada", "pw-1", s));
        Assert.False(mend.isError, mend.error);
        Assert.Equal(500, KestApi.Load<int>("gold", s));
        Assert.Equal(backup, File.ReadAllBytes(s.FullPath + KestApi.BackupSuffix));
        // In the normal backup slot the broken file would have pushed out gold 1, a local save
        // that still opens, so it goes aside under the unreadable name.
        Assert.Equal(bad, File.ReadAllBytes(s.FullPath + ".unreadable" + KestApi.BackupSuffix));
    }

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public async Task Sync_takes_no_copy_that_a_load_would_refuse_in_either_direction(string storage, string damage)
    {
        // Made on the tablet, so the scratch file never appears in the phone's folder, where the
        // syncing is done.
        var bad = DamagedSave(tablet, storage, damage);
        var farFuture = DateTimeOffset.UtcNow.AddYears(5).ToUnixTimeMilliseconds();

        // the server's copy is newer but damaged: the local save and its backup stay
        var s = Stored(phone, storage);
        KestApi.Save("gold", 1, s);
        KestApi.CreateBackup(s);
        KestApi.Save("gold", 2, s);
        var local = File.ReadAllBytes(s.FullPath);
        var backup = File.ReadAllBytes(s.FullPath + KestApi.BackupSuffix);
        // The far stamp makes Sync choose to download, the direction in which these bytes could
        // cost the player the local save.
        Assert.True((await Space(phone).UploadAsync("SaveFile.kest", bad, farFuture, null, null)).Succeeded);
        var down = Client();
        await Drive(down.Sync("SaveFile.kest", s));
        Assert.Equal((true, KestCloud.ErrorLocal), (down.isError, down.errorCode));
        Assert.Equal(local, File.ReadAllBytes(s.FullPath));
        Assert.Equal(backup, File.ReadAllBytes(s.FullPath + KestApi.BackupSuffix));

        // the local copy is newer but damaged: nothing goes up
        var good = Stored(tablet, storage, "good.kest");
        KestApi.Save("gold", 500, good);
        var goodBytes = File.ReadAllBytes(good.FullPath);
        Assert.True((await Space(phone).UploadAsync("up.kest", goodBytes, 1_000, null, null)).Succeeded);
        // Written just now, the file is newer than the server's stamp of 1_000, so Sync heads for
        // an upload and has to stop at the damaged bytes.
        File.WriteAllBytes(phone.PathOf("up.kest"), bad);
        var up = Client();
        await Drive(up.Sync("up.kest", Stored(phone, storage, "up.kest")));
        Assert.Equal((true, KestCloud.ErrorLocal), (up.isError, up.errorCode));
        Assert.Equal(goodBytes, (await Space(phone).DownloadAsync("up.kest", null, null)).Data);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await Space(phone).DownloadAsync("up.kest.bak", null, null)).ErrorCode);

        // a good newer local copy goes up over a damaged server copy, which must not take the place of the server's good backup
        Assert.True((await Space(phone).UploadAsync("over.kest", bad, 1_000, null, null)).Succeeded);
        // The server starts with a damaged current copy stamped 1_000 and a good backup stamped
        // 500, which is older but the one worth keeping.
        Assert.True((await Space(phone).UploadAsync("over.kest.bak", goodBytes, 500, null, null)).Succeeded);
        var over = Stored(phone, storage, "over.kest");
        KestApi.Save("gold", 7, over);
        var sync = Client();
        await Drive(sync.Sync("over.kest", over));
        Assert.False(sync.isError, sync.error);
        Assert.Equal(KestCloudSyncResult.Uploaded, sync.syncResult);
        Assert.Equal(File.ReadAllBytes(over.FullPath), (await Space(phone).DownloadAsync("over.kest", null, null)).Data);
        Assert.Equal(goodBytes, (await Space(phone).DownloadAsync("over.kest.bak", null, null)).Data);
        // The server side follows the same rule as the disk: a copy that does not open gets the
        // unreadable name, and .bak is left to one that does.
        Assert.Equal(bad, (await Space(phone).DownloadAsync("over.kest.unreadable.bak", null, null)).Data);
    }

    [Fact]
    public async Task Sync_with_neither_copy_reports_code_3()
    {
        var sync = Client();
        // With nothing on either side there is no direction to choose; that ends as an error and
        // not as Unchanged.
        await Drive(sync.Sync("Nothing.kest", phone.Settings()));
        Assert.True(sync.isError);
        Assert.Equal(3, sync.errorCode);
    }

    [Fact]
    public async Task Sync_works_in_the_installations_own_space_which_no_named_user_and_no_other_installation_reaches()
    {
        KestApi.Save("gold", 5, phone.Settings());
        await Drive(Client().Sync("SaveFile.kest", phone.Settings()));

        Assert.True((await Space(phone).DownloadAsync("SaveFile.kest", null, null)).Succeeded);
        // The path is the same for ada and for the tablet, yet neither finds the file: whose
        // request it is counts as part of a file's identity.
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await server.Wire.DownloadAsync("SaveFile.kest", "ada", "pw-1")).ErrorCode);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await Space(tablet).DownloadAsync("SaveFile.kest", null, null)).ErrorCode);
        // without the installation's key the server will not say which space it means
        Assert.Equal(CloudErrorCodes.NotAllowed, (await server.Wire.DownloadAsync("SaveFile.kest", null, null)).ErrorCode);
        var other = Client();
        await Drive(other.Sync("SaveFile.kest", tablet.Settings()));
        Assert.Equal(3, other.errorCode);
        // The key is the text of a file inside the save folder, so a device is known to the server
        // by the folder it saves in.
        Assert.Equal(File.ReadAllText(phone.PathOf(CloudInstallationKey.RelativePath)), phone.InstallationKey);
    }

    [Fact]
    public async Task An_encrypted_save_travels_encrypted_and_opens_only_with_its_password()
    {
        var s = phone.Settings(encryption: KestEncryptionType.AES, password: "river stone");
        KestApi.Save("secret", "the map is under the oak", s);
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", s));

        var stored = (await server.Wire.DownloadAsync("SaveFile.kest", "ada", "pw-1")).Data;
        // Bytes that are not valid UTF-8 decode to replacement characters while readable text
        // comes through, so a save sent unencrypted would show the word here.
        Assert.DoesNotContain("oak", Encoding.UTF8.GetString(stored), StringComparison.Ordinal);

        var wrong = Client();
        await Drive(wrong.DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings(encryption: KestEncryptionType.AES, password: "wrong")));
        // Two passwords are at work. The server accepts pw-1, but the save's own password is tried
        // on the device: the bytes fail to open there, so no file is written.
        Assert.Equal(KestCloud.ErrorLocal, wrong.errorCode);
        Assert.False(File.Exists(tablet.PathOf("SaveFile.kest")));

        var right = Client();
        var t = tablet.Settings(encryption: KestEncryptionType.AES, password: "river stone");
        await Drive(right.DownloadFile("SaveFile.kest", "ada", "pw-1", t));
        Assert.False(right.isError, right.error);
        Assert.Equal("the map is under the oak", KestApi.Load<string>("secret", t));
    }

    [Fact]
    public async Task In_memory_files_go_up_and_come_down_and_an_older_copy_is_not_taken()
    {
        // With syncWithFile off the save lives in memory, and the upload needs no file on disk.
        var file = new KestFile(phone.Settings("memory.kest"), syncWithFile: false);
        file.Save("lives", 3);
        var up = Client();
        await Drive(up.UploadFile(file, "ada", "pw-1"));
        Assert.False(up.isError, up.error);
        // A file in memory has no write time, so the stamp comes from the device's clock, which
        // stands still and can be compared exactly.
        Assert.Equal(phone.Environment.UtcNowMs, up.timestamp);

        var copy = new KestFile(tablet.Settings("memory.kest"), syncWithFile: false);
        var down = Client();
        // A local time of 0 makes the server's copy count as newer, so it is taken.
        await Drive(down.DownloadFile(copy, "ada", "pw-1", 0));
        Assert.False(down.isError, down.error);
        Assert.Equal(3, copy.Load<int>("lives"));
        Assert.False(File.Exists(tablet.PathOf("memory.kest")));

        var stale = new KestFile(tablet.Settings("memory.kest"), syncWithFile: false);
        stale.Save("lives", 9);
        var notNewer = Client();
        // This passes the very time the server's copy carries. Equal is not newer, so the download
        // ends without an error and the 9 lives stay instead of turning into 3.
        await Drive(notNewer.DownloadFile(stale, "ada", "pw-1", up.timestamp));
        Assert.False(notNewer.isError, notNewer.error);
        Assert.Equal(9, stale.Load<int>("lives"));
    }

    /// <summary>
    /// Static data is built without a test instance and so without a server address; the test fills
    /// in {server} itself. The row with port 9 passes the address check and fails on the
    /// connection, which is why its code differs from the rows above it.
    /// </summary>
    public static TheoryData<string, string, string, long> Refusals => new()
    {
        // address, API key, password, expected code
        { "not an address", SaveActionsCloudServer.ApiKey, "pw-1", KestCloud.ErrorAddress },
        { "ftp://127.0.0.1/", SaveActionsCloudServer.ApiKey, "pw-1", KestCloud.ErrorAddress },
        // the example address: plain http to another machine would carry the key and password readable
        { "http://cloud.example.com/KestCloud.php", SaveActionsCloudServer.ApiKey, "pw-1", KestCloud.ErrorAddress },
        { "http://192.0.2.7/", SaveActionsCloudServer.ApiKey, "pw-1", KestCloud.ErrorAddress },
        { "http://127.0.0.1:9/", SaveActionsCloudServer.ApiKey, "pw-1", CloudErrorCodes.NetworkError },
        { "{server}", "wrong key", "pw-1", CloudErrorCodes.BadApiKey },
        { "{server}", SaveActionsCloudServer.ApiKey, "wrong password", CloudErrorCodes.BadCredentials },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_end_done_with_the_code_and_a_text(string address, string apiKey, string password, long code)
    {
        KestApi.Save("gold", 3, phone.Settings());
        // Puts ada with pw-1 and a real file on the server first, so a wrong key or password is
        // refused for that reason and not because the file is missing.
        await Drive(Client().UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));

        var client = new KestCloud(address.Replace("{server}", server.Url, StringComparison.Ordinal), apiKey);
        await Drive(client.DownloadFile("SaveFile.kest", "ada", password, tablet.Settings()));

        Assert.True(client.isDone);
        Assert.True(client.isError);
        Assert.Equal(code, client.errorCode);
        Assert.NotEmpty(client.error);
        Assert.False(File.Exists(tablet.PathOf("SaveFile.kest")));
    }

    [Theory]
    [InlineData("{server}KestCloud.php")]
    [InlineData("{localhost}")]
    public async Task An_address_naming_the_script_or_this_machine_by_name_reaches_the_server(string address)
    {
        KestApi.Save("gold", 3, phone.Settings());
        // {localhost} becomes the server's address with the numeric loopback host swapped for its
        // name, port included, so both rows lead to the same server.
        var url = address
            .Replace("{server}", server.Url, StringComparison.Ordinal)
            .Replace("{localhost}", server.Url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal), StringComparison.Ordinal);
        var client = new KestCloud(url, SaveActionsCloudServer.ApiKey);
        await Drive(client.UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings()));
        Assert.False(client.isError, client.error);
        Assert.True((await server.Wire.DownloadAsync("SaveFile.kest", "ada", "pw-1")).Succeeded);
    }

    [Fact]
    public async Task Files_are_keyed_by_their_path_in_the_save_folder_and_files_outside_it_are_refused()
    {
        KestApi.Save("gold", 3, phone.Settings("slots/a.kest"));
        var absolute = Client();
        // An absolute path inside the save folder is reduced to the part below it. Another device,
        // whose folder lies elsewhere, can then ask for the same key, slots/a.kest.
        await Drive(absolute.UploadFile(phone.PathOf("slots/a.kest"), "ada", "pw-1", phone.Settings()));
        Assert.False(absolute.isError, absolute.error);
        Assert.Equal("slots/a.kest", KestCloud.KeyOf(phone.Settings("slots/a.kest")));
        Assert.True((await server.Wire.DownloadAsync("slots/a.kest", "ada", "pw-1")).Succeeded);

        var outside = Client();
        // The tablet's folder lies outside the phone's, so there is no path below the save folder
        // to use as a key. The refusal arrives as an error on the client and not as an exception.
        await Drive(outside.UploadFile(Path.Combine(tablet.Environment.PersistentDataPath, "x.kest"), "ada", "pw-1", phone.Settings()));
        Assert.Equal(KestCloud.ErrorLocal, outside.errorCode);
        Assert.Contains("not inside the save folder", outside.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_save_kept_in_the_preferences_goes_up_and_comes_down_under_its_key()
    {
        // In the preferences the path is a key and not a file, so there is no write time, and the
        // upload's stamp comes from the device's clock.
        var s = phone.Settings("player.prefs", location: KestLocation.Preferences);
        KestApi.Save("volume", 0.75f, s);
        var up = Client();
        await Drive(up.UploadFile("player.prefs", "ada", "pw-1", s));
        Assert.False(up.isError, up.error);
        Assert.Equal(phone.Environment.UtcNowMs, up.timestamp);

        var t = tablet.Settings("player.prefs", location: KestLocation.Preferences);
        var down = Client();
        await Drive(down.DownloadFile("player.prefs", "ada", "pw-1", t));
        Assert.False(down.isError, down.error);
        Assert.Equal(0.75f, KestApi.Load<float>("volume", t));
    }

    [Fact]
    public async Task Uploading_a_file_that_does_not_exist_is_a_local_error()
    {
        var client = Client();
        await Drive(client.UploadFile("Missing.kest", "ada", "pw-1", phone.Settings()));
        // The missing file is on the device, hence ErrorLocal; code 3 is what a file missing on
        // the server gives.
        Assert.Equal(KestCloud.ErrorLocal, client.errorCode);
        Assert.Contains("Missing.kest", client.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_client_runs_one_operation_at_a_time()
    {
        KestApi.Save("gold", 3, phone.Settings());
        var client = Client();
        // The call alone claims the client, though no step of the routine has run yet.
        var first = client.UploadFile("SaveFile.kest", "ada", "pw-1", phone.Settings());
        // The exception comes from the call itself and not from a first step, so the caller learns
        // at once and the upload already claimed can still be driven to its end.
        Assert.Throws<InvalidOperationException>(() => client.DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings()));
        await Drive(first);
        Assert.False(client.isError, client.error);

        // once done it takes the next one
        await Drive(client.DownloadFile("SaveFile.kest", "ada", "pw-1", tablet.Settings()));
        Assert.False(client.isError, client.error);
    }

    [Fact]
    public async Task Many_clients_at_once_lose_nothing()
    {
        const int players = 24;
        var devices = Enumerable.Range(0, players).Select(_ => new Device()).ToArray();
        try
        {
            for (var i = 0; i < players; i++)
            {
                // The scores differ by player and by file, so a mix-up shows: player 3, for
                // example, has 30 in its own file and 3 in the shared one.
                KestApi.Save("score", i * 10, devices[i].Settings());
                KestApi.Save("score", i, devices[i].Settings("shared.kest"));
            }

            // every player uploads its own file under its own name, and the same path without a user
            var ups = Enumerable.Range(0, players).Select(async i =>
            {
                var own = Client();
                await Drive(own.UploadFile("SaveFile.kest", $"player{i}", $"pw{i}", devices[i].Settings()));
                var shared = Client();
                // An empty name and password mean no user, as null does on the wire client.
                await Drive(shared.UploadFile("shared.kest", "", "", devices[i].Settings()));
                // Returning the text instead of asserting here lets the other players finish, and
                // puts the client's own message into the failed assertion.
                return own.isError || shared.isError ? own.error + shared.error : "";
            });
            // Select is lazy, so it is WhenAll that starts the async bodies, one after another;
            // they overlap from the first await that really has to wait.
            Assert.All(await Task.WhenAll(ups), e => Assert.Equal("", e));

            for (var i = 0; i < players; i++)
            {
                // A new, empty folder for each player, so the score read back can only have come
                // from the server.
                using var back = new Device();
                var down = Client();
                await Drive(down.DownloadFile("SaveFile.kest", $"player{i}", $"pw{i}", back.Settings()));
                Assert.False(down.isError, down.error);
                Assert.Equal(i * 10, KestApi.Load<int>("score", back.Settings()));
            }

            // the same path without a user is one file a device: each space holds its own device's copy
            foreach (var d in devices)
            {
                var mine = await Space(d).DownloadAsync("shared.kest", null, null);
                Assert.True(mine.Succeeded, mine.ErrorText);
                Assert.Equal(File.ReadAllBytes(d.PathOf("shared.kest")), mine.Data);
            }
        }
        finally
        {
            // Runs after a failed assertion too, which would otherwise leave the temporary folders
            // behind.
            foreach (var d in devices)
            {
                d.Dispose();
            }
        }
    }

    /// <summary>Drives a routine as the engine does: to each yield, then on once the awaited task is done.</summary>
    private static async Task Drive(IEnumerator routine)
    {
        // The top of the stack is the routine being stepped. A nested one runs to its end before
        // the routine that yielded it goes on.
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                // A finished routine comes off, and the one below it, which yielded it, resumes on
                // the next round. An empty stack means that the outermost routine is done.
                stack.Pop();
                continue;
            }

            // A null or a yield of another kind matches no case and simply leads to the next
            // MoveNext.
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    break;
                case WaitForTask wait:
                    // The continuation completes even when the task has failed or was cancelled,
                    // so this await does not throw. The routine resumes and meets the failure
                    // itself, which is how it can end with an error code instead of breaking the
                    // driver.
                    await wait.Task.ContinueWith(_ => { }, TaskScheduler.Default);
                    break;
            }
        }
    }

    /// <summary>One player's save folder.</summary>
    private sealed class Device : IDisposable
    {
        /// <summary>
        /// Both folders given to the environment lie inside this one, so disposing it covers the
        /// whole device.
        /// </summary>
        private readonly TempFolder folder = new("openfield-device-");

        public Device()
        {
            // The clock stands still, which lets tests compare the stamps of in-memory and
            // preference saves exactly, while files on disk still carry real write times. Log
            // lines are dropped.
            Environment = new KestFolderEnvironment(folder.PathOf("persistent"), folder.PathOf("data"))
            {
                Clock = () => 1_700_000_123_000,
                LogSink = (_, _) => { },
            };
        }

        public KestFolderEnvironment Environment { get; }

        /// <summary>The key this device's requests without a user carry.</summary>
        public string InstallationKey => CloudInstallationKey.Of(Environment.PersistentDataPath);

        /// <summary>
        /// Gives a plain, uncompressed file unless a test asks otherwise. The settings object is
        /// new on each call but uses the device's one Environment, so different settings reach the
        /// same files; that is how tests open a save with the wrong password or compression.
        /// </summary>
        public KestSettings Settings(
            string path = "SaveFile.kest",
            KestEncryptionType encryption = KestEncryptionType.None,
            string password = "",
            KestCompressionType compression = KestCompressionType.None,
            KestLocation location = KestLocation.File) => new(path)
            {
                location = location,
                environment = Environment,
                encryptionType = encryption,
                encryptionPassword = password,
                compressionType = compression,
                keyDerivationIterations = 1000,
            };

        /// <summary>
        /// Gives the place on disk without going through the client, so a test can inspect or
        /// damage a file directly.
        /// </summary>
        public string PathOf(string relative) => Path.Combine(Environment.PersistentDataPath, relative);

        public void Dispose() => folder.Dispose();
    }
}
