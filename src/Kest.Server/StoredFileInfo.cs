namespace Openfield.Kest.Server;

/// <summary>A stored file without its bytes.</summary>
internal readonly record struct StoredFileInfo(long Timestamp, long Size);
