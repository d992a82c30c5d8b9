/*
 * Runs the session rules against a test server over HTTP, then looks into its database to see what
 * was really stored. The tests sit in the abstract SessionTests; the nested subclasses override
 * Store, so the same tests run on SQLite and on Postgres. Some go through the cloud client, which
 * logs in and keeps its token by itself; others use Wire, which hands the raw token, status and
 * code to the test. The rows of the sessions table show how many logins left a session behind.
 */
using System.Security.Cryptography;
using System.Text;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>A player's password is checked once, at login; later requests carry a session token.</summary>
public abstract class SessionTests
{
    protected abstract StoreKind Store { get; }

    [StoreFact]
    public async Task After_the_login_requests_carry_the_token_and_the_password_is_not_checked_again()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();
        Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw")).Succeeded);

        // a stored hash no password matches: only a new password check would notice
        server.Query("UPDATE users SET hash = salt WHERE name = 'ada'");
        // The awaits run one after another in the order written, so a.kest is still there for the
        // download and is deleted last. All four succeed only on the token from the first upload,
        // because the password can no longer pass.
        var later = new CloudResult[]
        {
            await client.UploadAsync("b.kest", Bytes.Of(2), 2, "ada", "pw"),
            await client.DownloadAsync("a.kest", "ada", "pw"),
            await client.GetTimestampAsync("b.kest", "ada", "pw"),
            await client.DeleteAsync("a.kest", "ada", "pw"),
        };
        // A new client holds no token and has to log in, which proves that the changed hash really
        // blocks the password.
        var fresh = await server.Client().DownloadAsync("b.kest", "ada", "pw");

        Assert.All(later, r => Assert.True(r.Succeeded, r.ErrorText));
        Assert.Equal(CloudErrorCodes.BadCredentials, fresh.ErrorCode);
        // The refused login must not leave a second row.
        Assert.Single(server.Query("SELECT user_id FROM sessions"));
    }

    [StoreFact]
    public async Task A_token_is_kept_only_as_its_hash_and_ends_at_logout()
    {
        await using var server = await TestServer.StartAsync(Store);
        var login = await Wire.LogInAsync(server, "ada", "pw");
        var token = login.Token!;

        Assert.Equal(200, login.Status);
        Assert.Equal(43, token.Length);
        // No file was uploaded, so 404 means the token was accepted and the lookup ran; a refused
        // token would give 401, as it does after the logout.
        Assert.Equal(404, (await Wire.WithTokenAsync(server, HttpMethod.Get, "a.kest", token)).Status);
        // The hash is taken over the UTF-8 text of the token as sent, not over bytes decoded from
        // it.
        var stored = (byte[])Assert.Single(server.Query("SELECT token_hash FROM sessions"))[0];
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), stored);

        using var logout = server.Request(HttpMethod.Delete, CloudProtocol.SessionRoute, installation: null);
        logout.Headers.Authorization = new("Bearer", token);
        Assert.Equal(204, (await Wire.ExchangeAsync(server.Http, logout)).Status);

        var after = await Wire.WithTokenAsync(server, HttpMethod.Get, "a.kest", token);
        Assert.Equal((401, CloudErrorCodes.SessionEnded), (after.Status, after.Code));
        // Logout deletes the row rather than marking it as ended.
        Assert.Empty(server.Query("SELECT user_id FROM sessions"));
    }

    /// <summary>
    /// A well-formed but unknown token is answered like an ended session, 401, which tells a client
    /// to log in again. A malformed one (too short, with a character outside the alphabet, or
    /// missing) is a bad request, 400.
    /// </summary>
    [StoreTheory]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", 401, CloudErrorCodes.SessionEnded)]
    [InlineData("Bearer short", 400, CloudErrorCodes.BadRequest)]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA+", 400, CloudErrorCodes.BadRequest)]
    [InlineData("Bearer", 400, CloudErrorCodes.BadRequest)]
    public async Task A_token_the_server_never_gave_reaches_nothing(string authorization, int status, int code)
    {
        await using var server = await TestServer.StartAsync(Store);
        await server.Client().UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw");
        using var request = server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest", installation: null);
        // Added without validation, so that malformed values such as the bare scheme go out as
        // they stand.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);

        var answer = await Wire.ExchangeAsync(server.Http, request);

        Assert.Equal((status, code), (answer.Status, answer.Code));
    }

    [StoreFact]
    public async Task A_session_ends_after_its_time_and_the_client_logs_in_again_by_itself()
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(Store, o =>
        {
            o.Clock = clock;
            o.SessionMinutes = 5;
        });
        var client = server.Client();
        Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw")).Succeeded);
        var first = Assert.Single(server.Query("SELECT token_hash, expires FROM sessions"));
        // Expiry is stored in Unix milliseconds. The test clock has not moved since the login, so
        // the value can be compared exactly.
        Assert.Equal(clock.Now.AddMinutes(5).ToUnixTimeMilliseconds(), first[1]);

        // This lands exactly on the stored expiry, not past it: a session of 5 minutes is already
        // over at minute 5.
        clock.Advance(TimeSpan.FromMinutes(5));
        var later = await client.DownloadAsync("a.kest", "ada", "pw");

        Assert.True(later.Succeeded, later.ErrorText);
        Assert.Equal(Bytes.Of(1), later.Data);
        // the ended session is swept at the new login
        var second = Assert.Single(server.Query("SELECT token_hash FROM sessions"));
        Assert.NotEqual((byte[])first[0], (byte[])second[0]);
    }

    [StoreFact]
    public async Task When_the_new_login_after_an_ended_session_is_refused_the_caller_gets_its_own_code()
    {
        // With automatic accounts on, the second login would simply create ada again and succeed;
        // hence the explicit CreateAccountAsync below.
        await using var server = await TestServer.StartAsync(Store, o => o.AutoCreateUsers = false);
        var client = server.Client();
        Assert.True((await client.CreateAccountAsync("ada", "pw")).Succeeded);
        Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw")).Succeeded);

        // the account goes, and with it its session
        server.Query("DELETE FROM sessions");
        server.Query("DELETE FROM users");
        // This client still holds a token, so it takes two steps: the token is refused because its
        // row is gone, then the repeated login is refused because the user is gone. The fresh
        // client meets only the second refusal, hence the different codes.
        var refused = await client.DownloadAsync("a.kest", "ada", "pw");
        var fresh = await server.Client().DownloadAsync("a.kest", "ada", "pw");

        Assert.Equal((CloudErrorCodes.LoginAgainFailed, 401), (refused.ErrorCode, refused.StatusCode));
        Assert.Contains("logging in again was refused", refused.ErrorText, StringComparison.Ordinal);
        Assert.Equal(CloudErrorCodes.BadCredentials, fresh.ErrorCode);
    }

    [StoreFact]
    public async Task Clients_sharing_a_session_cache_log_in_once_between_them_and_a_wrong_password_never_rides_on_it()
    {
        await using var server = await TestServer.StartAsync(Store);
        using var sessions = new CloudSessionCache();
        using var http = new HttpClient();
        // ToArray matters: a lazy sequence would build new clients at each enumeration, and the
        // ones indexed below would not be those that uploaded.
        var clients = Enumerable.Range(0, 8).Select(_ => new CloudWireClient(http, server.Address, TestServer.ApiKey, sessions)).ToArray();

        // All eight uploads start while the cache is still empty, so they compete for the first
        // login; one session row afterwards means the others waited for it and shared its token.
        var results = await Task.WhenAll(clients.Select((c, i) => c.UploadAsync($"f{i}.kest", Bytes.Of(i), i, "ada", "pw")));
        // Same user and same cache, but another password: the cached token must not be used for
        // it, and the good entry must survive the attempt, which the next download and the count
        // of 1 check.
        var wrong = await clients[0].DownloadAsync("f0.kest", "ada", "not the password");
        var right = await clients[1].DownloadAsync("f0.kest", "ada", "pw");

        Assert.All(results, r => Assert.True(r.Succeeded, r.ErrorText));
        Assert.Single(server.Query("SELECT user_id FROM sessions"));
        Assert.Equal(1, sessions.Count);
        Assert.Equal(CloudErrorCodes.BadCredentials, wrong.ErrorCode);
        Assert.Empty(wrong.Data);
        Assert.Equal(Bytes.Of(0), right.Data);
    }

    [StoreFact]
    public async Task A_logout_through_the_client_ends_the_session_and_the_next_request_logs_in_afresh()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();
        await client.UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw");
        var before = (byte[])Assert.Single(server.Query("SELECT token_hash FROM sessions"))[0];

        // Only the name is passed, so the logout has to work from the token this client holds.
        Assert.True((await client.LogOutAsync("ada")).Succeeded);
        Assert.Empty(server.Query("SELECT token_hash FROM sessions"));
        Assert.True((await client.DownloadAsync("a.kest", "ada", "pw")).Succeeded);

        // A different hash shows that the download made a new session instead of bringing the old
        // one back.
        Assert.NotEqual(before, (byte[])Assert.Single(server.Query("SELECT token_hash FROM sessions"))[0]);
    }

    [StoreFact]
    public async Task Sessions_live_in_the_database_and_outlast_a_restart()
    {
        await using var server = await TestServer.StartAsync(Store);
        var token = (await Wire.LogInAsync(server, "ada", "pw")).Token!;
        await server.Client().UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw");

        await server.RestartAsync();

        // 200 needs both the session and the file to have survived: a lost session would give 401,
        // a lost file 404.
        Assert.Equal(200, (await Wire.WithTokenAsync(server, HttpMethod.Get, "a.kest", token)).Status);
    }

    public sealed class OnSqlite : SessionTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : SessionTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
