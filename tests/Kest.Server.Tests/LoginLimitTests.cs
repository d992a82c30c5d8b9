/*
 * Starts a server with small login limits and a clock the tests move by hand, sends it right and
 * wrong passwords, and checks which attempts are judged (200 or 401) and which are turned away
 * with 429. StartAsync builds that server and lets a test change single options. The raw requests
 * state a client address in a header, so one process can play many addresses and trip one limit
 * while staying below the other. The abstract class holds the tests, and its nested classes run
 * them by naming the store.
 */
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>Failed logins are limited per user name and per client address; the limits cost no password checks.</summary>
public abstract class LoginLimitTests
{
    /// <summary>
    /// Lower than PerAddress, so a test can use up a name's failures from one address before that
    /// address reaches its own limit.
    /// </summary>
    private const int PerUser = 3;
    private const int PerAddress = 8;

    protected abstract StoreKind Store { get; }

    private Task<TestServer> StartAsync(TestClock clock, Action<CloudServerOptions>? change = null) => TestServer.StartAsync(Store, o =>
    {
        o.Clock = clock;
        o.LoginFailuresPerUser = PerUser;
        o.LoginFailuresPerAddress = PerAddress;
        o.LoginFailureWindowSeconds = 600;
        o.ClientAddressHeader = Wire.ClientHeader;
        // Runs last, so a test's own value wins over those above: the burst test raises the
        // address limit from 8 to 1000 this way.
        change?.Invoke(o);
    });

    [StoreFact]
    public async Task Past_the_limit_a_user_name_answers_429_until_its_window_ends_and_other_users_go_on()
    {
        var clock = new TestClock();
        await using var server = await StartAsync(clock);
        // Nothing created ada beforehand, so this first login makes the account and fixes the
        // password that the later attempts are judged against.
        Assert.Equal(200, (await Wire.LogInAsync(server, "ada", "right", "10.1.0.1")).Status);

        for (var i = 0; i < PerUser; i++)
        {
            Assert.Equal(CloudErrorCodes.BadCredentials, (await Wire.LogInAsync(server, "ada", "wrong", $"10.1.0.{i + 2}")).Code);
        }

        clock.Advance(TimeSpan.FromSeconds(100));
        var limited = await Wire.LogInAsync(server, "ada", "right", "10.1.0.9");
        var other = await Wire.LogInAsync(server, "bob", "pw", "10.1.0.9");

        Assert.Equal((429, CloudErrorCodes.TooManyRequests), (limited.Status, limited.Code));
        // The window is 600 s and 100 s of it have passed, which leaves 500.
        Assert.Equal(500, limited.RetryAfter);
        Assert.Contains("try again in 500 s", limited.Error!.Error, StringComparison.Ordinal);
        Assert.Equal(200, other.Status);

        // 100 + 500 = 600 s, so this also pins the boundary: the name is free again at the very
        // second the window ends.
        clock.Advance(TimeSpan.FromSeconds(500));
        Assert.Equal(200, (await Wire.LogInAsync(server, "ada", "right", "10.1.0.9")).Status);
    }

    [StoreFact]
    public async Task An_unknown_user_gets_exactly_the_answers_of_a_wrong_password_and_is_limited_the_same()
    {
        var clock = new TestClock();
        await using var server = await StartAsync(clock, o => o.AutoCreateUsers = false);
        Assert.True((await server.Client().CreateAccountAsync("ada", "right")).Succeeded);

        // One round more than the limit: rounds 0 to 2 give 401 and round 3 gives 429. Each name
        // has an address of its own, which sees four attempts and stays below 8.
        for (var i = 0; i <= PerUser; i++)
        {
            var wrong = await Wire.LogInAsync(server, "ada", "wrong", "10.2.0.1");
            var unknown = await Wire.LogInAsync(server, "adb", "wrong", "10.2.0.2");

            Assert.Equal(i < PerUser ? 401 : 429, wrong.Status);
            // Status, body and waiting time must all agree, or the answer would tell a caller
            // which names exist.
            Assert.Equal((wrong.Status, wrong.Body, wrong.RetryAfter), (unknown.Status, unknown.Body, unknown.RetryAfter));
        }

        Assert.Equal(["ada"], server.Query("SELECT name FROM users").Select(row => (string)row[0]));
        // Both names stand at 3 after four attempts, so the attempt that was turned away did not
        // raise the count.
        Assert.Equal(2, server.Query($"SELECT key FROM login_failures WHERE failures = {PerUser} AND key LIKE 'user:%'").Count);
    }

    [StoreFact]
    public async Task Past_the_limit_an_address_answers_429_for_every_name_and_other_addresses_go_on()
    {
        // With automatic creation on, a guessed name would become a new account and log in,
        // leaving no failure to count against the address.
        await using var server = await StartAsync(new TestClock(), o => o.AutoCreateUsers = false);
        Assert.True((await server.Client().CreateAccountAsync("ada", "right")).Succeeded);
        Assert.Equal(200, (await Wire.LogInAsync(server, "ada", "right", "10.3.0.1")).Status);

        // a spray of names from one address: no name reaches its own limit
        for (var i = 0; i < PerAddress; i++)
        {
            Assert.Equal(401, (await Wire.LogInAsync(server, $"guess{i}", "x", "10.3.0.66")).Status);
        }

        Assert.Equal(429, (await Wire.LogInAsync(server, "ada", "right", "10.3.0.66")).Status);
        Assert.Equal(200, (await Wire.LogInAsync(server, "ada", "right", "10.3.0.1")).Status);
    }

    [StoreFact]
    public async Task A_burst_of_wrong_passwords_for_one_user_is_checked_one_at_a_time_and_stops_at_the_limit()
    {
        await using var server = await StartAsync(new TestClock(), o => o.LoginFailuresPerAddress = 1000);
        Assert.Equal(200, (await Wire.LogInAsync(server, "victim", "right", "10.4.0.1")).Status);

        // ToList starts all 40 requests at once, and the next line adds the other players before
        // anything is awaited, so they overlap. Each wrong password has its own address, which
        // leaves the name's limit as the one that can stop them.
        var burst = Enumerable.Range(0, 40).Select(i => Wire.LogInAsync(server, "victim", "wrong", $"10.4.1.{i}")).ToList();
        var others = Enumerable.Range(0, 8).Select(i => Wire.LogInAsync(server, $"player{i}", "pw", "10.4.2.1")).ToList();
        var answers = await Task.WhenAll(burst);

        // only the first few were checked at all; the rest were turned away before any hashing
        Assert.Equal(PerUser, answers.Count(a => a.Status == 401));
        Assert.Equal(40 - PerUser, answers.Count(a => a.Status == 429));
        Assert.All(await Task.WhenAll(others), a => Assert.Equal(200, a.Status));
    }

    [StoreFact]
    public async Task Credentials_on_a_file_request_count_like_a_login_and_a_running_session_is_not_locked_out()
    {
        await using var server = await StartAsync(new TestClock());
        // Kept to the end of the test: its session dates from before the failures, and the last
        // line relies on it.
        var player = server.Client();
        Assert.True((await player.UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "right")).Succeeded);

        for (var i = 0; i <= PerUser; i++)
        {
            using var request = server.Request(HttpMethod.Get, $"{CloudProtocol.FileRoute}?path=a.kest", installation: null);
            request.Headers.Authorization = Wire.Basic("ada", "wrong");
            request.Headers.Add(Wire.ClientHeader, "10.5.0.1");
            var answer = await Wire.ExchangeAsync(server.Http, request);
            Assert.Equal(i < PerUser ? CloudErrorCodes.BadCredentials : CloudErrorCodes.TooManyRequests, answer.Code);
        }

        // A new client holds no session, so even the right password needs a login, and ada's name
        // is at its limit by now.
        var locked = await server.Client().DownloadAsync("a.kest", "ada", "right");
        Assert.Equal((CloudErrorCodes.TooManyRequests, 429), (locked.ErrorCode, locked.StatusCode));
        Assert.NotEmpty(locked.ErrorText);
        Assert.Equal(Bytes.Of(1), (await player.DownloadAsync("a.kest", "ada", "right")).Data);
    }

    public sealed class OnSqlite : LoginLimitTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : LoginLimitTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
