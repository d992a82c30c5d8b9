/*
 * Runs cloud upload actions against a real store on loopback and checks two things: how sessions
 * are shared between entries, and how refusals are reported. `Upload` puts the action into the
 * machine's "Work" state, and the tests then step the host until the machine reaches "Done" on
 * success or "Failed" after the error event. `Query` goes around the client to the server's own
 * database, to count session rows or delete them. A refusal has to be prepared on the server
 * before the action's request goes out.
 */
using Microsoft.Data.Sqlite;
using Openfield.Engine;
using Openfield.Game.SaveActions;
using Openfield.Kest.Cloud;
using Openfield.Kest.Server;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>
/// The cloud actions and the store's sessions and limits: the runtime keeps the session the new
/// client of each entry uses, and refusals of the store reach the actions as codes of their own.
/// </summary>
public sealed class SaveActionsCloudSessionTests : IDisposable
{
    private readonly SaveActionsHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public async Task Each_entry_makes_a_new_client_but_the_runtime_keeps_the_one_session_they_share()
    {
        await using var server = await SaveActionsCloudServer.StartAsync();
        KestApi.Save("gold", 1, host.Settings());
        var m = host.Machine();
        m.AddEvent("again");
        var action = Upload(m, server);
        m.FindState("Done")!.AddTransition("again", "Work");
        host.Run(m);
        host.WaitUntil(() => m.ActiveState?.Name == "Done", "the first upload");
        // Kept before the second entry, because entering "Work" again replaces `action.cloud` on
        // the same action object.
        var first = action.cloud;

        m.SendEvent("again");
        host.WaitUntil(() => m.ActiveState?.Name == "Done" && action.cloud!.isDone, "the second upload");

        Assert.NotSame(first, action.cloud);
        // Two uploads by two clients leave one session row and one cache entry, so the second
        // client took over the first one's session.
        Assert.Single(Query(server, "SELECT user_id FROM sessions"));
        Assert.Equal(1, host.Runtime.Services.Get<CloudSessionCache>().Count);
    }

    /// <summary>
    /// The first value only selects the branch of the test's switch; "login again" has no case
    /// label and lands in `default`.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        // what the store refuses, the code the action reports, a piece of the message
        { "quota", CloudErrorCodes.QuotaFull, "quota is full" },
        { "limit", CloudErrorCodes.TooManyRequests, "Too many failed logins" },
        { "login again", CloudErrorCodes.LoginAgainFailed, "logging in again was refused" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_of_the_store_reaches_the_action_as_its_own_code_with_a_clear_message(string refusal, int code, string said)
    {
        await using var server = await SaveActionsCloudServer.StartAsync(o =>
        {
            // With automatic accounts off, "ada" has to be created below, and once deleted she
            // does not come back at the next login.
            o.AutoCreateUsers = false;
            o.QuotaFiles = 1;
            o.LoginFailuresPerUser = 1;
        });
        Assert.True((await server.Wire.CreateAccountAsync("ada", "pw-1")).Succeeded);
        KestApi.Save("gold", 1, host.Settings());
        var m = host.Machine();
        m.Variables.Add("code", 0);
        m.Variables.Add("message", "");
        m.AddEvent("again");
        var action = Upload(m, server, a =>
        {
            a.errorEvent = "error";
            a.errorCode = IntParam.Bound("code");
            a.errorMessage = StringParam.Bound("message");
        });
        m.FindState("Done")!.AddTransition("again", "Work");

        switch (refusal)
        {
            case "quota":
                // This file takes the single place in the quota, so the action's SaveFile.kest
                // would be the second and is refused.
                Assert.True((await server.Wire.UploadAsync("other.kest", new byte[] { 1, 2, 3 }, 1, "ada", "pw-1")).Succeeded);
                break;
            case "limit":
                // One wrong password uses up the allowance of 1; it is still answered as bad
                // credentials, and the action's correct password then meets the limit.
                Assert.Equal(CloudErrorCodes.BadCredentials, (await server.Wire.DownloadAsync("other.kest", "ada", "wrong")).ErrorCode);
                break;
            default:
                // a first upload opens the runtime's session; then the account goes, session and all
                host.Run(m);
                host.WaitUntil(() => m.ActiveState?.Name == "Done", "the first upload");
                // The runtime still caches a session the store no longer has, so the next upload
                // must log in again, and that fails without the user row.
                Query(server, "DELETE FROM sessions");
                Query(server, "DELETE FROM users");
                m.SendEvent("again");
                break;
        }

        // The "login again" case has already run the machine for its first upload; the others
        // start only now, with their refusal prepared.
        if (refusal != "login again")
        {
            host.Run(m);
        }

        host.WaitUntil(() => m.ActiveState?.Name == "Failed", "the refusal");

        Assert.Equal(code, m.Variables.Get<int>("code"));
        Assert.Contains(said, m.Variables.Get<string>("message"), StringComparison.Ordinal);
        Assert.Equal(action.cloud!.error, m.Variables.Get<string>("message"));
        // `Assert.Single` also shows that the successful first upload of the "login again" case
        // wrote no line.
        Assert.Contains($"[Error {code}] ", Assert.Single(m.Log.Texts(LogLevel.Info)), StringComparison.Ordinal);
    }

    private KestCloudUploadFile Upload(StateMachine m, SaveActionsCloudServer server, Action<KestCloudUploadFile>? configure = null) =>
        host.Single(m, new KestCloudUploadFile(), a =>
        {
            a.url = server.Url;
            a.apiKey = SaveActionsCloudServer.ApiKey;
            a.path = "SaveFile.kest";
            a.user = "ada";
            a.password = "pw-1";
            configure?.Invoke(a);
        });

    private static List<object[]> Query(SaveActionsCloudServer server, string sql)
    {
        // Pooling is off so that disposing the connection closes the file, which the server's
        // `DisposeAsync` deletes with its folder. The path fits only servers that keep the default
        // `DatabasePath`.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "cloud.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            // `GetValues` fills the array it is given, so each row needs a new one.
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }
}
