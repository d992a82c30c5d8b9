using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The time and date of the sky's cycle.</summary>
public sealed class Halcy_CycleParameters
{
    [Tooltip("Current hour of the day.")]
    public float Hour = 12f;

    [Tooltip("Current day of the month.")]
    public int Day = 15;

    [Tooltip("Current month of the year.")]
    public int Month = 6;

    [Tooltip("Current year.")]
    [Halcy_Range(1, 9999)]
    public int Year = 2000;

    /// <summary>
    /// The cycle as a universal-time date: from 1 January of year 1, each part added in turn
    /// (years, then months, then days, then hours), each only when above zero; since months are
    /// added to the first of a month no day is clamped, and days or months past the end roll over.
    /// Written, it takes the date's year, month and day and the hour with its fraction.
    /// </summary>
    public System.DateTime DateTime
    {
        get
        {
            var date = new System.DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            if (Year > 0)
            {
                date = date.AddYears(Year - 1);
            }

            if (Month > 0)
            {
                date = date.AddMonths(Month - 1);
            }

            if (Day > 0)
            {
                date = date.AddDays(Day - 1);
            }

            if (Hour > 0f)
            {
                date = date.AddHours(Hour);
            }

            return date;
        }

        set
        {
            Year = value.Year;
            Month = value.Month;
            Day = value.Day;
            // in single precision, as the field holds it
            Hour = value.Hour + (value.Minute / 60f) + (value.Second / 3600f) + (value.Millisecond / 3600000f);
        }
    }

    /// <summary>The 100-nanosecond tick count of <see cref="DateTime"/>; written, a universal-time date of that many ticks.</summary>
    public long Ticks
    {
        get => DateTime.Ticks;
        set => DateTime = new System.DateTime(value, DateTimeKind.Utc);
    }
}
