/*
 * Runs the bake-ortho verb, which writes top-down PNG pictures of the world's terrain tiles, and
 * checks its exit code, its text and its files. Most tests call the command in this process
 * through Run, while the one that needs the window goes through GameAppRunner. Tests that bake get
 * their own temporary folder, so file lists hold nothing from another test. Pictures are read back
 * with Png and judged by their size and their share of green pixels.
 */
using Openfield.App;
using Openfield.Engine;

namespace Openfield.Game.App.Tests;

/// <summary>The bake-ortho verb on the committed world, in process; headless unless a test asks for the window.</summary>
public sealed class OrthoBakeExportTests
{
    /// <summary>
    /// The command writes to the two writers passed in, so a test can read its text without
    /// redirecting the console. Both strings are taken before the writers are disposed.
    /// </summary>
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = AppCommands.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Built from the repository root, so the tests don't depend on the working directory.
    /// </summary>
    private static string Content => Path.Combine(Repository.Root, "content");

    private static Texture2D Png(string path) => Texture2D.FromImageFile(File.ReadAllBytes(path), Path.GetFileName(path));

    [Fact]
    public void Every_tile_is_written_as_a_picture_of_the_asked_size_with_a_progress_line_each()
    {
        using var folder = new TempFolder("openfield-ortho-");
        var (exit, output, error) = Run("bake-ortho", "--out", folder.Path, "--size", "24", "--content", Content);

        Assert.True(exit == 0, error);
        // Directory.GetFiles promises no order, so the names are sorted before they are compared
        // with a fixed list.
        var files = Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // X is the outer loop, giving Terrain_0_0, Terrain_0_1 and so on to Terrain_3_3. With
        // one-digit numbers this is also the ordinal order of the names.
        Assert.Equal([.. from x in Enumerable.Range(0, 4) from z in Enumerable.Range(0, 4) select $"Terrain_{x}_{z}.png"], files);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Sixteen progress lines, one for each tile of the 4 by 4 grid, and one more line after
        // them.
        Assert.Equal(17, lines.Length);
        Assert.StartsWith("[1/16] Terrain_0_0: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("[16/16] Terrain_3_3: ", lines[15], StringComparison.Ordinal);
        Assert.All(files, f => Assert.Equal((24, 24), (Png(folder.PathOf(f)).width, Png(folder.PathOf(f)).height)));
    }

    [Fact]
    public void One_tile_shows_its_ground_from_above_not_the_sky_behind_it()
    {
        using var folder = new TempFolder("openfield-ortho-");
        var (exit, output, error) = Run("bake-ortho", "--out", folder.Path, "--tile", "1,1", "--size", "64", "--content", Content);

        Assert.True(exit == 0, error);
        Assert.Equal(["Terrain_1_1.png"], Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)));
        Assert.Contains("[1/1] Terrain_1_1: ", output, StringComparison.Ordinal);
        var pixels = Png(folder.PathOf("Terrain_1_1.png")).GetPixels();

        // grass green across most of the tile: its ground, seen from its base up to its peaks
        var green = pixels.Count(p => p.g > p.r && p.g > p.b + 0.1f);
        // At 64 by 64 there are 4096 pixels, so more than 2048 must be green. Green has to beat
        // blue by more than 0.1, which a blue sky pixel can't do.
        Assert.True(green > pixels.Length / 2, $"only {green} of {pixels.Length} pixels are grass");
    }

    [DisplayFact]
    public void With_the_window_the_tile_is_drawn_as_the_game_draws_it_trees_and_all()
    {
        using var folder = new TempFolder("openfield-ortho-");
        // Goes through GameAppRunner and not Run, because this bake needs the window.
        var (exit, output, error) = GameAppRunner.Run(["bake-ortho", "--out", folder.Path, "--tile", "1,1", "--size", "128", "--window", "--content", Content]);

        Assert.True(exit == 0, error + output);
        Assert.Contains("drawn by the window", output, StringComparison.Ordinal);
        var picture = Png(folder.PathOf("Terrain_1_1.png"));
        var pixels = picture.GetPixels();
        Assert.Equal((128, 128), (picture.width, picture.height));
        Assert.True(pixels.Count(p => p.g > p.r && p.g > p.b + 0.1f) > pixels.Length / 2, "the tile's grass fills most of it");
        // tree crowns from above: dark green dots
        Assert.True(pixels.Count(p => p.g < 0.35f && p.g > p.r + 0.05f && p.g > p.b) > 20, "trees should show as dark green dots");
    }

    /// <summary>
    /// The expected text is matched as a part of the error, so a row may give a whole message or,
    /// like the last one, just the quoted bad value. Zero lies right below the allowed range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "bake-ortho" }, "bake-ortho needs --out DIR")]
    [InlineData(new[] { "bake-ortho", "--out", "x", "--tile", "a,b" }, "--tile needs two whole numbers X,Z, not 'a,b'")]
    [InlineData(new[] { "bake-ortho", "--out", "x", "--size", "0" }, "--size needs a whole number of pixels from 1 to 4096, not '0'")]
    [InlineData(new[] { "bake-ortho", "--out", "x", "--size", "big" }, "not 'big'")]
    public void Missing_or_bad_options_are_usage_errors(string[] args, string expected)
    {
        var (exit, _, error) = Run(args);
        Assert.Equal(AppCommands.UsageError, exit);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tile_the_world_does_not_have_fails_naming_it()
    {
        using var folder = new TempFolder("openfield-ortho-");
        // The option is well formed, so this must end as Failed and not as UsageError. Tile
        // numbers run from 0 to 3 in both directions, which puts 9,9 outside.
        var (exit, _, error) = Run("bake-ortho", "--tile", "9,9", "--out", folder.Path, "--content", Content);
        Assert.Equal(AppCommands.Failed, exit);
        Assert.Contains("the world has no tile 9,9", error, StringComparison.Ordinal);
        // A refused tile must leave no picture behind.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
