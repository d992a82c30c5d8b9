/*
 * Turns the attributes found on one field into settings on the decoration passed in, which is the
 * only output. Four independent checks run in order and several can apply to one field, so a later
 * one overwrites what an earlier one set. The conversions are stored as delegates, run when a
 * value is shown.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// Lays out fields by the menu kit's inspector attributes: a percentage or a value with its unit
/// after it, a coloured tab, and a section folded by a bool field.
/// </summary>
public sealed class ZuvFieldDecorator : IFieldDecorator
{
    public void Decorate(InspectorField field, FieldDecoration decoration)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(decoration);
        if (field.Attribute<Zuv_PercentageAttribute>() is { } percent)
        {
            var (min, max) = (percent.Min, percent.Max);
            decoration.Suffix = percent.Suffix;
            decoration.Editable = percent.editableValue;
            decoration.Shown = percent.from0to100 ? v => Fraction(v, min, max) * 100d : v => v * 100d;
        }

        if (field.Attribute<Zuv_SuffixAttribute>() is { } suffix)
        {
            var (min, max) = (suffix.Min, suffix.Max);
            decoration.Suffix = suffix.Suffix;
            decoration.Editable = suffix.editableValue;
            // Replaces any percentage conversion set above. Math.Round takes midpoints to the even
            // number, so 2.5 shows as 2.
            decoration.Shown = suffix.Mode switch
            {
                Zuv_SuffixAttribute.SuffixMode.From0to100 => v => Fraction(v, min, max) * 100d,
                Zuv_SuffixAttribute.SuffixMode.PercentageUnclamped => v => v * 100d,
                Zuv_SuffixAttribute.SuffixMode.FromMinToMaxRounded => Math.Round,
                _ => null,
            };
        }

        if (field.Attribute<Zuv_TabAttribute>() is { } tab)
        {
            decoration.Tab = tab.HeaderText;
            decoration.TabColor = new Engine.Color(tab.R, tab.G, tab.B);
            if (tab.FoldVariable.Length > 0)
            {
                decoration.FoldField = tab.FoldVariable;
            }
        }

        // Comes after the tab, so its fold field wins when both name one.
        if (field.Attribute<Zuv_FoldableAttribute>() is { } fold && fold.FoldVariable.Length > 0)
        {
            decoration.FoldField = fold.FoldVariable;
        }
    }

    /// <summary>
    /// Not clamped: with bounds 10 and 30, 15 gives 0.25 and 40 gives 1.5. Equal bounds give 0
    /// instead of dividing by zero.
    /// </summary>
    private static double Fraction(double v, float min, float max) => max == min ? 0d : (v - min) / (max - min);
}
