using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Bends a limb of two bones (upper, middle, end) so that its end reaches a target. The middle
/// joint stays a hinge: it bends about the axis it already bends about, then the upper bone aims
/// the limb at the target and turns the bend towards the pole. A target out of reach gets the
/// limb stretched straight towards it; one closer than the bones allow gets it folded as far as
/// they go.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>How straight a limb may get: a fully straight one has no bend axis left.</summary>
    private const float MaxReach = 0.9999f;

    /// <summary>The three joints of a limb, read and turned in world space.</summary>
    internal interface ILimb
    {
        Vector3 Position(int joint);

        Quaternion Rotation(int joint);

        void SetRotation(int joint, Quaternion world);
    }

    /// <param name="upper">The bone at the limb's root (thigh, upper arm).</param>
    /// <param name="middle">The hinge (knee, elbow).</param>
    /// <param name="end">The bone that should reach (foot, hand).</param>
    /// <param name="target">Where <paramref name="end"/> should be, in world space.</param>
    /// <param name="pole">A world point the middle joint should bend towards; none keeps the bend's plane.</param>
    /// <param name="bendDirection">Which way the middle joint bends when the limb is straight (knees forward, elbows back), in world space.</param>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, Vector3? pole, Vector3 bendDirection)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(middle);
        ArgumentNullException.ThrowIfNull(end);
        Solve(new TransformLimb(upper, middle, end), target, pole, bendDirection);
    }

    internal static void Solve<T>(T limb, Vector3 target, Vector3? pole, Vector3 bendDirection)
        where T : ILimb
    {
        var a = limb.Position(0);
        var b = limb.Position(1);
        var c = limb.Position(2);
        var upperLength = (b - a).Length();
        var lowerLength = (c - b).Length();
        if (upperLength < 1e-6f || lowerLength < 1e-6f)
        {
            return;
        }

        var toTarget = target - a;
        var reach = Math.Clamp(toTarget.Length(), MathF.Abs(upperLength - lowerLength) + 1e-5f, (upperLength + lowerLength) * MaxReach);

        // 1. the hinge: open or close it until the limb spans the distance to the target
        var axis = Vector3.Cross(b - a, c - b);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(bendDirection, c - a);
        }

        axis = VectorMath.Normalize(axis);
        if (axis != Vector3.Zero)
        {
            var current = Interior(a - b, c - b);
            var cos = ((upperLength * upperLength) + (lowerLength * lowerLength) - (reach * reach)) / (2f * upperLength * lowerLength);
            var wanted = MathF.Acos(Math.Clamp(cos, -1f, 1f));
            var turn = Quaternion.CreateFromAxisAngle(axis, current - wanted);
            limb.SetRotation(1, Quaternion.Normalize(turn * limb.Rotation(1)));
            c = b + Vector3.Transform(c - b, turn);
        }

        // 2. aim the whole limb at the target (the upper bone is turned once, after step 3)
        var aim = Rotations.FromToRotation(c - a, toTarget);

        // 3. swing the bend about the aiming line towards the pole: both directions lie across the
        // line, so the shortest turn between them is a turn about it
        if (pole is { } p)
        {
            var line = VectorMath.Normalize(toTarget);
            var knee = VectorMath.ProjectOnPlane(Vector3.Transform(b - a, aim), line);
            var towards = VectorMath.ProjectOnPlane(p - a, line);
            if (line != Vector3.Zero && knee.LengthSquared() > 1e-12f && towards.LengthSquared() > 1e-12f)
            {
                var swing = Vector3.Dot(Vector3.Normalize(knee), Vector3.Normalize(towards)) < -0.99999f
                    ? Quaternion.CreateFromAxisAngle(line, MathF.PI)
                    : Rotations.FromToRotation(knee, towards);
                aim = swing * aim;
            }
        }

        limb.SetRotation(0, Quaternion.Normalize(aim * limb.Rotation(0)));
    }

    /// <summary>The angle between two directions in radians.</summary>
    private static float Interior(Vector3 u, Vector3 v)
    {
        var d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        return d < 1e-12f ? MathF.PI : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }

    private readonly struct TransformLimb(Transform upper, Transform middle, Transform end) : ILimb
    {
        public Vector3 Position(int joint) => Joint(joint).position;

        public Quaternion Rotation(int joint) => Joint(joint).rotation;

        public void SetRotation(int joint, Quaternion world) => Joint(joint).rotation = world;

        private Transform Joint(int joint) => joint == 0 ? upper : joint == 1 ? middle : end;
    }
}
