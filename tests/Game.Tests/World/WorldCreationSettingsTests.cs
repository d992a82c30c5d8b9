/*
 * Checks WorldCreationSettings.CheckSettings, which repairs the five resolutions in
 * m_vornaDefaults in place and returns one line of text per change, or an empty string when
 * nothing changed. With builds settings that are valid except for what a test passes in, and
 * Values reads the five numbers back in the same order. The order of the steps shows in the
 * result: a value is first rounded to a power of two and only then held to its upper bound, so one
 * field can yield two lines.
 */
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class WorldCreationSettingsTests
{
    /// <summary>
    /// The default arguments all pass the check, so a test that changes one of them sees only that
    /// field's repair.
    /// </summary>
    private static WorldCreationSettings With(int heightmap = 513, int control = 1024, int baseMap = 1024, int detail = 1024, int perPatch = 32) => new()
    {
        m_vornaDefaults = new VornaDefaults
        {
            m_heightmapResolution = heightmap,
            m_controlTextureResolution = control,
            m_baseMapSize = baseMap,
            m_detailResolution = detail,
            m_detailResolutionPerPatch = perPatch,
        },
    };

    private static int[] Values(WorldCreationSettings settings)
    {
        // The order matches the parameters of With, and the expected arrays rely on it. Settings
        // without m_vornaDefaults cannot be read this way.
        var d = settings.m_vornaDefaults!;
        return [d.m_heightmapResolution, d.m_controlTextureResolution, d.m_baseMapSize, d.m_detailResolution, d.m_detailResolutionPerPatch];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Valid_resolutions_are_left_as_they_are(bool isWorldMap)
    {
        // The flag makes no difference to valid values, so both settings of it expect the same
        // empty text.
        var settings = With(513, 1024, 1024, 1024, 32);
        Assert.Equal("", settings.CheckSettings(isWorldMap));
        Assert.Equal([513, 1024, 1024, 1024, 32], Values(settings));

        // the other edges that pass: 2 + 1, the 2048 bound itself, 8 per patch
        var edges = With(3, 2048, 2048, 16384, 8);
        Assert.Equal("", edges.CheckSettings(isWorldMap));
    }

    /// <summary>
    /// Each row holds five inputs, the whole message and the five values expected afterwards.
    /// Rounding picks the nearest power, with ties going up: 3000 is nearer to 2048 than to 4096,
    /// but 3072 lies midway, becomes 4096 and is then cut to 2048, which gives two lines. The
    /// height map rounds the value itself before adding one: 768 gives 1024 + 1, while 767 would
    /// round down to 512.
    /// </summary>
    [Theory]
    // height map: the power of two nearest the value, plus one
    [InlineData(500, 1024, 1024, 1024, 32, "Height map size must be power of 2 + 1 number! 500 was changed to 513.\n", 513, 1024, 1024, 1024, 32)]
    [InlineData(512, 1024, 1024, 1024, 32, "Height map size must be power of 2 + 1 number! 512 was changed to 513.\n", 513, 1024, 1024, 1024, 32)]
    [InlineData(1000, 1024, 1024, 1024, 32, "Height map size must be power of 2 + 1 number! 1000 was changed to 1025.\n", 1025, 1024, 1024, 1024, 32)]
    // a tie between two powers of two goes up, as the engine's helper rounds it (769 - 1 = 768 is no power; 768 lies midway between 512 and 1024)
    [InlineData(768, 1024, 1024, 1024, 32, "Height map size must be power of 2 + 1 number! 768 was changed to 1025.\n", 1025, 1024, 1024, 1024, 32)]
    // control texture: a power of two above the bound, one line from the bound step
    [InlineData(513, 4096, 1024, 1024, 32, "Control texture resolution must be <= 2048! 4096 was changed to 2048.\n", 513, 2048, 1024, 1024, 32)]
    // not a power: its nearest is within the bound, one line
    [InlineData(513, 3000, 1024, 1024, 32, "Control texture resolution must be power of 2! 3000 was changed to 2048.\n", 513, 2048, 1024, 1024, 32)]
    [InlineData(513, 3072, 1024, 1024, 32, "Control texture resolution must be power of 2! 3072 was changed to 4096.\nControl texture resolution must be <= 2048! 4096 was changed to 2048.\n", 513, 2048, 1024, 1024, 32)]
    [InlineData(513, 1024, 6144, 1024, 32, "Basemap size must be power of 2! 6144 was changed to 8192.\nBasemap size must be <= 2048! 8192 was changed to 2048.\n", 513, 1024, 2048, 1024, 32)]
    [InlineData(513, 1024, 300, 1024, 32, "Basemap size must be power of 2! 300 was changed to 256.\n", 513, 1024, 256, 1024, 32)]
    // the detail map has no bound
    [InlineData(513, 1024, 1024, 3000, 32, "Detail map size must be power of 2! 3000 was changed to 2048.\n", 513, 1024, 1024, 2048, 32)]
    [InlineData(513, 1024, 1024, 12288, 32, "Detail map size must be power of 2! 12288 was changed to 16384.\n", 513, 1024, 1024, 16384, 32)]
    [InlineData(513, 1024, 1024, 1024, 4, "Detail resolution per patch must be >= 8! 4 was changed to 8.\n", 513, 1024, 1024, 1024, 8)]
    [InlineData(513, 1024, 1024, 1024, -3, "Detail resolution per patch must be >= 8! -3 was changed to 8.\n", 513, 1024, 1024, 1024, 8)]
    public void Each_repair_writes_the_new_value_back_and_says_so(
        int heightmap, int control, int baseMap, int detail, int perPatch, string message,
        int newHeightmap, int newControl, int newBaseMap, int newDetail, int newPerPatch)
    {
        var settings = With(heightmap, control, baseMap, detail, perPatch);
        // The whole text is compared, including the line feed that ends each message.
        Assert.Equal(message, settings.CheckSettings(false));
        // All five values are checked, so a repair that touched a neighbouring field would fail
        // too.
        Assert.Equal([newHeightmap, newControl, newBaseMap, newDetail, newPerPatch], Values(settings));

        // repaired values pass a second check
        Assert.Equal("", settings.CheckSettings(true));
    }

    [Fact]
    public void Every_repair_is_listed_in_step_order()
    {
        // Each field is wrong at once: 100 goes to 128 + 1, 5000 to 4096 and then 2048, 3000
        // straight to 2048, 100 to 128, and 1 up to 8. Only the control texture needs both of its
        // steps.
        var settings = With(100, 5000, 3000, 100, 1);
        var expected =
            "Height map size must be power of 2 + 1 number! 100 was changed to 129.\n" +
            "Control texture resolution must be power of 2! 5000 was changed to 4096.\n" +
            "Control texture resolution must be <= 2048! 4096 was changed to 2048.\n" +
            "Basemap size must be power of 2! 3000 was changed to 2048.\n" +
            "Detail map size must be power of 2! 100 was changed to 128.\n" +
            "Detail resolution per patch must be >= 8! 1 was changed to 8.\n";
        // Repairs follow the field order, and a bound line comes directly after the rounding line
        // of the same field.
        Assert.Equal(expected, settings.CheckSettings(true));
        Assert.Equal([129, 2048, 2048, 128, 8], Values(settings));
    }

    [Fact]
    public void Zero_and_negative_resolutions_go_to_the_smallest_power_the_engine_gives()
    {
        // The nearest power for zero and below is 1, so the height map ends at 1 + 1 = 2. The last
        // two values are valid and add no line.
        var settings = With(0, 0, -8, 1024, 32);
        var text = settings.CheckSettings(false);
        Assert.Equal(
            "Height map size must be power of 2 + 1 number! 0 was changed to 2.\n" +
            "Control texture resolution must be power of 2! 0 was changed to 1.\n" +
            "Basemap size must be power of 2! -8 was changed to 1.\n",
            text);
    }

    [Fact]
    public void Without_defaults_there_is_nothing_to_repair()
    {
        // Nothing has filled m_vornaDefaults here, and the check has to return empty text instead
        // of failing on null.
        Assert.Equal("", new WorldCreationSettings().CheckSettings(false));
    }

    [Fact]
    public void A_new_settings_object_has_the_documented_defaults()
    {
        // These defaults apply to any settings object that leaves the fields unset, so changing
        // one changes such worlds.
        var s = new WorldCreationSettings();
        Assert.Equal((EnvironmentSizePreset.Large, EnvironmentTarget.Desktop), (s.m_targeSizePreset, s.m_qualityPreset));
        Assert.Equal((1, 1, 1024, 1000f, 50), (s.m_xTiles, s.m_zTiles, s.m_tileSize, s.m_tileHeight, s.m_seaLevel));
        Assert.Equal(System.Numerics.Vector2.Zero, s.m_centerOffset);
        Assert.Null(s.m_spawnerPresetList);
        // The number itself is pinned: with implicit numbering, a member inserted before Custom
        // would shift it and alter the meaning of stored numbers.
        Assert.Equal(5, (int)EnvironmentSizePreset.Custom);
    }
}
