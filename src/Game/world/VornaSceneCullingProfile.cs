using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// Camera and shadow culling distances for each of the 32 layers. Objects on the small, medium
/// and large object layers are culled at distances that grow with the terrain's width and shrink
/// with the quality target; <see cref="UpdateDefaults"/> works them out from the open scene.
/// </summary>
public sealed class VornaSceneCullingProfile : Asset
{
    public const int LayerCount = 32;

    /// <summary>Far plane used when the scene has no camera.</summary>
    public const float DefaultFar = 2000f;

    public const string DefaultLayer = "Default";
    public const string WaterLayer = "Water";
    public const string VfxLayer = "Qel_VFX";
    public const string SmallObjectLayer = "Qel_Object_Small";
    public const string MediumObjectLayer = "Qel_Object_Medium";
    public const string LargeObjectLayer = "Qel_Object_Large";

    public bool m_applyToEditorCamera;

    public bool m_realtimeUpdate;

    public float[] m_layerDistances = new float[LayerCount];

    public float[] m_shadowLayerDistances = new float[LayerCount];

    /// <summary>Recomputes both tables from the scene's main camera, its active terrain and the settings' quality target; nothing without the world's scene profile.</summary>
    public void UpdateDefaults(VornaSettings vornaSettings)
    {
        ArgumentNullException.ThrowIfNull(vornaSettings);
        var global = VornaGlobal.Instance;
        if (global?.m_sceneProfile is not { } profile)
        {
            return;
        }

        if (global.m_mainCamera is null || global.m_mainCamera.destroyed)
        {
            global.m_mainCamera = VornaUtils.FindMainCamera();
        }

        var hasCamera = global.m_mainCamera is not null;
        var far = hasCamera ? global.m_mainCamera!.farClipPlane : DefaultFar;
        if (profile.m_sunLight is null || profile.m_sunLight.destroyed)
        {
            profile.m_sunLight = VornaUtils.GetMainDirectionalLight();
        }

        var terrain = VornaUtils.GetActiveTerrain();
        var quality = vornaSettings.m_currentEnvironment;
        var layers = Runtime.Current.Layers;
        m_layerDistances = new float[LayerCount];
        m_shadowLayerDistances = new float[LayerCount];
        for (var layer = 0; layer < LayerCount; layer++)
        {
            switch (layers.LayerToName(layer))
            {
                case DefaultLayer:
                    m_layerDistances[layer] = hasCamera ? far : DefaultFar;
                    break;
                case WaterLayer:
                    m_layerDistances[layer] = hasCamera ? far : 0f;
                    break;
                case SmallObjectLayer:
                    m_layerDistances[layer] = VornaUtils.CalculateCameraCullingLayerValue(terrain, quality, 5f, 2000f);
                    m_shadowLayerDistances[layer] = VornaUtils.CalculateShadowCullingLayerValue(terrain, quality, 5f, 2000f);
                    break;
                case MediumObjectLayer:
                    m_layerDistances[layer] = VornaUtils.CalculateCameraCullingLayerValue(terrain, quality, 3f, 2000f);
                    m_shadowLayerDistances[layer] = VornaUtils.CalculateShadowCullingLayerValue(terrain, quality, 3f, 2000f);
                    break;
                case LargeObjectLayer:
                    m_layerDistances[layer] = VornaUtils.CalculateCameraCullingLayerValue(terrain, quality, 1f, hasCamera ? 2000f : 1500f);
                    m_shadowLayerDistances[layer] = VornaUtils.CalculateShadowCullingLayerValue(terrain, quality, 1f, hasCamera ? 2000f : 0f);
                    break;
                default:
                    // the effects layer, other names and unnamed layers are limited by the far plane only
                    break;
            }
        }
    }
}
