/*
 * Checks which files a request without a user reaches, by sending the same path under different
 * installation keys, without a key and with a user. By default a key opens a space of its own and
 * a missing key is refused; with the shared option the key makes no difference. The nested
 * subclasses run these tests on SQLite and on Postgres through Store.
 */
using System.Text;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>Where requests without a user work: each installation's own space by default, or one shared space.</summary>
public abstract class SpaceTests
{
    /// <summary>
    /// Both keys contain the text "installation-key", which the first test searches for in the
    /// stored hashes; keep it in them when changing the values.
    /// </summary>
    private const string Phone = "phone-installation-key-1";
    private const string Tablet = "tablet-installation-key-2";

    protected abstract StoreKind Store { get; }

    [StoreFact]
    public async Task Each_installation_sees_only_its_own_files_and_a_request_without_its_key_is_refused()
    {
        await using var server = await TestServer.StartAsync(Store);
        // This client sends no installation key itself; ForInstallation derives clients from it
        // that do.
        using var plain = new CloudWireClient(server.Address, TestServer.ApiKey);
        var phone = plain.ForInstallation(Phone);
        var tablet = plain.ForInstallation(Tablet);
        Assert.True((await phone.UploadAsync("SaveFile.kest", Bytes.Of(1), 1, null, null)).Succeeded);
        Assert.True((await tablet.UploadAsync("SaveFile.kest", Bytes.Of(2), 2, null, null)).Succeeded);

        Assert.Equal(Bytes.Of(1), (await phone.DownloadAsync("SaveFile.kest", null, null)).Data);
        Assert.Equal(Bytes.Of(2), (await tablet.DownloadAsync("SaveFile.kest", null, null)).Data);
        // Both files have the same path, so a delete that ignored the space would take the phone's
        // file too; the next download shows it did not.
        Assert.True((await tablet.DeleteAsync("SaveFile.kest", null, null)).Succeeded);
        Assert.Equal(Bytes.Of(1), (await phone.DownloadAsync("SaveFile.kest", null, null)).Data);
        // Naming a user leaves the installation's space even though the phone's key is sent along,
        // so the file is not found there.
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await phone.DownloadAsync("SaveFile.kest", "ada", "pw")).ErrorCode);

        var keyless = await plain.DownloadAsync("SaveFile.kest", null, null);
        Assert.Equal((CloudErrorCodes.NotAllowed, 403), (keyless.ErrorCode, keyless.StatusCode));
        Assert.Contains(CloudProtocol.InstallationHeader, keyless.ErrorText, StringComparison.Ordinal);
        Assert.Equal(CloudErrorCodes.NotAllowed, (await plain.UploadAsync("x.kest", Bytes.Of(3), 3, null, null)).ErrorCode);
        // One row for the phone and one for the tablet; the refused keyless requests added none.
        Assert.Equal(2, server.Query("SELECT id FROM installations").Count);
        // the keys themselves are not kept
        var kept = server.Query("SELECT key_hash FROM installations").Select(row => (byte[])row[0]);
        Assert.All(kept, hash => Assert.Equal(-1, hash.AsSpan().IndexOf(Encoding.UTF8.GetBytes("installation-key"))));
    }

    /// <summary>
    /// One key is too short, one has spaces, and one consists of plain digits and fails by its
    /// length alone.
    /// </summary>
    [StoreTheory]
    [InlineData("short-key")]
    [InlineData("a key with spaces in it")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890")]
    public async Task A_key_that_cannot_be_a_drawn_one_is_a_bad_request(string key)
    {
        await using var server = await TestServer.StartAsync(Store);
        using var request = server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest", installation: null);
        // Skips the header validation of HttpClient, so the server is the one to judge the key.
        request.Headers.TryAddWithoutValidation(CloudProtocol.InstallationHeader, key);

        var answer = await Wire.ExchangeAsync(server.Http, request);

        Assert.Equal((400, CloudErrorCodes.BadRequest), (answer.Status, answer.Code));
        // The key is refused before an installation is recorded for it.
        Assert.Empty(server.Query("SELECT id FROM installations"));
    }

    [StoreFact]
    public async Task With_the_shared_space_every_request_without_a_user_meets_the_same_files()
    {
        await using var server = await TestServer.StartAsync(Store, o => o.SyncSpace = CloudSyncSpace.Shared);
        using var plain = new CloudWireClient(server.Address, TestServer.ApiKey);
        Assert.True((await plain.ForInstallation(Phone).UploadAsync("SaveFile.kest", Bytes.Of(1), 1, null, null)).Succeeded);

        Assert.Equal(Bytes.Of(1), (await plain.ForInstallation(Tablet).DownloadAsync("SaveFile.kest", null, null)).Data);
        // The keyless request that gets 403 by default is served here.
        Assert.Equal(Bytes.Of(1), (await plain.DownloadAsync("SaveFile.kest", null, null)).Data);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await plain.DownloadAsync("SaveFile.kest", "ada", "pw")).ErrorCode);
        // Two different keys were sent, yet neither is recorded in the shared space.
        Assert.Empty(server.Query("SELECT id FROM installations"));
    }

    public sealed class OnSqlite : SpaceTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : SpaceTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
