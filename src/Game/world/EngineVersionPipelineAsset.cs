namespace Openfield.Game.World;

/// <summary>The pipeline asset to use with one engine release, and the pipeline package versions it works with (dotted text).</summary>
public sealed class EngineVersionPipelineAsset
{
    public VornaPackageVersion m_engineVersion;

    public string? m_pipelineAssetName;

    public string m_minURPVersion = "5.7.2";

    public string m_maxURPVersion = "5.13.0";

    public string m_minHDRPVersion = "5.7.2";

    public string m_maxHDRPVersion = "5.13.0";
}
