/*
 * Checks which cloud store a run gets from its variables, settings and data folder. Each test
 * makes a runtime, installs an endpoint with its own variable lookup, calls Begin and reads the
 * endpoint's state. A configured server is ready or failed as soon as Begin returns, while the
 * local store finishes starting later, so its tests wait first. The runtimes are collected so that
 * they end before the temporary folder is deleted.
 */
using System.Diagnostics;
using Openfield.App;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;

namespace Openfield.Game.App.Tests;

/// <summary>The executable's choice of cloud store for a run: a configured server, or its own store in the data folder, started on first use.</summary>
public sealed class CloudHostingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's database.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("openfield-cloud-hosting-").FullName;
    private readonly List<Runtime> runtimes = [];

    public void Dispose()
    {
        // A test may already have disposed its first runtime, so disposing a runtime twice has to
        // be harmless.
        foreach (var runtime in runtimes)
        {
            runtime.Dispose();
        }

        // If a file is still in use the folder stays behind, and the IOException does not fail the
        // test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Database => Path.Combine(folder, "cloud", "kest-cloud.db");

    private Runtime Run(bool dataFolder = true)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder ? folder : null, FixedFrameTime = 0.02f });
        runtimes.Add(runtime);
        return runtime;
    }

    /// <summary>
    /// Takes the place of the process environment, so the tests neither change nor depend on real
    /// variables. Other names give null, as if unset.
    /// </summary>
    private static Func<string, string?> Variables(string? url, string? key) => name => name switch
    {
        CloudHosting.UrlVariable => url,
        CloudHosting.KeyVariable => key,
        _ => null,
    };

    private static async Task WaitForStart(CloudEndpoint endpoint)
    {
        var waited = Stopwatch.StartNew();
        // Ends on success or on failure, so the caller still has to check which it was.
        while (!endpoint.IsReady && endpoint.Failure.Length == 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the store did not start within a minute");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// The third case shows a variable winning over a setting. The fourth shows that address and
    /// key are looked up separately: the address comes from the variable and the key from the
    /// setting. The last shows that surrounding spaces are trimmed.
    /// </summary>
    [Theory]
    [InlineData("https://env.example/", "env-key", null, null, "https://env.example/", "env-key")]
    [InlineData(null, null, "https://set.example/", "set-key", "https://set.example/", "set-key")]
    [InlineData("https://env.example/", "env-key", "https://set.example/", "set-key", "https://env.example/", "env-key")]
    [InlineData("https://env.example/", null, null, "set-key", "https://env.example/", "set-key")]
    [InlineData("  https://env.example/  ", " env-key ", null, null, "https://env.example/", "env-key")]
    public void A_configured_server_is_used_as_it_is_and_no_local_store_starts(string? envUrl, string? envKey, string? setUrl, string? setKey, string url, string key)
    {
        var runtime = Run();
        if (setUrl is not null)
        {
            runtime.Settings.SetString(CloudHosting.UrlSetting, setUrl);
        }

        if (setKey is not null)
        {
            runtime.Settings.SetString(CloudHosting.KeySetting, setKey);
        }

        var endpoint = CloudHosting.Install(runtime, Variables(envUrl, envKey));
        endpoint.Begin();

        Assert.Same(endpoint, runtime.Services.Get<CloudEndpoint>());
        Assert.True(endpoint.IsReady);
        Assert.False(endpoint.IsEmbedded);
        Assert.Equal(url, endpoint.Url);
        Assert.Equal(key, endpoint.ApiKey);
        Assert.False(File.Exists(Database));
    }

    /// <summary>
    /// In the first case an address without a key is a failure of the configured server, and the
    /// run does not fall back to the local store. The second has neither address nor data folder.
    /// </summary>
    [Theory]
    [InlineData(true, "A cloud server is configured at http://127.0.0.1:9/, but no API key: set OPENFIELD_CLOUD_KEY.", false)]
    [InlineData(false, "This run keeps no save folder, so the local cloud store has nowhere for its database.", true)]
    public void A_store_that_cannot_be_used_says_why(bool configured, string why, bool embedded)
    {
        var runtime = Run(dataFolder: configured);

        var endpoint = CloudHosting.Install(runtime, Variables(configured ? "http://127.0.0.1:9/" : null, null));
        endpoint.Begin();

        // Read straight after Begin without waiting, so both failures must be known by the time it
        // returns.
        Assert.False(endpoint.IsReady);
        Assert.Equal(why, endpoint.Failure);
        Assert.Equal(embedded, endpoint.IsEmbedded);
        Assert.Equal("", endpoint.ApiKey);
    }

    [Fact]
    public async Task The_local_store_starts_on_first_use_in_the_data_folder_with_a_fresh_key_each_run()
    {
        var first = CloudHosting.Install(Run(), Variables(null, null), pbkdf2Iterations: 1000);
        Assert.True(first.IsEmbedded);
        Assert.False(first.IsReady);
        // Install alone must not create the database; only Begin does.
        Assert.False(File.Exists(Database));

        first.Begin();
        await WaitForStart(first);

        Assert.Equal("", first.Failure);
        Assert.StartsWith("http://127.0.0.1:", first.Url, StringComparison.Ordinal);
        Assert.True(File.Exists(Database));
        Assert.True(first.ApiKey.Length >= 40);
        // A real request shows that the address and key work together: NoSuchFile means the store
        // answered and got as far as looking for the file.
        using (var wire = new Openfield.Kest.Cloud.CloudWireClient(new Uri(first.Url), first.ApiKey))
        {
            // a request without a user speaks for the installation whose save folder this is
            var missing = await wire.ForInstallation(Openfield.Kest.Cloud.CloudInstallationKey.Of(folder)).GetTimestampAsync("none.kest", null, null);
            Assert.Equal(Openfield.Kest.Cloud.CloudErrorCodes.NoSuchFile, missing.ErrorCode);
        }

        // The first run ends before the second starts, so two stores do not have the same database
        // open at once.
        runtimes[0].Dispose();
        var second = CloudHosting.Install(Run(), Variables(null, null), pbkdf2Iterations: 1000);
        second.Begin();
        await WaitForStart(second);

        Assert.Equal("", second.Failure);
        // The folder is the same for both runs, so the generated key is not one kept with the
        // data.
        Assert.NotEqual(first.ApiKey, second.ApiKey);
    }

    [Fact]
    public async Task A_configured_key_without_an_address_is_the_local_stores_key()
    {
        var endpoint = CloudHosting.Install(Run(), Variables(null, "my-own-key"), pbkdf2Iterations: 1000);
        endpoint.Begin();
        await WaitForStart(endpoint);

        Assert.True(endpoint.IsEmbedded);
        Assert.Equal("my-own-key", endpoint.ApiKey);
        Assert.True(endpoint.IsReady, endpoint.Failure);
    }
}
