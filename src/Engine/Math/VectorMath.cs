/*
 * Provides stateless vector helpers that check for a near-zero length before dividing by it, so
 * degenerate input gives a defined result. Normalize, Angle and the projections each have their
 * own fallback, and SignedAngle builds on Angle.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The vector conventions every subsystem relies on, kept in one place: equality within 1e-5
/// (squared 1e-10), angles of zero vectors are 0, tiny vectors normalise to zero, lerp clamps.
/// </summary>
public static class VectorMath
{
    public const float EqualitySquared = 1e-10f;
    public const float NormalizeEpsilon = 1e-5f;
    public const float AngleEpsilon = 1e-15f;

    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualitySquared;

    public static Vector3 Normalize(Vector3 v)
    {
        var length = v.Length();
        // Returns exactly zero for short input, which Rotations.LookRotation and FromToRotation
        // test for to detect an unusable direction.
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    /// <summary>Angle in degrees within [0, 180]; 0 when either vector has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < AngleEpsilon)
        {
            return 0f;
        }

        // Rounding can push the quotient of parallel vectors just past 1, where Acos would return
        // NaN.
        var dot = System.Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Signed angle around an axis, in degrees within [-180, 180].</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // Only a negative sign flips the angle, so parallel or opposite vectors keep 0 or 180.
        // From X to Y gives 90 around +Z and -90 around -Z.
        return sign < 0 ? -unsigned : unsigned;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * MathUtil.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var distance = delta.Length();
        // Returning the target itself prevents overshoot and makes arrival exact. From the origin
        // towards (10, 0, 0) with maxDelta 3, the result is (3, 0, 0).
        return distance <= maxDelta || distance == 0f ? target : current + (delta / distance * maxDelta);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        var sq = planeNormal.LengthSquared();
        // Dividing by the squared length means the normal need not be unit length: v (1, 2, 0)
        // with normal (0, 2, 0) gives (1, 0, 0).
        return sq < float.Epsilon ? v : v - (planeNormal * (Vector3.Dot(v, planeNormal) / sq));
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared();
        // Zero here matches ProjectOnPlane returning v unchanged, so the two parts still add up to
        // v.
        return sq < float.Epsilon ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        var sq = v.LengthSquared();
        // Comparing squares avoids a root for vectors already short enough; (3, 4, 0) with max 2.5
        // becomes (1.5, 2, 0).
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector3 Up { get; } = new(0f, 1f, 0f);
    public static Vector3 Forward => Vector3.UnitZ;
    public static Vector3 Right => Vector3.UnitX;
}
