namespace Openfield.Kest.Server;

/// <summary>What one owner keeps: its number of files and their bytes.</summary>
internal readonly record struct Usage(long Files, long Bytes);
