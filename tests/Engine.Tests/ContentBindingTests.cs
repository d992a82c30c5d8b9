/*
 * Checks that values in an asset file reach the members of a TerrainData, and what happens when
 * one of its setters throws. Each test writes JSON through a ContentFixture, loads it by path,
 * then looks at the returned object and the errors the fixture collected. A load either gives a
 * filled object with no errors, or null with a message.
 */
using System.Numerics;

namespace Openfield.Engine.Tests;

/// <summary>Fields and properties set from a file: struct fields inside lists, properties with their own checks, members of base types.</summary>
public sealed class ContentBindingTests
{
    [Fact]
    public void Trees_of_a_terrain_come_through_with_every_field()
    {
        using var f = new ContentFixture();
        // The four heights form a 2 by 2 grid, which gives the resolution of 2. The second tree
        // lists its fields in another order and leaves out both scales, so binding must go by
        // name.
        f.Write("assets/T.json", """
            { "version": 1, "type": "TerrainData", "fields": {
              "size": [64, 10, 64],
              "heights": [0, 0.5, 0.25, 1],
              "treeInstances": [
                { "position": [0.25, 0, 0.5], "widthScale": 1.5, "heightScale": 0.75, "prototypeIndex": 1 },
                { "prototypeIndex": 3, "position": [1, 0.5, 0] }
              ] } }
            """);

        var data = f.Content.LoadAsset<TerrainData>("assets/T.json");

        Assert.NotNull(data);
        Assert.Empty(f.Errors);
        Assert.Equal(new Vector3(64, 10, 64), data.size);
        Assert.Equal(2, data.heightmapResolution);
        // The sample at (0, 1) is the third in the list, since rows follow one another: 1 × 2 + 0
        // = 2. Its 0.25 is scaled by the terrain height of 10 to 2.5.
        Assert.Equal(0.25f * 10, data.GetHeight(0, 1));
        Assert.Equal(2, data.treeInstances.Length);
        var first = data.treeInstances[0];
        Assert.Equal((new Vector3(0.25f, 0, 0.5f), 1.5f, 0.75f, 1), (first.position, first.widthScale, first.heightScale, first.prototypeIndex));
        var second = data.treeInstances[1];
        // The omitted scales stay at zero, the default of the struct's fields.
        Assert.Equal((new Vector3(1, 0.5f, 0), 0f, 0f, 3), (second.position, second.widthScale, second.heightScale, second.prototypeIndex));
    }

    [Fact]
    public void A_setter_that_refuses_a_value_is_named_each_time_it_does()
    {
        // Neither 3 nor 5 is a square number, so both files fail in the same setter. Two files
        // show that a second refusal is still logged, with its own path and sample count.
        using var f = new ContentFixture();
        f.Write("assets/A.json", """{ "version": 1, "type": "TerrainData", "fields": { "heights": [0, 0, 0] } }""");
        f.Write("assets/B.json", """{ "version": 1, "type": "TerrainData", "fields": { "heights": [0, 0, 0, 0, 0] } }""");

        Assert.Null(f.Content.LoadAsset<TerrainData>("assets/A.json"));
        Assert.Null(f.Content.LoadAsset<TerrainData>("assets/B.json"));

        Assert.Equal(
            [
                "assets/A.json: fields.heights: TerrainData refused the value: A height map must be square; 3 samples is not (Parameter 'value')",
                "assets/B.json: fields.heights: TerrainData refused the value: A height map must be square; 5 samples is not (Parameter 'value')",
            ],
            f.Errors);
    }
}
