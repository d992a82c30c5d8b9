using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// Shows a number as a percentage slider between <see cref="Min"/> and <see cref="Max"/>; the
/// engine's inspector reads the bounds as the field's range. Changes nothing at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Zuv_PercentageAttribute : RangeAttribute
{
    public readonly float Min;
    public readonly float Max;
    public readonly string Suffix;

    /// <summary>The slider stops at 100 percent; false when the constructor let it go over.</summary>
    public readonly bool from0to100;

    /// <summary>The number can also be typed in.</summary>
    public readonly bool editableValue;

    /// <summary>A plain slider without the percentage bar.</summary>
    public readonly bool basic;

    public Zuv_PercentageAttribute(float min, float max, bool goOver100Percent = false, string suffix = "%", bool editableValue = true, bool basic = false)
        : base(min, max)
    {
        Min = min;
        Max = max;
        Suffix = suffix;
        from0to100 = !goOver100Percent;
        this.editableValue = editableValue;
        this.basic = basic;
    }
}
