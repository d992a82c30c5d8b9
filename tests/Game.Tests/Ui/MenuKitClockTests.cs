using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The phone's clock texts: every pattern, in the player's culture and the runtime's time zone.</summary>
public class MenuKitClockTests
{
    private const string NewYork = "America/New_York";

    /// <summary>An English (United States) copy whose separators and designators are all different, so each visibly comes from the culture.</summary>
    private const string Custom = "custom";

    private static CultureInfo Culture(string name)
    {
        if (name != Custom)
        {
            return CultureInfo.GetCultureInfo(name);
        }

        var custom = (CultureInfo)CultureInfo.GetCultureInfo("en-US").Clone();
        custom.DateTimeFormat.TimeSeparator = "h";
        custom.DateTimeFormat.DateSeparator = "-";
        custom.DateTimeFormat.AMDesignator = "vorm.";
        custom.DateTimeFormat.PMDesignator = "nachm.";
        return custom;
    }

    /// <summary>Sets the thread's culture for one test and puts the old one back.</summary>
    private sealed class CultureScope : IDisposable
    {
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }

    private sealed record Phone(UIDateTime Clock, Text Time, Text Date, Text AmPm);

    private static Phone Build(TestHost host)
    {
        Text TextOn(string name) => host.Create(name).AddComponent<Text>();
        var time = TextOn("Time");
        var date = TextOn("Date");
        var amPm = TextOn("AmPm");
        var clock = host.Create("Clock").AddComponent<UIDateTime>();
        clock.timeText = time;
        clock.dateText = date;
        clock.amPmText = amPm;
        return new Phone(clock, time, date, amPm);
    }

    /// <summary>Sets the host's UTC clock so that the time zone shows the given local time.</summary>
    private static void SetLocal(TestHost host, string zone, DateTime local)
    {
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        host.Runtime.Clock.TimeZone = tz;
        host.Now = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), tz)).ToUnixTimeMilliseconds();
    }

    [Theory]
    // amPmFormat, dontSeperate, seperateAmPm, what the AM/PM text shows before, hour, minute, time, date, AM/PM text after
    [InlineData("en-US", true, false, false, "", 14, 5, "2:05 PM", "7.3.2024", "")]
    [InlineData("en-US", true, true, false, "", 14, 5, "205 PM", "732024", "")]
    [InlineData("en-US", false, true, false, "PM", 21, 7, "✦<b>09</b>07", "732024", "PM")]
    [InlineData("en-US", false, false, false, "", 21, 7, "9:07", "7.3.2024", "")]
    [InlineData("en-US", true, false, true, "", 9, 30, "9:30 AM", "7.3.2024", "AM")]
    // the star or the sun follows what the AM/PM text shows, not the clock
    [InlineData("en-US", false, true, false, "AM", 21, 7, "☀<b>09</b>07", "732024", "AM")]
    [InlineData("en-US", false, true, false, "PM", 9, 7, "✦<b>09</b>07", "732024", "PM")]
    [InlineData("en-US", false, true, false, "pm", 21, 7, "☀<b>09</b>07", "732024", "pm")]
    // kept current, the AM/PM text is written first and chooses in the same frame
    [InlineData("en-US", false, true, true, "AM", 21, 7, "✦<b>09</b>07", "732024", "PM")]
    [InlineData("en-US", false, true, true, "PM", 9, 7, "☀<b>09</b>07", "732024", "AM")]
    // "/" in the closing bold tag is the culture's date separator
    [InlineData("de-DE", false, true, false, "PM", 21, 7, "✦<b>09<.b>07", "732024", "PM")]
    // the culture's time separator and designators; dots stay dots
    [InlineData(Custom, true, false, true, "", 14, 5, "2h05 nachm.", "7.3.2024", "nachm.")]
    [InlineData(Custom, true, true, false, "", 14, 5, "205 nachm.", "732024", "")]
    [InlineData(Custom, false, false, false, "", 21, 7, "9h07", "7.3.2024", "")]
    [InlineData(Custom, false, true, false, "PM", 21, 7, "✦<b>09<-b>07", "732024", "PM")]
    // the culture's PM is not the text "PM", so the sun shows
    [InlineData(Custom, false, true, true, "", 21, 7, "☀<b>09<-b>07", "732024", "nachm.")]
    public void The_texts_follow_the_settings_the_culture_and_the_local_clock(
        string culture, bool amPmFormat, bool dontSeperate, bool seperateAmPm, string amPmBefore, int hour, int minute, string time, string date, string amPmAfter)
    {
        using var scope = new CultureScope(Culture(culture));
        using var host = new TestHost();
        SetLocal(host, NewYork, new DateTime(2024, 7, 3, hour, minute, 0));
        var phone = Build(host);
        phone.Clock.amPmFormat = amPmFormat;
        phone.Clock.dontSeperate = dontSeperate;
        phone.Clock.seperateAmPm = seperateAmPm;
        phone.AmPm.text = amPmBefore;

        host.Step();

        Assert.Equal(time, phone.Time.text);
        Assert.Equal(date, phone.Date.text);
        Assert.Equal(amPmAfter, phone.AmPm.text);
    }

    [Fact]
    public void The_defaults_show_twelve_hours_with_the_designator_and_leave_the_lock_screen_texts_alone()
    {
        using var scope = new CultureScope(Culture("en-US"));
        using var host = new TestHost();
        SetLocal(host, NewYork, new DateTime(2024, 7, 3, 14, 5, 0));
        var phone = Build(host);
        var hour = host.Create("Hour").AddComponent<Text>();
        var minute = host.Create("Minute").AddComponent<Text>();
        hour.text = "hh";
        minute.text = "mm";
        phone.Clock.hourText = hour;
        phone.Clock.minuteText = minute;

        Assert.True(phone.Clock.amPmFormat);
        Assert.False(phone.Clock.dontSeperate);
        Assert.False(phone.Clock.seperateAmPm);
        host.Step();

        Assert.Equal("2:05 PM", phone.Time.text);
        Assert.Equal("hh", hour.text);
        Assert.Equal("mm", minute.text);
    }

    [Fact]
    public void The_same_instant_reads_in_the_runtime_time_zone()
    {
        using var scope = new CultureScope(Culture("en-US"));
        using var newYork = new TestHost();
        using var tokyo = new TestHost();
        SetLocal(newYork, NewYork, new DateTime(2024, 7, 3, 14, 5, 0));
        tokyo.Now = newYork.Now;
        tokyo.Runtime.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        var there = Build(tokyo);
        var here = Build(newYork);

        newYork.Step();
        tokyo.Step();

        Assert.Equal(("2:05 PM", "7.3.2024"), (here.Time.text, here.Date.text));
        Assert.Equal(("3:05 AM", "7.4.2024"), (there.Time.text, there.Date.text));
    }

    [Fact]
    public void Each_text_reads_the_clock_anew_and_follows_it_every_frame()
    {
        using var scope = new CultureScope(Culture("en-US"));
        using var host = new TestHost();
        SetLocal(host, NewYork, new DateTime(2024, 7, 3, 23, 59, 58));
        var start = host.Now;
        var reads = 0;
        // a clock a second further on at every read: three texts, three different seconds
        host.Runtime.Clock.SetUtcClock(() => start + (1000L * reads++));
        var phone = Build(host);
        phone.Clock.seperateAmPm = true;

        host.Step();

        Assert.Equal(3, reads);
        Assert.Equal("PM", phone.AmPm.text);
        Assert.Equal("11:59 PM", phone.Time.text);
        Assert.Equal("7.4.2024", phone.Date.text);

        host.Runtime.Clock.SetUtcClock(() => start + 3_600_000L);
        host.Step();

        Assert.Equal(("AM", "12:59 AM", "7.4.2024"), (phone.AmPm.text, phone.Time.text, phone.Date.text));
    }

    [Fact]
    public void A_missing_text_fails_at_its_first_use()
    {
        using var host = new TestHost(strict: false);
        var phone = Build(host);
        phone.Clock.dateText = null;

        host.Step(2);

        Assert.Single(host.Errors, e => e.Contains("Clock (UIDateTime): dateText is not set", StringComparison.Ordinal));
        Assert.False(phone.Clock.enabled);
        // the time text came first and was written
        Assert.NotEqual("", phone.Time.text);
    }

    [Theory]
    [InlineData(typeof(UIDateTime), "timeText|TEXTS, dateText, amPmText, hourText|LOCK SCREEN, minuteText, amPmFormat|SETTINGS, dontSeperate, seperateAmPm")]
    [InlineData(typeof(Menk_Volume), "")]
    [InlineData(typeof(Tarn_LaunchURL), "")]
    [InlineData(typeof(Tarn_LoadScene), "")]
    public void The_inspector_shows_the_fields_in_order_under_their_headings(Type component, string expected)
    {
        var shown = string.Join(", ", FieldLayout.Of(component).Select(f => f.Header is null ? f.Name : $"{f.Name}|{f.Header}"));

        Assert.Equal(expected, shown);
    }
}
