/*
 * Checks one scripted run of the game from several sides. The tests share that run and read its
 * dumps and screenshots by name, so the names must match those the script writes. Numbers from the
 * dumps show what the game believes the character looks like, and counts of coloured pixels show
 * that it was drawn that way. The colour tests at the end decide which pixels count as skin or
 * shirt.
 */
using Openfield.Engine.Desktop;
using static Openfield.Game.App.Tests.CharacterDumps;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The character creator as a player meets it: the built game plays
/// content/scripts/character-tour.script from the main menu (the Character entry, sliders dragged,
/// a skin picked, back to the menu and Play); the test reads the "characters" section of the dumps
/// and looks at the screenshots of the creator and of the player in the World.
/// </summary>
public sealed class CharacterTourTests
{
    private const string Player = "Player";

    /// <summary>
    /// The first test to ask for the value plays the game, and the others reuse the result. Lazy
    /// also keeps an exception from the factory, so a run that cannot start fails each test with
    /// the same error.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("character-tour.script"), ["--scene", "scenes/MainMenu.json"]));

    [DisplayFact]
    public void The_tour_runs_without_errors()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("shaped")["errors"]!.GetValue<int>());
    }

    [DisplayFact]
    public void The_creator_from_the_main_menu_reshapes_the_character_with_the_dragged_sliders_and_the_picked_skin()
    {
        var run = Tour.Value;
        const string creator = "scenes/CharacterCreator.json";
        var before = AvatarIn(run, "creator-before", creator);
        var after = AvatarIn(run, "creator-after", creator);
        // Each shape value starts at 0.5, which a float holds exactly, so below any value other
        // than 0.5 is one that was changed.
        Assert.All(Shape(before).Values, v => Assert.Equal(0.5f, v));

        var shape = Shape(after);
        Assert.True(shape["headWidth"] > 0.8f && shape["upperWeight"] > 0.8f && shape["belly"] > 0.95f && shape["height"] > 0.7f, string.Join(", ", shape.Where(p => p.Value != 0.5f)));
        // Together with the four names above, this shows that no other shape value moved.
        Assert.Equal(4, shape.Count(p => p.Value != 0.5f));
        // Compares the first component only: a value of 0.85 before must end below 0.65.
        Assert.True(Skin(after)[0] < Skin(before)[0] - 0.2f, $"the skin {string.Join(", ", Skin(after))} should be darker than {string.Join(", ", Skin(before))}");

        // the character in the picture: its light skin before, the dark one after
        var (pictureBefore, pictureAfter) = (PngChecks.AssertNotFlat(run.Screenshot("creator-before")), PngChecks.AssertNotFlat(run.Screenshot("creator-after")));
        var body = (600, 0, 1000, 660);
        var (lightBefore, darkBefore) = (Count(pictureBefore, body, LightSkin), Count(pictureBefore, body, DarkSkin));
        var (lightAfter, darkAfter) = (Count(pictureAfter, body, LightSkin), Count(pictureAfter, body, DarkSkin));
        // The floor of 3000 shows that the character is in the first picture at all. The other two
        // limits are relative: with 5000 light pixels before, at most 499 may be left after.
        Assert.True(lightBefore > 3000 && darkAfter > 3 * darkBefore && lightAfter * 10 < lightBefore, $"light then dark skin pixels: before {lightBefore}, {darkBefore}; after {lightAfter}, {darkAfter}");
    }

    [DisplayFact]
    public void Back_in_the_World_the_player_wears_the_shape_and_skin_made_in_the_creator_from_its_first_build()
    {
        var run = Tour.Value;
        var made = AvatarIn(run, "creator-after", "scenes/CharacterCreator.json");
        var worn = AvatarIn(run, "shaped", "scenes/World.json");
        Assert.Equal(Player, worn["path"]!.GetValue<string>());
        // A single rebuild means the shape was there for the first build, not put on a default
        // body afterwards.
        Assert.Equal(1, worn["rebuilds"]!.GetValue<int>());
        var (a, b) = (Shape(made), Shape(worn));
        // Shape values may differ by rounding at the fifth decimal, while the skin must match
        // exactly.
        Assert.All(a, p => Assert.Equal(p.Value, b[p.Key], 5));
        Assert.Equal(Skin(made), Skin(worn));

        var picture = PngChecks.AssertNotFlat(run.Screenshot("shaped"));
        var middle = (480, 200, 800, 640);
        Assert.True(Count(picture, middle, DarkSkin) > 300, $"only {Count(picture, middle, DarkSkin)} dark skin pixels");
        Assert.True(Count(picture, middle, Body) > 3000, $"only {Count(picture, middle, Body)} shirt pixels");
    }

    [DisplayFact]
    public void In_the_World_the_watcher_looks_at_one_of_its_targets()
    {
        var run = Tour.Value;
        Assert.Contains(Person(run, "people", "Watcher")["follows"]!.GetValue<string>(), WatcherTargets);
    }

    private static bool Body((byte R, byte G, byte B) p) => p.R < 80 && p.B > 60 && p.B > p.R + 35 && p.B > p.G + 15;

    /// <summary>
    /// For example (220, 170, 130) passes. Red must be above 190 here and at most 160 for dark
    /// skin, so no pixel counts as both.
    /// </summary>
    private static bool LightSkin((byte R, byte G, byte B) p) => p.R > 190 && p.G > 140 && p.B > 105 && p.R > p.G + 25 && p.G > p.B + 15;

    private static bool DarkSkin((byte R, byte G, byte B) p) => p.R is >= 70 and <= 160 && p.G is >= 40 and <= 115 && p.B is >= 20 and <= 85 && p.R > p.G + 20 && p.G > p.B + 10;

    private static int Count(RgbaImage image, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        // The upper ends are exclusive and cut to the image, so a smaller screenshot gives a lower
        // count instead of a read outside it. The lower ends are used as given and must not be
        // negative.
        for (var y = box.Y0; y < Math.Min(box.Y1, image.Height); y++)
        {
            for (var x = box.X0; x < Math.Min(box.X1, image.Width); x++)
            {
                var p = image[x, y];
                if (test((p.R, p.G, p.B)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
