/*
 * Checks TwoBoneIK.Solve on a three-joint chain built from plain scene objects. Leg makes the
 * chain, Solve moves it towards a target, and the asserts read the joints' world positions
 * straight afterwards, with no host step between. The cases cover targets within reach, too far
 * away and too close, and the two ways of choosing the bend: a direction, or a pole position. Bone
 * lengths and the place of the upper joint are what Solve must leave alone.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class HumanoidTwoBoneIKTests
{
    /// <summary>A leg of two 0.4 bones hanging from (0, 1, 0), straight down, as a chain of objects.</summary>
    private static (Transform Upper, Transform Middle, Transform End) Leg(TestHost host, Vector3? kneeOffset = null)
    {
        // Each joint is a child of the one above, so turning the upper joint carries the other two
        // along. By default the end starts at (0, 0.2, 0).
        var upper = host.Create("thigh", new Vector3(0f, 1f, 0f)).transform;
        var middle = host.Create("shin").transform;
        middle.SetParent(upper, worldPositionStays: false);
        // A knee offset replaces the whole first bone, so its length changes too: (0, -0.39, 0.05)
        // is about 0.393 long, not 0.4.
        middle.localPosition = kneeOffset ?? new Vector3(0f, -0.4f, 0f);
        var end = host.Create("foot").transform;
        end.SetParent(middle, worldPositionStays: false);
        end.localPosition = new Vector3(0f, -0.4f, 0f);
        return (upper, middle, end);
    }

    /// <summary>
    /// The targets lie about 0.585, 0.592, 0.45 and 0.714 from the upper joint. Two bones of 0.4
    /// reach from 0 to 0.8, so none of them is clamped.
    /// </summary>
    public static TheoryData<float, float, float> Reachable => new()
    {
        { 0f, 0.45f, 0.2f },
        { 0.3f, 0.5f, -0.1f },
        { -0.2f, 0.8f, 0.35f },
        { 0.1f, 0.3f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_target_in_reach_is_reached_and_the_bones_keep_their_lengths(float x, float y, float z)
    {
        using var host = new TestHost();
        var (upper, middle, end) = Leg(host);
        var target = new Vector3(x, y, z);

        TwoBoneIK.Solve(upper, middle, end, target, pole: null, bendDirection: Vector3.UnitZ);

        HumanoidKit.Near(target, end.position, 1e-4f, "end");
        // Lengths are checked as well as the end, because moving the joints instead of rotating
        // them could also hit the target.
        Assert.Equal(0.4f, (middle.position - upper.position).Length(), 4);
        Assert.Equal(0.4f, (end.position - middle.position).Length(), 4);
        Assert.Equal(new Vector3(0f, 1f, 0f), upper.position);
    }

    [Fact]
    public void A_straight_limb_bends_its_middle_joint_the_given_way()
    {
        using var host = new TestHost();
        var (upper, middle, end) = Leg(host);

        // A straight limb has no bend plane of its own, so only the bend direction can decide it.
        // With the target 0.5 away, the knee sits √(0.4² - 0.25²), about 0.312, off the line, well
        // past the 0.2 asked for.
        TwoBoneIK.Solve(upper, middle, end, new Vector3(0f, 0.5f, 0f), pole: null, bendDirection: Vector3.UnitZ);

        HumanoidKit.Near(new Vector3(0f, 0.5f, 0f), end.position, 1e-4f, "end");
        Assert.True(middle.position.Z > 0.2f, $"the knee went forward: {middle.position}");
        Assert.Equal(0f, middle.position.X, 4);
    }

    [Fact]
    public void A_target_out_of_reach_stretches_the_limb_straight_towards_it()
    {
        using var host = new TestHost();
        // The slight knee offset starts the limb bent, so Solve really has to straighten it. The
        // target is 2 away while the limb is only about 0.793 long.
        var (upper, middle, end) = Leg(host, new Vector3(0f, -0.39f, 0.05f));
        var target = new Vector3(2f, 1f, 0f);
        // Measured before Solve, so a limb that stretched its bones could not pass by comparing
        // with itself.
        var length = (middle.position - upper.position).Length() + (end.position - middle.position).Length();

        TwoBoneIK.Solve(upper, middle, end, target, pole: null, bendDirection: Vector3.UnitZ);

        var reach = end.position - upper.position;
        Assert.True(reach.Length() > length * 0.999f, $"fully stretched: {reach.Length()} of {length}");
        Assert.True(VectorMath.Angle(reach, target - upper.position) < 0.5f, "points at the target");
        Assert.True(VectorMath.Angle(middle.position - upper.position, reach) < 2f, "the middle joint is on the line");
    }

    [Fact]
    public void A_target_closer_than_the_bones_allow_folds_the_limb_as_far_as_it_goes()
    {
        using var host = new TestHost();
        // Unequal bones of about 0.316 and 0.2 cannot bring the end nearer than their difference,
        // about 0.116. The target is only 0.01 away, so the limb must stop at that limit.
        var (upper, middle, end) = Leg(host, new Vector3(0f, -0.3f, 0.1f));
        end.localPosition = new Vector3(0f, -0.2f, 0f);

        TwoBoneIK.Solve(upper, middle, end, upper.position + new Vector3(0f, -0.01f, 0f), pole: null, bendDirection: Vector3.UnitZ);

        var upperLength = (middle.position - upper.position).Length();
        var lowerLength = (end.position - middle.position).Length();
        Assert.Equal(upperLength - lowerLength, (end.position - upper.position).Length(), 3);
        Assert.True(VectorMath.Angle(end.position - upper.position, -VectorMath.Up) < 1f, "folded towards the target");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.7f, 0.7f)]
    public void The_pole_turns_the_bend_towards_it_and_the_end_still_reaches(float poleX, float poleZ)
    {
        using var host = new TestHost();
        // The knee starts towards +z and the bend direction is +z too, so the poles at the sides
        // and behind must override both. The target is about 0.61 away, within the reach of 0.793.
        var (upper, middle, end) = Leg(host, new Vector3(0f, -0.39f, 0.05f));
        var target = new Vector3(0f, 0.4f, 0.1f);
        var pole = new Vector3(poleX, 0.8f, poleZ);

        TwoBoneIK.Solve(upper, middle, end, target, pole, bendDirection: Vector3.UnitZ);

        HumanoidKit.Near(target, end.position, 1e-4f, "end");
        var line = VectorMath.Normalize(target - upper.position);
        // Only the part across the line from upper joint to target tells which way the knee
        // points. The part along the line is removed from both vectors before their angle is
        // compared.
        var bend = VectorMath.ProjectOnPlane(middle.position - upper.position, line);
        var wanted = VectorMath.ProjectOnPlane(pole - upper.position, line);
        Assert.True(VectorMath.Angle(bend, wanted) < 1f, $"bend {bend} towards {wanted}");
    }
}
