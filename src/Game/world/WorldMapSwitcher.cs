/*
 * Polls the key each frame and flips the shared terrain loader to whichever view is not showing.
 */
using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>M switches between the world map and the local terrain.</summary>
public sealed class WorldMapSwitcher : Component
{
    public KeyCode key = KeyCode.M;

    protected override void Update()
    {
        // Holding the key switches once; without a loader the press is dropped.
        if (!runtime.Input.GetKeyDown(key) || TerrainLoaderManager.Instance is not { } loader)
        {
            return;
        }

        if (loader.ShowWorldMapTerrain)
        {
            loader.SwitchToLocalMap(true);
        }
        else
        {
            loader.SwitchToWorldMap();
        }
    }
}
