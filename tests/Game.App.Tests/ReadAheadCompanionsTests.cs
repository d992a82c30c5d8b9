/*
 * Checks GameSession.Companions, which takes a content folder and a scene path and returns the
 * scenes that boot.json lists for that scene under "with". Each test writes its boot file into a
 * temporary folder of its own and calls the method directly, with no session or runtime running.
 * One theory covers how the scene path is matched, the other the boot files that must give an
 * empty result instead of an exception.
 */
using Openfield.App;
using Openfield.TestKit;

namespace Openfield.Game.App.Tests;

/// <summary>The read-ahead also reads the scenes the boot file opens beside the first; a boot file it cannot use gives none, quietly.</summary>
public sealed class ReadAheadCompanionsTests
{
    /// <summary>
    /// A leading slash or backslashes must still find the key "scenes/World.json". Title has no
    /// entry under "with", and Odd's entry is a bare string instead of a list, so both give
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("scenes/World.json", "scenes/Props.json;scenes/Hud.json")]
    [InlineData("/scenes/World.json", "scenes/Props.json;scenes/Hud.json")]
    [InlineData("scenes\\World.json", "scenes/Props.json;scenes/Hud.json")]
    [InlineData("scenes/Title.json", "")]
    [InlineData("scenes/Odd.json", "")]
    public void The_scenes_beside_a_scene_are_the_ones_the_boot_file_lists(string scene, string expected)
    {
        using var folder = new TempFolder();
        folder.Write("boot.json", """
            {
              // a comment and a trailing comma, as the boot file may have
              "start": "scenes/Title.json",
              "with": { "scenes/World.json": ["scenes/Props.json", "scenes/Hud.json"], "scenes/Odd.json": "scenes/Hud.json", },
            }
            """);

        // Dropping empty entries turns an expected "" into an empty array; a plain split would
        // give one empty string and fail the Title and Odd rows.
        Assert.Equal(expected.Split(';', StringSplitOptions.RemoveEmptyEntries), GameSession.Companions(folder.Path, scene));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"with\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"with\": [\"scenes/Hud.json\"] }")]
    public void A_missing_or_bad_boot_file_gives_no_scenes(string? boot)
    {
        using var folder = new TempFolder();
        if (boot is not null)
        {
            // A null row writes no file at all, which covers the missing boot file.
            folder.Write("boot.json", boot);
        }

        Assert.Empty(GameSession.Companions(folder.Path, "scenes/World.json"));
    }
}
