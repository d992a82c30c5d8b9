/*
 * Checks the bone hierarchy a humanoid character gets, and the rest pose computed for it.
 * HumanoidKit builds a host and a character, and the tests then compare two views of the same
 * skeleton: the bone objects reached through the animator, and the positions HumanSkeleton works
 * out from a HumanoidShape alone. Pose tests need only a HumanSkeleton, while tests of live bones
 * step the host before they read world positions. Each test makes its own host, so no state passes
 * between them.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class HumanoidSkeletonTests
{
    [Fact]
    public void Every_bone_is_a_child_object_named_after_its_id_under_its_parent_and_read_by_id_on_the_animator()
    {
        // The host is disposed when the test ends, so the objects made here do not outlive it.
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host);

        Assert.True(animator.isHuman);
        // LastBone marks the end of the enum and is no bone, so the loop leaves it out. The fixed
        // count catches a bone added to or dropped from the order, which the loop alone would not
        // show.
        Assert.Equal(21, HumanSkeleton.Order.Length);
        foreach (var bone in Enum.GetValues<HumanBodyBones>().Where(b => b != HumanBodyBones.LastBone))
        {
            var t = HumanoidKit.Bone(animator, bone);
            Assert.Equal(bone.ToString(), t.name);
            var parent = HumanSkeleton.Parent(bone);
            // A bone with no parent bone must hang directly under the character's own object, so
            // the null case compares with that transform.
            Assert.Same(parent is { } p ? animator.GetBoneTransform(p) : obj.transform, t.parent);
            Assert.Same(t, obj.transform.Find(HumanGait.PathOf(bone)));
        }

        Assert.Null(animator.GetBoneTransform(HumanBodyBones.LastBone));
    }

    [Fact]
    public void An_animator_without_a_body_is_not_a_humanoid_and_has_no_bones()
    {
        using var host = HumanoidKit.Host();
        var animator = host.Create("Panel").AddComponent<Animator>();

        // Without a body the animator still answers each query: no bones, a foot height of zero,
        // and its own object's position as the body position.
        Assert.False(animator.isHuman);
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Head));
        Assert.Equal(0f, animator.leftFeetBottomHeight);
        Assert.Equal(animator.transform.position, animator.bodyPosition);
    }

    [Theory]
    [InlineData(1.75f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void The_rest_pose_stands_on_the_origin_facing_forward_at_the_shapes_height(float height)
    {
        var skeleton = new HumanSkeleton(new HumanoidShape { height = height });
        Vector3 At(HumanBodyBones b) => skeleton.RestPosition(b);
        // Lengths scale linearly with height. Taking the 1.75 reference used further down, a
        // height of 1.5 gives a scale of about 0.857 and a foot bottom height of about 0.064.
        var s = height / HumanSkeleton.ReferenceHeight;

        Assert.Equal(s, skeleton.Scale, 5);
        Assert.Equal(0.075f * s, skeleton.FootBottomHeight, 5);
        Assert.Equal(skeleton.FootBottomHeight, At(HumanBodyBones.LeftFoot).Y, 5);
        Assert.Equal(skeleton.FootBottomHeight, At(HumanBodyBones.RightFoot).Y, 5);
        // The head bone sits below the top of the skull, so the scaled crown distance is added to
        // get back the full height.
        Assert.Equal(height, At(HumanBodyBones.Head).Y + (HumanSkeleton.CrownAboveHead * s), 3);

        // upright, left to the -x side, toes ahead of the ankles
        Assert.True(At(HumanBodyBones.Hips).Y > At(HumanBodyBones.LeftLowerLeg).Y && At(HumanBodyBones.LeftLowerLeg).Y > At(HumanBodyBones.LeftFoot).Y);
        Assert.True(At(HumanBodyBones.Chest).Y > At(HumanBodyBones.Spine).Y && At(HumanBodyBones.Neck).Y > At(HumanBodyBones.Chest).Y);
        Assert.True(At(HumanBodyBones.LeftHand).X < 0f && At(HumanBodyBones.RightHand).X > 0f && At(HumanBodyBones.LeftUpperLeg).X < 0f);
        Assert.True(At(HumanBodyBones.LeftToes).Z > At(HumanBodyBones.LeftFoot).Z);
        Assert.Equal(At(HumanBodyBones.LeftHand).Y, At(HumanBodyBones.RightHand).Y, 5);
        Assert.Equal(-At(HumanBodyBones.LeftHand).X, At(HumanBodyBones.RightHand).X, 5);
    }

    [Fact]
    public void Arms_hang_clear_of_wider_hips_and_waist()
    {
        var slim = new HumanSkeleton(new HumanoidShape());
        var wide = new HumanSkeleton(new HumanoidShape { lowerWeight = 1.6f, upperWeight = 1.6f, waist = 1.5f });

        Assert.True(wide.PelvisHalfWidth > slim.PelvisHalfWidth);
        Assert.True(wide.ArmSpread > slim.ArmSpread);
        // Widening the hips must push the arms out too. The hand has to stay at least 0.05 outside
        // the pelvis at its side, for the wide shape as well as the default one.
        Assert.True(wide.RestPosition(HumanBodyBones.RightHand).X - wide.PelvisHalfWidth >= 0.05f);
        Assert.True(slim.RestPosition(HumanBodyBones.RightHand).X - slim.PelvisHalfWidth >= 0.05f);
    }

    [Fact]
    public void A_new_shape_moves_the_same_bone_objects()
    {
        using var host = HumanoidKit.Host();
        var (_, animator, body) = HumanoidKit.Character(host);
        host.Step();
        var hips = HumanoidKit.Bone(animator, HumanBodyBones.Hips);
        var head = HumanoidKit.Bone(animator, HumanBodyBones.Head);
        // Vector3 is a value type, so these copies keep the old positions when the bones move
        // below.
        var before = (Hips: body.skeleton!.RestPosition(HumanBodyBones.Hips), Head: head.position);

        // Only the shape changes here. Rebuild applies it to the skeleton, and the step comes
        // before the head's world position is read.
        body.shape = new HumanoidShape { height = 1.9f, legLength = 1.1f };
        body.Rebuild();
        host.Step();

        Assert.Same(hips, animator.GetBoneTransform(HumanBodyBones.Hips));
        Assert.Same(head, animator.GetBoneTransform(HumanBodyBones.Head));
        Assert.True(body.skeleton.RestPosition(HumanBodyBones.Hips).Y > before.Hips.Y + 0.1f);
        Assert.True(head.position.Y > before.Head.Y + 0.1f);
        // The count is one after two steps and a single Rebuild call, so the first build is not
        // counted.
        Assert.Equal(1, body.rebuildCount);
    }

    [Fact]
    public void Foot_bottom_heights_follow_the_shape_and_the_objects_scale()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, _) = HumanoidKit.Character(host, shape: new HumanoidShape { height = 1.4f });
        // For a height of 1.4 this is 0.075 × 0.8 = 0.06, and it becomes 0.12 once the object is
        // scaled by two.
        var expected = 0.075f * 1.4f / 1.75f;

        Assert.Equal(expected, animator.leftFeetBottomHeight, 5);
        Assert.Equal(expected, animator.rightFeetBottomHeight, 5);
        // No step follows the scale change, so the height must be worked out from the current
        // transform when it is read.
        obj.transform.localScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(expected * 2f, animator.leftFeetBottomHeight, 5);
    }
}
