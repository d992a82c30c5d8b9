using System.Collections;
using Openfield.Engine;

namespace Openfield.Kest.Tests;

/// <summary>
/// What the cloud client decides before any request: the server key of a file, refused addresses,
/// and local failures, which end the operation at once without touching the network.
/// </summary>
public sealed class CloudClientOfflineTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, KestLocation, string> Keys => new()
    {
        { "SaveFile.kest", KestLocation.File, "SaveFile.kest" },
        { "slots/one.kest", KestLocation.File, "slots/one.kest" },
        { "slots/../two.kest", KestLocation.File, "two.kest" },
        { "./a/./b.kest", KestLocation.File, "a/b.kest" },
        { "slots/one.kest", KestLocation.Cache, "slots/one.kest" },
        { "slots/one.kest", KestLocation.InternalMS, "slots/one.kest" },
        { "player.settings", KestLocation.Preferences, "player.settings" },
        { "data/regions.csv", KestLocation.Resources, "data/regions.csv" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_file_is_keyed_by_its_path_inside_the_save_folder(string path, KestLocation location, string key) =>
        Assert.Equal(key, KestCloud.KeyOf(folder.Settings(path, location: location)));

    [Fact]
    public void An_absolute_path_inside_the_save_folder_has_the_same_key_and_one_outside_has_none()
    {
        Assert.Equal("slots/one.kest", KestCloud.KeyOf(folder.Settings(folder.PathOf("slots/one.kest"))));
        Assert.Throws<KestException>(() => KestCloud.KeyOf(folder.Settings(Path.Combine(folder.Root, "elsewhere.kest"))));
        Assert.Throws<KestException>(() => KestCloud.KeyOf(folder.Settings("../up.kest")));
        Assert.Throws<KestException>(() => KestCloud.KeyOf(folder.Settings("")));
    }

    public static TheoryData<string> RefusedAddresses => new()
    {
        "",
        "KestCloud.php",
        "ftp://127.0.0.1/KestCloud.php",
        "http://cloud.example.com/KestCloud.php",
        "http://10.0.0.2:8080/",
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void A_refused_address_ends_the_operation_at_once_without_a_request(string url)
    {
        KestCloud client = new(url, "key");
        Kest.Save("gold", 1, folder.Settings());

        var yields = Run(client.UploadFile("SaveFile.kest", "ada", "pw", folder.Settings()));

        Assert.Equal(0, yields);
        Assert.True(client.isDone);
        Assert.True(client.isError);
        Assert.Equal(KestCloud.ErrorAddress, client.errorCode);
        Assert.NotEmpty(client.error);
    }

    [Fact]
    public void An_address_carrying_credentials_is_refused_without_repeating_them()
    {
        KestCloud client = new("https://ada:hunter2@cloud.example.com/KestCloud.php", "key");
        Kest.Save("gold", 1, folder.Settings());

        Run(client.UploadFile("SaveFile.kest", "", "", folder.Settings()));

        Assert.Equal(KestCloud.ErrorAddress, client.errorCode);
        Assert.DoesNotContain("hunter2", client.error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_local_file_ends_an_upload_at_once_and_the_client_takes_the_next_operation()
    {
        KestCloud client = new("http://127.0.0.1:9/", "key");

        Assert.Equal(0, Run(client.UploadFile("Missing.kest", "ada", "pw", folder.Settings())));
        Assert.Equal(KestCloud.ErrorLocal, client.errorCode);
        Assert.Contains("Missing.kest", client.error, StringComparison.Ordinal);

        Assert.Equal(0, Run(client.Sync("../outside.kest", folder.Settings())));
        Assert.Equal(KestCloud.ErrorLocal, client.errorCode);
    }

    [Fact]
    public void Starting_a_second_operation_while_one_waits_on_the_network_is_refused()
    {
        Kest.Save("gold", 1, folder.Settings());
        KestCloud client = new("http://127.0.0.1:9/", "key");
        var first = client.UploadFile("SaveFile.kest", "ada", "pw", folder.Settings());
        Assert.True(first.MoveNext());
        Assert.IsType<WaitForTask>(first.Current);

        Assert.Throws<InvalidOperationException>(() => client.Sync("SaveFile.kest", folder.Settings()));
        Assert.False(client.isDone);
    }

    /// <summary>Runs a routine that must not wait on anything; returns how often it yielded.</summary>
    private static int Run(IEnumerator routine)
    {
        var yields = 0;
        while (routine.MoveNext())
        {
            yields++;
        }

        return yields;
    }
}
