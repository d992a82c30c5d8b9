using System.Text.Json.Serialization;

namespace Openfield.Kest.Cloud;

// Part of the wire format of the cloud store, compiled into both the client (Kest) and the
// server (Kest.Server), which builds it as internal: see CloudProtocol.cs.

/// <summary>The answer to a login: the session token and how many seconds it stays valid.</summary>
#if KEST_SERVER
internal
#else
public
#endif
sealed record CloudSession(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("expiresIn")] long ExpiresIn);
