/*
 * Holds settings as plain public fields with starting values and has no methods, so any rule
 * between fields is up to whoever reads or fills them. The fields run pipeline by pipeline: a few
 * general ones and the built-in pipeline, then universal, lightweight and high definition. The
 * last three share a pattern of versioned pipeline assets, a script define, a horizon shader, a
 * terrain material and switches. Those per-pipeline switches start on, while the two general
 * update switches start off.
 */
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// For each render pipeline, the shaders, materials and scene objects the world package uses and
/// which of its automatic set-up steps are on. Stored data: nothing at run time reads it.
/// </summary>
public sealed class EnginePipelineProfile : Asset
{
    /// <summary>
    /// BuiltIn is also the enum's zero value, so a profile with nothing set names the built-in
    /// pipeline.
    /// </summary>
    public EnvironmentRenderer m_activePipelineInstalled = EnvironmentRenderer.BuiltIn;

    public VornaSettings? m_vornaSettings;

    public bool m_editorUpdates;

    public bool m_pipelineSwitchUpdates;

    public Material? m_underwaterHorizonMaterial;

    public string m_builtInHorizonObjectShader = "Standard";

    public Material? m_builtInTerrainMaterial;

    public bool m_BuiltInAutoConfigureWater = true;

    /// <summary>
    /// Each entry ties one engine version to an asset name and version bounds. The bounds are
    /// dotted text and need comparing number by number: as plain text "5.13.0" sorts before
    /// "5.7.2", which would turn the default range upside down.
    /// </summary>
    public List<EngineVersionPipelineAsset> m_universalPipelineProfiles = [];

    public string m_universalScriptDefine = "UPPipeline";

    // our renderer has one lit shader for every pipeline
    public string m_universalHorizonObjectShader = Shader.Lit;

    public Material? m_universalTerrainMaterial;

    public bool m_setUPPipelineProfile = true;

    public bool m_UPAutoConfigureTerrain = true;

    public bool m_UPAutoConfigureWater = true;

    public bool m_UPAutoConfigureCamera = true;

    public bool m_UPAutoConfigureProbes = true;

    public bool m_UPAutoConfigureLighting = true;

    public bool m_UPAutoConfigureBiomePostFX = true;

    public List<EngineVersionPipelineAsset> m_lightweightPipelineProfiles = [];

    public string m_lightweightScriptDefine = "LWPipeline";

    public string m_lightweightHorizonObjectShader = Shader.Lit;

    public Material? m_lightweightTerrainMaterial;

    public bool m_setLWPipelineProfile = true;

    public bool m_LWAutoConfigureTerrain = true;

    public bool m_LWAutoConfigureWater = true;

    public bool m_LWAutoConfigureCamera = true;

    public bool m_LWAutoConfigureProbes = true;

    public bool m_LWAutoConfigureLighting = true;

    public List<EngineVersionPipelineAsset> m_highDefinitionPipelineProfiles = [];

    public string m_highDefinitionScriptDefine = "HDPipeline";

    public string m_highDefinitionHorizonObjectShader = Shader.Lit;

    public Material? m_highDefinitionTerrainMaterial;

    /// <summary>
    /// Scene objects and profiles are held here by name, not by reference, so renaming one means
    /// changing its text here too.
    /// </summary>
    public string m_HDVolumeObjectName = "HD Environment Volume";

    public string m_HDPostVolumeObjectName = "HD Post Processing Environment Volume";

    public string m_HDDefaultPostProcessing = "Default HDRP Post Processing Profile";

    public string m_HDDefaultSceneLighting = "Default Volume Profile";

    /// <summary>
    /// Starts with the same text as the field without the version in its name, but is stored
    /// separately: changing one leaves the other as it was.
    /// </summary>
    public string m_2019_3HDDefaultSceneLighting = "Default Volume Profile";

    public string m_HDSceneLighting = "HD Volume Profile";

    public string m_2019_3HDSceneLighting = "HD Volume Profile";

    public bool m_setHDPipelineProfile = true;

    public bool m_HDAutoConfigureTerrain = true;

    public bool m_HDAutoConfigureWater = true;

    public bool m_HDAutoConfigureCamera = true;

    public bool m_HDAutoConfigureProbes = true;

    public bool m_HDAutoConfigureLighting = true;

    public bool m_HDDisableTerrainDetails = true;

    public bool m_HDAutoConfigureBiomePostFX = true;

    /// <summary>
    /// Null until filled, unlike the pipeline lists above, which start empty; check before looping
    /// over it.
    /// </summary>
    public MaterialLibraryEntry[]? m_materialLibrary;

    public VornaPackageSettings[]? m_packageSetupSettings;
}
