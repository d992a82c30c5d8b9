namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// The cloud store this runtime's cloud actions talk to: its address and API key. The host hands
/// it in at boot as a service of the runtime: the executable names a configured server, or a store
/// it starts inside its own process when first asked for (<see cref="Begin"/>); tests hand in a
/// store of their own. <see cref="CloudService"/> reads it.
/// </summary>
public sealed class CloudEndpoint
{
    private readonly string url;
    private readonly Func<Task<Uri>>? start;
    private Task<Uri>? starting;
    private string problem;

    private CloudEndpoint(string url, string apiKey, bool embedded, Func<Task<Uri>>? start, string problem)
    {
        this.url = url;
        ApiKey = apiKey;
        IsEmbedded = embedded;
        this.start = start;
        this.problem = problem;
    }

    /// <summary>A server already running at <paramref name="url"/>; <paramref name="embedded"/> when it runs inside this process.</summary>
    public static CloudEndpoint At(string url, string apiKey, bool embedded = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        ArgumentNullException.ThrowIfNull(apiKey);
        return new CloudEndpoint(url, apiKey, embedded, null, "");
    }

    /// <summary>A store inside this process that <paramref name="start"/> starts, the first time a cloud service asks, and that answers at the address it gives.</summary>
    public static CloudEndpoint OnDemand(string apiKey, Func<Task<Uri>> start)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        ArgumentNullException.ThrowIfNull(start);
        return new CloudEndpoint("", apiKey, true, start, "");
    }

    /// <summary>No store can be used, for the reason given; <paramref name="url"/> names a configured server that cannot be used.</summary>
    public static CloudEndpoint Unavailable(string why, string url = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(why);
        return new CloudEndpoint(url, "", url.Length == 0, null, why);
    }

    /// <summary>True when the store runs inside this process.</summary>
    public bool IsEmbedded { get; }

    public string ApiKey { get; }

    /// <summary>True once requests can be sent to <see cref="Url"/>.</summary>
    public bool IsReady => Failure.Length == 0 && (start is null ? url.Length > 0 : starting is { IsCompletedSuccessfully: true });

    /// <summary>Why the store cannot be used; empty while it starts or works.</summary>
    public string Failure
    {
        get
        {
            if (problem.Length > 0)
            {
                return problem;
            }

            return starting is { IsFaulted: true } t ? $"The local cloud store could not start: {t.Exception!.GetBaseException().Message}" : "";
        }
    }

    /// <summary>The store's address: the configured one, or the started store's once it is ready.</summary>
#pragma warning disable RS0030 // completed successfully: checked first
    public string Url => start is null ? url : starting is { IsCompletedSuccessfully: true } t ? t.Result.ToString() : "";
#pragma warning restore RS0030

    /// <summary>Starts a store on demand if none has started yet; nothing for the other kinds.</summary>
    public void Begin()
    {
        if (start is null || starting is not null || problem.Length > 0)
        {
            return;
        }

        try
        {
            starting = start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
        }
    }
}
