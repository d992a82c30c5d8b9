using System.Numerics;
using Openfield.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>
/// A frame builds at most its budget of terrain chunks at the detail they are seen at; the chunks
/// over budget show their coarsest mesh meanwhile, and later frames bring them up in turn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TerrainBuildBudgetTests(WindowFixture window)
{
    [DisplayTheory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(16)]
    public void Chunks_over_the_frames_budget_stand_in_coarse_until_their_turn(int budget)
    {
        using var probe = new RenderProbe(160, 160);
        probe.Camera.transform.position = new Vector3(128f, 420f, 128f);
        probe.Camera.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        var data = TerrainFixtures.Hills(resolution: 129);
        TerrainFixtures.AddTerrain(probe.Runtime, data, Vector3.Zero);

        // every one of the 4 by 4 chunks in sight, all wanted at full detail
        var full = 0;
        var coarse = 0;
        for (var z = 0; z < 4; z++)
        {
            for (var x = 0; x < 4; x++)
            {
                full += TerrainMeshBuilder.BuildChunk(data, x, z, TerrainMeshBuilder.LodSteps[0]).TriangleCount;
                coarse += TerrainMeshBuilder.BuildChunk(data, x, z, TerrainMeshBuilder.LodSteps[^1]).TriangleCount;
            }
        }

        var fullEach = full / 16;
        var coarseEach = coarse / 16;
        var seen = window.Run(host =>
        {
            var settings = host.Backend.Renderer.TerrainSettings;
            var (distance, builds) = (settings.FullDetailDistance, settings.BuildsPerFrame);
            settings.FullDetailDistance = 10_000f;
            settings.BuildsPerFrame = budget;
            try
            {
                var frames = new List<int>();
                for (var frame = 0; frame < (16 / budget) + 2; frame++)
                {
                    Raylib.BeginDrawing();
                    host.Draw(probe.Runtime, 320, 240);
                    Raylib.EndDrawing();
                    frames.Add(host.Backend.Renderer.LastFrame.TerrainTriangles);
                }

                return frames;
            }
            finally
            {
                (settings.FullDetailDistance, settings.BuildsPerFrame) = (distance, builds);
            }
        });

        // the chunks of one terrain differ little; per frame, the built ones at full detail and the rest coarse
        for (var frame = 0; frame < seen.Count; frame++)
        {
            var built = System.Math.Min(16, budget * (frame + 1));
            Assert.InRange(seen[frame], (built * fullEach) + ((16 - built) * coarseEach) - 200, (built * fullEach) + ((16 - built) * coarseEach) + 200);
        }

        Assert.Equal(full, seen[^1]);
    }
}
