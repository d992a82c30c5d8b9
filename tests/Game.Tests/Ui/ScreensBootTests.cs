/*
 * Checks how GameBoot turns boot.json and build.json into open scenes, Escape behaviour and error
 * reports. The constructor writes a build list and four one-object scenes into the host's content
 * folder, and each test then writes its own boot.json before it calls GameBoot. Results are read
 * back through the runtime's scene list, its QuitRequested flag and the messages the host
 * gathered. xUnit makes a new instance for each test case, so the host and its folder content are
 * not shared between cases.
 */
using Openfield.Engine;
using Openfield.Game.Core;

namespace Openfield.Game.Tests.Ui;

/// <summary>
/// The boot order is content: content/boot.json names the first scene, the scenes that open
/// beside a scene whenever it loads, and the scene Esc goes back to; tried on a small content
/// folder of three scenes.
/// </summary>
public sealed class ScreensBootTests : IDisposable
{
    private readonly TestHost _host = new();

    public ScreensBootTests()
    {
        // Only Menu and Field are in the build list. Title and Beside exist just as files, so a
        // test that opens them shows that boot.json can name scenes outside the list.
        Write("build.json", """{ "version": 1, "scenes": ["scenes/Menu.json", "scenes/Field.json"] }""");
        foreach (var name in new[] { "Title", "Menu", "Field", "Beside" })
        {
            // With two dollar signs, single braces are plain JSON and doubled ones insert a value,
            // so Field gets an object named "Field Marker".
            Write($"scenes/{name}.json", $$"""{ "version": 1, "objects": [ { "id": "marker", "name": "{{name}} Marker" } ] }""");
        }
    }

    private Runtime Runtime => _host.Runtime;

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_host.ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// The order of OpenScenes is kept, so the comparisons below also check that a scene comes
    /// before its companions.
    /// </summary>
    private string[] Open() => [.. Runtime.Scenes.OpenScenes.Select(s => s.path)];

    private string Active => Runtime.Scenes.GetActiveScene().path;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_scene_comes_from_the_boot_file_and_its_companions_open_beside_it_whenever_it_loads()
    {
        Write("boot.json", """
            {
              "version": 1,
              "start": "scenes/Title.json",
              "with": { "scenes/Field.json": ["scenes/Beside.json"] },
              "back": { "scenes/Field.json": "scenes/Menu.json" }
            }
            """);

        var first = GameBoot.Start(Runtime);

        Assert.Equal("scenes/Title.json", first?.path);
        Assert.Equal(["scenes/Title.json"], Open());
        // Start has read build.json as well, and opening Title did not add it to the list.
        Assert.Equal(["scenes/Menu.json", "scenes/Field.json"], Runtime.Scenes.BuildList);

        // a scene with companions, reached later, brings them along; an additive load of it does not
        Runtime.Scenes.LoadScene("scenes/Field.json");
        // LoadScene takes effect as frames run, so the host has to step before the open scenes are
        // compared. Start, above, is checked without a step.
        _host.Step(2);
        Assert.Equal(["scenes/Field.json", "scenes/Beside.json"], Open());
        Assert.Equal("scenes/Field.json", Active);
        Runtime.Scenes.LoadScene("scenes/Menu.json");
        _host.Step();
        // Loading Menu first has closed Field and Beside, so if Beside were open after this
        // additive load, the load itself would have brought it.
        Runtime.Scenes.LoadScene("scenes/Field.json", LoadSceneMode.Additive);
        _host.Step(2);
        Assert.Equal(["scenes/Menu.json", "scenes/Field.json"], Open());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_start_scene_given_in_place_of_the_boot_files_opens_with_its_companions_at_once()
    {
        Write("boot.json", """{ "version": 1, "start": "scenes/Title.json", "with": { "scenes/Field.json": ["scenes/Beside.json"] } }""");

        var first = GameBoot.Start(Runtime, "scenes/Field.json");

        Assert.Equal("scenes/Field.json", first?.path);
        Assert.Equal(["scenes/Field.json", "scenes/Beside.json"], Open());
        // No frame has run since Start, so the companion's objects must already exist when it
        // returns.
        Assert.NotNull(SceneObject.Find("Beside Marker"));
    }

    [Fact]
    public void Esc_goes_back_where_the_boot_file_says_and_quits_everywhere_else()
    {
        Write("boot.json", """{ "version": 1, "start": "scenes/Field.json", "back": { "scenes/Field.json": "scenes/Menu.json" } }""");
        GameBoot.Start(Runtime);
        _host.Step();

        // Field has an entry under "back", so Escape must load Menu and leave QuitRequested false.
        Runtime.Input.PressKey(KeyCode.Escape);
        _host.Step(2);
        Assert.Equal("scenes/Menu.json", Active);
        Assert.False(Runtime.QuitRequested);
        Assert.Contains("Back to scenes/Menu.json from scenes/Field.json with Escape", _host.Infos);

        // the key is kept across the load, and the menu has no way back
        Runtime.Input.PressKey(KeyCode.Escape);
        _host.Step();
        Assert.True(Runtime.QuitRequested);
        // Going from Field to Menu must leave one QuitKey, not add a second. Inactive objects are
        // counted too, so a switched-off duplicate would fail here.
        Assert.Single(SceneObject.FindObjectsOfType<QuitKey>(includeInactive: true));
    }

    [Theory]
    [InlineData("""{ "version": 1, "start": 3 }""", "boot.json: start: expected a scene path, found Number")]
    [InlineData("""{ "version": 1, "with": ["scenes/Beside.json"] }""", "boot.json: with: expected an object of scene paths, found Array")]
    [InlineData("""{ "version": 1, "with": { "scenes/Field.json": "scenes/Beside.json" } }""", "boot.json: with.scenes/Field.json: expected an array of scene paths, found String")]
    [InlineData("""{ "version": 1, "back": { "scenes/Field.json": false } }""", "boot.json: back.scenes/Field.json: expected a scene path, found False")]
    public void A_bad_part_of_the_boot_file_is_reported_with_its_place_and_the_rest_still_counts(string json, string error)
    {
        // each bad part comes with a good "additive" list, which must still be read
        Write("boot.json", json.Replace("\"version\": 1", "\"version\": 1, \"additive\": [\"scenes/Beside.json\"]", StringComparison.Ordinal));
        // The tests that expect errors turn strict mode off before the call and then read the
        // reports from the host's Errors.
        _host.Runtime.StrictMode = false;

        var boot = GameBoot.ReadBootFile(Runtime);

        // Assert.Single returns the only element, so this checks both the text and that one bad
        // part gives one report.
        Assert.Equal(error, Assert.Single(_host.Errors));
        Assert.Equal(["scenes/Beside.json"], boot.Additive);
        // Start is null both when its value was bad, as in the first row, and when it was not
        // given, as in the others. Likewise the bad entry in the last row leaves Back empty.
        Assert.Null(boot.Start);
        Assert.Empty(boot.Back);
    }

    [Fact]
    public void Without_a_start_in_the_boot_file_the_game_opens_the_world()
    {
        Write("boot.json", """{ "version": 1 }""");
        Assert.Equal("scenes/World.json", GameBoot.StartScene);

        Runtime.StrictMode = false;
        // The small content folder has no World.json, so falling back to it opens nothing: Start
        // returns null, and the error naming that path shows which scene was tried.
        Assert.Null(GameBoot.Start(Runtime));
        Assert.Contains(_host.Errors, e => e.StartsWith("scenes/World.json", StringComparison.Ordinal));
    }
}
