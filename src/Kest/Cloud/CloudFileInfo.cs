using System.Text.Json.Serialization;

namespace Openfield.Kest.Cloud;

// Part of the wire format of the cloud store, compiled into both the client (Kest) and the
// server (Kest.Server), which builds it as internal: see CloudProtocol.cs.

/// <summary>A stored file's path (as the server keys it), time stamp and size in bytes.</summary>
#if KEST_SERVER
internal
#else
public
#endif
sealed record CloudFileInfo(
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("timestamp")] long Timestamp,
    [property: JsonPropertyName("size")] long Size);
