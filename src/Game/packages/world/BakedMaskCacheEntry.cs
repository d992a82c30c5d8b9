using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// One baked mask the session keeps: its key, the project path it belongs at, that path in the
/// data folder, and the texture. The game's baked mask cache fills and reads these; the type sits
/// with the session record because the record holds the array and lives as long as it.
/// </summary>
public sealed class BakedMaskCacheEntry
{
    public string? fileName;

    public string? assetPath;

    public string? fullPath;

    public RenderTexture? texture;
}
