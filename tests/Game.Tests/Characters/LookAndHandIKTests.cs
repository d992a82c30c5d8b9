/*
 * Checks the look and hand IK components on a humanoid without a mesh, by stepping the host and
 * reading weights, goals and bone poses back from its Animator. Marker supplies the objects to
 * reach for or look at. Where a test needs the pose as it was earlier in the IK pass, or weights
 * that something else asked for, it adds IKProbe components before the control, since components
 * get the pass in the order they were added.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Packages.Look;

namespace Openfield.Game.Tests.Characters;

public class LookAndHandIKTests
{
    private static Transform Marker(TestHost host, Vector3 position, Quaternion? rotation = null)
    {
        var t = host.Create("marker", position).transform;
        t.rotation = rotation ?? Quaternion.Identity;
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_active_control_pins_its_hand_to_the_object_and_looks_at_the_other(bool left)
    {
        using var host = CharactersKit.Host();
        var (obj, animator, _) = CharactersKit.Humanoid(host);
        // Mirrors the target for the two hands: the left one is at x = -0.25 rolled by -30
        // degrees, the right one at 0.25 rolled by 30.
        var side = left ? -1f : 1f;
        var hand = Marker(host, new Vector3(side * 0.25f, 1.2f, 0.35f), Rotations.Euler(0f, 0f, side * 30f));
        var look = Marker(host, new Vector3(1f, 1.6f, 1f));
        var goal = left ? AvatarIKGoal.LeftHand : AvatarIKGoal.RightHand;
        if (left)
        {
            var c = obj.AddComponent<IKControlLeft>();
            (c.ikActive, c.leftHandObj, c.lookObj) = (true, hand, look);
        }
        else
        {
            var c = obj.AddComponent<IKControlRight>();
            (c.ikActive, c.rightHandObj, c.lookObj) = (true, hand, look);
        }

        host.Step(2);

        var bone = animator.GetBoneTransform(left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand)!;
        Assert.True((bone.position - hand.position).Length() < 1e-3f, $"hand at {bone.position}");
        Assert.True(Rotations.Angle(bone.rotation, hand.rotation) < 0.1f);
        Assert.Equal((1f, 1f), (animator.GetIKPositionWeight(goal), animator.GetIKRotationWeight(goal)));
        // An active and an inactive control differ in the first number alone; the inactive test
        // expects the same other four with 0 in front.
        Assert.Equal(new LookAtWeights(1f, 0f, 1f, 0f, 0.5f), animator.lookAtWeights);
        Assert.Equal(look.position, animator.lookAtPosition);
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        Assert.True(VectorMath.Angle(head.forward, look.position - head.position) < 10f, "the head looks at the object");
    }

    [Fact]
    public void An_inactive_control_sets_its_weights_to_0_every_pass_so_the_pose_is_the_animations()
    {
        using var host = CharactersKit.Host();
        var (obj, animator, _) = CharactersKit.Humanoid(host);
        var animatedHand = Vector3.Zero;
        // This probe is added first, so it notes the hand before the second probe asks for IK and
        // before the control answers.
        obj.AddComponent<CharactersKit.IKProbe>().Pass = a => animatedHand = a.GetBoneTransform(HumanBodyBones.LeftHand)!.position;
        obj.AddComponent<CharactersKit.IKProbe>().Pass = a =>
        {
            // something earlier in the pass asked for IK; the control must take it back
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
            a.SetLookAtWeight(1f);
        };
        var control = obj.AddComponent<IKControlLeft>();
        control.leftHandObj = Marker(host, new Vector3(0f, 1.5f, 0.5f));
        control.lookObj = Marker(host, new Vector3(2f, 1.6f, 0f));
        host.Step(2);

        Assert.Equal((0f, 0f, 0f), (animator.GetIKPositionWeight(AvatarIKGoal.LeftHand), animator.GetIKRotationWeight(AvatarIKGoal.LeftHand), animator.lookAtWeights.weight));
        Assert.Equal(new LookAtWeights(0f, 0f, 1f, 0f, 0.5f), animator.lookAtWeights);
        // Compared without tolerance: at weight 0 the bone must be left as the animation posed it,
        // even though a target object is set.
        Assert.Equal(animatedHand, animator.GetBoneTransform(HumanBodyBones.LeftHand)!.position);
    }

    [Fact]
    public void An_active_control_with_empty_objects_leaves_those_weights_alone()
    {
        using var host = CharactersKit.Host();
        var (obj, animator, _) = CharactersKit.Humanoid(host);
        obj.AddComponent<CharactersKit.IKProbe>().Pass = a =>
        {
            // Values that are neither 0 nor 1, so a control that wrote either of its usual weights
            // would show up below.
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.25f);
            a.SetLookAtWeight(0.75f);
        };
        var control = obj.AddComponent<IKControlRight>();
        control.ikActive = true;
        host.Step(2);

        Assert.Same(animator, control.animator);
        Assert.Equal(0.25f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0.75f, animator.lookAtWeights.weight);
    }

    [Fact]
    public void A_control_without_an_animator_does_nothing()
    {
        using var host = CharactersKit.Host();
        // The control is active and has a target, so the missing Animator is what stops it; the
        // steps must pass without throwing.
        var control = host.Create("Lamp").AddComponent<IKControlLeft>();
        control.ikActive = true;
        control.leftHandObj = Marker(host, Vector3.One);
        host.Step(2);
        Assert.Null(control.animator);
    }

    [Fact]
    public void The_look_follower_eases_onto_its_object_and_onto_a_replacement()
    {
        using var host = CharactersKit.Host();
        var (obj, animator, _) = CharactersKit.Humanoid(host);
        var look = obj.AddComponent<LookFollower>();
        var first = Marker(host, new Vector3(2f, 1.6f, 1f));
        var second = Marker(host, new Vector3(-2f, 1.6f, 1f));
        host.Step(2);
        Assert.Equal(0f, animator.lookAtWeights.weight);

        look.objectToFollow = first;
        host.Step();
        // With nothing followed before, the look point jumps straight to the object and the weight
        // alone eases in; the replacement further down moves the point gradually instead.
        Assert.Equal(first.position, look.lookPoint);
        Assert.InRange(look.currentWeight, 0.01f, 0.5f);
        host.Step(120);
        Assert.Equal(1f, look.currentWeight, 2);
        Assert.Equal(look.lookPoint, animator.lookAtPosition);

        look.objectToFollow = second;
        host.Step();
        Assert.True(look.lookPoint.X < first.position.X && look.lookPoint.X > second.position.X, "on its way");
        host.Step(120);
        Assert.True((look.lookPoint - second.position).Length() < 0.01f);
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        // A forward X below -0.3 means a turn of more than about 17 degrees towards the second
        // marker's side.
        Assert.True(head.forward.X < -0.3f, $"the head turned to the left: {head.forward}");

        look.objectToFollow = null;
        // Clearing the object eases the weight back to 0 within 120 frames, two seconds at this
        // frame time.
        host.Step(120);
        Assert.Equal(0f, look.currentWeight, 2);
    }
}
