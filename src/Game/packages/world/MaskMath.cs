namespace Openfield.Game.Packages.World;

/// <summary>Sums that give the same bits on every machine where library functions might not: the cosine of mask thresholds.</summary>
public static class MaskMath
{
    /// <summary>cos of an angle in degrees, from its series after folding the angle into 0 to 180 (adds, multiplies and divides only).</summary>
    public static double CosDegrees(double degrees)
    {
        var a = System.Math.Abs(degrees) % 360d;
        if (a > 180d)
        {
            a = 360d - a;
        }

        // near 180 the series needs many terms: cos(a) = -cos(180 - a)
        var sign = 1d;
        if (a > 90d)
        {
            a = 180d - a;
            sign = -1d;
        }

        var x = a * (System.Math.PI / 180d);
        var x2 = x * x;
        var term = 1d;
        var sum = 1d;
        for (var n = 1; n <= 12; n++)
        {
            term *= -x2 / ((2 * n - 1) * (2 * n));
            sum += term;
        }

        return sign * sum;
    }
}
