using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// The world package's look-ups of its well-known scene objects, each found or created on demand.
/// They create and read the loader, so they live beside it rather than in the package folder.
/// </summary>
public static class VornaUtils
{
    /// <summary>The active "Terrain Loader" (renaming a legacy "Terrain Loading"), else a new one with a loader under the run-time root.</summary>
    public static SceneObject GetTerrainLoaderManagerObject()
    {
        var obj = SceneObject.Find(VornaConstants.vornaTerrainLoaderManagerObjects);
        if (obj is null)
        {
            obj = SceneObject.Find(VornaConstants.vornaTerrainLoaderManagerObjectsLegacy);
            if (obj is not null)
            {
                obj.name = VornaConstants.vornaTerrainLoaderManagerObjects;
            }
        }

        if (obj is null)
        {
            var root = GetRuntimeSceneObject();
            obj = new SceneObject(VornaConstants.vornaTerrainLoaderManagerObjects);
            obj.transform.SetParent(root.transform);
            obj.AddComponent<TerrainLoaderManager>();
        }

        return obj;
    }

    /// <summary>"Vorna Runtime" (renaming a legacy "Vorna Global"), created when missing, always with a <see cref="VornaGlobal"/>.</summary>
    public static SceneObject GetRuntimeSceneObject() => VornaGlobal.GetRuntimeSceneObject();

    /// <summary>"Vorna Terrains", active or not; created empty when asked to.</summary>
    public static SceneObject? GetTerrainObject(bool create)
    {
        var obj = SceneObject.Find(VornaConstants.vornaTerrainObjects)
            ?? SceneObject.FindIncludingInactive(VornaConstants.vornaTerrainObjects);
        if (obj is null && create)
        {
            obj = new SceneObject(VornaConstants.vornaTerrainObjects);
        }

        return obj;
    }

    /// <summary>Whether the world streams its terrain from tile records rather than keeping it in the scene.</summary>
    public static bool HasDynamicLoadedTerrains() =>
        TerrainLoaderManager.TerrainSceneStorageCreated && TerrainLoaderManager.TerrainScenes.Count > 0;

    /// <summary>Milliseconds since the Unix epoch, from the runtime's UTC clock.</summary>
    public static long GetUnixTimestamp() => Runtime.Current.Clock.UtcNowMs;
}
