/*
 * Drives the cloud upload, download and sync actions through running state machines and checks
 * when they finish, what they report and what ends up on the server. `Cloud` fills in the address,
 * key and account and places the action in "Work"; success leads to "Done" and the "error" event
 * to "Failed". Requests run beside the frames, so tests step the host until a condition holds and
 * only then look at results. `server.Wire` reads the store directly, independent of the actions
 * under test.
 */
using Openfield.Engine;
using Openfield.Game.SaveActions;
using Openfield.Kest;
using Openfield.Kest.Cloud;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>The cloud actions in running machines against the real cloud store on loopback.</summary>
public sealed class SaveActionsCloudTests : IAsyncLifetime
{
    private readonly SaveActionsHost host = new();
    /// <summary>
    /// xUnit makes a new instance for each test and awaits `InitializeAsync` before the test body,
    /// so the field is set by the time a test reads it.
    /// </summary>
    private SaveActionsCloudServer server = null!;

    /// <summary>
    /// Accounts are made on first use here, which is why the tests can use "ada" without creating
    /// her.
    /// </summary>
    public async Task InitializeAsync() => server = await SaveActionsCloudServer.StartAsync(o => o.AutoCreateUsers = true);

    public async Task DisposeAsync()
    {
        // The host goes first, so the store outlives the runtime that sends requests to it.
        host.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The constraint gives access to `user` and `password`. `configure` runs last, so a test can
    /// replace any value set here, such as the path or the API key.
    /// </summary>
    private T Cloud<T>(StateMachine m, T action, Action<T>? configure = null)
        where T : KestCloudUserAction => host.Single(m, action, a =>
        {
            a.url = server.Url;
            a.apiKey = SaveActionsCloudServer.ApiKey;
            a.path = "SaveFile.kest";
            a.user = "ada";
            a.password = "pw-1";
            configure?.Invoke(a);
        });

    [Fact]
    public void A_request_that_succeeds_finishes_in_the_first_frame_the_client_reports_done_not_on_entering()
    {
        KestApi.Save("gold", 12, host.Settings());
        var m = host.Machine();
        var action = Cloud(m, new KestCloudUploadFile());
        host.Run(m);

        host.Step();
        Assert.NotNull(action.cloud);
        Assert.False(action.Finished);
        Assert.Equal("Work", m.ActiveState?.Name);

        host.WaitUntil(() => action.cloud!.isDone, "the upload");
        // The client can be done between two frames, while the action only notices in its next
        // one; hence unfinished here and finished after one more step.
        Assert.False(action.Finished);
        host.Step();

        Assert.True(action.Finished);
        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Empty(m.Log.Entries);
    }

    [Fact]
    public void A_download_of_a_file_the_server_lacks_sets_code_3_and_the_text_then_sends_the_error_event()
    {
        var m = host.Machine();
        m.Variables.Add("code", 0);
        m.Variables.Add("message", "");
        var action = Cloud(m, new KestCloudDownloadFile(), a =>
        {
            a.errorEvent = "error";
            a.errorCode = IntParam.Bound("code");
            a.errorMessage = StringParam.Bound("message");
        });
        host.Run(m);

        // Waiting for any state but "Work" lets a wrong destination fail at the assertion below
        // instead of running out the wait.
        host.WaitUntil(() => m.ActiveState?.Name != "Work", "the download to fail");

        Assert.Equal("Failed", m.ActiveState?.Name);
        Assert.Equal(3, m.Variables.Get<int>("code"));
        Assert.Equal(action.cloud!.error, m.Variables.Get<string>("message"));
        Assert.NotEmpty(m.Variables.Get<string>("message"));
        // The error event moves the machine on without the action finishing, so the way to "Done"
        // is not taken.
        Assert.False(action.Finished);
        Assert.Equal(
            "Error occurred when trying to perform operation with KestCloud: [Error 3] " + action.cloud.error,
            Assert.Single(m.Log.Texts(LogLevel.Info)));
    }

    [Fact]
    public void Without_an_error_event_a_failed_request_writes_the_same_line_every_frame_until_the_state_is_left()
    {
        var m = host.Machine();
        var action = Cloud(m, new KestCloudDownloadFile());
        // A failed action without an error event never finishes, so the test needs a transition of
        // its own to leave "Work".
        m.FindState("Work")!.AddTransition("done", "Done");
        host.Run(m);
        host.WaitUntil(() => action.cloud!.isDone, "the download");
        // The action may already have logged the failure while waiting, so those lines are counted
        // and skipped; five more frames must then add exactly five.
        var before = m.Log.Texts(LogLevel.Info).Count();

        host.Step(5);

        var lines = m.Log.Texts(LogLevel.Info).Skip(before).ToList();
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.Equal("Error occurred when trying to perform operation with KestCloud: [Error 3] " + action.cloud!.error, l));
        Assert.Equal("Work", m.ActiveState?.Name);
        Assert.False(action.Finished);

        m.SendEvent("done");
        var after = m.Log.Entries.Count;
        host.Step(3);
        Assert.Equal(after, m.Log.Entries.Count);
    }

    [Fact]
    public void With_the_machines_log_off_the_line_is_dropped_but_the_code_is_still_reported()
    {
        var m = host.Machine();
        m.Log.Enabled = false;
        var action = Cloud(m, new KestCloudDownloadFile());
        host.Run(m);
        host.WaitUntil(() => action.cloud!.isDone, "the download");
        // The client being done is not enough: the action needs a frame to see the failure and set
        // its code.
        host.Step(2);

        Assert.Equal(3, action.errorCode.Value);
        Assert.Empty(m.Log.Entries);
        Assert.DoesNotContain(host.Infos, l => l.Contains("KestCloud", StringComparison.Ordinal));
    }

    [Fact]
    public async Task KestCloudSync_sends_no_user_or_password_even_when_they_are_set()
    {
        // This second store refuses unknown accounts, unlike the shared one, which would create
        // "ghost" and hide that the name was sent.
        await using var strict = await SaveActionsCloudServer.StartAsync(o => o.AutoCreateUsers = false);
        KestApi.Save("gold", 12, host.Settings());
        var m = host.Machine();
        var action = host.Single(m, new KestCloudSync(), a =>
        {
            a.url = strict.Url;
            a.apiKey = SaveActionsCloudServer.ApiKey;
            a.path = "SaveFile.kest";
            // an account the server does not know: sent, it would be refused with code 4
            a.user = "ghost";
            a.password = "boo";
            a.errorEvent = "error";
        });
        host.Run(m);

        host.WaitUntil(() => m.ActiveState?.Name != "Work", "the sync");

        Assert.Equal("Done", m.ActiveState?.Name);
        // Only the local side has the file, so the sync has to upload it.
        Assert.Equal(KestCloudSyncResult.Uploaded, action.cloud!.syncResult);
        // without a user the file is in this save folder's installation space
        var installation = strict.Wire.ForInstallation(CloudInstallationKey.Of(host.DataFolder));
        Assert.True((await installation.DownloadAsync("SaveFile.kest", null, null)).Succeeded);
    }

    [Fact]
    public async Task Upload_and_download_go_through_the_path_parameter_for_the_local_file_and_the_server()
    {
        KestApi.Save("gold", 77, host.Settings("slots/one.kest"));
        var m = host.Machine();
        m.AddEvent("again");
        var up = Cloud(m, new KestCloudUploadFile(), a => a.path = "slots/one.kest");
        var down = new KestCloudDownloadFile();
        // `Reset` must come before the assignments, since it writes defaults over fields such as
        // `url` and `user`.
        down.Reset();
        down.url = server.Url;
        down.apiKey = SaveActionsCloudServer.ApiKey;
        down.path = "slots/one.kest";
        down.user = "ada";
        down.password = "pw-1";
        // the download waits in a state of its own until the local copy is gone
        m.AddState("Down").AddAction(down);
        m.FindState("Done")!.AddTransition("again", "Down");
        host.Run(m);

        host.WaitUntil(() => m.ActiveState?.Name == "Done", "the upload");
        Assert.True((await server.Wire.DownloadAsync("slots/one.kest", "ada", "pw-1")).Succeeded);
        // With the local copy gone, the 77 loaded at the end can only have come from the server.
        File.Delete(host.SavePath("slots/one.kest"));
        m.SendEvent("again");
        // "Down" has no transition out, so the test waits for the action itself rather than for a
        // state.
        host.WaitUntil(() => down.Finished, "the download");

        Assert.Equal(77, KestApi.Load<int>("gold", host.Settings("slots/one.kest")));
    }

    [Fact]
    public void Each_entry_makes_a_new_client_and_a_new_request()
    {
        KestApi.Save("gold", 1, host.Settings());
        var m = host.Machine();
        m.AddEvent("again");
        var action = Cloud(m, new KestCloudUploadFile());
        m.FindState("Done")!.AddTransition("again", "Work");
        host.Run(m);
        host.WaitUntil(() => m.ActiveState?.Name == "Done", "the first upload");
        var first = action.cloud;

        m.SendEvent("again");
        // `SendEvent` changes state before it returns, so the new client is there without a step.
        Assert.NotSame(first, action.cloud);
        Assert.False(action.cloud!.isDone);
        host.WaitUntil(() => m.ActiveState?.Name == "Done", "the second upload");
    }

    [Fact]
    public void An_in_memory_cloud_action_without_a_Kest_File_fails_on_entering_outside_the_error_convention()
    {
        var m = host.Machine();
        // The error event is set to show that it is not used: a missing file object makes the
        // action fail on entering, the machine stays in "Work" and the message stays empty.
        var action = Cloud(m, new KestCloudUploadKestFile(), a => a.errorEvent = "error");
        host.Run(m);

        host.Step(3);

        Assert.True(action.Failed);
        Assert.Equal("Work", m.ActiveState?.Name);
        Assert.Equal("", action.errorMessage.Value);
        Assert.Contains(host.Errors, e => e.Contains("holds nothing", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_in_memory_cloud_actions_upload_a_file_and_download_it_into_another()
    {
        var m = host.Machine();
        var sent = new KestFile(host.Settings("memory.kest"), syncWithFile: false);
        sent.Save("lives", 4);
        // Both objects have the same path but separate contents in memory, so `received` can get
        // the 4 only by way of the server.
        var received = new KestFile(host.Settings("memory.kest"), syncWithFile: false);
        m.Variables.Add<object?>("sent", new FsmKestFile(sent));
        m.Variables.Add<object?>("received", new FsmKestFile(received));
        // `Cloud` also sets the path to SaveFile.kest, yet the upload is found under memory.kest,
        // the path in the settings of the `KestFile` itself.
        Cloud(m, new KestCloudUploadKestFile(), a => a.fsmKestFile = ObjectParam.Bound("sent"));
        var down = new KestCloudDownloadKestFile();
        down.Reset();
        down.url = server.Url;
        down.apiKey = SaveActionsCloudServer.ApiKey;
        down.user = "ada";
        down.password = "pw-1";
        down.fsmKestFile = ObjectParam.Bound("received");
        // Placed in "Done", the download starts only after the upload has finished.
        m.FindState("Done")!.AddAction(down);
        host.Run(m);

        host.WaitUntil(() => down.Finished, "the round trip");

        Assert.Equal(4, received.Load<int>("lives"));
        // The stored timestamp is the time of the host's clock.
        Assert.Equal(host.Now, (await server.Wire.GetTimestampAsync("memory.kest", "ada", "pw-1")).Timestamp);
        Assert.False(File.Exists(host.SavePath("memory.kest")));
    }

    [Fact]
    public void A_refused_api_key_reaches_the_designer_as_code_2()
    {
        KestApi.Save("gold", 1, host.Settings());
        var m = host.Machine();
        var action = Cloud(m, new KestCloudUploadFile(), a =>
        {
            a.apiKey = "not the key";
            a.errorEvent = "error";
        });
        host.Run(m);

        host.WaitUntil(() => m.ActiveState?.Name != "Work", "the refusal");

        Assert.Equal("Failed", m.ActiveState?.Name);
        Assert.Equal(CloudErrorCodes.BadApiKey, action.errorCode.Value);
    }
}
