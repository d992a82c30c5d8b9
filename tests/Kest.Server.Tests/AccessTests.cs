/*
 * Checks who may do what on the Kest server: the API key comes first, then the user's name and
 * password, then that user's own files. Each test starts its own TestServer on the store the
 * subclass names, sends requests through the client or as raw HTTP, and often queries the tables
 * to see what was really stored. Unless a test switches it off, an unknown user name creates an
 * account on its first request, and requests without a user share an anonymous space. Many tests
 * rely on these defaults without setting them.
 */
using System.Net.Http.Headers;
using System.Text;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

public abstract class AccessTests
{
    /// <summary>
    /// Each test passes this to TestServer.StartAsync, so a subclass chooses its database by this
    /// property alone.
    /// </summary>
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// The rows differ from one another in last character, length and letter case, and one is
    /// empty. All must be refused alike, so neither a prefix nor another casing may pass.
    /// </summary>
    [StoreTheory]
    [InlineData("wrong-key")]
    [InlineData("test-api-key-7f3d")]
    [InlineData("test-api-key-7f3")]
    [InlineData("TEST-API-KEY-7F3C")]
    [InlineData("")]
    public async Task A_wrong_key_is_refused_before_anything_else(string key)
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client(key);

        // Several of these calls would meet another outcome with a good key, such as the path with
        // dots or the missing file. Getting the key error from all of them shows that the key is
        // checked first.
        var results = new CloudResult[]
        {
            await client.UploadAsync("a.kest", Bytes.Of(1), 1, null, null),
            await client.DownloadAsync("a.kest", "alice", "pw"),
            await client.GetTimestampAsync("../bad", null, null),
            await client.DeleteAsync("a.kest", null, null),
            await client.CreateAccountAsync("bob", "pw"),
        };

        Assert.All(results, result => Assert.Equal((CloudErrorCodes.BadApiKey, 401), (result.ErrorCode, result.StatusCode)));
        // With a good key, the calls above could have stored a file and created accounts, so empty
        // tables show that they stopped early.
        Assert.Empty(server.Query("SELECT path FROM files"));
        Assert.Empty(server.Query("SELECT name FROM users"));
    }

    [StoreFact]
    public async Task The_key_is_read_from_its_header_only()
    {
        await using var server = await TestServer.StartAsync(Store);
        // The key is sent as a query value under two names, then not at all. None of these may
        // count as sending the header.
        var sneaky = new[]
        {
            server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest&apiKey={TestServer.ApiKey}", apiKey: null),
            server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest&{CloudProtocol.ApiKeyHeader}={TestServer.ApiKey}", apiKey: null),
            server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest", apiKey: null),
        };
        // Request already adds the key, so the next line makes the header appear twice. Two values
        // are refused even though both are right.
        using var twice = server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest");
        twice.Headers.Add(CloudProtocol.ApiKeyHeader, TestServer.ApiKey);

        foreach (var request in sneaky.Append(twice))
        {
            var (status, error) = await Wire.SendAsync(server.Http, request);
            Assert.Equal(401, status);
            Assert.Equal(CloudErrorCodes.BadApiKey, error!.Code);
            // The last request is also disposed by its using declaration, which HttpRequestMessage
            // allows.
            request.Dispose();
        }
    }

    [StoreFact]
    public async Task An_unknown_user_and_a_wrong_password_get_the_same_answer()
    {
        // With automatic accounts on, the unknown name below would simply be created and get
        // NoSuchFile, so there would be no refusal to compare.
        await using var server = await TestServer.StartAsync(Store, o => o.AutoCreateUsers = false);
        var client = server.Client();
        Assert.True((await client.CreateAccountAsync("alice", "right")).Succeeded);
        await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", "right");

        var wrongPassword = await client.DownloadAsync("a.kest", "alice", "wrong");
        var unknownUser = await client.DownloadAsync("a.kest", "alicia", "right");
        var emptyPassword = await client.DownloadAsync("a.kest", "alice", "");

        foreach (var refused in new[] { wrongPassword, unknownUser, emptyPassword })
        {
            Assert.Equal(CloudErrorCodes.BadCredentials, refused.ErrorCode);
            Assert.Equal(401, refused.StatusCode);
            // Equal code, status and text keep the answer from telling whether a name exists.
            Assert.Equal(wrongPassword.ErrorText, refused.ErrorText);
            Assert.Empty(refused.Data);
        }

        // An upload under an unknown name is refused as well, and the query below shows that it
        // left no account behind.
        Assert.Equal(CloudErrorCodes.BadCredentials, (await client.UploadAsync("b.kest", Bytes.Of(2), 2, "carol", "pw")).ErrorCode);
        Assert.Equal(["alice"], server.Query("SELECT name FROM users").Select(row => (string)row[0]));
        Assert.Equal(Bytes.Of(1), (await client.DownloadAsync("a.kest", "alice", "right")).Data);
    }

    [StoreFact]
    public async Task The_first_request_of_a_new_name_creates_the_account_and_fixes_its_password()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();

        // NoSuchFile means the login went through: even a download that finds nothing creates the
        // account and sets its password.
        var first = await client.DownloadAsync("save.kest", "newcomer", "secret");
        Assert.Equal(CloudErrorCodes.NoSuchFile, first.ErrorCode);
        Assert.True((await client.UploadAsync("save.kest", Bytes.Of(1), 1, "newcomer", "secret")).Succeeded);

        var intruder = await client.DownloadAsync("save.kest", "newcomer", "guess");
        Assert.Equal(CloudErrorCodes.BadCredentials, intruder.ErrorCode);
        // Uploading and deleting must be refused like downloading. The final download still finds
        // the first bytes, so neither call took effect.
        Assert.Equal(CloudErrorCodes.BadCredentials, (await client.UploadAsync("save.kest", Bytes.Of(2), 2, "newcomer", "guess")).ErrorCode);
        Assert.Equal(CloudErrorCodes.BadCredentials, (await client.DeleteAsync("save.kest", "newcomer", "guess")).ErrorCode);
        Assert.Equal(Bytes.Of(1), (await client.DownloadAsync("save.kest", "newcomer", "secret")).Data);
    }

    [StoreFact]
    public async Task Each_user_and_the_anonymous_space_see_only_their_own_files()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();
        // The same file name is used in four spaces with different bytes, so a read from the wrong
        // space shows up in the data.
        await client.UploadAsync("save.kest", Bytes.Of(1), 1, "alice", "a");
        await client.UploadAsync("only-alice.kest", Bytes.Of(2), 2, "alice", "a");
        await client.UploadAsync("save.kest", Bytes.Of(3), 3, "bob", "b");
        await client.UploadAsync("save.kest", Bytes.Of(4), 4, null, null);
        // a user who calls himself anonymous is still a user
        await client.UploadAsync("save.kest", Bytes.Of(5), 5, "anonymous", "x");

        Assert.Equal(Bytes.Of(1), (await client.DownloadAsync("save.kest", "alice", "a")).Data);
        Assert.Equal(Bytes.Of(3), (await client.DownloadAsync("save.kest", "bob", "b")).Data);
        Assert.Equal(Bytes.Of(4), (await client.DownloadAsync("save.kest", null, null)).Data);
        Assert.Equal(Bytes.Of(5), (await client.DownloadAsync("save.kest", "anonymous", "x")).Data);

        // Another user's file is reported as missing, not as forbidden, so the answer does not
        // give away that it exists.
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.DownloadAsync("only-alice.kest", "bob", "b")).ErrorCode);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.GetTimestampAsync("only-alice.kest", "bob", "b")).ErrorCode);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.DeleteAsync("only-alice.kest", "bob", "b")).ErrorCode);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.DownloadAsync("only-alice.kest", null, null)).ErrorCode);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.DeleteAsync("only-alice.kest", null, null)).ErrorCode);

        // Deleting is bound to the user too: files of the same name in the other spaces must
        // survive.
        Assert.True((await client.DeleteAsync("save.kest", "bob", "b")).Succeeded);
        Assert.Equal(Bytes.Of(1), (await client.DownloadAsync("save.kest", "alice", "a")).Data);
        Assert.Equal(Bytes.Of(2), (await client.DownloadAsync("only-alice.kest", "alice", "a")).Data);
        Assert.Equal(Bytes.Of(4), (await client.DownloadAsync("save.kest", null, null)).Data);
    }

    [StoreFact]
    public async Task Without_the_anonymous_space_a_request_must_name_a_user()
    {
        await using var server = await TestServer.StartAsync(Store, o => o.AllowAnonymous = false);
        var client = server.Client();

        var anonymous = await client.UploadAsync("a.kest", Bytes.Of(1), 1, null, null);
        // An empty name gets the same refusal as no user at all, even with a password beside it.
        var emptyName = await client.DownloadAsync("a.kest", "", "pw");

        Assert.Equal((CloudErrorCodes.NotAllowed, 403), (anonymous.ErrorCode, anonymous.StatusCode));
        Assert.Equal(CloudErrorCodes.NotAllowed, emptyName.ErrorCode);
        Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", "pw")).Succeeded);
        // Only the upload that named a user left a row.
        Assert.Single(server.Query("SELECT path FROM files"));
    }

    [StoreFact]
    public async Task Accounts_can_be_created_once_and_only_when_allowed()
    {
        // The block disposes the first server before the second one, with registration closed, is
        // started.
        await using (var server = await TestServer.StartAsync(Store))
        {
            var client = server.Client();
            var created = await client.CreateAccountAsync("alice", "pw");
            var again = await client.CreateAccountAsync("alice", "other");

            Assert.Equal(201, created.StatusCode);
            Assert.True(created.Succeeded, created.ErrorText);
            Assert.Equal((CloudErrorCodes.UserExists, 409), (again.ErrorCode, again.StatusCode));
            Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", "pw")).Succeeded);
            // The failed second creation must not have replaced the password: the first still
            // works and the second does not.
            Assert.Equal(CloudErrorCodes.BadCredentials, (await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", "other")).ErrorCode);
        }

        await using (var closed = await TestServer.StartAsync(Store, o => o.AllowRegistration = false))
        {
            var refused = await closed.Client().CreateAccountAsync("alice", "pw");

            Assert.Equal((CloudErrorCodes.NotAllowed, 403), (refused.ErrorCode, refused.StatusCode));
            // The refusal must come before anything is written, so no account may remain.
            Assert.Empty(closed.Query("SELECT name FROM users"));
        }
    }

    /// <summary>
    /// The rows cover another scheme, text that is not Base64, a missing colon, an empty name, a
    /// name with a leading space or a control character, and bytes that are not UTF-8.
    /// </summary>
    [StoreTheory]
    [InlineData("Bearer abc")]
    [InlineData("Basic ###")]
    [InlineData("Basic bm9jb2xvbg==")] // "nocolon"
    [InlineData("Basic OnB3")] // ":pw", an empty name
    [InlineData("Basic IGJvYjpwdw==")] // " bob:pw"
    [InlineData("Basic Ym9iCjpwdw==")] // "bob\n:pw"
    [InlineData("Basic /w==")] // not UTF-8
    public async Task A_malformed_user_is_a_bad_request_and_creates_nothing(string authorization)
    {
        await using var server = await TestServer.StartAsync(Store);
        using var request = server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest");
        // Added without validation, so the header goes out as written and the server has to judge
        // it.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);

        var (status, error) = await Wire.SendAsync(server.Http, request);

        // The API key is valid here, so the answer is 400 for an unreadable user and not 401 for a
        // refused one.
        Assert.Equal(400, status);
        Assert.Equal(CloudErrorCodes.BadRequest, error!.Code);
        Assert.Empty(server.Query("SELECT name FROM users"));
    }

    [StoreFact]
    public async Task User_names_and_passwords_are_unicode_and_bounded()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();
        // Both strings sit exactly on their limits, which must still pass, while one character
        // more must fail. The password limit counts bytes, and 'p' takes one byte in UTF-8.
        var longName = new string('n', CloudProtocol.MaxUserNameLength);
        var longPassword = new string('p', CloudProtocol.MaxPasswordBytes);

        Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "Jörg ✦", "pässwörd:with:colons")).Succeeded);
        Assert.Equal(Bytes.Of(1), (await client.DownloadAsync("a.kest", "Jörg ✦", "pässwörd:with:colons")).Data);
        // Only the first colon divides name from password. If the password were cut at a later
        // colon, this shorter one would be accepted.
        Assert.Equal(CloudErrorCodes.BadCredentials, (await client.DownloadAsync("a.kest", "Jörg ✦", "pässwörd:with")).ErrorCode);
        Assert.True((await client.UploadAsync("a.kest", Bytes.Of(2), 1, longName, longPassword)).Succeeded);

        Assert.Equal(CloudErrorCodes.BadRequest, (await client.UploadAsync("a.kest", Bytes.Of(2), 1, longName + "n", "pw")).ErrorCode);
        Assert.Equal(CloudErrorCodes.BadRequest, (await client.UploadAsync("a.kest", Bytes.Of(2), 1, "carl", longPassword + "p")).ErrorCode);
        // A Basic header cannot carry a colon in the name: "a:b" with "pw" would be read as user
        // "a" with password "b:pw".
        Assert.Equal(CloudErrorCodes.BadRequest, (await client.UploadAsync("a.kest", Bytes.Of(2), 1, "a:b", "pw")).ErrorCode);
        // The two accounts are the ones whose uploads succeeded, so the out-of-range requests
        // created none.
        Assert.Equal(2, server.Query("SELECT name FROM users").Count);
    }

    [StoreFact]
    public async Task Concurrent_first_requests_of_one_new_user_all_get_in()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();

        // The uploads start without waiting for each other, so several may find no account and try
        // to create it. Those that come second must still get in with the same password instead of
        // failing on the existing name.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            client.UploadAsync($"file{i}.kest", Bytes.Of(i), i, "racer", "pw")));

        Assert.All(results, result => Assert.True(result.Succeeded, result.ErrorText));
        // One account and sixteen files: no request created a duplicate or lost its upload.
        Assert.Single(server.Query("SELECT name FROM users"));
        Assert.Equal(16, server.Query("SELECT path FROM files").Count);
    }

    [StoreFact]
    public async Task A_raw_basic_header_works_like_the_client()
    {
        await using var server = await TestServer.StartAsync(Store);
        using var request = server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest");
        // The scheme is in lower case on purpose, since HTTP scheme names ignore case.
        request.Headers.Authorization = new AuthenticationHeaderValue("basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("dora:pw")));

        var (status, error) = await Wire.SendAsync(server.Http, request);

        // 404 shows that the user was accepted and only the file is missing. This request also
        // creates the account that the client uses below.
        Assert.Equal(404, status);
        Assert.Equal(CloudErrorCodes.NoSuchFile, error!.Code);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await server.Client().DownloadAsync("a.kest", "dora", "pw")).ErrorCode);
        // Same name, other letter case in the password: the refusal shows that the raw request
        // fixed the password and that case counts.
        Assert.Equal(CloudErrorCodes.BadCredentials, (await server.Client().DownloadAsync("a.kest", "dora", "pW")).ErrorCode);
    }

    /// <summary>
    /// xunit runs inherited tests once for each concrete class, so a test added to the base class
    /// runs against both stores.
    /// </summary>
    public sealed class OnSqlite : AccessTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : AccessTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
