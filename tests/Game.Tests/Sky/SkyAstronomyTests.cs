using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Sky;

namespace Openfield.Game.Tests.Sky;

public class SkyAstronomyTests
{
    private static DateTime Utc(int month, int day, double hour, int year = 2000) => new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc).AddHours(hour);

    private static float SunAltitude(DateTime utc, double latitude, double longitude = 0d) => SkyAstronomy.Altitude(SkyAstronomy.SunDirection(utc, latitude, longitude));

    [Theory]
    // midsummer in the north: at 45 degrees the noon sun stands 90 - 45 + 23.3 high and midnight is as far below
    [InlineData(6, 15, 45d, 68.3f, -21.7f)]
    [InlineData(6, 15, 0d, 66.7f, -66.7f)]
    // the same day is midwinter in the south
    [InlineData(6, 15, -45d, 21.7f, -68.3f)]
    // at the equinox the equator has the sun nearly overhead (in March it runs some 8 minutes late, 2 degrees)
    [InlineData(3, 20, 0d, 88.2f, -88.2f)]
    // past the polar circle the midsummer sun does not set
    [InlineData(6, 21, 70d, 43.4f, 3.4f)]
    // and midwinter there has no day
    [InlineData(12, 21, 70d, -3.4f, -43.4f)]
    public void At_noon_the_sun_is_at_its_highest_and_at_midnight_at_its_lowest_for_the_latitude(int month, int day, double latitude, float noon, float midnight)
    {
        // on the prime meridian noon is 12:00 universal time, to within the few minutes the orbit adds
        Assert.Equal(noon, SunAltitude(Utc(month, day, 12d), latitude), 0.8f);
        Assert.Equal(midnight, SunAltitude(Utc(month, day, 0d), latitude), 0.8f);
        Assert.True(SunAltitude(Utc(month, day, 9d), latitude) < SunAltitude(Utc(month, day, 12d), latitude));
        Assert.True(SunAltitude(Utc(month, day, 15d), latitude) < SunAltitude(Utc(month, day, 12d), latitude));
    }

    [Theory]
    [InlineData(45d, -1f)]
    [InlineData(-45d, 1f)]
    public void The_noon_sun_stands_towards_the_equator(double latitude, float northward)
    {
        var sun = SkyAstronomy.SunDirection(Utc(6, 15, 12d), latitude, 0d);
        Assert.True(MathF.Sign(sun.Z) == northward, $"at latitude {latitude} the noon sun is at {sun}");
        Assert.True(MathF.Abs(sun.X) < 0.05f, $"the noon sun should be on the meridian, is at {sun}");
    }

    [Fact]
    public void The_sun_rises_in_the_east_and_sets_in_the_west_and_east_longitudes_see_it_earlier()
    {
        var morning = SkyAstronomy.SunDirection(Utc(6, 15, 6d), 45d, 0d);
        var evening = SkyAstronomy.SunDirection(Utc(6, 15, 18d), 45d, 0d);
        Assert.True(morning.X > 0.5f && evening.X < -0.5f, $"morning {morning}, evening {evening}");

        // 90 degrees east is six hours ahead: its noon is at 06:00 universal time
        Assert.Equal(SunAltitude(Utc(6, 15, 12d), 45d), SunAltitude(Utc(6, 15, 6d), 45d, 90d), 0.5f);
    }

    [Theory]
    // full moon on 16 June 2000, new moon (an eclipse of the sun) on 1 July 2000
    [InlineData(6, 16, 175f, 180f)]
    [InlineData(7, 1, 0f, 6f)]
    public void The_moon_is_opposite_the_sun_when_full_and_beside_it_when_new(int month, int day, float least, float most)
    {
        var when = Utc(month, day, 20d);
        var angle = MathF.Acos(Vector3.Dot(SkyAstronomy.SunDirection(when, 45d, 0d), SkyAstronomy.MoonDirection(when, 45d, 0d))) * 180f / MathF.PI;
        Assert.InRange(angle, least, most);
    }

    [Fact]
    public void The_frame_turns_the_pole_star_direction_to_the_latitude_and_keeps_lengths()
    {
        var pole = SkyAstronomy.Local(Vector3.UnitZ, 123d, 52d);
        Assert.Equal(52f, SkyAstronomy.Altitude(pole), 3);
        Assert.Equal(0f, pole.X, 4);

        var m = SkyAstronomy.ToLocal(77d, -30d);
        foreach (var v in new[] { VectorMath.Right, VectorMath.Up, Vector3.Normalize(new Vector3(1f, -2f, 3f)) })
        {
            Assert.Equal(1f, Vector3.TransformNormal(v, m).Length(), 4);
        }
    }
}
