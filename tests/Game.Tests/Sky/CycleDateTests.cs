using Openfield.Game.Sky;

namespace Openfield.Game.Tests.Sky;

public class CycleDateTests
{
    private static Halcy_CycleParameters Cycle(int year, int month, int day, float hour) => new() { Year = year, Month = month, Day = day, Hour = hour };

    [Theory]
    [InlineData(2000, 6, 15, 12f, "2000-06-15 12:00:00.000")]
    [InlineData(0, 0, 0, 0f, "0001-01-01 00:00:00.000")]
    // parts at or below zero are left out, each on its own
    [InlineData(-5, 3, 10, 6f, "0001-03-10 06:00:00.000")]
    [InlineData(1999, 0, 10, -3f, "1999-01-10 00:00:00.000")]
    [InlineData(1999, 4, 0, 0.25f, "1999-04-01 00:15:00.000")]
    // months are added, not checked: the thirteenth is January of the next year
    [InlineData(2001, 13, 1, 0f, "2002-01-01 00:00:00.000")]
    [InlineData(2001, 25, 1, 0f, "2003-01-01 00:00:00.000")]
    // days past the month's end roll into the next; no day is clamped
    [InlineData(2001, 2, 31, 0f, "2001-03-03 00:00:00.000")]
    [InlineData(2000, 2, 31, 0f, "2000-03-02 00:00:00.000")]
    [InlineData(1900, 2, 29, 0f, "1900-03-01 00:00:00.000")]
    [InlineData(2000, 12, 32, 0f, "2001-01-01 00:00:00.000")]
    [InlineData(2024, 1, 366, 0f, "2024-12-31 00:00:00.000")]
    // hours past the day roll over too, fractions to the minute
    [InlineData(2000, 12, 31, 25.5f, "2001-01-01 01:30:00.000")]
    [InlineData(2000, 6, 15, 48f, "2000-06-17 00:00:00.000")]
    public void The_date_is_built_by_adding_years_months_days_and_hours_to_the_first_day_of_year_one(int year, int month, int day, float hour, string expected)
    {
        var date = Cycle(year, month, day, hour).DateTime;
        Assert.Equal(expected, date.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Utc, date.Kind);
    }

    [Fact]
    public void Writing_a_date_sets_year_month_day_and_the_hour_with_its_fraction_in_single_precision()
    {
        var cycle = new Halcy_CycleParameters
        {
            DateTime = new DateTime(2000, 6, 15, 6, 30, 36, 0, DateTimeKind.Utc),
        };

        Assert.Equal((2000, 6, 15), (cycle.Year, cycle.Month, cycle.Day));
        Assert.Equal(6.51f, cycle.Hour, 5);
        Assert.Equal(6f + (30 / 60f) + (36 / 3600f), cycle.Hour);
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 0, 0f)]
    [InlineData(2024, 2, 29, 23, 59, 59, 999, 23.99999972f)]
    [InlineData(9999, 12, 31, 12, 45, 0, 500, 12.750139f)]
    public void A_date_written_reads_back_to_within_the_hour_fields_precision(int y, int mo, int d, int h, int mi, int s, int ms, float hour)
    {
        var date = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);
        var cycle = new Halcy_CycleParameters { DateTime = date };
        Assert.Equal(hour, cycle.Hour, 4);
        // a float hour holds the time of day to within a few milliseconds
        Assert.True(Math.Abs((cycle.DateTime - date).TotalMilliseconds) < 10d, $"{cycle.DateTime:O} against {date:O}");
    }

    [Fact]
    public void Ticks_read_the_dates_ticks_and_written_they_set_the_fields_as_a_universal_date()
    {
        var cycle = Cycle(2000, 6, 15, 12f);
        Assert.Equal(new DateTime(2000, 6, 15, 12, 0, 0, DateTimeKind.Utc).Ticks, cycle.Ticks);

        cycle.Ticks = new DateTime(1987, 11, 3, 18, 15, 0, DateTimeKind.Utc).Ticks;
        Assert.Equal((1987, 11, 3, 18.25f), (cycle.Year, cycle.Month, cycle.Day, cycle.Hour));

        // a rolled-over cycle reads back in its tidy form
        var rolled = Cycle(2001, 14, 31, 30f);
        var tidy = new Halcy_CycleParameters { Ticks = rolled.Ticks };
        Assert.Equal((2002, 3, 4, 6f), (tidy.Year, tidy.Month, tidy.Day, tidy.Hour));
        Assert.Equal(rolled.DateTime, tidy.DateTime);
    }
}
