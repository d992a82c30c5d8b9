using System.Globalization;
using System.Numerics;
using System.Text;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// The description of a world to be created: size and quality presets, the tile grid, tile size
/// and height, sea level, and the terrain resolutions held in a <see cref="VornaDefaults"/>.
/// <see cref="CheckSettings"/> repairs resolutions the terrain cannot use before the world is made.
/// </summary>
public sealed class WorldCreationSettings : Asset
{
    public const int MaxTextureResolution = 2048;
    public const int MinDetailResolutionPerPatch = 8;

    public const string HeightmapMessage = "Height map size must be power of 2 + 1 number! {0} was changed to {1}.\n";
    public const string ControlTextureMessage = "Control texture resolution must be power of 2! {0} was changed to {1}.\n";
    public const string ControlTextureLimitMessage = "Control texture resolution must be <= 2048! {0} was changed to {1}.\n";
    public const string BaseMapMessage = "Basemap size must be power of 2! {0} was changed to {1}.\n";
    public const string BaseMapLimitMessage = "Basemap size must be <= 2048! {0} was changed to {1}.\n";
    public const string DetailMessage = "Detail map size must be power of 2! {0} was changed to {1}.\n";
    public const string DetailPerPatchMessage = "Detail resolution per patch must be >= 8! {0} was changed to {1}.\n";

    public EnvironmentSizePreset m_targeSizePreset = EnvironmentSizePreset.Large;

    public EnvironmentTarget m_qualityPreset = EnvironmentTarget.Desktop;

    public int m_xTiles = 1;

    public int m_zTiles = 1;

    public int m_tileSize = 1024;

    public float m_tileHeight = 1000f;

    public string? m_dateTimeString;

    public int m_seaLevel = 50;

    public bool m_createInScene;

    public bool m_autoUnloadScenes;

    public bool m_applyFloatingPointFix;

    public Vector2 m_centerOffset;

    public bool m_isWorldMap;

    public VornaDefaults? m_vornaDefaults;

    public List<BiomeSpawnerListEntry>? m_spawnerPresetList;

    /// <summary>
    /// Repairs the defaults' resolutions in place and returns one line per repair, in a fixed
    /// order; empty when nothing changed. The argument does not change the result. Without a
    /// defaults object there is nothing to check.
    /// </summary>
    public string CheckSettings(bool isWorldMap)
    {
        _ = isWorldMap;
        if (m_vornaDefaults is not { } d)
        {
            return "";
        }

        var text = new StringBuilder();
        if (!MathUtil.IsPowerOfTwo(d.m_heightmapResolution - 1))
        {
            d.m_heightmapResolution = Repair(text, HeightmapMessage, d.m_heightmapResolution, MathUtil.ClosestPowerOfTwo(d.m_heightmapResolution) + 1);
        }

        d.m_controlTextureResolution = PowerOfTwo(text, d.m_controlTextureResolution, ControlTextureMessage, ControlTextureLimitMessage);
        d.m_baseMapSize = PowerOfTwo(text, d.m_baseMapSize, BaseMapMessage, BaseMapLimitMessage);
        d.m_detailResolution = PowerOfTwo(text, d.m_detailResolution, DetailMessage, null);
        if (d.m_detailResolutionPerPatch < MinDetailResolutionPerPatch)
        {
            d.m_detailResolutionPerPatch = Repair(text, DetailPerPatchMessage, d.m_detailResolutionPerPatch, MinDetailResolutionPerPatch);
        }

        return text.ToString();
    }

    private static int PowerOfTwo(StringBuilder text, int value, string message, string? limitMessage)
    {
        if (!MathUtil.IsPowerOfTwo(value))
        {
            value = Repair(text, message, value, MathUtil.ClosestPowerOfTwo(value));
        }

        if (limitMessage is not null && value > MaxTextureResolution)
        {
            value = Repair(text, limitMessage, value, MaxTextureResolution);
        }

        return value;
    }

    private static int Repair(StringBuilder text, string message, int from, int to)
    {
        text.Append(string.Format(CultureInfo.InvariantCulture, message, from, to));
        return to;
    }
}
