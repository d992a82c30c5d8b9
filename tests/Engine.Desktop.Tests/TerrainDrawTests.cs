/*
 * Renders a small hilly terrain with trees and compares how much of the picture it covers.
 * OverTheHills sets up the scene and hands out the terrain, so that a test can change its switches
 * or data between renders. IsBackground recognises pixels where nothing was drawn, and the counts
 * are built on it. Data edited after a render is followed by MarkChanged for heights or
 * MarkTreesChanged for trees before the next one.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class TerrainDrawTests(WindowFixture window)
{
    private static RenderProbe OverTheHills(out Terrain terrain)
    {
        var probe = new RenderProbe(200, 120);
        probe.Camera.clearFlags = CameraClearFlags.SolidColor;
        // Magenta is unlike the ground and tree colours, so whatever still has it was left
        // uncovered.
        probe.Camera.backgroundColor = new Color(1f, 0f, 1f, 1f);
        // From height 160 and pitched down 45 degrees, the middle of the view meets level 0 at z =
        // -60 + 160 = 100, inside the terrain's 256 units.
        probe.Camera.transform.position = new Vector3(128f, 160f, -60f);
        probe.Camera.transform.rotation = Rotations.Euler(45f, 0f, 0f);
        var data = TerrainFixtures.Hills();
        data.treePrototypes.Add(new TreePrototype { height = 12f, radius = 4f });
        // Forty trees in 8 columns and 5 rows; i / 8 is an integer division and gives the row.
        // Tree 19 is in column 3 of row 2, so its position is x = 0.4 and z = 0.26.
        data.treeInstances = [.. Enumerable.Range(0, 40).Select(i => new TreeInstance { position = new Vector3(0.1f + (i % 8 * 0.1f), 0f, 0.1f + (i / 8 * 0.08f)), widthScale = 1f, heightScale = 1f })];
        terrain = TerrainFixtures.AddTerrain(probe.Runtime, data, Vector3.Zero);
        return probe;
    }

    private static bool IsBackground((byte R, byte G, byte B, byte A) p) => p.R > 240 && p.G < 15 && p.B > 240;

    [DisplayFact]
    public void A_small_terrain_drawn_off_screen_shows_ground_of_many_colours()
    {
        using var probe = OverTheHills(out _);

        var image = probe.Render(window);

        var ground = image.Width * image.Height - PixelMath.Count(image, IsBackground);
        Assert.True(ground > image.Width * image.Height / 3, $"the terrain should fill much of the view; {ground} pixels do");
        Assert.True(image.DistinctColors() > 200, $"lit, height-coloured ground is not one flat colour; {image.DistinctColors()} colours");
        Assert.True(PixelMath.Count(image, p => p.G > p.R + 20 && p.G > p.B + 20) > 100, "some ground should be grass green");
        Assert.True(PixelMath.Count(image, p => p.R > 180 && p.G > 180 && p.B > 180) > 20, "the peak should carry snow");
    }

    [DisplayFact]
    public void Switching_off_the_height_map_leaves_only_the_trees_and_switching_off_trees_removes_them()
    {
        using var probe = OverTheHills(out var terrain);
        var both = probe.Render(window);

        terrain.drawHeightmap = false;
        var treesOnly = probe.Render(window);
        terrain.drawTreesAndFoliage = false;
        var nothing = probe.Render(window);

        var all = both.Width * both.Height;
        var treePixels = all - PixelMath.Count(treesOnly, IsBackground);
        // The lower limit proves that trees are drawn without the ground, and the upper one, 8000
        // of 24000 pixels, that the ground itself is gone.
        Assert.InRange(treePixels, 50, all / 3);
        Assert.Equal(all, PixelMath.Count(nothing, IsBackground));
    }

    [DisplayFact]
    public void Editing_the_heights_rebuilds_the_ground()
    {
        using var probe = OverTheHills(out var terrain);
        var before = probe.Render(window);

        var data = terrain.terrainData!;
        // The heights are zeroed in place, so the array stays the same object and MarkChanged is
        // what announces the edit.
        Array.Clear(data.heights);
        data.MarkChanged();
        var after = probe.Render(window);

        // flat ground at the bottom of the box is seen lower on screen: more background above it
        Assert.True(PixelMath.Count(after, IsBackground) > PixelMath.Count(before, IsBackground) + 500, "flattened ground should uncover background");
    }

    [DisplayFact]
    public void Trees_planted_after_the_ground_was_drawn_show_on_the_same_ground()
    {
        using var probe = OverTheHills(out var terrain);
        var data = terrain.terrainData!;
        var planted = data.treeInstances;
        // The trees are taken away before the first render, so the ground is first drawn without
        // them.
        data.treeInstances = [];
        data.MarkTreesChanged();
        var bare = probe.Render(window);

        data.treeInstances = planted;
        data.MarkTreesChanged();
        var wooded = probe.Render(window);
        terrain.drawHeightmap = false;
        var treesOnly = probe.Render(window);
        // The switches are reversed to show the ground alone, for comparison with the bare
        // picture.
        terrain.drawHeightmap = true;
        terrain.drawTreesAndFoliage = false;
        var groundOnly = probe.Render(window);

        // the trees drawn where they stand, and with them hidden the very ground drawn before them
        var all = bare.Width * bare.Height;
        Assert.InRange(all - PixelMath.Count(treesOnly, IsBackground), 50, all / 3);
        // Exact equality means that planting trees left the ground as it was, down to the pixel.
        Assert.Equal(bare.Pixels, groundOnly.Pixels);
        // Guards against trees that never appear, which would also satisfy the check above.
        Assert.NotEqual(bare.Pixels, wooded.Pixels);
    }
}
