/*
 * Sends malformed and escaping paths to a server that already holds two files, and checks that
 * they are refused as bad paths and that the stored paths stay the same. InitializeAsync runs
 * before each test case and DisposeAsync after it, so every data row gets a fresh server and the
 * same two files. One theory goes through the client, another writes the query string by hand to
 * control its encoding, and AssertUntouched closes the refusal tests. The nested classes choose
 * the store.
 */
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

public abstract class PathTests : IAsyncLifetime
{
    protected abstract StoreKind Store { get; }

    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // The low limit lets the length tests use short literals, one of 40 characters and one of
        // 41.
        _server = await TestServer.StartAsync(Store, o => o.MaxPathLength = 40);
        // something to reach for: a file of another user and of the anonymous space
        await _server.Client().UploadAsync("secret.kest", Bytes.Of(1), 1, "victim", "pw");
        await _server.Client().UploadAsync("shared.kest", Bytes.Of(2), 2, null, null);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The rows cover empty and dot segments, absolute, drive and share paths, backslashes, percent
    /// forms, names ending in a dot, space or slash, control and invisible characters, and
    /// wildcards. The last row is 41 characters, one past the limit.
    /// </summary>
    [StoreTheory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("..")]
    [InlineData("../secret.kest")]
    [InlineData("../victim/secret.kest")]
    [InlineData("a/../secret.kest")]
    [InlineData("a/../../secret.kest")]
    [InlineData("a/b/../../../x")]
    [InlineData("/secret.kest")]
    [InlineData("/etc/passwd")]
    [InlineData("//server/share/x")]
    [InlineData(@"\\server\share\x")]
    [InlineData(@"..\secret.kest")]
    [InlineData(@"a\..\..\secret.kest")]
    [InlineData(@"\secret.kest")]
    [InlineData("C:/secret.kest")]
    [InlineData(@"C:\secret.kest")]
    [InlineData("c:secret.kest")]
    [InlineData("save.kest:stream")]
    [InlineData("%2e%2e/secret.kest")]
    [InlineData("%2e%2e%2fsecret.kest")]
    [InlineData("..%2fsecret.kest")]
    [InlineData("saves/")]
    [InlineData("save.")]
    [InlineData("save ")]
    [InlineData(".../secret.kest")]
    [InlineData("dir./save.kest")]
    [InlineData("a\0b")]
    [InlineData("a\nb")]
    [InlineData("a\u007fb")]
    [InlineData("a\u202Eb")]
    [InlineData("a\u200Bb")]
    [InlineData("a\uFFFDb")]
    [InlineData("a\u2028b")]
    [InlineData("a*b")]
    [InlineData("a?b")]
    [InlineData("a|b")]
    [InlineData("a\"b")]
    [InlineData("a<b>")]
    [InlineData("this/path/is/one/character/too/long/12345")]
    public async Task Paths_that_could_leave_the_players_folder_are_refused(string path)
    {
        var client = _server.Client();

        // Covers each operation, with a user and without, since a check missing from one of them
        // would let the path through there alone.
        var results = new CloudResult[]
        {
            await client.UploadAsync(path, Bytes.Of(3), 3, "victim", "pw"),
            await client.UploadAsync(path, Bytes.Of(3), 3, null, null),
            await client.DownloadAsync(path, "victim", "pw"),
            await client.GetTimestampAsync(path, null, null),
            await client.DeleteAsync(path, "victim", "pw"),
        };

        // Status 400 shows that the refusal came from the server; a path stopped by the client
        // would carry status 0.
        Assert.All(results, result => Assert.Equal((CloudErrorCodes.BadPath, 400), (result.ErrorCode, result.StatusCode)));
        AssertUntouched();
    }

    [StoreFact]
    public async Task A_path_at_the_length_limit_is_fine()
    {
        var path = "this/path/is/just/at/the/limit/123456789";
        // Guards the literal: if someone edits the path, the test fails here instead of quietly no
        // longer testing the limit.
        Assert.Equal(40, path.Length);

        var up = await _server.Client().UploadAsync(path, Bytes.Of(4), 4, null, null);

        Assert.True(up.Succeeded, up.ErrorText);
    }

    [StoreFact]
    public async Task A_lone_surrogate_is_refused_by_the_client_before_sending()
    {
        // Half of a surrogate pair has no valid UTF-8 form, so it could not reach the server
        // unchanged. Status 0 means that no HTTP answer was involved.
        var result = await _server.Client().UploadAsync("a\uD800b.kest", Bytes.Of(3), 3, null, null);

        Assert.Equal((CloudErrorCodes.BadPath, 0), (result.ErrorCode, result.StatusCode));
        AssertUntouched();
    }

    /// <summary>
    /// These go out as written, past the client's own encoding. For instance, %252e%252e%252f
    /// decodes once to %2e%2e%2f, which must be refused too; %c0%ae is an overlong dot and %ff is
    /// not valid UTF-8. A missing or repeated parameter is also a bad path, even when the two names
    /// differ only in case.
    /// </summary>
    [StoreTheory]
    [InlineData("path=%2e%2e%2fsecret.kest")]
    [InlineData("path=..%2Fvictim%2Fsecret.kest")]
    [InlineData("path=%2E%2E%5Csecret.kest")]
    [InlineData("path=%252e%252e%252fsecret.kest")]
    [InlineData("path=%2fsecret.kest")]
    [InlineData("path=a%00b")]
    [InlineData("path=%c0%ae%c0%ae/secret.kest")]
    [InlineData("path=%ff")]
    [InlineData("path=+..%2fsecret.kest")]
    [InlineData("path=")]
    [InlineData("path")]
    [InlineData("file=secret.kest")]
    [InlineData("path=a.kest&path=secret.kest")]
    [InlineData("PATH=secret.kest&path=..%2Fsecret.kest")]
    public async Task Encoded_and_repeated_paths_are_refused(string query)
    {
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Delete })
        {
            // A request message can be sent only once, so each method needs a new one.
            using var request = _server.Request(method, $"{CloudProtocol.FileRoute}?{query}");
            var (status, error) = await Wire.SendAsync(_server.Http, request);

            Assert.Equal(400, status);
            Assert.Equal(CloudErrorCodes.BadPath, error!.Code);
        }

        AssertUntouched();
    }

    /// <summary>
    /// Reads the table directly, not through the server's answers, so an upload stored under any
    /// path or a delete that went through would show as a changed list.
    /// </summary>
    private void AssertUntouched()
    {
        var rows = _server.Query("SELECT path FROM files ORDER BY path").Select(row => (string)row[0]);
        Assert.Equal(["secret.kest", "shared.kest"], rows);
    }

    public sealed class OnSqlite : PathTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : PathTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
