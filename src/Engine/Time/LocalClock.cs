namespace Openfield.Engine;

/// <summary>
/// Static facade for dates and times on screen (the phone's clock): the current runtime's UTC
/// clock told in its time zone. Game code reads these instead of the machine's clock.
/// </summary>
public static class LocalClock
{
    /// <summary>Local date and time in the runtime's time zone.</summary>
    public static DateTime Now => Runtime.Current.Clock.LocalNow;

    /// <summary>The local date, at midnight.</summary>
    public static DateTime Today => Now.Date;

    public static DateTime UtcNow => Runtime.Current.Clock.UtcNow;

    public static TimeZoneInfo TimeZone => Runtime.Current.Clock.TimeZone;
}
