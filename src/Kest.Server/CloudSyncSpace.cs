namespace Openfield.Kest.Server;

/// <summary>Where the store keeps the files of requests that name no user (the sync action's).</summary>
public enum CloudSyncSpace
{
    /// <summary>Each installation apart, by the key its requests carry; a request without a key is refused.</summary>
    Installation,

    /// <summary>One space for everyone who has the API key, as stores before sessions had.</summary>
    Shared,
}
