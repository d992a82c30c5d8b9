/*
 * Gathers collision masks through one long-lived operation while rocks are placed, destroyed and
 * placed again, and compares each result with that of a newly built operation over the same scene.
 * A step makes its change, marks the Rock tag dirty if rocks moved, gathers with both operations
 * and then checks whether the texels differ from the previous step's. Both operations share the
 * host's cache, so what is tested is the state the kept one carries from gather to gather.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>One operation gathering its rule's collision masks again and again, as a spawn's passes do, while the masks change in between.</summary>
public class CollisionGatherTests
{
    private static SpawnRule Rule() => new()
    {
        m_imageMasks =
        [
            new ImageMask
            {
                m_operation = ImageMaskOperation.CollisionMask,
                m_collisionMasks =
                [
                    new CollisionMask { m_type = BakedMaskType.Tag, m_tag = "Rock", m_boundsRadius = 4f },
                    new CollisionMask { m_type = BakedMaskType.Tag, m_tag = "Bush", m_boundsRadius = 3f },
                ],
            },
        ],
    };

    private static ushort[] Gather(VornaMultiTerrainOperation operation)
    {
        operation.CollectTerrainBakedMasks();
        // ToArray takes a snapshot, so the caller can hold the previous gather for comparison
        // while the same operation gathers again.
        return operation.RTbakedMask!.GetRawData<ushort>().ToArray();
    }

    [Fact]
    public void Every_gather_of_a_kept_operation_equals_a_fresh_operations_as_the_masks_are_baked_again_between_them()
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", new Vector3(100f, 0f, 300f), new Vector3(64f, 10f, 64f));
        var tool = host.Create("Tool", new Vector3(132f, 0f, 332f));
        var kept = new VornaMultiTerrainOperation(terrain, tool.transform, 64f) { m_bakedMaskCache = host.Cache, m_spawnRule = Rule() };
        var rocks = new List<SceneObject> { host.Create("Rock", new Vector3(110f, 0f, 350f)) };
        rocks[0].tag = "Rock";
        host.Create("Bush", new Vector3(140f, 0f, 310f)).tag = "Bush";

        ushort[] Fresh()
        {
            var fresh = new VornaMultiTerrainOperation(terrain, tool.transform, 64f) { m_bakedMaskCache = host.Cache, m_spawnRule = Rule() };
            try
            {
                return Gather(fresh);
            }
            finally
            {
                // Closed even when the gather throws, because a new operation is made for each
                // step.
                fresh.CloseOperation();
            }
        }

        // whether the gather differs from the one before
        var steps = new (string What, Action Change, bool Changes)[]
        {
            ("first gather", () => { }, true),
            ("nothing changed", () => { }, false),
            ("a rock placed and the rock masks dropped", () =>
            {
                rocks.Add(host.Create("Rock", new Vector3(120f, 0f, 320f)));
                rocks[^1].tag = "Rock";
                host.Cache.SetTagDirty("Rock");
            }, true),
            ("every rock taken away and the rock masks dropped", () =>
            {
                // The list keeps its destroyed entries. The next step adds a new rock at the end
                // and touches only that one through rocks[^1].
                rocks.ForEach(SceneObject.DestroyImmediate);
                host.Cache.SetTagDirty("Rock");
            }, true),
            ("a rock placed again", () =>
            {
                // across from one earlier rock and along from the other
                rocks.Add(host.Create("Rock", new Vector3(110f, 0f, 320f)));
                rocks[^1].tag = "Rock";
                host.Cache.SetTagDirty("Rock");
            }, true),
        };

        try
        {
            var before = new ushort[kept.m_textureSize * kept.m_textureSize];
            // Full white stands as the predecessor of the first gather, so that step's true
            // demands that the rock and the bush have left a mark.
            Array.Fill(before, ushort.MaxValue);
            foreach (var (what, change, changes) in steps)
            {
                change();
                var gathered = Gather(kept);
                Assert.True(Fresh().AsSpan().SequenceEqual(gathered), what);
                // Holds when exactly one side is true: a step said to change the mask must differ
                // from the one before, and the idle step must repeat it texel for texel.
                Assert.True(changes != before.AsSpan().SequenceEqual(gathered), what);
                before = gathered;
            }
        }
        finally
        {
            kept.CloseOperation();
        }
    }
}
