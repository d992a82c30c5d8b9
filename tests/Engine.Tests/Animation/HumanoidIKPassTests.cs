/*
 * Checks the order of a humanoid frame and what the IK pass makes of goals, hints, body position
 * and look-at. Each test attaches a component, Recorder or HumanoidKit.IKHook, whose OnAnimatorIK
 * runs inside host.Step. Inside the hook the bones still hold the animated pose; what the hook
 * sets shows on the bones once the step has returned. The lambdas therefore store the animated
 * values in outer variables, and the asserts after the step compare the solved bones with them.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class HumanoidIKPassTests
{
    /// <summary>Writes down each hook it gets; the pose step is added by the test.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// The component's hooks and the test's PoseEvaluated handler write to this one list, which
        /// is what lets a single comparison prove the order between them.
        /// </summary>
        public List<string> Calls { get; } = [];

        public List<(Vector3 Root, Vector3 Object)> RootsInMove { get; } = [];

        public List<(Vector3 Root, Vector3 Object)> RootsInIK { get; } = [];

        protected override void Update() => Calls.Add("Update");

        protected override void OnAnimatorMove()
        {
            Calls.Add("OnAnimatorMove");
            var a = GetComponent<Animator>()!;
            // The pair is taken before the transform is written, so it shows the root one frame's
            // motion ahead of the object.
            RootsInMove.Add((a.rootPosition, transform.position));
            // The hook carries out the root motion itself; without this line the object would stay
            // at its start and the final position check would fail.
            transform.SetPositionAndRotation(a.rootPosition, a.rootRotation);
        }

        protected override void OnAnimatorIK(int layerIndex)
        {
            Calls.Add($"OnAnimatorIK({layerIndex})");
            RootsInIK.Add((GetComponent<Animator>()!.rootPosition, transform.position));
        }

        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    [Fact]
    public void A_humanoid_frame_runs_update_then_the_pose_then_root_motion_then_ik_then_late_update()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);
        var recorder = obj.AddComponent<Recorder>();
        animator.PoseEvaluated += (a, dt) =>
        {
            recorder.Calls.Add("pose");
            // Moving dt forward each frame makes a speed of one unit a second, so two frames end
            // at 2/60.
            a.SetRootMotion(new Vector3(0f, 0f, dt), Quaternion.Identity);
        };
        // Two frames are needed: in the second the object already stands at 1/60 and the root at
        // 2/60, which shows that the motion adds to where the object is.
        host.Step(2);

        Assert.Equal(["Update", "pose", "OnAnimatorMove", "OnAnimatorIK(0)", "LateUpdate", "Update", "pose", "OnAnimatorMove", "OnAnimatorIK(0)", "LateUpdate"], recorder.Calls);

        // the root motion is still to come in the move hook and has been taken by the IK pass
        var (rootInMove, objectInMove) = recorder.RootsInMove[1];
        HumanoidKit.Near(objectInMove + new Vector3(0f, 0f, HumanoidKit.Frame), rootInMove, 1e-6f, "root in the move hook");
        var (rootInIK, objectInIK) = recorder.RootsInIK[1];
        // The comparison is exact, with no tolerance: by the IK pass the root and the object must
        // be at the same place.
        Assert.Equal(objectInIK, rootInIK);
        HumanoidKit.Near(new Vector3(0f, 0f, 2f * HumanoidKit.Frame), obj.transform.position, 1e-6f, "moved by the hook");
    }

    [Fact]
    public void Each_pass_starts_from_the_animated_pose_with_no_weight()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);
        var hook = obj.AddComponent<HumanoidKit.IKHook>();
        // One line of four weights is added per pass, so the final comparison also proves that the
        // hook ran exactly three times.
        var seen = new List<string>();
        hook.Pass = a =>
        {
            var foot = HumanoidKit.Bone(a, HumanBodyBones.LeftFoot);
            var hand = HumanoidKit.Bone(a, HumanBodyBones.RightHand);
            // Nothing has been set yet in this pass, so each goal, hint and the body position must
            // read as the animated bone itself.
            HumanoidKit.Near(foot.position, a.GetIKPosition(AvatarIKGoal.LeftFoot), 1e-6f, "foot goal");
            Assert.True(Rotations.Angle(hand.rotation, a.GetIKRotation(AvatarIKGoal.RightHand)) < 0.01f);
            HumanoidKit.Near(HumanoidKit.Bone(a, HumanBodyBones.RightLowerLeg).position, a.GetIKHintPosition(AvatarIKHint.RightKnee), 1e-6f, "knee hint");
            HumanoidKit.Near(HumanoidKit.Bone(a, HumanBodyBones.Hips).position, a.bodyPosition, 1e-6f, "body");
            // Invariant formatting keeps the text the same under any culture of the machine
            // running the test.
            seen.Add(FormattableString.Invariant($"{a.GetIKPositionWeight(AvatarIKGoal.LeftFoot)} {a.GetIKRotationWeight(AvatarIKGoal.LeftFoot)} {a.GetIKHintPositionWeight(AvatarIKHint.LeftKnee)} {a.lookAtWeights.weight}"));

            // set everything; the next pass must start over
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
            a.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 1f);
            a.SetIKHintPositionWeight(AvatarIKHint.LeftKnee, 1f);
            a.SetLookAtWeight(1f);
        };
        // The first pass can only show the defaults; the second and third show that the weights of
        // 1 set at the end of the pass before are gone.
        host.Step(3);

        Assert.Equal(["0 0 0 0", "0 0 0 0", "0 0 0 0"], seen);
    }

    [Fact]
    public void Bone_positions_read_through_the_animator_match_the_transforms_also_after_something_moves()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);
        var hook = obj.AddComponent<HumanoidKit.IKHook>();
        // Counts the comparisons, so that a hook that never ran, or a loop over no bones, can't
        // pass unnoticed.
        var checkedBones = 0;
        hook.Pass = a =>
        {
            foreach (var bone in HumanSkeleton.Order)
            {
                HumanoidKit.Near(HumanoidKit.Bone(a, bone).position, a.GetBonePosition(bone), 1e-5f, $"{bone} in the pass");
                checkedBones++;
            }

            // moving the character or one bone in the pass must not leave a stale answer
            obj.transform.position += new Vector3(0.5f, 0f, 0f);
            // The foot is read after both its ancestor bone and the whole object have moved, so an
            // answer kept from the loop above would be wrong in two ways.
            HumanoidKit.Bone(a, HumanBodyBones.LeftUpperLeg).localRotation = Rotations.Euler(-30f, 0f, 0f);
            HumanoidKit.Near(HumanoidKit.Bone(a, HumanBodyBones.LeftFoot).position, a.GetBonePosition(HumanBodyBones.LeftFoot), 1e-5f, "foot after the moves");
            HumanoidKit.Near(HumanoidKit.Bone(a, HumanBodyBones.Hips).position, a.bodyPosition, 1e-5f, "body after the moves");
        };
        host.Step(2);

        // Two frames with one pass each, and each pass compares the whole bone order once.
        Assert.Equal(2 * HumanSkeleton.Order.Length, checkedBones);
        HumanoidKit.Near(HumanoidKit.Bone(animator, HumanBodyBones.RightHand).position, animator.GetBonePosition(HumanBodyBones.RightHand), 1e-5f, "after the frame");
        // An animator on an object without a humanoid body answers with the object's own position,
        // even for the head.
        Assert.Equal(host.Create("Lamp", new Vector3(1f, 2f, 3f)).AddComponent<Animator>().GetBonePosition(HumanBodyBones.Head), new Vector3(1f, 2f, 3f));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void A_foot_goal_moves_the_foot_by_its_weights(float positionWeight, float rotationWeight)
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);
        var hook = obj.AddComponent<HumanoidKit.IKHook>();
        // The transform is looked up once and read both in the pass, where it is animated, and
        // after the step, where it is solved.
        var foot = HumanoidKit.Bone(animator, HumanBodyBones.LeftFoot);
        var animated = Vector3.Zero;
        var animatedTurn = Quaternion.Identity;
        var goal = Vector3.Zero;
        var tilt = Rotations.Euler(-20f, 0f, 0f);
        hook.Pass = a =>
        {
            animated = foot.position;
            animatedTurn = foot.rotation;
            // The goal is a short way from the animated foot, so the leg can reach it and any
            // remaining distance comes from the weight.
            goal = animated + new Vector3(0.05f, 0.12f, 0.15f);
            a.SetIKPosition(AvatarIKGoal.LeftFoot, goal);
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, positionWeight);
            // The tilt is multiplied on the left, so it is applied after the animated rotation,
            // about the world's x axis; at full weight the foot ends 20 degrees from where it was.
            a.SetIKRotation(AvatarIKGoal.LeftFoot, tilt * animatedTurn);
            a.SetIKRotationWeight(AvatarIKGoal.LeftFoot, rotationWeight);
        };
        host.Step();

        // At weight 0.5 the foot must stop halfway, (0.025, 0.06, 0.075) from its animated place;
        // at 0 it must not move.
        HumanoidKit.Near(Vector3.Lerp(animated, goal, positionWeight), foot.position, 1e-3f, "foot");
        // The turn scales in the same way: 20 degrees at weight 0.5 gives 10, with half a degree
        // allowed.
        Assert.Equal(20f * rotationWeight, Rotations.Angle(animatedTurn, foot.rotation), 0.5f);
        var other = HumanoidKit.Bone(animator, HumanBodyBones.RightFoot).position;
        // The right foot was given no goal and must still stand at its normal height above the
        // ground.
        Assert.Equal(animator.rightFeetBottomHeight, other.Y, 3);
    }

    [Fact]
    public void A_lowered_body_bends_the_knees_forward_to_keep_pinned_feet_and_a_knee_hint_turns_a_knee()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);
        var hook = obj.AddComponent<HumanoidKit.IKHook>();
        var feet = (Left: Vector3.Zero, Right: Vector3.Zero);
        var body = Vector3.Zero;
        hook.Pass = a =>
        {
            feet = (HumanoidKit.Bone(a, HumanBodyBones.LeftFoot).position, HumanoidKit.Bone(a, HumanBodyBones.RightFoot).position);
            // Read before the body is lowered, because bodyPosition returns the new value as soon
            // as it is set, as the assert below checks.
            body = a.bodyPosition;
            a.bodyPosition = body - new Vector3(0f, 0.15f, 0f);
            Assert.Equal(body - new Vector3(0f, 0.15f, 0f), a.bodyPosition);
            // The feet are pinned where the animation has them, so the hips sinking by 0.15 can
            // only be taken up by bending the knees.
            a.SetIKPosition(AvatarIKGoal.LeftFoot, feet.Left);
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
            a.SetIKPosition(AvatarIKGoal.RightFoot, feet.Right);
            a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1f);

            // the right knee is pulled out to the right
            a.SetIKHintPosition(AvatarIKHint.RightKnee, a.GetIKHintPosition(AvatarIKHint.RightKnee) + new Vector3(1f, 0f, 0f));
            // Only the right knee gets a hint; the left keeps its default bend, so one frame shows
            // both cases.
            a.SetIKHintPositionWeight(AvatarIKHint.RightKnee, 1f);
        };
        host.Step();

        HumanoidKit.Near(body - new Vector3(0f, 0.15f, 0f), HumanoidKit.Bone(animator, HumanBodyBones.Hips).position, 1e-4f, "hips");
        HumanoidKit.Near(feet.Left, HumanoidKit.Bone(animator, HumanBodyBones.LeftFoot).position, 1e-3f, "left foot");
        HumanoidKit.Near(feet.Right, HumanoidKit.Bone(animator, HumanBodyBones.RightFoot).position, 1e-3f, "right foot");
        // The vector from hip joint to knee shows which way the knee is bent: z is forward and x
        // is the character's right.
        var leftKnee = HumanoidKit.Bone(animator, HumanBodyBones.LeftLowerLeg).position - HumanoidKit.Bone(animator, HumanBodyBones.LeftUpperLeg).position;
        var rightKnee = HumanoidKit.Bone(animator, HumanBodyBones.RightLowerLeg).position - HumanoidKit.Bone(animator, HumanBodyBones.RightUpperLeg).position;
        Assert.True(leftKnee.Z > 0.1f, $"left knee forward: {leftKnee}");
        Assert.True(rightKnee.X > 0.1f && MathF.Abs(rightKnee.Z) < 0.05f, $"right knee out: {rightKnee}");

        // without the pass's settings the next frame the body stands again
        hook.Pass = null;
        host.Step();
        // The lowered body position lasts for its own pass only, so the hips return to the
        // animated height.
        Assert.Equal(body.Y, HumanoidKit.Bone(animator, HumanBodyBones.Hips).position.Y, 2);
    }

    /// <summary>
    /// The rows fit a limit of 180 × (1 − clamp) degrees: a clamp of 0.5 stops the 135 degree
    /// target at 90, and a clamp of 1 leaves no turn. In the last row the body takes part, yet the
    /// head still ends 60 degrees round, since its turn is measured in the world and includes the
    /// chest's.
    /// </summary>
    public static TheoryData<float, float, float, float, float> LookCases => new()
    {
        // target yaw from the face, weight, body, clamp, the head's turn expected
        { 60f, 1f, 0f, 0f, 60f },
        { 60f, 0.5f, 0f, 0f, 30f },
        { 135f, 1f, 0f, 0.5f, 90f },
        { 60f, 1f, 0f, 1f, 0f },
        { 60f, 0f, 0f, 0f, 0f },
        { 60f, 1f, 1f, 0f, 60f },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void The_look_at_turns_the_head_by_its_weights_within_the_clamp(float yaw, float weight, float bodyWeight, float clamp, float expected)
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);
        var hook = obj.AddComponent<HumanoidKit.IKHook>();
        var head = HumanoidKit.Bone(animator, HumanBodyBones.Head);
        var chest = HumanoidKit.Bone(animator, HumanBodyBones.Chest);
        var before = (Head: Vector3.Zero, Chest: Vector3.Zero);
        hook.Pass = a =>
        {
            // Stored in the pass because the same transforms hold the turned directions after the
            // step.
            before = (head.forward, chest.forward);
            var eyes = head.position + new Vector3(0f, 0.085f, 0f);
            // The target is placed relative to the animated facing, so yaw is the turn wanted of
            // the head and not a world heading.
            a.SetLookAtPosition(eyes + (Vector3.Transform(head.forward, Rotations.Euler(0f, yaw, 0f)) * 3f));
            a.SetLookAtWeight(weight, bodyWeight, 1f, 0f, clamp);
        };
        host.Step();

        // The angle is signed, so a head turning the right amount to the wrong side fails.
        var turned = VectorMath.SignedAngle(Flat(before.Head), Flat(head.forward), VectorMath.Up);
        Assert.Equal(expected, turned, 2f);
        var chestTurn = VectorMath.Angle(Flat(before.Chest), Flat(chest.forward));
        Assert.True(bodyWeight > 0f ? chestTurn > 5f : chestTurn < 0.01f, $"chest turned {chestTurn}");
    }

    /// <summary>
    /// Drops the height so that only the heading is compared; a nod up or down doesn't count as a
    /// turn.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
