namespace Openfield.Kest;

/// <summary>What a sync did.</summary>
public enum KestCloudSyncResult
{
    /// <summary>No sync has finished.</summary>
    None = 0,

    /// <summary>Both copies were the same.</summary>
    Unchanged = 1,

    /// <summary>The local copy was newer and went to the server (the server's old copy kept as "&lt;key&gt;.bak").</summary>
    Uploaded = 2,

    /// <summary>The server's copy was newer and replaced the local file (the local one kept as its backup).</summary>
    Downloaded = 3,
}
