using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// Shows a number as a slider with a unit after it, the shown number chosen by <see cref="Mode"/>;
/// the engine's inspector reads the bounds as the field's range. Changes nothing at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Zuv_SuffixAttribute : RangeAttribute
{
    public readonly float Min;
    public readonly float Max;
    public readonly SuffixMode Mode;
    public readonly string Suffix;

    /// <summary>The number can also be typed in.</summary>
    public readonly bool editableValue;

    public Zuv_SuffixAttribute(float min, float max, SuffixMode mode = SuffixMode.FromMinToMax, string suffix = "", bool editableValue = true)
        : base(min, max)
    {
        Min = min;
        Max = max;
        Mode = mode;
        Suffix = suffix;
        this.editableValue = editableValue;
    }

    /// <summary>How the value is shown next to its suffix.</summary>
    public enum SuffixMode
    {
        /// <summary>The range as 0 to 100.</summary>
        From0to100,

        /// <summary>The value times 100, not held to 100.</summary>
        PercentageUnclamped,

        /// <summary>The value as it is.</summary>
        FromMinToMax,

        /// <summary>The value rounded to a whole number.</summary>
        FromMinToMaxRounded,
    }
}
