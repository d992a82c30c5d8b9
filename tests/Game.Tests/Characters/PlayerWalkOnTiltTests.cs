/*
 * Walks an agent-driven player up a sloping terrain and measures its soles against the slope after
 * each step of the walk. GroundAt is the one height formula: the heightmap, the start, the
 * destination and the expected sole heights come from it, so they can't drift apart. Rig builds
 * terrain and player and takes two steps before the test sets a destination; the test then follows
 * the lowest sole overall and, while walking, the highest position of the lower sole.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

/// <summary>
/// The player as the World has it (agent, humanoid on its locomotion states, foot IK, click
/// controller), walking on terrain that rises 10 degrees to the north: the soles stay on the
/// slope the whole walk, never sunk into it and with the lower one on it.
/// </summary>
public class PlayerWalkOnTiltTests
{
    private const float Size = 64f;
    private const float Base = 10f;
    private static readonly float Rise = MathF.Tan(10f * MathUtil.Deg2Rad);

    /// <summary>
    /// Rise is the tangent of 10 degrees, about 0.1763, so the ground at z = 20 is at 10 + 20 *
    /// 0.1763 = 13.53; x plays no part.
    /// </summary>
    private static float GroundAt(float z) => Base + (z * Rise);

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = CharactersKit.Host();
            Host.Runtime.Layers.Define(JointaSampleThirdPersonCamera.FloorLayer, "Terrain");
            var data = new TerrainData { size = new Vector3(Size, 100f, Size) };
            var heights = new float[65 * 65];
            for (var j = 0; j < 65; j++)
            {
                for (var i = 0; i < 65; i++)
                {
                    // Heights are stored as a share of the terrain's height of 100, row by row
                    // along z; 65 samples span 64 cells of size 1, and the last row, z = 64, holds
                    // about 21.29 / 100 = 0.213.
                    heights[(j * 65) + i] = GroundAt(j * Size / 64f) / 100f;
                }
            }

            data.heights = heights;
            var ground = Host.Create("Ground");
            ground.layer = JointaSampleThirdPersonCamera.FloorLayer;
            ground.AddComponent<Terrain>().terrainData = data;
            ground.AddComponent<TerrainCollider>();

            Player = Host.Create("Player", new Vector3(32f, GroundAt(20f), 20f));
            Player.layer = LayerRegistry.IgnoreRaycast;
            var body = Player.AddComponent<CharacterController>();
            // Half of the 1.8 height, which puts the capsule's bottom at the object's origin, on
            // the ground.
            body.center = new Vector3(0f, 0.9f, 0f);
            body.radius = 0.35f;
            body.height = 1.8f;
            Agent = Player.AddComponent<NavMeshAgent>();
            Agent.stoppingDistance = 0.4f;
            Animator = Player.AddComponent<Animator>();
            Player.AddComponent<HumanoidBody>().buildMesh = false;
            Player.AddComponent<SimpleHumanoidFootIK>().layerMask = PlayerRig.FootLayers;

            Walk = Player.AddComponent<JointaSAmplePointAndClickController>();
            Walk.walkingSpeed = 2f;
            Host.Step(2);
        }

        public TestHost Host { get; }

        public SceneObject Player { get; }

        public NavMeshAgent Agent { get; }

        public Animator Animator { get; }

        public JointaSAmplePointAndClickController Walk { get; }

        /// <summary>How far each sole is above the slope under it (negative: sunk into it).</summary>
        public (float Left, float Right) Soles()
        {
            float Sole(HumanBodyBones bone)
            {
                var foot = Animator.GetBoneTransform(bone)!.position;
                return foot.Y - Animator.leftFeetBottomHeight - GroundAt(foot.Z);
            }

            return (Sole(HumanBodyBones.LeftFoot), Sole(HumanBodyBones.RightFoot));
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Walking_up_the_slope_the_soles_stay_on_it_and_standing_both_rest_on_it()
    {
        using var rig = new Rig();
        Assert.True(rig.Agent.SetDestination(new Vector3(32f, GroundAt(30f), 30f)));
        var deepest = float.MaxValue;
        var highestLower = float.MinValue;
        var walked = 0;
        // Eight seconds: the 10 units to the goal take about 5 at speed 2, and the rest lets the
        // player stop and settle.
        for (var i = 0; i < 60 * 8; i++)
        {
            rig.Host.Step();
            var (left, right) = rig.Soles();
            deepest = MathF.Min(deepest, MathF.Min(left, right));
            if (rig.Animator.GetFloat("Speed") > 1f)
            {
                walked++;
                // The lower sole is tracked because a walking foot is meant to lift: at least one
                // of the two has to be near the slope.
                highestLower = MathF.Max(highestLower, MathF.Min(left, right));
            }
        }

        var at = rig.Player.transform.position;
        Assert.True(MathF.Abs(at.Z - 30f) < 0.6f, $"stopped at {at}");
        Assert.True(at.Y > GroundAt(28f), $"it should have climbed, it stands at {at}");
        // Needed for the check on highestLower, which would still hold its starting float.MinValue
        // and pass if the player had not walked.
        Assert.True(walked > 120, $"walked only {walked} frames");
        Assert.True(deepest > -0.03f, $"a sole sank {-deepest:0.###} into the slope");
        // measured at the ankle, which rises a little as the heel lifts before the other foot is down
        Assert.True(highestLower < 0.06f, $"both feet were off the ground by {highestLower:0.###} while walking");

        var (l, r) = rig.Soles();
        Assert.True(MathF.Abs(l) < 0.03f && MathF.Abs(r) < 0.03f, $"standing, the soles are {l:0.###} and {r:0.###} above the slope");
        Assert.True(rig.Walk.AgentDone());
    }
}
