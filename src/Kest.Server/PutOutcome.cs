namespace Openfield.Kest.Server;

/// <summary>Whether an upload was stored, and the owner's usage after it (before it, when refused).</summary>
internal readonly record struct PutOutcome(bool Stored, Usage Usage);
