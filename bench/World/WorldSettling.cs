using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Bench.World;

/// <summary>Whether a World runtime is still bringing tiles up: scenes being read or built, or a tile being planted.</summary>
public static class WorldSettling
{
    public static bool Busy(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Scenes.HasPendingWork)
        {
            return true;
        }

        using var current = runtime.MakeCurrent();
        return SceneObject.FindObjectOfType<VornaSpawner>(includeInactive: true)?.spawning ?? false;
    }
}
