using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>A material of the package with the shader it uses under each pipeline, and the materials that follow it.</summary>
public sealed class MaterialLibraryEntry
{
    public string? m_name;

    public bool m_supportEnginePackages;

    public string? m_builtInShaderName;

    public string? m_builtInMaterialEnginePackage;

    public string? m_URPReplacementShaderName;

    public string? m_URPMaterialEnginePackage;

    public string? m_HDRPReplacementShaderName;

    public string? m_HDRPMaterialEnginePackage;

    public bool m_floatChecksFoldedOut;

    public List<ShaderFloatCheck> m_floatChecks = [];

    public bool m_materialsFoldedOut;

    public List<Material>? m_materials;
}
