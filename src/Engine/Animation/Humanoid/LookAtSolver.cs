using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Turns the spine, neck and head of a skeleton so the face points at a position: the body's
/// share goes to the spine and chest, the head's to the neck and head, each bone turning part of
/// what is left, so with full weights the face ends up aimed at the point.
/// </summary>
internal static class LookAtSolver
{
    /// <summary>The eyes sit this far above and ahead of the head bone (at the reference height).</summary>
    private static readonly Vector3 EyesFromHead = new(0f, 0.085f, 0.075f);

    public static void Solve(SkeletonPose pose, float scale, Vector3 target, LookAtWeights weights)
    {
        var weight = MathUtil.Clamp01(weights.weight);
        var limit = 180f * (1f - MathUtil.Clamp01(weights.clampWeight));
        if (weight <= 0f || limit <= 0f)
        {
            return;
        }

        var head = pose.Rotation(HumanBodyBones.Head);
        var eyes = pose.Position(HumanBodyBones.Head) + Vector3.Transform(EyesFromHead * scale, head);
        var forward = Vector3.Transform(Vector3.UnitZ, head);
        var wanted = VectorMath.Normalize(target - eyes);
        if (wanted == Vector3.Zero)
        {
            return;
        }

        // the clamp limits the turn from the animated pose; the weight takes part of what is left
        var full = Rotations.FromToRotation(forward, wanted);
        full = Rotations.RotateTowards(Quaternion.Identity, full, limit);
        var aim = Vector3.Transform(forward, Quaternion.Slerp(Quaternion.Identity, full, weight));

        var body = MathUtil.Clamp01(weights.bodyWeight) * 0.5f;
        var headShare = MathUtil.Clamp01(weights.headWeight);
        Turn(pose, HumanBodyBones.Spine, aim, body * 0.4f);
        Turn(pose, HumanBodyBones.Chest, aim, body <= 0f ? 0f : body * 0.6f / (1f - (body * 0.4f)));
        Turn(pose, HumanBodyBones.Neck, aim, headShare * 0.4f);
        Turn(pose, HumanBodyBones.Head, aim, headShare <= 0f ? 0f : headShare * 0.6f / (1f - (headShare * 0.4f)));
    }

    /// <summary>Turns one bone by a share of the rotation that would bring the face onto <paramref name="aim"/>.</summary>
    private static void Turn(SkeletonPose pose, HumanBodyBones bone, Vector3 aim, float share)
    {
        if (share <= 0f)
        {
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation(HumanBodyBones.Head));
        var turn = Quaternion.Slerp(Quaternion.Identity, Rotations.FromToRotation(forward, aim), MathF.Min(share, 1f));
        pose.SetRotation(bone, Quaternion.Normalize(turn * pose.Rotation(bone)));
    }
}
