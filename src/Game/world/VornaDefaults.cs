using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>The terrain resolutions a new world's tiles are made with.</summary>
public sealed class VornaDefaults : Asset
{
    /// <summary>Height samples along a tile's edge: a power of two plus one.</summary>
    public int m_heightmapResolution = 513;

    /// <summary>Texels of the splat map along an edge: a power of two, at most 2048.</summary>
    public int m_controlTextureResolution = 1024;

    /// <summary>Texels of the distant base map along an edge: a power of two, at most 2048.</summary>
    public int m_baseMapSize = 1024;

    /// <summary>Cells of the detail (grass) map along an edge: a power of two.</summary>
    public int m_detailResolution = 1024;

    /// <summary>Detail cells per patch: at least 8.</summary>
    public int m_detailResolutionPerPatch = 32;
}
