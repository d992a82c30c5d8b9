/*
 * Checks the geometry TerrainMeshBuilder makes from a height map: how the map is cut into chunks,
 * how samples are picked, and how ground and skirts are shaped and coloured. The tests call the
 * builder directly on the fixture hills and inspect positions and indices. Several rely on the
 * ground grid coming first in a chunk's positions, with the skirt vertices after it. With the
 * default 65 samples over 256 units, a cell is 4 units wide.
 */
using System.Numerics;
using Openfield.Engine.Desktop.Rendering;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>The chunk meshes, on the CPU: no window needed.</summary>
public sealed class TerrainMeshBuilderTests
{
    /// <summary>
    /// Cells are one fewer than samples, and a part chunk counts as a whole: 129 samples give 128
    /// cells and 4 chunks, while 50 give 49 cells and 2 chunks, the last covering samples 32 to 49.
    /// </summary>
    [Theory]
    [InlineData(65, 2)]
    [InlineData(129, 4)]
    [InlineData(50, 2)]
    public void A_height_map_is_cut_into_chunks_of_32_cells_that_cover_it(int resolution, int chunksPerSide)
    {
        var data = TerrainFixtures.Hills(resolution);

        Assert.Equal(chunksPerSide, TerrainMeshBuilder.ChunksPerSide(data));
        Assert.Equal((0, 32), TerrainMeshBuilder.SampleRange(data, 0));
        Assert.Equal(resolution - 1, TerrainMeshBuilder.SampleRange(data, chunksPerSide - 1).Last);
    }

    /// <summary>
    /// In the second case the step after 48 would land on 56, past the end, so 49 is added to close
    /// the chunk with a shorter cell.
    /// </summary>
    [Theory]
    [InlineData(0, 32, 8, new[] { 0, 8, 16, 24, 32 })]
    [InlineData(32, 49, 8, new[] { 32, 40, 48, 49 })]
    [InlineData(0, 3, 1, new[] { 0, 1, 2, 3 })]
    public void Samples_take_every_step_and_always_end_on_the_last(int first, int last, int step, int[] expected)
    {
        Assert.Equal(expected, TerrainMeshBuilder.Samples(first, last, step));
    }

    [Fact]
    public void A_chunk_is_indexed_and_each_coarser_level_has_about_a_quarter_of_the_triangles()
    {
        var data = TerrainFixtures.Hills();
        var counts = TerrainMeshBuilder.LodSteps.Select(step => TerrainMeshBuilder.BuildChunk(data, 0, 0, step)).ToArray();

        // 32 x 32 cells, two triangles each, plus four skirts of 32 quads
        Assert.Equal((32 * 32 * 2) + (4 * 32 * 2), counts[0].TriangleCount);
        Assert.True(counts[0].VertexCount < counts[0].Indices.Count / 3, "shared vertices: fewer vertices than triangles");
        for (var lod = 1; lod < counts.Length; lod++)
        {
            // Skirts shrink only by half when the step doubles. A step of 2 gives 16 * 16 * 2 + 4
            // * 16 * 2 = 640 triangles against 2304 at full detail, a little over a quarter.
            var step = TerrainMeshBuilder.LodSteps[lod];
            var cells = 32 / step;
            Assert.Equal((cells * cells * 2) + (4 * cells * 2), counts[lod].TriangleCount);
        }
    }

    [Fact]
    public void Ground_triangles_face_up_and_skirts_face_out_of_the_chunk()
    {
        var data = TerrainFixtures.Hills();
        var mesh = TerrainMeshBuilder.BuildChunk(data, 1, 1, 2);
        var bounds = mesh.ComputeBounds();
        var ground = 0;
        var skirts = 0;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // The cross product points to the side the triangle faces, as set by the order of its
            // indices, so a reversed winding flips its sign.
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            if (MathF.Abs(face.Y) > 1e-4f && MathF.Abs(face.X) + MathF.Abs(face.Z) < MathF.Abs(face.Y) * 50f && !IsSkirt(face))
            {
                Assert.True(face.Y > 0f, $"ground triangle {i / 3} faces down");
                ground++;
            }
            else
            {
                // Outward is the level direction from the middle of the chunk to the triangle;
                // height is left out because skirts hang down vertically.
                var outward = new Vector3(centre.X - bounds.center.X, 0f, centre.Z - bounds.center.Z);
                Assert.True(Vector3.Dot(face, outward) > 0f, $"skirt triangle {i / 3} faces into the chunk");
                skirts++;
            }
        }

        // At step 2 a chunk has 16 by 16 cells. The exact counts also prove that the sorting above
        // put no triangle in the wrong group.
        Assert.Equal(16 * 16 * 2, ground);
        Assert.Equal(4 * 16 * 2, skirts);
    }

    /// <summary>
    /// A vertical wall has a level normal, so its Y part is next to nothing compared with its
    /// length.
    /// </summary>
    private static bool IsSkirt(Vector3 face) => MathF.Abs(face.Y) < 1e-3f * face.Length();

    [Fact]
    public void Neighbouring_chunks_at_the_same_detail_share_their_edge_exactly()
    {
        var data = TerrainFixtures.Hills();
        var left = TerrainMeshBuilder.BuildChunk(data, 0, 0, 4);
        var right = TerrainMeshBuilder.BuildChunk(data, 1, 0, 4);
        // Sample 32 of 64 cells across 256 units lies at x = 128, the last column of chunk 0 and
        // the first of chunk 1.
        var seamX = 32 * (data.size.X / 64f);

        // the ground grid comes first: 9 by 9 samples at every 4th
        var leftEdge = left.Positions.Take(81).Where(p => MathF.Abs(p.X - seamX) < 1e-3f).ToHashSet();
        var rightEdge = right.Positions.Take(81).Where(p => MathF.Abs(p.X - seamX) < 1e-3f).ToHashSet();

        Assert.Equal(9, leftEdge.Count);
        // The points are compared without tolerance, since even a tiny difference could open a
        // crack between chunks.
        Assert.True(leftEdge.SetEquals(rightEdge), "the seam's ground points differ between the two chunks");
    }

    [Fact]
    public void Skirts_hang_deeper_than_the_gap_to_a_coarser_neighbour()
    {
        var data = TerrainFixtures.Hills();
        var fine = TerrainMeshBuilder.BuildChunk(data, 0, 0, 1);
        var seamX = 32 * (data.size.X / 64f);
        var cell = data.size.Z / 64f;

        for (var z = 0; z < 32; z++)
        {
            // the coarsest neighbour's edge runs straight between every 8th sample
            var z0 = z / 8 * 8;
            // For z = 13 the coarse edge runs from sample 8 to sample 16, and t = 5 / 8 = 0.625 of
            // the way along it. With z below 32, z0 + 8 never passes 32.
            var t = (z - z0) / 8f;
            var coarse = data.GetHeight(32, z0) + ((data.GetHeight(32, z0 + 8) - data.GetHeight(32, z0)) * t);
            // Gathers the heights of all vertices at this spot on the seam, ground and skirt
            // alike, so the minimum is the skirt's bottom.
            var column = fine.Positions.Where(p => MathF.Abs(p.X - seamX) < 1e-3f && MathF.Abs(p.Z - (z * cell)) < 1e-3f).Select(p => p.Y).ToArray();
            Assert.True(column.Min() <= coarse, $"at z sample {z} the skirt bottom {column.Min()} does not reach the coarse edge {coarse}");
        }
    }

    [Fact]
    public void Ground_is_coloured_by_height_and_slope()
    {
        var sand = TerrainMeshBuilder.GroundColor(0.01f, 2f, 3, 3);
        var grass = TerrainMeshBuilder.GroundColor(0.2f, 5f, 3, 3);
        // Same height as the grass sample but a slope of 50 instead of 5, so steepness alone turns
        // it to rock.
        var rock = TerrainMeshBuilder.GroundColor(0.2f, 50f, 3, 3);
        var snow = TerrainMeshBuilder.GroundColor(0.9f, 10f, 3, 3);

        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass should be green, is {grass}");
        Assert.True(sand.R > sand.B + 40 && sand.R > grass.R + 40, $"sand should be yellowish, is {sand}");
        Assert.True(MathF.Abs(rock.R - rock.G) < 20 && rock.R < 150, $"rock should be a dark grey, is {rock}");
        Assert.True(snow.R > 180 && snow.G > 180 && snow.B > 190 && snow.B >= snow.R, $"snow should be a light blue-white, is {snow}");
    }

    [Fact]
    public void Chunk_bounds_hold_every_ground_point_of_the_chunk()
    {
        var data = TerrainFixtures.Hills();
        var bounds = TerrainMeshBuilder.ChunkBounds(data, 1, 1);
        var mesh = TerrainMeshBuilder.BuildChunk(data, 1, 1, 1);
        // The first 33 * 33 = 1089 positions are the ground; the skirts after them are left out
        // because they hang below it.
        var tops = mesh.Positions.Take(33 * 33);

        Assert.All(tops, p => Assert.True(p.X >= bounds.min.X - 1e-3f && p.X <= bounds.max.X + 1e-3f && p.Y >= bounds.min.Y - 1e-3f && p.Y <= bounds.max.Y + 1e-3f));
        // Chunk (1, 1) covers the half of the map from 0.5 to 1 on both axes, which holds the peak
        // at 0.7 and 0.6.
        Assert.True(bounds.size.Y > 10f, "the chunk under the peak should have height in its bounds");
    }
}
