using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>What the tile streamer needs of a tile record: its scene, whether anyone holds it, and where to report a load.</summary>
public interface IStreamedTile
{
    /// <summary>Path of the tile's scene; an empty path is never opened.</summary>
    string ScenePath { get; }

    /// <summary>Whether some requester holds the tile, so its scene should be open.</summary>
    bool IsHeld { get; }

    /// <summary>The streamer has asked for the tile's scene.</summary>
    void SceneLoadStarted(SceneLoadOperation operation);

    /// <summary>The tile's scene is open.</summary>
    void SceneOpened(Scene scene);
}
