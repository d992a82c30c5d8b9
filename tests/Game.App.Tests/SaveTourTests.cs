using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;
using Openfield.Kest.Cloud;
using Openfield.Kest.Server;

namespace Openfield.Game.App.Tests;

/// <summary>
/// Saving and loading as a player meets it: the built game plays content/scripts/save-tour.script
/// (F9 with nothing saved, F5, a walk away, F9, then F6 to the local cloud store and back); the
/// test reads the dumps' "save" section and the player's place, the cloud store's database left in
/// the save folder, and looks at the screenshots of the notices.
/// </summary>
public sealed class SaveTourTests
{
    private const string Player = "Player";

    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("save-tour.script"), ["--scene", "scenes/World.json"]));

    private static JsonObject Save(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["save"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no save section: is scenes/SaveFlow.json opened by the boot?\n{run.Transcript}");

    private static string[] Notices(GameAppRun run, string dump) =>
        [.. Save(run, dump)["notices"]!.AsArray().Select(n => n!.GetValue<string>())];

    private static float[] PlayerAt(GameAppRun run, string dump)
    {
        var player = run.Dump(dump)["objects"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == Player)!;
        return [.. player["position"]!.AsArray().Select(v => v!.GetValue<float>())];
    }

    [DisplayFact]
    public void The_tour_runs_without_errors()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("cloud")["errors"]!.GetValue<int>());
    }

    [DisplayFact]
    public void F9_with_nothing_saved_says_so_and_leaves_the_player()
    {
        var run = Tour.Value;
        Assert.Empty(Notices(run, "start"));
        Assert.Contains(Notices(run, "nothing-to-load"), n => n.StartsWith("Could not do that: Cannot load key 'flow'", StringComparison.Ordinal));
        Assert.Equal(PlayerAt(run, "start"), PlayerAt(run, "nothing-to-load"));
    }

    [DisplayFact]
    public void F5_saves_and_after_a_walk_F9_brings_the_player_back()
    {
        var run = Tour.Value;
        Assert.Contains("Game saved (home region: Harrowmere Vale)", Notices(run, "saved"));
        var files = Save(run, "saved")["files"]!.AsObject();
        Assert.True(files["SaveFile.kest"]!.GetValue<bool>());
        Assert.True(files["AutoSave.kest"]!.GetValue<bool>());

        var saved = PlayerAt(run, "saved");
        var moved = PlayerAt(run, "moved");
        Assert.True(Distance(saved, moved) > 8f, $"the walk went only {Distance(saved, moved):F1} units");

        Assert.Contains("Game loaded", Notices(run, "loaded"));
        Assert.True(Distance(saved, PlayerAt(run, "loaded")) < 0.01f, $"the player is at {string.Join(", ", PlayerAt(run, "loaded"))}, not back at {string.Join(", ", saved)}");
    }

    [DisplayFact]
    public async Task F6_keeps_the_save_in_the_local_cloud_store_and_reads_it_back()
    {
        var run = Tour.Value;
        Assert.Contains("Saved to the cloud and read back", Notices(run, "cloud"));
        var cloud = Save(run, "cloud")["cloud"]!;
        Assert.True(cloud["ready"]!.GetValue<bool>());
        Assert.True(cloud["embedded"]!.GetValue<bool>());

        // the store's database outlives the run; its key was the run's own, so open it with ours
        await using var store = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(run.DataFolder, "cloud", "kest-cloud.db"),
            ApiKey = "after the tour",
            Pbkdf2Iterations = 1000,
        });
        using var wire = new CloudWireClient(store.Address, "after the tour");
        var password = File.ReadAllText(Path.Combine(run.DataFolder, "cloud", "account.key")).Trim();
        foreach (var file in new[] { "SaveFile.kest", "AutoSave.kest" })
        {
            var copy = await wire.DownloadAsync(file, "player", password);
            Assert.True(copy.Succeeded, copy.ErrorText);
            Assert.Equal(File.ReadAllBytes(Path.Combine(run.DataFolder, file)), copy.Data);
        }

        // the run's secrets stay out of the save and the log
        var save = File.ReadAllText(Path.Combine(run.DataFolder, "SaveFile.kest"));
        Assert.DoesNotContain(password, save, StringComparison.Ordinal);
        Assert.DoesNotContain(password, File.ReadAllText(Path.Combine(run.DataFolder, "openfield.log")), StringComparison.Ordinal);
    }

    [DisplayFact]
    public void The_notices_are_on_screen()
    {
        var run = Tour.Value;
        // the first picture and the walk's are taken without notices: light pixels there are the sky's or the land's
        Assert.Empty(Notices(run, "moved"));
        var quiet = Math.Max(NoticeBand(PngChecks.AssertNotFlat(run.Screenshot("start"))), NoticeBand(PngChecks.AssertNotFlat(run.Screenshot("moved"))));
        foreach (var name in new[] { "nothing-to-load", "saved", "loaded", "cloud" })
        {
            var shot = PngChecks.AssertNotFlat(run.Screenshot(name));
            // a notice is a dark panel with light text across the top middle of the screen
            Assert.True(NoticeBand(shot) > quiet + 0.002, $"{name}: no notice text at the top of the screen ({NoticeBand(shot):P2} light pixels, {quiet:P2} without notices)");
        }
    }

    private static float Distance(float[] a, float[] b) => MathF.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());

    /// <summary>The share of near-white pixels in the band where notices appear.</summary>
    private static double NoticeBand(RgbaImage image)
    {
        var light = 0;
        var total = 0;
        for (var y = 50; y < Math.Min(image.Height, 180); y++)
        {
            for (var x = image.Width / 4; x < image.Width * 3 / 4; x++)
            {
                var p = image[x, y];
                total++;
                if (p.R > 230 && p.G > 230 && p.B > 230)
                {
                    light++;
                }
            }
        }

        return light / (double)total;
    }
}
