/*
 * Plays the shipped save flow from start to finish: the constructor places a player and opens the
 * flow, then key presses drive it and the tests read its notices, variables and files. Each test
 * first waits for the Idle state, presses a key, and waits again for the flow to return. F5 saves,
 * F9 loads and F6 makes a round trip to a cloud store, which has to be handed to the runtime
 * before the key is pressed. What the player reads comes from the notice board, while fuller error
 * detail is kept in the flow's lastError variable.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.SaveActions;
using Openfield.Game.Ui;
using Openfield.Kest.Server;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>
/// The game's save flow as content/scenes/SaveFlow.json gives it, opened beside a stand-in for
/// the World scene (just its player), played with keys.
/// </summary>
public sealed class SaveActionsSaveFlowTests : IDisposable
{
    private readonly SaveActionsHost host = new(contentRoot: Repository.Content);
    private readonly SceneObject player;

    public SaveActionsSaveFlowTests()
    {
        // The runtime is current only while the constructor runs; the scope closes at its end.
        using var current = host.Runtime.MakeCurrent();
        player = host.Runtime.CreateObject("Player");
        // This is the place F5 records, and the one the load test expects to get back after moving
        // the player away.
        player.transform.position = new Vector3(495, 111, 372);
        Assert.NotNull(KestGame.OpenSaveFlow(host.Runtime));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks the flow up again on each read and also finds it while inactive. It throws if the
    /// object, its runner or the machine is missing, so a flow that did not open fails the test at
    /// once.
    /// </summary>
    private StateMachine Flow => SceneObject.FindIncludingInactive("Save Flow")!.GetComponent<StateMachineRunner>()!.Machine!;

    /// <summary>
    /// Gives an empty list while there is no notice board, so a test can ask before the first
    /// notice has been shown.
    /// </summary>
    private IReadOnlyList<string> Notices => NoticeBoard.Instance?.Showing ?? [];

    /// <summary>
    /// The frame stepped here lets the flow see the key and leave Idle. Without it, a WaitForIdle
    /// straight afterwards could be met by the Idle state from before the press.
    /// </summary>
    private void Press(KeyCode key)
    {
        host.Runtime.Input.PressKey(key);
        host.Step();
    }

    private void WaitForIdle() => host.WaitUntil(() => Flow.ActiveState?.Name == "Idle", "the flow to be idle");

    [Fact]
    public void The_flow_reads_the_region_table_quietly_and_names_the_home_region_when_saving()
    {
        WaitForIdle();
        Assert.Empty(host.Errors);
        Assert.Empty(host.Captured.Messages(LogLevel.Warning));
        Assert.Equal("Harrowmere Vale", Flow.Variables.Get<string>("homeRegion"));
        // the start of the game belongs to the world: no notice until the player asks for something
        Assert.Empty(Notices);

        Press(KeyCode.F5);
        WaitForIdle();
        Assert.Contains("Game saved (home region: Harrowmere Vale)", Notices);
    }

    [Fact]
    public void F5_saves_the_variables_and_the_players_place_and_F9_brings_them_back()
    {
        WaitForIdle();
        Flow.Variables.Set("playerName", "Ada");
        Press(KeyCode.F5);
        WaitForIdle();
        Assert.Contains(Notices, n => n.StartsWith("Game saved", StringComparison.Ordinal));
        Assert.True(File.Exists(host.SavePath("SaveFile.kest")));
        // One F5 writes two files: the flow's variables and the auto-save. The tests below damage
        // or download them separately.
        Assert.True(File.Exists(host.SavePath("AutoSave.kest")));

        // Place and name are both changed after saving, so the load has to overwrite them for the
        // asserts to hold.
        player.transform.position = new Vector3(900, 200, 40);
        Flow.Variables.Set("playerName", "Someone else");
        Press(KeyCode.F9);
        WaitForIdle();

        Assert.Empty(host.Errors);
        Assert.Contains("Game loaded", Notices);
        Assert.Equal(new Vector3(495, 111, 372), player.transform.position);
        Assert.Equal("Ada", Flow.Variables.Get<string>("playerName"));
    }

    [Fact]
    public void An_auto_save_that_fails_is_shown_as_a_failure_not_as_saved_and_the_damaged_file_is_kept()
    {
        WaitForIdle();
        // Nothing has been saved yet, so the folder may not exist; the call does nothing if it
        // does.
        Directory.CreateDirectory(host.DataFolder);
        File.WriteAllText(host.SavePath("AutoSave.kest"), "{ this is not a save");

        Press(KeyCode.F5);
        WaitForIdle();

        Assert.DoesNotContain(Notices, n => n.StartsWith("Game saved", StringComparison.Ordinal));
        Assert.Contains(Notices, n => n.StartsWith("Could not do that: ", StringComparison.Ordinal) && n.Contains("AutoSave.kest", StringComparison.Ordinal));
        // The text must be unchanged, so a save that cannot read the existing file leaves it alone
        // instead of writing over it.
        Assert.Equal("{ this is not a save", File.ReadAllText(host.SavePath("AutoSave.kest")));
    }

    [Fact]
    public void F9_before_any_save_shows_what_went_wrong_and_changes_nothing()
    {
        WaitForIdle();
        // Differs from the constructor's position, so a failed load that moved the player, even
        // back to the start, would be noticed.
        player.transform.position = new Vector3(1, 2, 3);

        Press(KeyCode.F9);
        WaitForIdle();

        Assert.Equal(new Vector3(1, 2, 3), player.transform.position);
        // the player reads what went wrong, without the error's type or the save folder's place
        Assert.Contains(Notices, n => n.StartsWith("Could not do that: Cannot load key 'flow'", StringComparison.Ordinal) && n.Contains("'SaveFile.kest'", StringComparison.Ordinal));
        Assert.DoesNotContain(Notices, n => n.Contains(host.DataFolder, StringComparison.Ordinal));
        // The exception's type name belongs in the variable, for whoever looks into the failure.
        Assert.Contains("KestFileNotFoundException", Flow.Variables.Get<string>("lastError"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task F6_uploads_the_save_to_the_local_cloud_store_and_reads_it_back_without_keeping_secrets_in_it()
    {
        // the store the executable would start, over the same database in the save folder
        await using var store = await SaveActionsCloudServer.StartInAsync(host.DataFolder);
        store.HandTo(host.Runtime);
        var holder = host.Runtime.CreateObject(CloudService.ObjectName);
        holder.AddComponent<CloudService>();
        WaitForIdle();

        Press(KeyCode.F6);
        // The wait also accepts the failure notices, so a failed trip ends it early and the
        // asserts below show the reason instead of a timeout.
        host.WaitUntil(() => Flow.ActiveState?.Name is "Idle" && Notices.Any(n => n.StartsWith("Saved to the cloud", StringComparison.Ordinal) || n.StartsWith("Cloud error", StringComparison.Ordinal) || n.StartsWith("Could not", StringComparison.Ordinal)), "the cloud round trip");

        Assert.Empty(host.Errors);
        Assert.Contains("Saved to the cloud and read back", Notices);
        var service = holder.GetComponent<CloudService>()!;
        Assert.True(service.IsEmbedded);
        // Read as plain text, so a key or password stored among the saved variables would be
        // found.
        var saved = File.ReadAllText(host.SavePath("SaveFile.kest"));
        Assert.DoesNotContain(service.ApiKey, saved, StringComparison.Ordinal);
        Assert.DoesNotContain(service.Password, saved, StringComparison.Ordinal);
        Assert.DoesNotContain(host.Captured.Entries, e => e.Message.Contains(service.ApiKey, StringComparison.Ordinal) || e.Message.Contains(service.Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_cloud_copy_is_the_save_and_outlives_the_run()
    {
        // Held without "await using" because the test disposes this store halfway, before a second
        // server opens the same database.
        var store = await SaveActionsCloudServer.StartInAsync(host.DataFolder);
        store.HandTo(host.Runtime);
        var holder = host.Runtime.CreateObject(CloudService.ObjectName);
        holder.AddComponent<CloudService>();
        WaitForIdle();
        Press(KeyCode.F6);
        host.WaitUntil(() => Notices.Contains("Saved to the cloud and read back"), "the cloud round trip");
        // The password has to be read before the service's object is destroyed on the next line.
        // The later download signs in with it.
        var password = holder.GetComponent<CloudService>()!.Password;
        SceneObject.DestroyImmediate(holder);
        await store.DisposeAsync();

        // a second server on the same database file, with a key of our own: the keys are not stored
        await using var again = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = host.SavePath("cloud/kest-cloud.db"),
            ApiKey = "after the run",
            Pbkdf2Iterations = 1000,
        });
        // The client uses the second server's key, while the user and password are still those of
        // the first run: accounts live in the database, API keys do not.
        using var wire = new Openfield.Kest.Cloud.CloudWireClient(again.Address, "after the run");
        var copy = await wire.DownloadAsync("SaveFile.kest", CloudService.DefaultUser, password);
        Assert.True(copy.Succeeded, copy.ErrorText);
        Assert.Equal(File.ReadAllBytes(host.SavePath("SaveFile.kest")), copy.Data);
        // The auto-save was uploaded along with the main save by the same F6.
        Assert.True((await wire.DownloadAsync("AutoSave.kest", CloudService.DefaultUser, password)).Succeeded);
    }
}
