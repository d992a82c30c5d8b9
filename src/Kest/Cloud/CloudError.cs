using System.Text.Json.Serialization;

namespace Openfield.Kest.Cloud;

// Part of the wire format of the cloud store, compiled into both the client (Kest) and the
// server (Kest.Server), which builds it as internal: see CloudProtocol.cs.

/// <summary>Body of every error answer (any status other than 2xx).</summary>
#if KEST_SERVER
internal
#else
public
#endif
sealed record CloudError(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("error")] string Error);
