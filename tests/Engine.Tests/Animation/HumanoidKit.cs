using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Generated humanoids for the tests: bones and poses without a mesh unless asked, on a host stepping at 60 frames a second.</summary>
internal static class HumanoidKit
{
    public const float Frame = 1f / 60f;

    public static TestHost Host() => new(frameTime: Frame);

    /// <summary>A humanoid with an animator (the locomotion controller unless one is given) and a body, facing +z at <paramref name="position"/>.</summary>
    public static (SceneObject Obj, Animator Animator, HumanoidBody Body) Character(TestHost host, Vector3 position = default, HumanoidShape? shape = null, bool mesh = false, AnimatorController? controller = null, string name = "Hero")
    {
        var obj = host.Create(name, position);
        var animator = obj.AddComponent<Animator>();
        animator.controller = controller;
        var body = obj.AddComponent<HumanoidBody>();
        body.buildMesh = mesh;
        if (shape is not null)
        {
            body.shape = shape;
            body.Rebuild();
        }

        return (obj, animator, body);
    }

    public static Transform Bone(Animator animator, HumanBodyBones bone) => animator.GetBoneTransform(bone) ?? throw new InvalidOperationException($"no {bone}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        var off = (expected - actual).Length();
        Assert.True(off <= tolerance, $"{what}: expected {expected}, got {actual} ({off} off, tolerance {tolerance})");
    }

    /// <summary>Calls a hook in each IK pass of the object it sits on.</summary>
    public sealed class IKHook : Component
    {
        public Action<Animator>? Pass;

        protected override void OnAnimatorIK(int layerIndex) => Pass?.Invoke(GetComponent<Animator>()!);
    }
}
