/*
 * Checks that LocalClock tells a runtime's UTC time in the time zone set on that runtime's Clock.
 * Each test fixes the UTC start through TestHost and sets the zone by its system id, so the
 * expected text does not depend on the zone or time of the machine running it. The ids are looked
 * up in the system's time zone data, which must know them.
 */
using System.Globalization;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class LocalClockTests
{
    /// <summary>
    /// The zero offset marks the parts as UTC; without it the machine's own zone could shift the
    /// result.
    /// </summary>
    private static long Utc(int year, int month, int day, int hour, int minute) =>
        new DateTimeOffset(year, month, day, hour, minute, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The rows cover both signs of offset, a change of date, a leap day and an offset that is not
    /// whole hours: Kathmandu is 5:45 ahead, so 00:00 becomes 05:45.
    /// </summary>
    [Theory]
    [InlineData("America/New_York", 2024, 7, 3, 18, 5, "2024-07-03 14:05")] // summer time, UTC-4
    [InlineData("America/New_York", 2024, 1, 3, 19, 5, "2024-01-03 14:05")] // winter, UTC-5
    [InlineData("Europe/Berlin", 2024, 7, 3, 23, 30, "2024-07-04 01:30")] // across midnight
    [InlineData("Asia/Kathmandu", 2024, 7, 3, 0, 0, "2024-07-03 05:45")]
    [InlineData("UTC", 2024, 2, 29, 12, 0, "2024-02-29 12:00")]
    public void Local_time_is_the_utc_clock_told_in_the_time_zone_set(string zone, int y, int mo, int d, int h, int mi, string local)
    {
        using var host = new TestHost(utcStart: Utc(y, mo, d, h, mi));
        host.Runtime.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById(zone);

        Assert.Equal(local, LocalClock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
        Assert.Equal(host.Runtime.Clock.LocalNow, LocalClock.Now);
        Assert.Equal(LocalClock.Now.Date, LocalClock.Today);
    }

    [Fact]
    public void The_phone_clock_example_reads_2_05_PM_on_3_July_2024_in_New_York()
    {
        using var host = new TestHost(utcStart: Utc(2024, 7, 3, 18, 5));
        host.Runtime.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        var us = CultureInfo.GetCultureInfo("en-US");

        Assert.Equal("2:05 PM", LocalClock.Now.ToString("h:mm tt", us));
        Assert.Equal("7.3.2024", LocalClock.Now.ToString("M.d.yyyy", us));
    }

    [Fact]
    public void Local_time_follows_the_utc_clock_as_it_moves()
    {
        // At UTC-5, 06:30 is 01:30 local, half an hour before the clocks change.
        using var host = new TestHost(utcStart: Utc(2024, 3, 10, 6, 30));
        host.Runtime.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        Assert.Equal(1, LocalClock.Now.Hour);

        // the spring change: 02:00 local does not exist, the clock jumps to 03:00
        host.Now = Utc(2024, 3, 10, 7, 0);
        // The old offset would give 02:00; UTC-4 applies from this very instant, so the hour is 3.
        // No step runs in between, so the clock must follow host.Now directly.
        Assert.Equal(3, LocalClock.Now.Hour);
        // DateTime equality compares ticks and ignores Kind, so this line checks the time but not
        // that the result is marked as UTC.
        Assert.Equal(new DateTime(2024, 3, 10, 7, 0, 0, DateTimeKind.Utc), LocalClock.UtcNow);
    }

    [Fact]
    public void Runtimes_side_by_side_tell_time_in_zones_of_their_own()
    {
        using var tokyo = new TestHost(utcStart: Utc(2024, 7, 3, 0, 0));
        using var london = new TestHost(utcStart: Utc(2024, 7, 3, 0, 0));
        tokyo.Runtime.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        london.Runtime.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Europe/London");

        // Read through each runtime, because the static LocalClock does not say which of two live
        // hosts it means. Midnight UTC is 9:00 in Tokyo and, in summer time, 1:00 in London.
        Assert.Equal(9, tokyo.Runtime.Clock.LocalNow.Hour);
        Assert.Equal(1, london.Runtime.Clock.LocalNow.Hour);
    }
}
