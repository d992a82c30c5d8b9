/*
 * Runs the check-world-settings and culling-defaults verbs in process and checks their reports
 * line by line. Some tests read the repository's content, while others build a small content
 * folder in a TempFolder that is disposed at the end of the test. Run captures the exit code and
 * both streams, Lines cuts a report into non-empty lines, and Row picks one layer's two distances
 * out of the culling table. Exit code 1 stands for content that cannot be checked, 2 for a wrong
 * option value.
 */
using Openfield.App;

namespace Openfield.Game.App.Tests;

/// <summary>The designers' world checks, in process and without a window: on the committed content and on small content folders of their own.</summary>
public sealed class WorldAuthoringVerbTests
{
    private static string Content => Path.Combine(Repository.Root, "content");

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = AppCommands.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Blank lines are dropped, so the fixed indexes used by the tests count only lines with text.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();

    // the row of a layer: number, name, camera distance, shadow distance
    private static (float Camera, float Shadow) Row(string output, string layerName)
    {
        // The name is looked for after the first seven characters, which hold the layer number.
        // The space added to it stops a name from matching a longer one that begins the same way,
        // and Single throws unless exactly one row fits.
        var line = Lines(output).Single(l => l.Length > 7 && l[7..].StartsWith(layerName + " ", StringComparison.Ordinal));
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The distances are counted from the end of the line, so a layer name containing spaces
        // would not shift them. The invariant culture keeps the parsing independent of the
        // machine's settings.
        return (float.Parse(parts[^2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_committed_world_settings_need_no_repair()
    {
        var (exit, output, error) = Run("check-world-settings", "--content", Content);
        Assert.True(exit == 0, error);
        // Single also asserts that nothing else was printed.
        Assert.Equal("assets/world/WorldCreation.json: the terrain resolutions are usable, nothing to repair", Lines(output).Single());
    }

    [Fact]
    public void Bad_resolutions_are_listed_with_their_repairs_in_order_and_the_file_is_left_alone()
    {
        using var folder = new TempFolder("openfield-check-");
        // Four of the five values each break one rule; m_detailResolution is fine at 1024, so it
        // gets no repair line and appears only in the closing summary. The repaired height map
        // size is 2^9 + 1 = 513, and 3000 becomes 2048, the nearer power of two.
        folder.Write("assets/Defaults.json", """{ "version": 1, "type": "VornaDefaults", "fields": { "m_heightmapResolution": 500, "m_controlTextureResolution": 4096, "m_baseMapSize": 3000, "m_detailResolution": 1024, "m_detailResolutionPerPatch": 4 } }""");
        var settings = folder.Write("assets/Big.json", """{ "version": 1, "type": "WorldCreationSettings", "fields": { "m_vornaDefaults": { "$asset": "assets/Defaults.json" } } }""");
        var before = File.ReadAllText(folder.PathOf("assets/Defaults.json"));

        var (exit, output, error) = Run("check-world-settings", "--file", "assets/Big.json", "--content", folder.Path);

        Assert.True(exit == 0, error);
        Assert.Equal(
            [
                "assets/Big.json: repairs",
                "Height map size must be power of 2 + 1 number! 500 was changed to 513.",
                "Control texture resolution must be <= 2048! 4096 was changed to 2048.",
                "Basemap size must be power of 2! 3000 was changed to 2048.",
                "Detail resolution per patch must be >= 8! 4 was changed to 8.",
                "repaired: m_heightmapResolution 513, m_controlTextureResolution 2048, m_baseMapSize 2048, m_detailResolution 1024, m_detailResolutionPerPatch 8",
            ],
            Lines(output));
        // The verb only reports its repairs, so the defaults file must still hold the bad values.
        Assert.Equal(before, File.ReadAllText(folder.PathOf("assets/Defaults.json")));
        Assert.True(File.Exists(settings));
    }

    /// <summary>
    /// The first file is never written, and the second exists but has no m_vornaDefaults field, so
    /// the two cases fail at different stages.
    /// </summary>
    [Theory]
    [InlineData("assets/Missing.json", "assets/Missing.json could not be read as world creation settings")]
    [InlineData("assets/NoDefaults.json", "assets/NoDefaults.json: m_vornaDefaults names no defaults object, so there are no resolutions to check")]
    public void Settings_that_cannot_be_checked_fail_naming_the_file(string file, string message)
    {
        using var folder = new TempFolder("openfield-check-");
        folder.Write("assets/NoDefaults.json", """{ "version": 1, "type": "WorldCreationSettings", "fields": { "m_xTiles": 2 } }""");
        var (exit, output, error) = Run("check-world-settings", "--file", file, "--content", folder.Path);
        Assert.Equal(1, exit);
        Assert.Empty(output);
        // Only the last error line is compared, which allows other messages to come before it.
        Assert.Equal(message, Lines(error)[^1]);
    }

    [Fact]
    public void The_worlds_culling_tables_come_from_its_512_wide_tiles_its_camera_and_its_sun()
    {
        var (exit, output, error) = Run("culling-defaults", "--content", Content);

        Assert.True(exit == 0, error);
        var lines = Lines(output);
        Assert.Equal("Culling defaults of scenes/World.json, quality Desktop", lines[0]);
        Assert.Equal("main camera: Main Camera, far plane 1200", lines[1]);
        // no light by the package's names yet: the World's own sun is found, and none is made
        Assert.Matches("^sun: (Sun|Sky Directional Light)$", lines[2]);
        // The permitted name itself contains "Directional Light", so it is removed before checking
        // that no light of the plain name is reported.
        Assert.DoesNotContain("Directional Light", lines[2].Replace("Sky Directional Light", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.EndsWith(", 512 wide", lines[3], StringComparison.Ordinal);
        Assert.Equal((1200f, 0f), Row(output, "Default"));
        Assert.Equal((1200f, 0f), Row(output, "Water"));
        Assert.Equal((0f, 0f), Row(output, "Qel_VFX"));
        // The three object rows fit 512 / 20 = 25.6, 512 / 12 = 42.7 and 512 / 4 = 128, rounded.
        // The shadow column fits half of the unrounded value, which is why 43 goes with 21.
        Assert.Equal((26f, 13f), Row(output, "Qel_Object_Small"));
        Assert.Equal((43f, 21f), Row(output, "Qel_Object_Medium"));
        Assert.Equal((128f, 64f), Row(output, "Qel_Object_Large"));
        Assert.Equal((0f, 0f), Row(output, "Terrain"));
    }

    /// <summary>
    /// Builds a scene with a runtime object, one square terrain and, if asked for, a camera, but no
    /// light. The caller owns the returned folder and must dispose it.
    /// </summary>
    private static TempFolder SceneWithTerrain(float width, bool camera = true)
    {
        var folder = new TempFolder("openfield-culling-");
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // can stay as they are.
        folder.Write("assets/Ground.json", $$"""{ "version": 1, "type": "TerrainData", "fields": { "size": [{{width}}, 600, {{width}}] } }""");
        // The camera's text brings its own trailing comma, so leaving it out still gives a valid
        // object list.
        var cameraObject = camera
            ? """{ "id": "cam", "name": "Eye", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "farClipPlane": 3000 } } ] },"""
            : "";
        folder.Write("scenes/Valley.json", $$"""
            {
              "version": 1,
              "layers": { "10": "Qel_Object_Small", "11": "Qel_Object_Medium", "12": "Qel_Object_Large", "13": "Qel_VFX" },
              "objects": [
                { "id": "global", "name": "Vorna Runtime", "components": [ { "type": "VornaGlobal" } ] },
                {{cameraObject}}
                { "id": "ground", "name": "Ground", "components": [ { "type": "Terrain", "fields": { "terrainData": { "$asset": "assets/Ground.json" } } } ] }
              ]
            }
            """);
        return folder;
    }

    /// <summary>
    /// Doubling the terrain's width doubles the Desktop distances of the 512 wide world: 1024 / 20
    /// = 51.2 is shown as 51. The UltraLight ones are a quarter of the Desktop ones before
    /// rounding, so 12.8 becomes 13 and its shadow distance of 6.4 becomes 6.
    /// </summary>
    [Theory]
    [InlineData("UltraLight", 13f, 21f, 64f, 6f, 11f, 32f)]
    [InlineData("Desktop", 51f, 85f, 256f, 26f, 43f, 128f)]
    public void A_1024_wide_terrain_gives_the_tables_of_its_quality(string quality, float small, float medium, float large, float smallShadow, float mediumShadow, float largeShadow)
    {
        using var folder = SceneWithTerrain(1024f);
        var (exit, output, error) = Run("culling-defaults", "--scene", "scenes/Valley.json", "--quality", quality, "--content", folder.Path);

        Assert.True(exit == 0, error);
        Assert.Contains("terrain: Ground, 1024 wide", output, StringComparison.Ordinal);
        Assert.Equal((small, smallShadow), Row(output, "Qel_Object_Small"));
        Assert.Equal((medium, mediumShadow), Row(output, "Qel_Object_Medium"));
        Assert.Equal((large, largeShadow), Row(output, "Qel_Object_Large"));
        // The Default layer follows the far plane of the scene's camera, set to 3000 in the test
        // scene.
        Assert.Equal((3000f, 0f), Row(output, "Default"));

        // the scene had no light: the package made its sun
        Assert.Contains("sun: Directional Light", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_camera_the_ground_gets_2000_and_the_water_nothing()
    {
        using var folder = SceneWithTerrain(1024f, camera: false);
        var (exit, output, error) = Run("culling-defaults", "--scene", "scenes/Valley.json", "--quality", "Desktop", "--content", folder.Path);
        Assert.True(exit == 0, error);
        Assert.Contains("main camera: none", output, StringComparison.Ordinal);
        // With no far plane to go by, Default gets a fixed 2000 and Water stays at 0, while the
        // object layers keep their values because those depend on the terrain's width.
        Assert.Equal((2000f, 0f), Row(output, "Default"));
        Assert.Equal((0f, 0f), Row(output, "Water"));
        Assert.Equal((256f, 128f), Row(output, "Qel_Object_Large"));
    }

    [Fact]
    public void A_scene_without_the_world_packages_object_fails_and_an_unknown_quality_is_a_usage_error()
    {
        using var folder = SceneWithTerrain(1024f);
        // This scene has a camera but no VornaGlobal component, so the missing runtime object is
        // what stops the verb.
        folder.Write("scenes/Bare.json", """{ "version": 1, "objects": [ { "id": "cam", "name": "Eye", "components": [ { "type": "Camera" } ] } ] }""");
        var (exit, _, error) = Run("culling-defaults", "--scene", "scenes/Bare.json", "--content", folder.Path);
        Assert.Equal(1, exit);
        Assert.Contains("scenes/Bare.json holds no world package run-time object (VornaGlobal) with a scene profile", error, StringComparison.Ordinal);

        // Goes back to the complete Valley scene, so the quality name is the only thing wrong and
        // the exit code changes from 1 to 2.
        var (usage, _, usageError) = Run("culling-defaults", "--scene", "scenes/Valley.json", "--quality", "Ultra", "--content", folder.Path);
        Assert.Equal(2, usage);
        Assert.StartsWith("--quality needs one of UltraLight, MobileAndVR, Desktop, PowerfulDesktop, Custom, not 'Ultra'", usageError, StringComparison.Ordinal);
    }
}
