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

    /// <summary>Name of the sun the package creates when the scene has none, and looks for first.</summary>
    public const string DirectionalLightName = "Directional Light";

    public const string SkyDirectionalLightName = "Sky Directional Light";

    public const string MoonLightName = "Moon Light";

    /// <summary>The package's lighting root that a created sun is put under.</summary>
    public const string LightingObjectName = "Vorna Lighting";

    /// <summary>The camera tagged as the main camera; when there is none, the first camera found.</summary>
    public static Camera? FindMainCamera() => Camera.main ?? SceneObject.FindObjectOfType<Camera>();

    /// <summary>
    /// The scene's sun: the light on "Directional Light", else on "Sky Directional Light"; without
    /// either object, the last active directional light that is not the moon; without any, a new
    /// "Directional Light" (under "Vorna Lighting" when it exists).
    /// </summary>
    public static Light? GetMainDirectionalLight()
    {
        var named = SceneObject.Find(DirectionalLightName) ?? SceneObject.Find(SkyDirectionalLightName);
        if (named is not null)
        {
            return named.GetComponent<Light>();
        }

        Light? found = null;
        foreach (var light in SceneObject.FindObjectsOfType<Light>())
        {
            if (light.type == LightType.Directional && light.name != MoonLightName && light.isActiveAndEnabled && light.sceneObject.activeInHierarchy)
            {
                found = light;
            }
        }

        if (found is not null)
        {
            return found;
        }

        var obj = new SceneObject(DirectionalLightName);
        obj.transform.rotation = Rotations.Euler(50f, -30f, 0f);
        var created = obj.AddComponent<Light>();
        created.type = LightType.Directional;
        created.shadowStrength = 0.8f;
        if (SceneObject.Find(LightingObjectName) is { } lighting)
        {
            obj.transform.SetParent(lighting.transform);
        }

        return created;
    }

    /// <summary>The engine's active terrain when it is active and enabled, else the first such terrain of the active list, else none.</summary>
    public static Terrain? GetActiveTerrain()
    {
        if (Terrain.activeTerrain is { isActiveAndEnabled: true } active)
        {
            return active;
        }

        return Terrain.activeTerrains.FirstOrDefault(t => t.isActiveAndEnabled);
    }

    /// <summary>Camera cull distance of an object layer: the terrain's width over extraValue times the quality's factor (16, 12, 4, 2, 1).</summary>
    public static float CalculateCameraCullingLayerValue(Terrain? terrain, EnvironmentTarget targetQuality, float extraValue, float maxValue) =>
        CullingLayerValue(terrain, targetQuality, extraValue, maxValue, CameraFactor(targetQuality));

    /// <summary>Shadow cull distance of an object layer: as the camera's, with factors twice as large (32, 24, 8, 4, 1).</summary>
    public static float CalculateShadowCullingLayerValue(Terrain? terrain, EnvironmentTarget targetQuality, float extraValue, float maxValue) =>
        CullingLayerValue(terrain, targetQuality, extraValue, maxValue, ShadowFactor(targetQuality));

    private static float? CameraFactor(EnvironmentTarget quality) => quality switch
    {
        EnvironmentTarget.UltraLight => 16f,
        EnvironmentTarget.MobileAndVR => 12f,
        EnvironmentTarget.Desktop => 4f,
        EnvironmentTarget.PowerfulDesktop => 2f,
        EnvironmentTarget.Custom => 1f,
        _ => null,
    };

    private static float? ShadowFactor(EnvironmentTarget quality) => quality switch
    {
        EnvironmentTarget.UltraLight => 32f,
        EnvironmentTarget.MobileAndVR => 24f,
        EnvironmentTarget.Desktop => 8f,
        EnvironmentTarget.PowerfulDesktop => 4f,
        EnvironmentTarget.Custom => 1f,
        _ => null,
    };

    // maxValue is only the fallback: a computed distance above it stands
    private static float CullingLayerValue(Terrain? terrain, EnvironmentTarget quality, float extraValue, float maxValue, float? factor)
    {
        // a terrain without data has no width to scale by
        if (terrain?.terrainData is not { } data)
        {
            return maxValue;
        }

        if (factor is not { } f)
        {
            return MathUtil.Round(maxValue);
        }

        return MathUtil.Round(data.size.X / (extraValue * f));
    }
}
