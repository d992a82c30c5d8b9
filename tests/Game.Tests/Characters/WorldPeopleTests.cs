using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Packages.Look;

namespace Openfield.Game.Tests.Characters;

/// <summary>
/// The two people beside the player's start in the World as the game boots it, headless: the
/// watcher's gaze goes round the player, the ball and the boulder at random intervals of 3 to 4
/// seconds and its head turns to each; the reacher's hand stays on the swaying ball.
/// </summary>
public sealed class WorldPeopleTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestHost _host = new(Repository.Content, frameTime: Frame);

    public WorldPeopleTests()
    {
        Assert.NotNull(GameBoot.Start(_host.Runtime, GameBoot.StartScene));
        var watcher = Person(NpcRig.WatcherName);
        var reacher = Person(NpcRig.ReacherName);
        // the tiles are read in the background: wait for ground under both
        Assert.True(_host.StepUntil(() => Grounded(watcher) && Grounded(reacher), 120d), "no ground came under the two people");
    }

    private static SceneObject Person(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"the World has no {name}");

    private static bool Grounded(SceneObject person) =>
        Physics.Raycast(person.transform.position + new Vector3(0f, 2f, 0f), -VectorMath.Up, out _, 4f, PlayerRig.FootLayers);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_watchers_gaze_goes_round_its_three_targets_every_3_to_4_seconds_and_its_head_turns_to_each()
    {
        var watcher = Person(NpcRig.WatcherName);
        var look = watcher.GetComponent<LookFollower>()!;
        var animator = watcher.GetComponent<Animator>()!;
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        var expected = new[] { SceneObject.Find("Player/Camera Target")!.transform, SceneObject.Find(NpcRig.BallName)!.transform, SceneObject.Find("Boulder")!.transform };
        Assert.Equal(expected, watcher.GetComponent<Oglo_Demo_TimedTarget>()!.Targets);

        float AngleTo(Transform target) => VectorMath.Angle(head.forward, target.position - head.position);
        var switches = new List<(int Frame, Transform Target, float Before)>();
        var settled = new List<float>();
        var following = look.objectToFollow;
        var beforeSwitch = following is null ? 0f : AngleTo(following);
        for (var frame = 0; frame < 60 * 16; frame++)
        {
            var angles = expected.Select(AngleTo).ToArray();
            _host.Step();
            if (!ReferenceEquals(look.objectToFollow, following))
            {
                following = look.objectToFollow!;
                switches.Add((frame, following, angles[Array.IndexOf(expected, following)]));
            }

            // a second and a half after each switch the head has turned to the new target
            if (switches.Count > 0 && frame == switches[^1].Frame + 90)
            {
                settled.Add(AngleTo(following!));
            }
        }

        // the first switch may have come before the test looked; from then on the list in order, round and round
        Assert.True(switches.Count >= 4, $"only {switches.Count} switches in 16 seconds");
        var first = Array.IndexOf(expected, switches[0].Target);
        for (var i = 0; i < switches.Count; i++)
        {
            Assert.Same(expected[(first + i) % 3], switches[i].Target);
        }

        var gaps = switches.Zip(switches.Skip(1), (a, b) => (b.Frame - a.Frame) * Frame).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 3f - Frame, 4f + (2f * Frame)));
        Assert.True(gaps.Max() - gaps.Min() > 0.05f, $"the gaps {string.Join(", ", gaps)} should be drawn at random");

        for (var i = 0; i < settled.Count; i++)
        {
            Assert.True(settled[i] < switches[i].Before - 10f, $"switch {i} to {switches[i].Target.sceneObject.name}: the head was {switches[i].Before:0}° off it and {settled[i]:0}° after");
        }
    }

    [Fact]
    public void The_reachers_hand_stays_on_the_ball_as_it_sways_to_and_fro()
    {
        var reacher = Person(NpcRig.ReacherName);
        var ball = SceneObject.Find(NpcRig.BallName)!.transform;
        var hand = reacher.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.RightHand)!;
        var seen = new List<Vector3>();
        var turns = 0;
        var way = ball.sceneObject.GetComponent<Movement>()!.movementVector;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            _host.Step();
            Assert.True(Vector3.Distance(hand.position, ball.position) < 0.02f, $"frame {frame}: the hand is {Vector3.Distance(hand.position, ball.position):0.###} from the ball");
            seen.Add(ball.position);
            var now = ball.sceneObject.GetComponent<Movement>()!.movementVector;
            if (Vector3.Dot(now, way) < 0f)
            {
                turns++;
            }

            way = now;
        }

        // 0.22 either way of the middle, so the hand is seen to follow it over 0.44
        var span = seen.Max(a => seen.Max(b => Vector3.Distance(a, b)));
        Assert.InRange(span, 0.38f, 0.55f);
        Assert.True(turns >= 3, $"the ball turned back {turns} times");
    }
}
