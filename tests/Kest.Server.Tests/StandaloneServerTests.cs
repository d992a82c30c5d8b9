/*
 * Starts the real server as a child process and checks what only a whole process shows: settings
 * from environment and file, refusal to start, the account commands, and what reaches the log.
 * RunServerAsync starts a listening server, hands its address to a callback, checks the log and
 * ends the process; CommandAsync runs a command to its end and returns its exit code and output.
 * Tests that expect no start use ServerProcess directly. Server and commands work in the same
 * folder, so they share a database when given the same path.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>The server as its own process, configured the way a deployment configures it.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets its own
    /// folder and database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kest-server-tests", Guid.NewGuid().ToString("N"));

    public StandaloneServerTests()
    {
        Directory.CreateDirectory(_folder);
    }

    [Fact]
    public async Task Environment_variables_configure_it()
    {
        var database = Path.Combine(_folder, "env.db");
        // A double underscore in a variable name stands for the colon between configuration
        // levels: CloudServer__ApiKey sets CloudServer:ApiKey.
        var environment = new Dictionary<string, string>
        {
            ["CloudServer__ApiKey"] = "env-key",
            ["CloudServer__DatabasePath"] = database,
            ["CloudServer__Pbkdf2Iterations"] = "1000",
            ["CloudServer__MaxFileBytes"] = "100",
        };

        await RunServerAsync(environment, async address =>
        {
            using var client = new CloudWireClient(address, "env-key");
            Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1, 100), 5, "alice", "pw")).Succeeded);
            Assert.Equal(Bytes.Of(1, 100), (await client.DownloadAsync("a.kest", "alice", "pw")).Data);
            // The limit is inclusive: with MaxFileBytes at 100, the upload of 100 above passes and
            // 101 is too large.
            Assert.Equal(CloudErrorCodes.TooLarge, (await client.UploadAsync("b.kest", Bytes.Of(1, 101), 5, "alice", "pw")).ErrorCode);
            using var wrongKey = new CloudWireClient(address, "openfield-local-cloud");
            Assert.Equal(CloudErrorCodes.BadApiKey, (await wrongKey.DownloadAsync("a.kest", "alice", "pw")).ErrorCode);
        });

        Assert.True(File.Exists(database));
    }

    [Fact]
    public async Task The_shipped_appsettings_configure_it_with_the_database_beside_it()
    {
        // The folder is the working directory of the process, so the server reads this copy of the
        // settings; the empty environment below overrides nothing in it.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(_folder, "appsettings.json"));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "appsettings.json")));
        var section = settings.RootElement.GetProperty("CloudServer");
        // Read from the file instead of written out here, so the test keeps working when the
        // shipped key changes. The iteration count is pinned on purpose: changing it in the
        // settings has to be matched here.
        var apiKey = section.GetProperty("ApiKey").GetString()!;
        Assert.Equal(600_000, section.GetProperty("Pbkdf2Iterations").GetInt32());
        // the shipped hash cost is real; one account keeps the run short
        await RunServerAsync(new Dictionary<string, string>(), async address =>
        {
            using var owner = new CloudWireClient(address, apiKey);
            // The requests without a user need an installation key, since the default gives each
            // installation its own space.
            var client = owner.ForInstallation(TestServer.InstallationKey);
            Assert.True((await client.UploadAsync("a.kest", Bytes.Of(2), 6, null, null)).Succeeded);
            Assert.True((await client.UploadAsync("b.kest", Bytes.Of(3), 7, "alice", "pw")).Succeeded);
            Assert.Equal(Bytes.Of(2), (await client.DownloadAsync("a.kest", null, null)).Data);
        });

        // The path in the settings is relative and must resolve against the server's folder, not
        // against the folder of the dll.
        Assert.True(File.Exists(Path.Combine(_folder, section.GetProperty("DatabasePath").GetString()!)));
    }

    [Fact]
    public async Task Without_an_api_key_it_refuses_to_start()
    {
        // No settings file is copied into the folder, so nothing supplies a key. The default
        // arguments listen on loopback, which shows that an empty key is refused even there.
        using var server = ServerProcess.Start(_folder, new Dictionary<string, string> { ["CloudServer__DatabasePath"] = Path.Combine(_folder, "x.db") });

        // If the server did start, this wait would end in a timeout instead of an exit code, and
        // the using would kill the process.
        Assert.NotEqual(0, await server.WaitForExitAsync());
        Assert.Contains(server.Log, line => line.Contains("CloudServer:ApiKey is empty", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null key leaves the shipped one in force. In the third case one open address beside a
    /// loopback one is enough for the refusal. The last two keys are not the shipped one and fail
    /// by length, at 21 and 31 characters. The last address is one reserved for documentation, so
    /// the expected message has to come from the key check and not from a failed bind.
    /// </summary>
    [Theory]
    // the key shipped in appsettings.json, on addresses other machines reach
    [InlineData("http://0.0.0.0:0", null, "is the key shipped in appsettings.json")]
    [InlineData("http://[::]:0", null, "is the key shipped in appsettings.json")]
    [InlineData("http://127.0.0.1:0;http://*:0", null, "is the key shipped in appsettings.json")]
    [InlineData("http://+:0", "short-but-not-shipped", "is only 21 characters long")]
    [InlineData("http://192.0.2.1:0", "0123456789012345678901234567890", "is only 31 characters long")]
    public async Task Beyond_loopback_it_refuses_to_start_with_the_shipped_or_a_short_key(string urls, string? key, string why)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(_folder, "appsettings.json"));
        var environment = new Dictionary<string, string> { ["CloudServer__DatabasePath"] = Path.Combine(_folder, "open.db") };
        if (key is not null)
        {
            environment["CloudServer__ApiKey"] = key;
        }

        using var server = ServerProcess.Start(_folder, environment, ["--urls", urls]);

        Assert.NotEqual(0, await server.WaitForExitAsync());
        var log = string.Join('\n', server.Log);
        Assert.Contains("Refusing to listen on", log, StringComparison.Ordinal);
        Assert.Contains(why, log, StringComparison.Ordinal);
        // The message must also name the variable that an operator has to set.
        Assert.Contains("CloudServer__ApiKey", log, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log, line => line.Contains("Now listening", StringComparison.Ordinal));
        // The refusal comes before the store is opened, so a rejected start leaves no database
        // behind.
        Assert.False(File.Exists(Path.Combine(_folder, "open.db")));
    }

    [Fact]
    public async Task With_accounts_by_the_administrator_only_the_add_user_command_makes_them()
    {
        var environment = new Dictionary<string, string>
        {
            ["CloudServer__ApiKey"] = "admin-test-key",
            ["CloudServer__DatabasePath"] = Path.Combine(_folder, "admin.db"),
            ["CloudServer__Pbkdf2Iterations"] = "1000",
            ["CloudServer__AdministratorCreatesAccounts"] = "true",
        };

        // The whole output is compared, so a stray log line would fail this too. The password is
        // read from standard input, and its line break is not part of it: the login below sends
        // "correct horse" without one.
        Assert.Equal((0, "Created the account 'alice'."), await CommandAsync(environment, ["add-user", "alice"], "correct horse\n"));
        Assert.Equal((1, "The user name 'alice' is taken."), await CommandAsync(environment, ["add-user", "alice"], "other\n"));
        // Exit code 2 marks an unusable name, as against 1 for a name that is taken or unknown.
        // Basic credentials split at the first colon, so a name containing one could not log in.
        Assert.Equal(2, (await CommandAsync(environment, ["add-user", "bad:name"], "pw\n")).Exit);

        await RunServerAsync(environment, async address =>
        {
            using var client = new CloudWireClient(address, "admin-test-key");
            Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", "correct horse")).Succeeded);
            // a first login of another name creates nothing, and the account route says who makes accounts
            Assert.Equal(CloudErrorCodes.BadCredentials, (await client.UploadAsync("a.kest", Bytes.Of(1), 1, "bob", "pw")).ErrorCode);
            var registration = await client.CreateAccountAsync("bob", "pw");
            Assert.Equal((CloudErrorCodes.NotAllowed, 403), (registration.ErrorCode, registration.StatusCode));
            Assert.Contains("add-user", registration.ErrorText, StringComparison.Ordinal);
        });

        Assert.Equal((0, "Removed the account 'alice' with its sessions and files."), await CommandAsync(environment, ["remove-user", "alice"], ""));
        Assert.Equal((1, "There is no account 'alice'."), await CommandAsync(environment, ["remove-user", "alice"], ""));
        await RunServerAsync(environment, async address =>
        {
            using var client = new CloudWireClient(address, "admin-test-key");
            // The account is gone and, with accounts left to the administrator, this login does
            // not create it again.
            Assert.Equal(CloudErrorCodes.BadCredentials, (await client.DownloadAsync("a.kest", "alice", "correct horse")).ErrorCode);
        });
    }

    [Fact]
    public async Task Session_tokens_never_reach_the_log_even_when_it_tells_everything()
    {
        // In log filters a more specific category wins over Default, so the level for
        // Microsoft.AspNetCore is raised as well, to bring out the request details.
        var environment = new Dictionary<string, string>
        {
            ["CloudServer__ApiKey"] = "log-test-key",
            ["CloudServer__DatabasePath"] = Path.Combine(_folder, "log.db"),
            ["CloudServer__Pbkdf2Iterations"] = "1000",
            ["Logging__LogLevel__Default"] = "Trace",
            ["Logging__LogLevel__Microsoft.AspNetCore"] = "Trace",
        };
        var tokens = new List<string>();

        var log = await RunServerAsync(environment, async address =>
        {
            // Plain HTTP instead of the cloud client, because the test needs the tokens themselves
            // to search the log for them.
            using var http = new HttpClient();
            for (var i = 0; i < 3; i++)
            {
                using var login = new HttpRequestMessage(HttpMethod.Post, new Uri(address, CloudProtocol.SessionRoute));
                login.Headers.Add(CloudProtocol.ApiKeyHeader, "log-test-key");
                login.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("alice:pw")));
                using var answer = await http.SendAsync(login);
                var session = (await answer.Content.ReadFromJsonAsync<CloudSession>())!;
                tokens.Add(session.Token);
                // No file was uploaded and the answers are not checked; these requests are here to
                // make the server log calls that carry the token.
                foreach (var method in new[] { HttpMethod.Get, HttpMethod.Delete })
                {
                    using var use = new HttpRequestMessage(method, new Uri(address, $"{CloudProtocol.FileRoute}?path=a.kest"));
                    use.Headers.Add(CloudProtocol.ApiKeyHeader, "log-test-key");
                    use.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
                    using var _ = await http.SendAsync(use);
                }

                using var logout = new HttpRequestMessage(HttpMethod.Delete, new Uri(address, CloudProtocol.SessionRoute));
                logout.Headers.Add(CloudProtocol.ApiKeyHeader, "log-test-key");
                logout.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
                using var ended = await http.SendAsync(logout);
                Assert.Equal(204, (int)ended.StatusCode);
            }
        });

        // Every login draws a new token, so the search below covers three different ones.
        Assert.Equal(3, tokens.Distinct().Count());
        // the log does tell about the requests, just not their secrets
        Assert.Contains(log, line => line.Contains(CloudProtocol.SessionRoute, StringComparison.Ordinal));
        Assert.All(tokens, token => Assert.DoesNotContain(log, line => line.Contains(token, StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        // The tests have disposed their server processes by now, so those no longer hold files in
        // the folder open.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a temp folder left behind is harmless
        }
    }

    private async Task<(int Exit, string Said)> CommandAsync(Dictionary<string, string> environment, string[] command, string input)
    {
        using var run = ServerProcess.Start(_folder, environment, command, redirectInput: true);
        // Sends the input and closes the stream, so a command that reads to the end does not hang;
        // an empty text gives it an immediate end of input.
        await run.SendInputAsync(input);
        // This wait also drains both output streams, so the log joined on the next line is
        // complete.
        var exit = await run.WaitForExitAsync();
        return (exit, string.Join('\n', run.Log));
    }

    private async Task<IReadOnlyCollection<string>> RunServerAsync(Dictionary<string, string> environment, Func<Uri, Task> use)
    {
        var (server, address) = await ServerProcess.StartListeningAsync(_folder, environment);
        using (server)
        {
            Assert.Equal("127.0.0.1", address.Host);
            await use(address);
            // Looks only for "pw" and "env-key", so a callback using another secret is not covered
            // by this check; the token test searches for its tokens itself. A user name or path
            // containing "pw" would fail it.
            Assert.DoesNotContain(server.Log, line => line.Contains("pw", StringComparison.Ordinal) || line.Contains("env-key", StringComparison.Ordinal));
            // Returns the live log, not a copy. Leaving the using kills the process and waits for
            // its last output, so the caller also sees lines that came after the check above.
            return server.Log;
        }
    }
}
