/*
 * Runs the bake-masks command through AppCommands.Run inside the test process, with string writers
 * to catch its output, and checks the exit code, the messages and the files. The main test bakes
 * tile 1,1 into a temporary folder, loads PNG files back as textures and holds the pine mask
 * against the biome mask. The others cover two ways to fail: bad options give UsageError, and a
 * well-formed tile that the world lacks gives Failed.
 */
using Openfield.App;
using Openfield.Engine;

namespace Openfield.Game.App.Tests;

/// <summary>The bake-masks verb on the committed world, in process and without a window.</summary>
public sealed class MaskExportTests
{
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = AppCommands.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    private static string Content => Path.Combine(Repository.Root, "content");

    private static Texture2D Png(string path) => Texture2D.FromImageFile(File.ReadAllBytes(path), Path.GetFileName(path));

    [Fact]
    public void A_tile_masks_are_written_as_png_files_named_after_their_keys_showing_what_the_spawner_planted()
    {
        using var folder = new TempFolder("openfield-masks-");
        var (exit, output, error) = Run("bake-masks", "--tile", "1,1", "--out", folder.Path, "--content", Content);

        Assert.True(exit == 0, error);
        var files = Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // The radius in a file name is written with the current culture's decimal separator, so
        // the rock file ends in 1.5 or 1,5 depending on the machine.
        var separator = System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        // The ordinal sort fixes the positions used below: files[0] is the rocks, files[2] the
        // pines and files[3] the biome.
        Assert.Equal(
            [$"Terrain_1_1_Tag_Rock_1{separator}5.png", "Terrain_1_1_TerrainTree_birch-trees_6.png", $"Terrain_1_1_TerrainTree_pine-trees_4{separator}8.png", "Terrain_1_1_WorldBiomeMask_forest-biome.png"],
            files);
        Assert.Contains("things placed", output, StringComparison.Ordinal);
        Assert.Empty(error);

        // a texel a world unit for the collision masks, the height map's resolution for the biome
        var pines = Png(folder.PathOf(files[2]));
        Assert.Equal((512, 512), (pines.width, pines.height));
        var biome = Png(folder.PathOf(files[3]));
        Assert.Equal((129, 129), (biome.width, biome.height));
        foreach (var mask in new[] { pines, Png(folder.PathOf(files[0])), biome })
        {
            // Red alone is enough to judge brightness, because the last check in this loop
            // requires all three channels to be equal in every pixel.
            var greys = mask.GetPixels().Select(c => c.r).ToArray();
            Assert.Contains(greys, g => g < 0.3f);
            Assert.Contains(greys, g => g == 1f);
            Assert.All(mask.GetPixels(), c => Assert.True(c.r == c.g && c.g == c.b, "masks are grey"));
        }

        // trees stand only where the biome lets them: under every dark spot of the pines the biome is light
        for (var y = 0; y < 512; y += 2)
        {
            // Steps of 2 both ways test 256 by 256 texels, a quarter of the mask.
            for (var x = 0; x < 512; x += 2)
            {
                if (pines.GetPixel(x, y).r < 0.05f)
                {
                    // the collision mask's rows run from the far z edge, the biome's from the near one
                    var forest = biome.GetPixelBilinear((x + 0.5f) / 512f, 1f - ((y + 0.5f) / 512f));
                    // The masks differ in size, so the lookup goes through 0 to 1 coordinates
                    // taken at texel centres. Row y = 0 gives 1 - 0.5 / 512, about 0.999, the
                    // opposite edge of the biome mask.
                    Assert.True(forest.r > 0.3f, $"a pine at texel {x}, {y} where the biome is {forest.r}");
                }
            }
        }
    }

    [Theory]
    [InlineData(new[] { "bake-masks", "--out", "x" }, "bake-masks needs --tile X,Z")]
    [InlineData(new[] { "bake-masks", "--tile", "1;2", "--out", "x" }, "--tile needs two whole numbers X,Z, not '1;2'")]
    [InlineData(new[] { "bake-masks", "--tile", "1,1" }, "bake-masks needs --out DIR")]
    public void Missing_or_bad_options_are_usage_errors(string[] args, string expected)
    {
        var (exit, _, error) = Run(args);
        Assert.Equal(AppCommands.UsageError, exit);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tile_the_world_does_not_have_fails_naming_it()
    {
        using var folder = new TempFolder("openfield-masks-");
        var (exit, _, error) = Run("bake-masks", "--tile", "9,9", "--out", folder.Path, "--content", Content);
        Assert.Equal(AppCommands.Failed, exit);
        Assert.Contains("the world has no tile 9,9", error, StringComparison.Ordinal);
        // A failed bake must leave the output folder empty, with no partial set of masks.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
