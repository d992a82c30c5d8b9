/*
 * Tests two components by stepping a TestHost with a frame time fixed per test, so the frames
 * until an event can be worked out exactly. The gaze tests share Rig, which joins a timed target
 * component to a look follower, and watch objectToFollow change as the timer falls below zero. The
 * movement test looks at the position after one second of frames.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Packages.Look;

namespace Openfield.Game.Tests.Characters;

public class TimedTargetAndMovementTests
{
    /// <summary>
    /// The returned list is the very instance given to the component, so a test that adds to it or
    /// removes from it changes the running cycle.
    /// </summary>
    private static (Oglo_Demo_TimedTarget Timed, LookFollower Look, List<Transform> Targets) Rig(TestHost host, int targets)
    {
        var look = host.Create("Npc").AddComponent<LookFollower>();
        var list = Enumerable.Range(0, targets).Select(i => host.Create($"target {i}", new Vector3(i, 1f, 2f)).transform).ToList();
        var timed = host.Create("Gaze").AddComponent<Oglo_Demo_TimedTarget>();
        timed.Look = look;
        timed.Targets = list;
        return (timed, look, list);
    }

    /// <summary>Steps until the look's object changes; the frames that took.</summary>
    private static int UntilSwitch(TestHost host, LookFollower look, int limit = 100)
    {
        // Compared by reference with the value on entry, so going from null to the first target
        // counts as a switch, while choosing the same target again would not be seen.
        var before = look.objectToFollow;
        for (var frames = 1; frames <= limit; frames++)
        {
            host.Step();
            if (!ReferenceEquals(before, look.objectToFollow))
            {
                return frames;
            }
        }

        throw new InvalidOperationException("no switch");
    }

    [Fact]
    public void Three_targets_are_followed_in_turn_at_intervals_drawn_from_the_seeded_random_between_3_and_4_seconds()
    {
        using var host = CharactersKit.Host(frameTime: 0.1f);
        var (timed, look, targets) = Rig(host, 3);
        Assert.Equal((new Vector2(3f, 4f), 0f, 0), (timed.TimeRange, timed.timer, timed.current));

        // the same arithmetic over the same draws: one draw per switch, nothing else draws
        var random = new RandomSource(TestHost.DefaultSeed);
        // Subtracts frame by frame instead of dividing, so that float rounding builds up as it
        // does in a running timer. From 0 the first frame gives -0.1 and switches at once; a draw
        // of 3.5 takes about 36 frames.
        var timer = 0f;
        var expected = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var frames = 0;
            do
            {
                timer -= 0.1f;
                frames++;
            }
            while (timer >= 0f);

            expected.Add(frames);
            timer = random.Range(3f, 4f);
        }

        var order = new List<Transform?>();
        var intervals = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            intervals.Add(UntilSwitch(host, look));
            order.Add(look.objectToFollow);
        }

        Assert.Equal(expected, intervals);
        Assert.Equal(1, intervals[0]);
        Assert.All(intervals.Skip(1), f => Assert.InRange(f, 31, 41));
        Assert.Equal([targets[0], targets[1], targets[2], targets[0], targets[1]], order);
    }

    [Fact]
    public void A_frame_longer_than_the_timer_switches_once_and_draws_a_new_interval()
    {
        // frames of a quarter second against intervals of a hundredth: each frame misses many switches
        using var host = CharactersKit.Host(frameTime: 0.25f);
        var (timed, look, targets) = Rig(host, 3);
        timed.TimeRange = new Vector2(0.01f, 0.02f);
        var seen = new List<Transform?>();
        for (var i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(look.objectToFollow);
            // The draw replaces the timer and is not added to what is left: 0.015 - 0.25 + 0.015
            // would still be negative and outside this range.
            Assert.InRange(timed.timer, 0.01f, 0.02f);
        }

        Assert.Equal([targets[0], targets[1], targets[2], targets[0]], seen);
    }

    [Fact]
    public void Targets_added_while_running_join_the_cycle_and_a_shortened_list_starts_over()
    {
        using var host = CharactersKit.Host(frameTime: 0.25f);
        var (timed, look, targets) = Rig(host, 2);
        // Intervals stay shorter than the 0.25 second frame, so each step makes one switch and
        // steps can be counted as targets.
        timed.TimeRange = new Vector2(0.1f, 0.2f);
        host.Step(2);
        Assert.Same(targets[1], look.objectToFollow);

        var extra = host.Create("extra").transform;
        targets.Add(extra);
        host.Step();
        Assert.Same(extra, look.objectToFollow);

        // The index of the next target is checked against the list when it is used. With one entry
        // left, 2 is out of range, so entry 0 is chosen and current becomes 1.
        timed.current = 2;
        targets.RemoveRange(1, 2);
        host.Step();
        Assert.Same(targets[0], look.objectToFollow);
        Assert.Equal(1, timed.current);
    }

    [Fact]
    public void Without_targets_or_a_look_animator_a_switch_only_draws_the_next_interval()
    {
        using var host = CharactersKit.Host(frameTime: 0.25f);
        var (timed, look, targets) = Rig(host, 0);
        timed.TimeRange = new Vector2(0.1f, 0.2f);
        host.Step();
        Assert.Null(look.objectToFollow);
        Assert.InRange(timed.timer, 0.1f, 0.2f);
        Assert.Null(timed.GetTarget());

        timed.Targets = null;
        host.Step();
        Assert.InRange(timed.timer, 0.1f, 0.2f);

        timed.Targets = [host.Create("t").transform];
        timed.Look = null;
        host.Step();
        Assert.Equal(0, timed.current);
        Assert.InRange(timed.timer, 0.1f, 0.2f);
        Assert.Empty(targets);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    [InlineData(0.25f)]
    public void Movement_moves_its_object_at_its_velocity_whatever_the_frame_rate(float frameTime)
    {
        using var host = CharactersKit.Host(frameTime);
        var mover = host.Create("Ball", new Vector3(1f, 0f, 0f)).AddComponent<Movement>();
        mover.movementVector = new Vector3(0f, 0f, 2f);
        // Enough frames for one second: 30, 120 or 4. A velocity of 2 along Z must then give a Z
        // of 2 in each case.
        host.Step((int)MathF.Round(1f / frameTime));

        Assert.Equal(new Vector3(1f, 0f, 2f), mover.transform.position, new Near());
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => (x - y).Length() < 1e-4f;

        /// <summary>
        /// Vectors that compare equal must share a hash code; with a tolerance, a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
