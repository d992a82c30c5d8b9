using System.Numerics;

namespace Openfield.Game.Packages.Sky;

/// <summary>
/// Where the sun, the moon and the stars stand for an observer, by the usual low-precision
/// formulas (good to a fraction of a degree for the sun, about a degree for the moon, which is
/// plenty for a sky). Local directions are unit vectors with x east, y up and z north, so the
/// world's +z is north.
/// </summary>
public static class SkyAstronomy
{
    private const double Deg = System.Math.PI / 180d;

    /// <summary>1 January 2000, 12:00 universal time: the day count starts there.</summary>
    private static readonly long Epoch = new DateTime(2000, 1, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;

    public static double DaysSinceEpoch(DateTime universal) => (universal.Ticks - Epoch) / (double)TimeSpan.TicksPerDay;

    /// <summary>The angle the sky has turned through over the observer's meridian, in degrees (east longitudes positive).</summary>
    public static double LocalSiderealDegrees(double days, double longitude) => Wrap(280.46061837 + (360.98564736629 * days) + longitude);

    /// <summary>The sun's direction among the stars: x towards the spring point, z towards the celestial north pole.</summary>
    public static Vector3 SunEquatorial(double days)
    {
        var mean = 280.460 + (0.9856474 * days);
        var anomaly = (357.528 + (0.9856003 * days)) * Deg;
        var longitude = (mean + (1.915 * System.Math.Sin(anomaly)) + (0.020 * System.Math.Sin(2d * anomaly))) * Deg;
        return FromEcliptic(longitude, 0d, days);
    }

    /// <summary>The moon's direction among the stars, as <see cref="SunEquatorial"/>.</summary>
    public static Vector3 MoonEquatorial(double days)
    {
        var mean = 218.316 + (13.176396 * days);
        var anomaly = (134.963 + (13.064993 * days)) * Deg;
        var node = (93.272 + (13.229350 * days)) * Deg;
        var longitude = (mean + (6.289 * System.Math.Sin(anomaly))) * Deg;
        var latitude = 5.128 * System.Math.Sin(node) * Deg;
        return FromEcliptic(longitude, latitude, days);
    }

    /// <summary>Turns directions among the stars into the observer's local directions at that sidereal angle and latitude.</summary>
    public static Matrix4x4 ToLocal(double siderealDegrees, double latitude)
    {
        var (sl, cl) = System.Math.SinCos(siderealDegrees * Deg);
        var (sp, cp) = System.Math.SinCos(latitude * Deg);
        // rows east, up, north over the star frame's x, y, z, written as System.Numerics row vectors
        var m = Matrix4x4.Identity;
        m.M11 = (float)-sl;
        m.M21 = (float)cl;
        m.M31 = 0f;
        m.M12 = (float)(cl * cp);
        m.M22 = (float)(sl * cp);
        m.M32 = (float)sp;
        m.M13 = (float)(-cl * sp);
        m.M23 = (float)(-sl * sp);
        m.M33 = (float)cp;
        return m;
    }

    public static Vector3 Local(Vector3 equatorial, double siderealDegrees, double latitude) =>
        Vector3.Normalize(Vector3.TransformNormal(equatorial, ToLocal(siderealDegrees, latitude)));

    /// <summary>The sun's local direction at a universal time and a place.</summary>
    public static Vector3 SunDirection(DateTime universal, double latitude, double longitude)
    {
        var days = DaysSinceEpoch(universal);
        return Local(SunEquatorial(days), LocalSiderealDegrees(days, longitude), latitude);
    }

    /// <summary>The moon's local direction at a universal time and a place.</summary>
    public static Vector3 MoonDirection(DateTime universal, double latitude, double longitude)
    {
        var days = DaysSinceEpoch(universal);
        return Local(MoonEquatorial(days), LocalSiderealDegrees(days, longitude), latitude);
    }

    /// <summary>Height above the horizon of a local direction, in degrees.</summary>
    public static float Altitude(Vector3 local) => MathF.Asin(System.Math.Clamp(local.Y, -1f, 1f)) * (180f / MathF.PI);

    private static Vector3 FromEcliptic(double longitude, double latitude, double days)
    {
        var obliquity = (23.439 - (0.0000004 * days)) * Deg;
        var (sb, cb) = System.Math.SinCos(latitude);
        var (sl, cl) = System.Math.SinCos(longitude);
        var (se, ce) = System.Math.SinCos(obliquity);
        var x = cb * cl;
        var y = cb * sl;
        var z = sb;
        return new Vector3((float)x, (float)((y * ce) - (z * se)), (float)((y * se) + (z * ce)));
    }

    private static double Wrap(double degrees)
    {
        var d = degrees % 360d;
        return d < 0d ? d + 360d : d;
    }
}
