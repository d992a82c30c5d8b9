/*
 * Turns shader property names into integer ids in static field initialisers, and keeps shader
 * names, keywords and other look-up text as string constants. The ids are all resolved together,
 * in field order, before the first of them is read; the constants are compiled into the code that
 * uses them and trigger no look-up. An id does not say which shader has the property, so two
 * fields with the same text hold the same id. Ids belong to the running process: save the name,
 * not the number.
 */
using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>
/// The shader properties, paths and keywords of the world's sky, cloud, weather and water
/// shaders. Each property holds the engine's id for its name, looked up once when the table is
/// first used; code that sets shader values passes these ids rather than the names.
/// </summary>
public static class VornaShaderID
{
    /// <summary>
    /// The string, not the field name, has to match the shader's declaration letter for letter;
    /// changing it sends the writes to a different property.
    /// </summary>
    public static readonly int m_cloudFade = Shader.PropertyToID("Qel_Clouds_Fade");

    public static readonly int m_cloudBrightness = Shader.PropertyToID("Qel_Cloud_Brightness");

    public static readonly int m_cloudAmbientColor = Shader.PropertyToID("Qel_AmbientColor");

    /// <summary>
    /// Separate from m_cloudSunDirection and m_skySunDirection: three names give three ids, so a
    /// new direction must be written through each one whose shaders should follow it.
    /// </summary>
    public static readonly int m_SunDirection = Shader.PropertyToID("Qel_SunDirection");

    public static readonly int m_SunColor = Shader.PropertyToID("Qel_SunColor");

    public static readonly int m_cloudDomeBrightness = Shader.PropertyToID("Qel_SkyDome_Brightness");

    public static readonly int m_cloudSunDirection = Shader.PropertyToID("Qel_SunDirection_Clouds_HA");

    public static readonly int m_skySunDirection = Shader.PropertyToID("Qel_SunDirection_Sky");

    public static readonly int m_cloudOpacity = Shader.PropertyToID("Qel_Clouds_Opacity");

    public static readonly int m_cloudDomeFogColor = Shader.PropertyToID("Qel_SkyDome_Fog_Color");

    public static readonly int m_cloudDomeSunColor = Shader.PropertyToID("Qel_SkyDome_Sun_Color");

    public static readonly int m_cloudDomeFinalCloudColor = Shader.PropertyToID("Qel_SkyDome_FinalClouds_Color");

    public static readonly int m_cloudDomeFinalSkyColor = Shader.PropertyToID("Qel_SkyDome_FinalSky_Color");

    /// <summary>
    /// The text spells it "Hight", as do the thickness property and the cloud shader's name, so a
    /// search for "Height" finds the fields but not the strings.
    /// </summary>
    public static readonly int m_cloudHeightDensity = Shader.PropertyToID("Qel_Clouds_Hight_Density");

    public static readonly int m_cloudHeightThickness = Shader.PropertyToID("Qel_Clouds_Hight_Thickness");

    public static readonly int m_cloudSpeed = Shader.PropertyToID("Qel_Clouds_Speed_HA");

    /// <summary>
    /// Carries no Qel_ prefix, so a value set globally under this name can reach any shader that
    /// reads _FogHeight, not the sky alone.
    /// </summary>
    public static readonly int m_qelSkyFogHeight = Shader.PropertyToID("_FogHeight");

    public static readonly int m_qelSkyFogGradient = Shader.PropertyToID("_FogGradient");

    /// <summary>
    /// The property is named for weather in general, so whatever reads it takes this value, not
    /// only rain.
    /// </summary>
    public static readonly int m_rainIntensity = Shader.PropertyToID("_Qel_VFX_Weather_Intensity");

    public static readonly int m_weatherMainColor = Shader.PropertyToID("_MainColor");

    /// <summary>
    /// Distinct from _MainColor above: writing one leaves the other unchanged, and a material
    /// responds to whichever its shader declares.
    /// </summary>
    public static readonly int m_weatherColor = Shader.PropertyToID("_Color");

    public static readonly int m_waterDepthRamp = Shader.PropertyToID("_WaterDepthRamp");

    public static readonly int m_waterSmoothness = Shader.PropertyToID("_Smoothness");

    public static readonly int m_waterFoamTex = Shader.PropertyToID("_FoamTex");

    public static readonly int m_waterFoamTexTiling = Shader.PropertyToID("_FoamTexTile");

    public static readonly int m_waterFoamRampAlpha = Shader.PropertyToID("_FoamRampAlpha");

    public static readonly int m_waterFoamDepth = Shader.PropertyToID("_FoamDepth");

    public static readonly int m_waterTransparentDepth = Shader.PropertyToID("_TransparentDepth");

    public static readonly int m_waterReflectionDistortion = Shader.PropertyToID("_ReflectionDistortion");

    public static readonly int m_waterReflectionStrength = Shader.PropertyToID("_ReflectionStrength");

    public static readonly int m_waterWaveShoreMove = Shader.PropertyToID("_WaveShoreMove");

    public static readonly int m_waterMetallic = Shader.PropertyToID("_Metallic");

    public static readonly int m_underwaterColor = Shader.PropertyToID("_UnderWaterColor");

    /// <summary>
    /// An inverse view-projection depends on the camera, so a value set through this id goes stale
    /// once the camera moves or its projection changes.
    /// </summary>
    public static readonly int InvViewProjection = Shader.PropertyToID("_InvViewProjection");

    public static readonly int CameraRoll = Shader.PropertyToID("_CameraRoll");

    /// <summary>
    /// Layers pair with scales by number: the scale for _NormalLayer1 goes through
    /// _normalLayer1Scale_ID.
    /// </summary>
    public static readonly int _normalLayer0_ID = Shader.PropertyToID("_NormalLayer0");

    public static readonly int _normalLayer1_ID = Shader.PropertyToID("_NormalLayer1");

    public static readonly int _normalLayer2_ID = Shader.PropertyToID("_NormalLayer2");

    public static readonly int _normalLayer0Scale_ID = Shader.PropertyToID("_NormalLayer0Scale");

    public static readonly int _normalLayer1Scale_ID = Shader.PropertyToID("_NormalLayer1Scale");

    public static readonly int _normalLayer2Scale_ID = Shader.PropertyToID("_NormalLayer2Scale");

    public static readonly int _normalSpeed_ID = Shader.PropertyToID("_NormalSpeed");

    public static readonly int _normalFadeStart_ID = Shader.PropertyToID("_NormalFadeStart");

    public static readonly int _normalFadeDistance_ID = Shader.PropertyToID("_NormalFadeDistance");

    public static readonly int _normalTile_ID = Shader.PropertyToID("_NormalTile");

    public static readonly int _waveShoreClamp_ID = Shader.PropertyToID("_WaveShoreClamp");

    public static readonly int _waveLength_ID = Shader.PropertyToID("_WaveLength");

    public static readonly int _waveSteepness_ID = Shader.PropertyToID("_WaveSteepness");

    public static readonly int _waveSpeed_ID = Shader.PropertyToID("_WaveSpeed");

    /// <summary>
    /// Holds the same id as m_globalWind, so on the same target the later write through either
    /// field replaces the earlier one.
    /// </summary>
    public static readonly int _waveDirection_ID = Shader.PropertyToID("_WaveDirection");

    public static readonly int _edgeWaterColor_ID = Shader.PropertyToID("_EdgeWaterColor");

    public static readonly int _edgeWaterDist_ID = Shader.PropertyToID("_EdgeWaterDist");

    public static readonly int _grabID = Shader.PropertyToID("_EchoTemp");

    /// <summary>
    /// The bubbles have their own texture, tiling and strength ids; setting _FoamTex or
    /// _FoamTexTile does not affect them.
    /// </summary>
    public static readonly int m_foamBubblesTexture = Shader.PropertyToID("_FoamBubbles");

    public static readonly int m_foamBubblesScale = Shader.PropertyToID("_FoamBubblesScale");

    public static readonly int m_foamBubblesTiling = Shader.PropertyToID("_FoamBubblesTile");

    public static readonly int m_foamStrength = Shader.PropertyToID("_FoamStrength");

    public static readonly int m_foamBubblesStrength = Shader.PropertyToID("_FoamBubblesStrength");

    public static readonly int m_foamEdge = Shader.PropertyToID("_FoamEdge");

    public static readonly int m_foamMoveSpeed = Shader.PropertyToID("_FoamMoveSpeed");

    public static readonly int m_blendSRC = Shader.PropertyToID("_Qel_SrcBlend");

    public static readonly int m_blendDST = Shader.PropertyToID("_Qel_DstBlend");

    public static readonly int m_globalLightDirection = Shader.PropertyToID("_Qel_MainLightDir");

    public static readonly int m_globalLightColor = Shader.PropertyToID("_Qel_MainLightColor");

    public static readonly int m_globalLightIntensity = Shader.PropertyToID("_Qel_MainLightIntensity");

    public static readonly int m_globalLightSpecColor = Shader.PropertyToID("_Qel_MainLightSpecular");

    // the wind drives the waves, so it names the same property as the wave direction
    public static readonly int m_globalWind = Shader.PropertyToID("_WaveDirection");

    public static readonly int m_globalReflectionTexture = Shader.PropertyToID("_ReflectionTex");

    /// <summary>
    /// Not the clouds' ambient: that one is Qel_AmbientColor, a different id, so changing the
    /// ambient for both takes two writes.
    /// </summary>
    public static readonly int m_globalAmbientColor = Shader.PropertyToID("_AmbientColor");

    public static readonly int m_hdrpZTest = Shader.PropertyToID("_ZTestTransparent");

    public static readonly int m_engineSkyboxGroundColor = Shader.PropertyToID("_GroundColor");

    public static readonly int m_engineSkyboxAtmosphereThickness = Shader.PropertyToID("_AtmosphereThickness");

    public static readonly int m_engineSkyboxSunSize = Shader.PropertyToID("_SunSize");

    public static readonly int m_engineSkyboxSunSizeConvergence = Shader.PropertyToID("_SunSizeConvergence");

    public static readonly int m_engineSkyboxTint = Shader.PropertyToID("_SkyTint");

    /// <summary>
    /// The procedural sky is tinted through _SkyTint and the cubemap sky through _Tint, so the id
    /// has to be picked by the skybox shader in use.
    /// </summary>
    public static readonly int m_engineSkyboxTintHDRI = Shader.PropertyToID("_Tint");

    public static readonly int m_engineSkyboxCubemap = Shader.PropertyToID("_Tex");

    public static readonly int m_engineSkyboxExposure = Shader.PropertyToID("_Exposure");

    public static readonly int m_engineSkyboxRotation = Shader.PropertyToID("_Rotation");

    public static readonly int m_engineSkyboxSunDisk = Shader.PropertyToID("_SunDisk");

    /// <summary>
    /// Contains the text of m_checkCloudHeight, "CloudsHight"; keep the two in step if either
    /// changes.
    /// </summary>
    public const string m_cloudShaderName = "QelS/VFX/Qel_SkydomeCloudsHight";

    public const string m_qelSkySkyboxShader = "QelS/Skybox/Qel_Procedural";

    public const string m_waterGrabPass = "GrabPass";

    public const string _cbufName = "Echo_Refaction";

    public const string m_cameraOpaqueTexture = "_CameraOpaqueTexture";

    /// <summary>
    /// On and off are two separate keywords, so enabling one does not by itself disable the other;
    /// switch them as a pair.
    /// </summary>
    public const string m_refractionOn = "_Qel_MC_REFRACTION_ON";

    public const string m_refractionOff = "_Qel_MC_REFRACTION_OFF";

    public const string m_engineSkyboxShader = "Skybox/Procedural";

    public const string m_engineSkyboxShaderHDRI = "Skybox/Cubemap";

    /// <summary>
    /// A keyword, not a property: it is enabled by its text, whereas m_engineSkyboxSunDisk is the
    /// id of a value.
    /// </summary>
    public const string m_engineSunQualityKeyword = "_SUNDISK_HIGH_QUALITY";

    public const string m_checkNameSpace = "Space";

    public const string m_checkCloudHeight = "CloudsHight";

    public const string BuiltInWaterShader = "QelS/Qel_Water";

    public const string HDRPWaterShader = "Shader Graphs/Qel_Water_RP";

    /// <summary>
    /// The last part of HDRPWaterShader, without "Shader Graphs/"; a rename has to change both
    /// constants.
    /// </summary>
    public const string HDRPWaterShaderFile = "Qel_Water_RP";
}
