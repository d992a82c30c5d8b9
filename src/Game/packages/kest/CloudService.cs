using System.Security.Cryptography;
using Openfield.Engine;
using Openfield.Kest.Server;

namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// Where the game's cloud actions send their requests. Unless a server is configured (the
/// environment variable <see cref="UrlVariable"/> or the persistent setting <see cref="UrlSetting"/>),
/// it starts the cloud store inside the game's process on a free loopback port, with its database
/// in the save folder, so the cloud actions work out of the box. One per runtime, on the scene
/// object "Kest Cloud Service", which survives scene loads.
/// </summary>
/// <remarks>
/// Secrets: the embedded server's API key is drawn at random for each run unless one is configured
/// (<see cref="KeyVariable"/> or <see cref="KeySetting"/>); it is never written down. The player's
/// account password comes from <see cref="PasswordVariable"/>, else it is drawn once per save folder
/// and kept in "cloud/account.key" there, readable by the user only. None of them is logged.
/// </remarks>
public sealed class CloudService : Component
{
    public const string ObjectName = "Kest Cloud Service";
    public const string UrlVariable = "OPENFIELD_CLOUD_URL";
    public const string KeyVariable = "OPENFIELD_CLOUD_KEY";
    public const string UserVariable = "OPENFIELD_CLOUD_USER";
    public const string PasswordVariable = "OPENFIELD_CLOUD_PASSWORD";
    public const string UrlSetting = "Kest.CloudUrl";
    public const string KeySetting = "Kest.CloudApiKey";

    /// <summary>The account name used when none is configured.</summary>
    public const string DefaultUser = "player";

    private static readonly RuntimeStatic<CloudService> Single = new();

    private Task<CloudServerHost>? starting;
    private CloudServerHost? host;
    private string startProblem = "";
    private string configuredUrl = "";

    /// <summary>The embedded server's database, relative to the save folder.</summary>
    public string databaseFile = "cloud/kest-cloud.db";

    /// <summary>The player's account password when none is configured, relative to the save folder.</summary>
    public string accountFile = "cloud/account.key";

    /// <summary>Password-hash work factor of the embedded server (tests lower it).</summary>
    public int pbkdf2Iterations = 600_000;

    /// <summary>The service of the current runtime, started on first use.</summary>
    public static CloudService Instance
    {
        get
        {
            if (Single.Value is { destroyed: false } running)
            {
                return running;
            }

            var holder = SceneObject.FindIncludingInactive(ObjectName) ?? new SceneObject(ObjectName);
            SceneObject.DontDestroyOnLoad(holder);
            return holder.GetComponent<CloudService>() ?? holder.AddComponent<CloudService>();
        }
    }

    /// <summary>True once requests can be sent to <see cref="Url"/>.</summary>
    public bool IsReady => Failure.Length == 0 && (configuredUrl.Length > 0 || host is not null || (starting?.IsCompletedSuccessfully ?? false));

    /// <summary>Why the service cannot be used; empty while it starts or works.</summary>
    public string Failure
    {
        get
        {
            if (startProblem.Length > 0)
            {
                return startProblem;
            }

            return starting is { IsFaulted: true } t ? $"The local cloud store could not start: {t.Exception!.GetBaseException().Message}" : "";
        }
    }

    /// <summary>True when the server runs inside this process.</summary>
    public bool IsEmbedded => configuredUrl.Length == 0;

    /// <summary>The server's address, once ready.</summary>
    public string Url => configuredUrl.Length > 0 ? configuredUrl : Host?.Address.ToString() ?? "";

    public string ApiKey { get; private set; } = "";

    public string User { get; private set; } = DefaultUser;

    public string Password { get; private set; } = "";

    private CloudServerHost? Host
    {
        get
        {
            if (host is null && starting is { IsCompletedSuccessfully: true } t)
            {
#pragma warning disable RS0030 // completed successfully: checked above
                host = t.Result;
#pragma warning restore RS0030
            }

            return host;
        }
    }

    protected override void Awake()
    {
        if (Single.Value is { destroyed: false } other && other != this)
        {
            runtime.Log.Warning($"A second {nameof(CloudService)} on '{name}' was removed; '{other.name}' already serves");
            SceneObject.Destroy(this);
            return;
        }

        Single.Value = this;
        try
        {
            Begin();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            startProblem = e.Message;
        }

        if (Failure.Length > 0)
        {
            runtime.Log.Error($"Cloud service: {Failure}");
        }
    }

    protected override void OnApplicationQuit() => Shutdown();

    protected override void OnDestroy()
    {
        Shutdown();
        if (Single.Value == this)
        {
            Single.Value = null;
        }
    }

    private void Begin()
    {
        configuredUrl = FirstSet(Environment.GetEnvironmentVariable(UrlVariable), Setting(UrlSetting));
        string configuredKey = FirstSet(Environment.GetEnvironmentVariable(KeyVariable), Setting(KeySetting));
        User = FirstSet(Environment.GetEnvironmentVariable(UserVariable), DefaultUser);
        string folder = runtime.DataFolder ?? "";
        Password = FirstSet(Environment.GetEnvironmentVariable(PasswordVariable), folder.Length > 0 ? AccountPassword(Path.Combine(folder, accountFile)) : "");

        if (configuredUrl.Length > 0)
        {
            if (configuredKey.Length == 0)
            {
                startProblem = $"A cloud server is configured at {configuredUrl}, but no API key: set {KeyVariable}.";
            }

            ApiKey = configuredKey;
            runtime.Log.Info($"Cloud service: using the configured server at {configuredUrl}");
            return;
        }

        if (folder.Length == 0)
        {
            startProblem = "This run keeps no save folder, so the local cloud store has nowhere for its database.";
            return;
        }

        // a key of this run only: nothing outside the process needs it
        ApiKey = configuredKey.Length > 0 ? configuredKey : Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        starting = CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(folder, databaseFile),
            ApiKey = ApiKey,
            Pbkdf2Iterations = pbkdf2Iterations,
        });
    }

    private void Shutdown()
    {
        var stopping = Host;
        host = null;
        starting = null;
        if (stopping is not null)
        {
            // stops in the background; the game does not wait for it
            _ = stopping.DisposeAsync().AsTask();
        }
    }

    private string Setting(string key) => runtime.Settings.GetString(key, "");

    private static string FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))?.Trim() ?? "";

    /// <summary>The password drawn for this save folder, made on first use and readable by the user only.</summary>
    private static string AccountPassword(string file)
    {
        if (File.Exists(file))
        {
            string stored = File.ReadAllText(file).Trim();
            if (stored.Length > 0)
            {
                return stored;
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        string temp = file + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(password);
        }

        File.Move(temp, file, overwrite: true);
        return password;
    }
}
