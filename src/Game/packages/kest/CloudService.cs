using Openfield.Engine;
using Openfield.Kest.Cloud;

namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// Where the game's cloud actions send their requests: the <see cref="CloudEndpoint"/> the host
/// handed to this runtime at boot (the executable's own store, started inside its process on first
/// use, or a configured server), and the player's account on it. One per runtime, on the scene
/// object "Kest Cloud Service", which survives scene loads.
/// </summary>
/// <remarks>
/// Secrets: the store's API key comes with the endpoint and is never written down. The player's
/// account password comes from <see cref="PasswordVariable"/>, else it is drawn once per save folder
/// and kept in "cloud/account.key" there, readable by the user only. None of them is logged.
/// </remarks>
public sealed class CloudService : Component
{
    public const string ObjectName = "Kest Cloud Service";
    public const string UserVariable = "OPENFIELD_CLOUD_USER";
    public const string PasswordVariable = "OPENFIELD_CLOUD_PASSWORD";

    /// <summary>The account name used when none is configured.</summary>
    public const string DefaultUser = "player";

    private static readonly SingleInstance<CloudService> Single = new();

    private CloudEndpoint? endpoint;
    private string startProblem = "";

    /// <summary>The player's account password when none is configured, relative to the save folder.</summary>
    public string accountFile = "cloud/account.key";

    /// <summary>The service of the current runtime, started on first use.</summary>
    public static CloudService Instance => Single.LiveOrFind(FindOrMake)
        ?? throw new InvalidOperationException($"The {nameof(CloudService)} on '{ObjectName}' was removed as it woke");

    /// <summary>True once requests can be sent to <see cref="Url"/>.</summary>
    public bool IsReady => startProblem.Length == 0 && (endpoint?.IsReady ?? false);

    /// <summary>Why the service cannot be used; empty while it starts or works.</summary>
    public string Failure => startProblem.Length > 0 ? startProblem : endpoint?.Failure ?? "";

    /// <summary>True when the server runs inside this process.</summary>
    public bool IsEmbedded => endpoint?.IsEmbedded ?? true;

    /// <summary>The server's address, once ready.</summary>
    public string Url => endpoint?.Url ?? "";

    public string ApiKey => endpoint?.ApiKey ?? "";

    public string User { get; private set; } = DefaultUser;

    public string Password { get; private set; } = "";

    protected override void Awake()
    {
        if (!Single.Claim(this))
        {
            runtime.Log.Warning($"A second {nameof(CloudService)} on '{name}' was removed; '{Single.Live!.name}' already serves");
            SceneObject.Destroy(this);
            return;
        }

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

    protected override void OnDestroy() => Single.Release(this);

    private static CloudService FindOrMake()
    {
        var holder = SceneObject.FindIncludingInactive(ObjectName) ?? new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(holder);
        return holder.GetComponent<CloudService>() ?? holder.AddComponent<CloudService>();
    }

    private void Begin()
    {
        User = FirstSet(Environment.GetEnvironmentVariable(UserVariable), DefaultUser);
        var folder = runtime.DataFolder ?? "";
        Password = FirstSet(Environment.GetEnvironmentVariable(PasswordVariable), folder.Length > 0 ? CloudInstallationKey.OfFile(Path.Combine(folder, accountFile)) : "");

        endpoint = runtime.Services.TryGet<CloudEndpoint>();
        if (endpoint is null)
        {
            startProblem = $"This run has no cloud store: its host handed no {nameof(CloudEndpoint)} to the runtime.";
            return;
        }

        endpoint.Begin();
        if (!endpoint.IsEmbedded && endpoint.Failure.Length == 0)
        {
            runtime.Log.Info($"Cloud service: using the configured server at {endpoint.Url}");
        }
    }

    private static string FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))?.Trim() ?? "";
}
