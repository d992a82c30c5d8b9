/*
 * Steps a standing humanoid over box grounds and checks what SimpleHumanoidFootIK does in an IK
 * pass: the foot goals it plants, the amount it lowers the body and the lift it gives a foot ahead
 * of a step. Rig adds a probe before the component, so a test can compare the animation's pose
 * with the result. Body offset and lift are smoothed from pass to pass, so the expected numbers
 * depend on how many steps have run and on the default lerpValue of 0.5. The comparers at the end
 * supply tolerances for lists, vectors and rotations.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

public class SimpleHumanoidFootIKTests
{
    /// <summary>
    /// Height of the foot bone over the sole: with no ground in reach the bone stands at y = 0.075
    /// for a root at 0, and a planted goal is the hit raised by this much.
    /// </summary>
    private const float FootBottom = 0.075f;

    /// <summary>A standing humanoid with the foot IK, and a probe before it that notes what the animation gave each pass.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = CharactersKit.Host();
            (Obj, Animator, _) = CharactersKit.Humanoid(Host);
            Probe = Obj.AddComponent<CharactersKit.IKProbe>();
            Probe.Pass = a =>
            {
                AnimatedBody = a.bodyPosition;
                AnimatedLeft = a.GetIKRotation(AvatarIKGoal.LeftFoot);
                AnimatedLeftFoot = a.GetBoneTransform(HumanBodyBones.LeftFoot)!.position;
            };
            FootIK = Obj.AddComponent<SimpleHumanoidFootIK>();
        }

        public TestHost Host { get; }

        public SceneObject Obj { get; }

        public Animator Animator { get; }

        public CharactersKit.IKProbe Probe { get; }

        public SimpleHumanoidFootIK FootIK { get; }

        public Vector3 AnimatedBody { get; private set; }

        public Quaternion AnimatedLeft { get; private set; }

        public Vector3 AnimatedLeftFoot { get; private set; }

        public Vector3 Hips => Animator.GetBoneTransform(HumanBodyBones.Hips)!.position;

        public Vector3 Bone(HumanBodyBones bone) => Animator.GetBoneTransform(bone)!.position;

        /// <summary>
        /// Index 0 is left and 1 is right. The array is null until the component has run, so step
        /// the host before using these.
        /// </summary>
        public SimpleHumanoidFootIK.IKTarget Left => FootIK.targets![0];

        public SimpleHumanoidFootIK.IKTarget Right => FootIK.targets![1];

        /// <summary>Walks the root forward at <paramref name="speed"/> by root motion, the legs held in the standing pose.</summary>
        public void Glide(float speed)
        {
            // A speed of 0.2 moves the root 0.2 / 60 = 0.0033 a frame, enough to count as walking
            // while the feet hardly near the step. Setting applyRootMotion to false later stops
            // the walk although the handler below stays attached.
            Animator.applyRootMotion = true;
            Animator.PoseEvaluated += (a, dt) => a.SetRootMotion(a.transform.forward * (speed * dt), Quaternion.Identity);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void At_start_there_are_two_empty_records_left_then_right()
    {
        using var rig = new Rig();
        Assert.Null(rig.FootIK.targets);
        Assert.Equal(1, rig.FootIK.layerMask);
        Assert.Equal((0.02f, true, 0.25f, 0.5f, 0f, 0.5f, 0f), (rig.FootIK.groundedControlTolerance, rig.FootIK.advancedForwardDetect, rig.FootIK.advancedForwardDetectionRange, rig.FootIK.raycastDistance, rig.FootIK.fixedVerticalBodyPositionOffset, rig.FootIK.lerpValue, rig.FootIK.bodyOffset));

        // no ground at all: the records are made, and nothing is planted
        rig.Host.Step();
        Assert.Same(rig.Animator, rig.FootIK.animator);
        Assert.Equal(2, rig.FootIK.targets!.Length);
        Assert.Equal((AvatarIKGoal.LeftFoot, AvatarIKHint.LeftKnee, HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg), (rig.Left.ikGoal, rig.Left.ikHint, rig.Left.ikBone, rig.Left.hintBone));
        Assert.Equal((AvatarIKGoal.RightFoot, AvatarIKHint.RightKnee, HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg), (rig.Right.ikGoal, rig.Right.ikHint, rig.Right.ikBone, rig.Right.hintBone));
        foreach (var t in rig.FootIK.targets)
        {
            Assert.False(t.ikEnabled || t.rotationEnabled || t.hintEnabled);
            Assert.Equal(Vector3.Zero, t.position);
            Assert.Equal(Vector3.Zero, t.hintPosition);
            Assert.Equal(Quaternion.Identity, t.rotation);
            Assert.Null(t.hit.collider);
            Assert.Equal([FootBottom, 0f, 0f], [t.boneTargetDistance, t.hintOffset, t.advancedForwardDetectionHeight], new NearComparer());
        }

        Assert.Equal(0f, rig.FootIK.bodyOffset);
    }

    [Fact]
    public void On_flat_ground_at_root_height_the_planted_feet_get_the_hit_raised_by_the_foot_bottom_and_the_body_stays()
    {
        using var rig = new Rig();
        var ground = CharactersKit.Ground(rig.Host, Vector3.Zero, new Vector3(4f, 1f, 4f));
        rig.Host.Step(3);

        var left = rig.Left;
        Assert.True(left.ikEnabled && left.rotationEnabled && left.hintEnabled);
        Assert.Same(ground, left.hit.collider);
        // The goal keeps the animated foot's X and Z; the height alone comes from the ground, here
        // 0 + 0.075.
        Assert.Equal(new Vector3(rig.AnimatedLeftFoot.X, FootBottom, rig.AnimatedLeftFoot.Z), left.position, new VectorComparer(1e-5f));
        Assert.True(Rotations.Angle(rig.AnimatedLeft, left.rotation) < 0.01f, "the tilt is the identity");
        Assert.InRange(rig.FootIK.bodyOffset, 0f, 1e-5f);
        Assert.Equal(rig.AnimatedBody.Y, rig.Hips.Y, 4);
        Assert.Equal(left.position, rig.Bone(HumanBodyBones.LeftFoot), new VectorComparer(1e-4f));
        Assert.Equal(1f, rig.Animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(1f, rig.Animator.GetIKRotationWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(1f, rig.Animator.GetIKHintPositionWeight(AvatarIKHint.LeftKnee));
    }

    [Fact]
    public void A_foot_over_ground_0_1_lower_lowers_the_body_by_a_smoothed_0_1()
    {
        using var rig = new Rig();
        // The boxes meet at x = 0: the left foot stands over ground at 0, the right one over
        // ground at -0.1.
        CharactersKit.Ground(rig.Host, new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        CharactersKit.Ground(rig.Host, new Vector3(1f, -0.1f, 0f), new Vector3(2f, 1f, 4f));
        var offsets = new List<float>();
        var lowered = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            rig.Host.Step();
            offsets.Add(rig.FootIK.bodyOffset);
            lowered.Add(rig.AnimatedBody.Y - rig.Hips.Y);
        }

        // With lerpValue 0.5 a pass covers half of what is left to 0.1: 0.05, then 0.05 + 0.025 =
        // 0.075, and so on. The body follows the offset in the same pass.
        Assert.Equal([0.05f, 0.075f, 0.0875f, 0.09375f], offsets, new NearComparer(1e-4f));
        Assert.Equal(offsets, lowered, new NearComparer(1e-4f));
        Assert.Equal(-0.1f + FootBottom, rig.Right.position.Y, 4);
        Assert.Equal(FootBottom, rig.Left.position.Y, 4);
        Assert.Equal(rig.Left.position, rig.Bone(HumanBodyBones.LeftFoot), new VectorComparer(1e-3f));

        // the lower foot hangs at full stretch as far above its goal as the body has still to sink
        Assert.Equal(rig.Right.position.Y + (0.1f - offsets[^1]), rig.Bone(HumanBodyBones.RightFoot).Y, 1e-3f);

        // the knee hints were pushed up and forward by how far each foot moved
        Assert.Equal(Vector3.Distance(rig.AnimatedLeftFoot, rig.Left.position), rig.Left.hintOffset, 4);
    }

    [Fact]
    public void The_fixed_offset_is_clamped_at_every_pass_and_a_lerp_over_1_becomes_1()
    {
        using var rig = new Rig();
        CharactersKit.Ground(rig.Host, new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        CharactersKit.Ground(rig.Host, new Vector3(1f, -0.1f, 0f), new Vector3(2f, 1f, 4f));
        rig.FootIK.fixedVerticalBodyPositionOffset = 0.2f;
        rig.FootIK.lerpValue = 1.5f;
        rig.Host.Step();

        // The pass writes the clamped values back into the public fields: 0.2 becomes 0.05 and 1.5
        // becomes 1.
        Assert.Equal(0.05f, rig.FootIK.fixedVerticalBodyPositionOffset);
        Assert.Equal(1f, rig.FootIK.lerpValue);
        // A lerp of 1 reaches the full 0.1 in one pass. The positive fixed offset then raises the
        // body by 0.05, so it ends 0.05 lower, and bodyOffset itself leaves the fixed part out.
        Assert.Equal(0.1f, rig.FootIK.bodyOffset, 4);
        Assert.Equal(0.1f - 0.05f, rig.AnimatedBody.Y - rig.Hips.Y, 4);

        rig.FootIK.fixedVerticalBodyPositionOffset = -0.3f;
        rig.Host.Step();
        Assert.Equal(-0.05f, rig.FootIK.fixedVerticalBodyPositionOffset);
        Assert.Equal(0.1f, rig.FootIK.bodyOffset, 4);
    }

    [Fact]
    public void Ground_beyond_the_rays_reach_leaves_both_feet_to_the_animation()
    {
        using var rig = new Rig();
        // 0.6 below the root is more than the default raycastDistance of 0.5, so the rays end
        // above the ground.
        CharactersKit.Ground(rig.Host, new Vector3(0f, -0.6f, 0f), new Vector3(4f, 1f, 4f));
        rig.Host.Step(2);

        Assert.False(rig.Left.ikEnabled || rig.Right.ikEnabled);
        Assert.Null(rig.Left.hit.collider);
        Assert.Equal(0f, rig.Animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0f, rig.Animator.GetIKHintPositionWeight(AvatarIKHint.RightKnee));
        Assert.Equal(0f, rig.FootIK.bodyOffset);
        Assert.Equal(FootBottom, rig.Bone(HumanBodyBones.LeftFoot).Y, 4);
    }

    [Fact]
    public void Ground_on_another_layer_is_not_seen()
    {
        using var rig = new Rig();
        CharactersKit.Ground(rig.Host, Vector3.Zero, new Vector3(4f, 1f, 4f), layer: 8);
        rig.Host.Step();
        Assert.False(rig.Left.ikEnabled);

        // Selects layer 8 alone; the new mask takes effect at the next step, with no need to add
        // the component again.
        rig.FootIK.layerMask = 1 << 8;
        rig.Host.Step();
        Assert.True(rig.Left.ikEnabled);
    }

    [Fact]
    public void On_a_10_degree_slope_the_planted_foot_is_turned_to_the_slope()
    {
        using var rig = new Rig();
        // Pitched about x so that the surface climbs towards +z, the way the humanoid faces.
        var tilt = Rotations.Euler(-10f, 0f, 0f);
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), tilt);
        rig.Host.Step(2);

        var left = rig.Left;
        Assert.True(left.ikEnabled);
        Assert.Equal(10f, VectorMath.Angle(left.hit.normal, VectorMath.Up), 3);
        Assert.Equal(10f, Rotations.Angle(rig.AnimatedLeft, left.rotation), 2);
        // The tilt is applied on top of the animated rotation, which keeps the foot's own heading;
        // the reverse product would tilt about the foot's axes.
        Assert.Equal(tilt * rig.AnimatedLeft, left.rotation, new RotationComparer(0.05f));
        // The foot bottom is added straight up and not along the normal, which would give 0.075 *
        // cos(10 degrees) = 0.0739.
        Assert.Equal(left.hit.point.Y + FootBottom, left.position.Y, 5);
        Assert.True(Rotations.Angle(left.rotation, rig.Animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.rotation) < 0.1f, "the foot bone lies on the slope");
    }

    [Fact]
    public void Walking_towards_a_level_step_0_2_higher_lifts_the_foot_early()
    {
        using var rig = new Rig();
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        // The step's front edge is at z = 1.15 - 1 = 0.15, nearer than the default
        // advancedForwardDetectionRange of 0.25, while the feet still stand on the lower box.
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0.2f, 1.15f), new Vector3(4f, 1f, 2f));
        rig.Glide(0.2f);
        // The first pass has no earlier goal to measure movement from, so lifting starts in the
        // second and this one is left out of the list.
        rig.Host.Step();
        var lifts = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            rig.Host.Step();
            lifts.Add(rig.Left.advancedForwardDetectionHeight);
            // The goal's height is counted from the ground under the foot, at 0, plus the lift,
            // although the hit kept in the record is now the one on the step.
            Assert.Equal(FootBottom + rig.Left.advancedForwardDetectionHeight, rig.Left.position.Y, 4);
            Assert.Equal(0.2f, rig.Left.hit.point.Y, 4);
        }

        // Half of the gap to 0.2 is closed in a pass: 0.1, then 0.1 + 0.05 = 0.15, then 0.175.
        Assert.Equal([0.1f, 0.15f, 0.175f], lifts, new NearComparer(1e-4f));
        Assert.Equal(lifts[^1], rig.Right.advancedForwardDetectionHeight, 4);

        // stopping: the lift halves each pass, and is no longer added
        rig.Animator.applyRootMotion = false;
        rig.Host.Step();
        Assert.Equal(0.0875f, rig.Left.advancedForwardDetectionHeight, 1e-4f);
        rig.Host.Step();
        Assert.Equal(0.04375f, rig.Left.advancedForwardDetectionHeight, 1e-4f);
        Assert.Equal(FootBottom, rig.Left.position.Y, 4);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(2f, 0.75f, 1f)]
    public void A_step_1_5_higher_is_seen_only_by_long_rays_and_the_lift_stops_at_1(float raycastDistance, float first, float second)
    {
        using var rig = new Rig();
        rig.FootIK.raycastDistance = raycastDistance;
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        CharactersKit.Ground(rig.Host, new Vector3(0f, 1.5f, 1.15f), new Vector3(4f, 3f, 2f));
        rig.Glide(0.2f);
        rig.Host.Step(2);
        // With rays of 2 the lift goes to half of 1.5 = 0.75; the next half step would give 1.125
        // and is cut to 1. Rays of 0.5 miss a top at 1.5, so it stays 0.
        Assert.Equal(first, rig.Left.advancedForwardDetectionHeight, 4);
        rig.Host.Step();
        Assert.Equal(second, rig.Left.advancedForwardDetectionHeight, 4);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    [InlineData(25f, false)]
    public void A_step_ahead_tilted_10_degrees_or_more_gives_no_lift(float degrees, bool lifts)
    {
        using var rig = new Rig();
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        // Rolled about z, so the front edge keeps its distance from the feet and the slant alone
        // decides; the cases at 9 and 11 degrees stand on either side of the limit.
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0.2f, 1.15f), new Vector3(4f, 0.4f, 2f), Rotations.Euler(0f, 0f, degrees));
        rig.Glide(0.2f);
        rig.Host.Step(3);

        Assert.Equal(lifts, rig.Left.advancedForwardDetectionHeight > 0.05f);
    }

    [Fact]
    public void Without_the_forward_detection_an_earlier_lift_is_kept_but_never_added()
    {
        using var rig = new Rig();
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        CharactersKit.Ground(rig.Host, new Vector3(0f, 0.2f, 1.15f), new Vector3(4f, 1f, 2f));
        rig.Glide(0.2f);
        rig.Host.Step(3);
        var lift = rig.Left.advancedForwardDetectionHeight;
        Assert.True(lift > 0.1f);

        rig.FootIK.advancedForwardDetect = false;
        rig.Host.Step(3);
        // Exact equality: with the detection off the lift is neither raised nor halved, while the
        // goal goes back to the plain ground height.
        Assert.Equal(lift, rig.Left.advancedForwardDetectionHeight);
        Assert.Equal(FootBottom, rig.Left.position.Y, 4);
    }

    [Fact]
    public void Standing_still_with_a_lift_the_lift_halves_each_pass_whether_or_not_the_goal_moved()
    {
        using var rig = new Rig();
        CharactersKit.Ground(rig.Host, Vector3.Zero, new Vector3(4f, 1f, 4f));
        rig.Host.Step();
        var records = rig.FootIK.targets!;
        // Written through the component's own array after one step, which has made the records;
        // 0.4 then halves to 0.2 for both feet.
        records[0].advancedForwardDetectionHeight = 0.4f;
        records[1].advancedForwardDetectionHeight = 0.4f;

        // the right goal still carries last pass's lift, so this pass it moves down
        records[1].position += new Vector3(0f, 0.4f, 0f);
        rig.Host.Step();

        // the left goal did not move (180 degrees, no step ray); the right one moved while the character
        // stands (0 degrees against no velocity): a step ray straight down at the goal finds the same ground
        Assert.Equal(0.2f, rig.Left.advancedForwardDetectionHeight, 5);
        Assert.Equal(0.2f, rig.Right.advancedForwardDetectionHeight, 5);
        Assert.Equal(0f, rig.Right.hit.point.Y, 5);
        Assert.Equal(rig.Right.position.X, rig.Right.hit.point.X, 5);

        // a goal that was at zero counts as not moved
        records = rig.FootIK.targets!;
        records[0].position = Vector3.Zero;
        rig.Host.Step();
        Assert.Equal(0.1f, rig.Left.advancedForwardDetectionHeight, 5);
    }

    [Fact]
    public void Without_an_animator_the_pass_does_nothing_and_the_root_is_the_objects_own_position()
    {
        using var host = CharactersKit.Host();
        var obj = host.Create("Statue", new Vector3(1f, 2f, 3f));
        var footIK = obj.AddComponent<SimpleHumanoidFootIK>();
        host.Step(2);

        Assert.Null(footIK.animator);
        Assert.Equal(new Vector3(1f, 2f, 3f), footIK.GetRootPosition());
        // The records exist without an Animator, but there is nothing to plant: no offset is
        // returned, and the direct calls below must leave bodyOffset at 0 without throwing.
        Assert.Equal(0f, footIK.CalculateTargets());
        footIK.ApplyBodyPosition(0.3f);
        footIK.ApplyIK(footIK.targets![0]);
        Assert.Equal(0f, footIK.bodyOffset);
    }

    /// <summary>
    /// Equality within a tolerance isn't transitive, so no finer hash could agree with it; a
    /// constant keeps equal values from hashing apart, here and in the two comparers below.
    /// </summary>
    private sealed class NearComparer(float tolerance = 1e-5f) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => (x - y).Length() <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class RotationComparer(float degrees) : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion x, Quaternion y) => Rotations.Angle(x, y) <= degrees;

        public int GetHashCode(Quaternion obj) => 0;
    }
}
