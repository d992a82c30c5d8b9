namespace Openfield.Kest.Server;

/// <summary>An account row.</summary>
internal sealed record StoredUser(long Id, string Name, PasswordHash Password);
