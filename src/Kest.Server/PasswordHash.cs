namespace Openfield.Kest.Server;

/// <summary>A stored password hash with the settings that made it, so the settings can change later.</summary>
internal sealed record PasswordHash(string Algorithm, int Iterations, byte[] Salt, byte[] Hash);
