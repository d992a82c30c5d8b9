/*
 * Runs the auto-save actions, the cloud service with its connect action, the region table and the
 * save environment's install on live runtimes, then checks machine states, variables, log entries
 * and files on disk. Tests with actions build a machine, start it with host.Run and step frames,
 * because a machine only begins in the frame after Run. The cloud tests start a server first and
 * give the runtime its endpoint before a CloudService or the connect action looks for it.
 * RegionNames and KestApi are static and answer for the runtime that is current, so the tests that
 * call them hold a MakeCurrent scope.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.SaveActions;
using Openfield.Kest.AutoSave;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>The package's own pieces: the auto-save actions, the cloud service and its connect action, the region table.</summary>
public sealed class SaveActionsPackageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host and its captured log are
    /// not shared between tests.
    /// </summary>
    private readonly SaveActionsHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_auto_save_actions_drive_the_manager_on_Kest_Manager()
    {
        var camera = host.Runtime.CreateObject("Main Camera");
        camera.transform.position = new Vector3(4, 5, 6);
        // Track is given the object by its scene name, so this string has to match the name the
        // camera was created with.
        host.Runtime.CreateObject(KestAutoSaveManager.ObjectName).AddComponent<KestAutoSaveManager>().Track("Main Camera");
        var m = host.Machine();
        m.AddEvent("load");
        m.AddState("Save").AddAction(new KestAutoSaveSave());
        m.FindState("Save")!.AddTransition(StateMachine.FinishedEvent, "Wait");
        // Wait holds no action, so the machine rests here until "load" arrives. That pause is what
        // lets the test move the camera between saving and loading.
        m.AddState("Wait").AddTransition("load", "Load");
        m.AddState("Load").AddAction(new KestAutoSaveLoad());
        host.Run(m);
        host.Step();
        Assert.Equal("Wait", m.ActiveState?.Name);

        camera.transform.position = Vector3.Zero;
        m.SendEvent("load");

        // No frame is stepped after SendEvent, so the load has to run inside that call. The camera
        // stood at zero just before, so (4, 5, 6) can only come from the save.
        Assert.Equal(new Vector3(4, 5, 6), camera.transform.position);
        Assert.True(m.ActiveState!.AllActionsFinished);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Single leads FINISHED to Done and "error" to Failed. Ending in Done therefore shows that a
    /// missing manager costs a warning in the machine's own log and does not stop the flow.
    /// </summary>
    [Fact]
    public void Without_a_Kest_Manager_the_auto_save_actions_warn_and_finish()
    {
        var m = host.Machine();
        host.Single(m, new KestAutoSaveSave());
        host.Run(m);

        host.Step();

        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Contains(m.Log.Texts(LogLevel.Warning), w => w.Contains("'Kest Manager'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_connect_action_hands_the_store_the_host_gave_and_the_players_account_to_the_cloud_actions()
    {
        await using var server = await SaveActionsCloudServer.StartAsync();
        // The endpoint has to be among the runtime's services before the machine runs, because the
        // connect action takes the store from there.
        host.Runtime.Services.Add(CloudEndpoint.At(server.Url, SaveActionsCloudServer.ApiKey));
        var m = host.Machine();
        // The four variables start empty, so whatever the asserts find in them was written by the
        // connect action through its bound parameters.
        m.Variables.Add("url", "");
        m.Variables.Add("key", "");
        m.Variables.Add("user", "");
        m.Variables.Add("password", "");
        var connect = host.Single(m, new KestCloudConnect(), a =>
        {
            a.url = StringParam.Bound("url");
            a.apiKey = StringParam.Bound("key");
            a.user = StringParam.Bound("user");
            a.password = StringParam.Bound("password");
        });
        host.Run(m);

        // Connecting may take more than one frame, so the test steps until the action reports that
        // it finished instead of counting frames.
        host.WaitUntil(() => connect.Finished, "the connect action");

        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Equal(server.Url, m.Variables.Get<string>("url"));
        Assert.Equal(SaveActionsCloudServer.ApiKey, m.Variables.Get<string>("key"));
        Assert.Equal(CloudService.DefaultUser, m.Variables.Get<string>("user"));
        Assert.True(m.Variables.Get<string>("password").Length >= 24);
        // An endpoint made with CloudEndpoint.At counts as a configured server. The one that
        // HandTo gives, used by the password test, makes IsEmbedded true.
        Assert.False(CloudService.Instance.IsEmbedded);
        Assert.Contains(host.Infos, i => i == $"Cloud service: using the configured server at {server.Url}");
    }

    /// <summary>
    /// Covers both ways to have no store: an endpoint that carries its own reason, and no endpoint
    /// at all. In the first case the reason must reach errorMessage word for word, in the second
    /// the service supplies its own text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_that_cannot_be_used_is_reported_through_the_error_convention(bool handedIn)
    {
        const string why = "A cloud server is configured at http://127.0.0.1:9/, but no API key: set OPENFIELD_CLOUD_KEY.";
        if (handedIn)
        {
            host.Runtime.Services.Add(CloudEndpoint.Unavailable(why, "http://127.0.0.1:9/"));
        }

        var m = host.Machine();
        var connect = host.Single(m, new KestCloudConnect(), a => a.errorEvent = "error");
        host.Run(m);

        host.Step();

        Assert.Equal("Failed", m.ActiveState?.Name);
        Assert.Equal(handedIn ? why : "This run has no cloud store: its host handed no CloudEndpoint to the runtime.", connect.errorMessage.Value);
        // The same text is logged once with the "Cloud service: " prefix, so the player's flow and
        // the log tell the same story.
        Assert.Single(host.Errors, e => e == $"Cloud service: {connect.errorMessage.Value}");
    }

    [Fact]
    public async Task The_players_password_stays_with_the_save_folder_and_only_the_user_may_read_it()
    {
        await using var server = await SaveActionsCloudServer.StartAsync();
        server.HandTo(host.Runtime);
        var first = Service();
        Assert.True(first.IsReady);
        Assert.True(first.IsEmbedded);
        var password = first.Password;
        // The first service must be gone before the second is made, since a second CloudService
        // beside a living one is removed. The password then has to come from account.key and not
        // from memory.
        SceneObject.DestroyImmediate(first.sceneObject);

        var second = Service();

        Assert.Equal(password, second.Password);
        Assert.Equal(password, File.ReadAllText(host.SavePath("cloud/account.key")));
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode (read and write
        // for the user, nothing for group or others) is checked elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(host.SavePath("cloud/account.key")));
        }

        Assert.DoesNotContain(host.Captured.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));
        SceneObject.DestroyImmediate(second.sceneObject);
    }

    [Fact]
    public async Task A_second_service_is_removed_and_the_first_keeps_serving_until_it_is_destroyed()
    {
        await using var server = await SaveActionsCloudServer.StartAsync();
        server.HandTo(host.Runtime);
        using var current = host.Runtime.MakeCurrent();
        var first = CloudService.Instance;
        Assert.Same(first, CloudService.Instance);

        var second = host.Runtime.CreateObject("Another Cloud Service").AddComponent<CloudService>();
        // The duplicate is gone after this frame, and the asserts below rely on the step having
        // run.
        host.Step();

        Assert.True(second.destroyed);
        Assert.Same(first, CloudService.Instance);
        Assert.Contains(host.Captured.Messages(LogLevel.Warning), w => w.Contains("A second CloudService on 'Another Cloud Service' was removed", StringComparison.Ordinal));

        SceneObject.DestroyImmediate(first.sceneObject);
        // With the first one destroyed, reading Instance creates a new service on an object with
        // the standard name, so callers don't have to add one themselves.
        var next = CloudService.Instance;
        Assert.NotSame(first, next);
        Assert.False(next.destroyed);
        Assert.Equal(CloudService.ObjectName, next.name);
    }

    private CloudService Service() => host.Runtime.CreateObject(CloudService.ObjectName).AddComponent<CloudService>();

    [Fact]
    public void Region_names_come_from_the_games_table()
    {
        // The class's own host has an empty content folder, so this test opens another on the
        // repository's content to read the real table.
        using var game = new SaveActionsHost(contentRoot: Repository.Content);
        using var current = game.Runtime.MakeCurrent();

        Assert.Equal("Harrowmere Vale", RegionNames.Of("Terrain_0_0"));
        Assert.Equal("Vorna Crossing, East", RegionNames.At(2, 2));
        Assert.Equal("Farwatch Peaks", RegionNames.At(3, 3));
        Assert.Null(RegionNames.Of("Terrain_9_9"));
        Assert.Equal(16, RegionNames.All.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_missing_or_ragged_region_table_is_reported_once_and_answers_what_it_can()
    {
        using var current = host.Runtime.MakeCurrent();
        // Two lookups without a table file give one error, so the failed read is remembered and
        // not tried again on the next lookup.
        Assert.Null(RegionNames.Of("Terrain_0_0"));
        Assert.Null(RegionNames.Of("Terrain_0_1"));
        Assert.Single(host.Errors, e => e.StartsWith(RegionNames.TablePath, StringComparison.Ordinal));

        Directory.CreateDirectory(Path.Combine(host.ContentRoot, "data"));
        // The header counts as row 1, so the line without a region is row 3, the number the
        // warning must name. The good row before it must still be usable.
        File.WriteAllText(Path.Combine(host.ContentRoot, RegionNames.TablePath), "tile,region\nTerrain_0_0,North\nTerrain_0_1\n");
        // Without Reload the remembered failure would go on answering and the new file would not
        // be seen.
        RegionNames.Reload();

        Assert.Equal("North", RegionNames.Of("Terrain_0_0"));
        Assert.Null(RegionNames.Of("Terrain_0_1"));
        Assert.Single(host.Captured.Messages(LogLevel.Warning), w => w.Contains("row 3", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_saves_and_preferences_apart()
    {
        using var other = new SaveActionsHost();
        // Both runtimes use these same two settings objects, so anything that keeps the saves
        // apart has to come from which runtime is current.
        var where = new Openfield.Kest.KestSettings("Side.kest");
        var prefs = new Openfield.Kest.KestSettings("side") { location = Openfield.Kest.KestLocation.Preferences };
        using (host.Runtime.MakeCurrent())
        {
            KestApi.Save("who", "first", where);
            KestApi.Save("who", "first", prefs);
        }

        using (other.Runtime.MakeCurrent())
        {
            Assert.False(KestApi.KeyExists("who", where));
            Assert.False(KestApi.KeyExists("who", prefs));
            // Writes another value under the same key and path. If the folders were shared, the
            // load below would give "second" instead of "first".
            KestApi.Save("who", "second", where);
        }

        using (host.Runtime.MakeCurrent())
        {
            Assert.Equal("first", KestApi.Load<string>("who", where));
            Assert.Equal("first", KestApi.Load<string>("who", prefs));
        }

        Assert.True(File.Exists(host.SavePath("Side.kest")));
        Assert.True(File.Exists(other.SavePath("Side.kest")));
    }

    [Fact]
    public void A_runtime_whose_boot_installed_no_save_environment_is_told_so_instead_of_saving_elsewhere()
    {
        // Built directly and not through SaveActionsHost, whose constructor calls
        // KestGame.Install, so this runtime has no save environment yet.
        using var bare = new Runtime(new RuntimeOptions { FixedFrameTime = 0.02f });
        using var current = bare.MakeCurrent();

        var e = Assert.Throws<Openfield.Kest.KestException>(() => KestApi.Save("k", 1, new Openfield.Kest.KestSettings("Nowhere.kest")));
        Assert.Contains("No save environment is installed in this runtime", e.Message, StringComparison.Ordinal);

        // Installing twice gives back the same object, so boot code may call Install again without
        // replacing the environment in use.
        Assert.Same(KestGame.Install(bare), KestGame.Install(bare));
    }
}
