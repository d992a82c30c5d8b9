/*
 * Holds one key as four plain numbers, compared by value. Curve reads the tangents as value per
 * unit of time and takes an infinite one as a step.
 */
namespace Openfield.Engine;

/// <summary>One key of a curve: the value at a time and the slopes going in and out of it.</summary>
public struct CurveKey : IEquatable<CurveKey>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>
    /// Tangents left out are flat, so a Curve eases in and out of such a key.
    /// </summary>
    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    /// <summary>
    /// Exact comparison, without a tolerance for rounding.
    /// </summary>
    public readonly bool Equals(CurveKey other) => time == other.time && value == other.value && inTangent == other.inTangent && outTangent == other.outTangent;

    public override readonly bool Equals(object? obj) => obj is CurveKey k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public static bool operator ==(CurveKey a, CurveKey b) => a.Equals(b);

    public static bool operator !=(CurveKey a, CurveKey b) => !a.Equals(b);

    /// <summary>
    /// The invariant culture keeps the decimal point, as in 0.5:2:0:0.
    /// </summary>
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{time}:{value}:{inTangent}:{outTangent}");
}
