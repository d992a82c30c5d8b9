/*
 * Holds three double coordinates with the arithmetic, equality and text form that world positions
 * need. Operators return new values; only the indexer's setter, the in-place Normalize and direct
 * field writes change an instance. Conversion to and from the single-precision Vector3 is implicit
 * both ways, so a value can lose precision without a cast showing it.
 */
using System.Globalization;
using System.Numerics;

namespace Openfield.Game.World;

/// <summary>A world position in double precision; tiles far from the origin keep their exact place here.</summary>
public struct Vector3Double
{
    public double x;
    public double y;
    public double z;

    public Vector3Double(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3Double(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3Double(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    /// <summary>
    /// Leaves the third component at 0, so the second argument is y, not z.
    /// </summary>
    public Vector3Double(double x, double y)
    {
        this.x = x;
        this.y = y;
        z = 0d;
    }

    public static Vector3Double zero => new(0d, 0d, 0d);

    /// <summary>
    /// Index 0 is x, 1 is y and 2 is z; reading or writing any other index throws.
    /// </summary>
    public double this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid index!"),
        };
        set
        {
            switch (index)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                case 2:
                    z = value;
                    break;
                default:
                    throw new IndexOutOfRangeException("Invalid index!");
            }
        }
    }

    public readonly double Magnitude => Math.Sqrt((x * x) + (y * y) + (z * z));

    public static double Distance(Vector3Double a, Vector3Double b) => (a - b).Magnitude;

    /// <summary>The unit vector in the same direction; zero for vectors no longer than 1e-5 (as single precision holds it).</summary>
    public static Vector3Double Normalize(Vector3Double value)
    {
        // For example (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). The threshold keeps
        // near-zero lengths out of the division, and a NaN length fails the comparison too, giving
        // zero.
        var length = value.Magnitude;
        return length > 9.99999974737875e-06 ? value / length : zero;
    }

    /// <summary>Normalises this vector in place.</summary>
    public void Normalize() => this = Normalize(this);

    public static implicit operator Vector3Double(Vector3 v) => new(v);

    /// <summary>
    /// Narrowing rounds to the nearest float: 16777217 becomes 16777216. Subtract a nearby origin
    /// in double before converting if small offsets matter.
    /// </summary>
    public static implicit operator Vector3(Vector3Double v) => new((float)v.x, (float)v.y, (float)v.z);

    public static Vector3Double operator +(Vector3Double a, Vector3Double b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3Double operator -(Vector3Double a, Vector3Double b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3Double operator *(Vector3Double a, double d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3Double operator *(double d, Vector3Double a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>
    /// Dividing by zero does not throw; it gives infinities, or NaN for components that are 0.
    /// </summary>
    public static Vector3Double operator /(Vector3Double a, double d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Compares exactly, with no tolerance. double.Equals treats NaN as equal to NaN, unlike the ==
    /// operator on doubles.
    /// </summary>
    public override readonly bool Equals(object? obj) =>
        obj is Vector3Double other && x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    /// <summary>
    /// The shifts make the hash depend on component order, so swapping x and y usually changes it.
    /// </summary>
    public override readonly int GetHashCode() => Hash(x) ^ (Hash(y) << 2) ^ (Hash(z) >> 2);

    // both zeros hash alike because they compare equal
    private static int Hash(double d)
    {
        if (d == 0d)
        {
            return 0;
        }

        // XORs the upper 32 bits into the lower, since many round numbers have only zeros in the
        // lower half.
        var bits = BitConverter.DoubleToInt64Bits(d);
        return unchecked((int)bits ^ (int)(bits >> 32));
    }

    /// <summary>
    /// The separator is a spaced dash, so a negative component reads as (1 - -2 - 3).
    /// </summary>
    public override readonly string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + " - " + y.ToString(CultureInfo.InvariantCulture) + " - " + z.ToString(CultureInfo.InvariantCulture) + ")";
}
