/*
 * Pins down how variable values behave: their text forms, curve evaluation, conversion of raw
 * values, change notices and defaults. The tests call ValueText, Curve and the Variable classes
 * directly, with no runtime or machine. TryParse returns null on success and an error text
 * otherwise, so the tests compare that return value, and the error wording is part of what they
 * fix.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

public sealed class ValueTests
{
    /// <summary>
    /// Each row is type, input and normalised output. Formatting need not give the input back: a
    /// colour without alpha gets 1, hex 80 is 128 / 255 = 0.5019608, and a curve key without
    /// tangents is written with zeros. Numbers lose outer spaces, while strings keep them.
    /// </summary>
    [Theory]
    [InlineData(VariableType.Int, "42", "42")]
    [InlineData(VariableType.Int, " -7 ", "-7")]
    [InlineData(VariableType.Float, "0.5", "0.5")]
    [InlineData(VariableType.Float, "1e3", "1000")]
    [InlineData(VariableType.Bool, "True", "true")]
    [InlineData(VariableType.String, " keep spaces ", " keep spaces ")]
    [InlineData(VariableType.Vector2, "1, 2", "1, 2")]
    [InlineData(VariableType.Vector3, "(1,2,3)", "1, 2, 3")]
    [InlineData(VariableType.Color, "#ff0000", "1, 0, 0, 1")]
    [InlineData(VariableType.Color, "#00000080", "0, 0, 0, 0.5019608")]
    [InlineData(VariableType.Color, "0.5, 0.25, 0", "0.5, 0.25, 0, 1")]
    [InlineData(VariableType.Curve, "0:0; 1:2:0.5:0.5", "0:0:0:0; 1:2:0.5:0.5")]
    [InlineData(VariableType.Curve, "", "")]
    public void Text_forms_parse_and_format(VariableType type, string text, string formatted)
    {
        Assert.Null(ValueText.TryParse(type, null, text, out var value));
        Assert.Equal(formatted, ValueText.Format(type, value));
    }

    /// <summary>
    /// The row "0:1:2" fails because a key has either two or four parts, and "0:0; 0:1" because two
    /// keys share a time.
    /// </summary>
    [Theory]
    [InlineData(VariableType.Int, "4.5", "'4.5' is not an int")]
    [InlineData(VariableType.Float, "fast", "'fast' is not a number")]
    [InlineData(VariableType.Bool, "yes", "'yes' is not true or false")]
    [InlineData(VariableType.Vector3, "1, 2", "'1, 2' is not a vector of 3 numbers like \"1, 2, 3\"")]
    [InlineData(VariableType.Color, "#12345", "'#12345' is not a colour like \"#ff8800\" or \"1, 0.5, 0, 1\"")]
    [InlineData(VariableType.Curve, "0:1:2", "curve key '0:1:2' is not \"time:value\" or \"time:value:in:out\"")]
    [InlineData(VariableType.Curve, "0:0; 0:1", "curve has two keys at time 0")]
    public void Bad_text_says_what_is_wrong(VariableType type, string text, string error)
    {
        Assert.Equal(error, ValueText.TryParse(type, null, text, out _));
    }

    /// <summary>
    /// A number need not belong to a member: 7 is accepted though Weather ends at 2.
    /// </summary>
    [Theory]
    [InlineData("Rain", Weather.Rain)]
    [InlineData("2", Weather.Snow)]
    [InlineData("7", (Weather)7)]
    public void Enum_text_is_a_member_name_or_a_number(string text, Weather expected)
    {
        Assert.Null(ValueText.TryParse(VariableType.Enum, typeof(Weather), text, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void An_enum_name_must_match_exactly_and_the_error_lists_the_members()
    {
        Assert.Equal("'rain' is not a member of Weather (Sun, Rain, Snow)", ValueText.TryParse(VariableType.Enum, typeof(Weather), "rain", out _));
    }

    /// <summary>
    /// Rows are curve, time and expected value; key arguments are time, value, in tangent, out
    /// tangent. With flat tangents a segment from 0 to 1 follows 3t² - 2t³, so t = 0.25 gives
    /// 0.1875 - 0.03125 = 0.15625. An out tangent of 4 alone adds 4 × 0.125 = 0.5 at the middle,
    /// while tangents of 2 at both ends cancel to 0. An infinite out tangent makes a step: 3 is
    /// held until the next key. An empty curve gives 0, and times outside the keys give the nearest
    /// end value.
    /// </summary>
    public static TheoryData<Curve, float, float> CurvePoints => new()
    {
        { new Curve(), 3f, 0f },
        { new Curve(new CurveKey(1f, 5f)), -3f, 5f },
        { new Curve(new CurveKey(1f, 5f)), 9f, 5f },
        { new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f)), 0.5f, 0.5f },
        { new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f)), 0.25f, 0.15625f },
        { new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f)), -1f, 0f },
        { new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f)), 2f, 1f },
        { Curve.Linear(0f, 0f, 2f, 4f), 0.5f, 1f },
        { Curve.Linear(0f, 0f, 2f, 4f), 1.5f, 3f },
        { new Curve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 0f, 2f, 0f)), 0.5f, 0f },
        { new Curve(new CurveKey(0f, 0f, 0f, 4f), new CurveKey(1f, 0f, 0f, 0f)), 0.5f, 0.5f },
        { new Curve(new CurveKey(0f, 3f, 0f, float.PositiveInfinity), new CurveKey(1f, 8f)), 0.9f, 3f },
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void Curves_interpolate_hermite_segments_and_hold_their_ends(Curve curve, float time, float expected)
    {
        // The 5 is the number of decimal places compared, which leaves room for float rounding.
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Curve_keys_stay_sorted_and_a_taken_time_is_refused()
    {
        var curve = new Curve();
        curve.AddKey(2f, 1f);
        curve.AddKey(0f, 0f);
        // AddKey returns the index of the new key: time 1 lands between 0 and 2, so 1. The second
        // try at that time returns -1.
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(1f, 6f));
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
    }

    [Fact]
    public void Raw_values_are_converted_to_the_variable_type_or_refused_naming_the_variable()
    {
        // RawValue takes any object and converts it, here a long and then a double, while Value is
        // typed.
        var n = new Variable<int>("n", 0) { RawValue = 5L };
        Assert.Equal(5, n.Value);
        n.RawValue = 2.0;
        Assert.Equal(2, n.Value);
        var refused = Assert.Throws<ArgumentException>(() => n.RawValue = "x");
        Assert.Equal("Variable 'n' holds int values and cannot take a String (x)", refused.Message);

        // A Vector2 is widened with z = 0.
        var v = new Variable<Vector3>("v", default) { RawValue = new Vector2(1, 2) };
        Assert.Equal(new Vector3(1, 2, 0), v.Value);

        var e = new EnumVariable("e", typeof(Weather)) { RawValue = "Rain" };
        Assert.Equal(Weather.Rain, e.Value);
        e.RawValue = 2;
        Assert.Equal(Weather.Snow, e.Value);
        // Angry has the number 1, as Rain does, but a value of another enum type is refused rather
        // than converted by its number.
        Assert.Throws<ArgumentException>(() => e.RawValue = Mood.Angry);

        // A string variable turns null into the empty string.
        var s = new Variable<string>("s", "x") { RawValue = null };
        Assert.Equal("", s.Value);
    }

    [Fact]
    public void Variables_tell_their_watchers_of_real_changes_and_arrays_only_when_committed()
    {
        var n = new Variable<int>("n", 1);
        var heard = new List<string>();
        n.Changed += v => heard.Add($"{v.Name}={v.RawValue}");
        // Setting the value it already holds is no change: neither the event nor Version reacts,
        // so Version is 1 after both assignments.
        n.Value = 1;
        n.Value = 2;
        Assert.Equal(["n=2"], heard);
        Assert.Equal(1, n.Version);

        var array = new ArrayVariable("a", VariableType.Float);
        array.Changed += v => heard.Add(v.Name);
        // Resize and Set alter the array silently, so several edits can reach the watchers as one
        // notice when Commit is called.
        array.Resize(2);
        array.Set(0, 1.5f);
        Assert.Equal(["n=2"], heard);
        array.Commit();
        Assert.Equal(["n=2", "a"], heard);
    }

    [Theory]
    [InlineData(VariableType.Int, 0)]
    [InlineData(VariableType.Float, 0f)]
    [InlineData(VariableType.Bool, false)]
    [InlineData(VariableType.String, "")]
    [InlineData(VariableType.Object, null)]
    public void New_variables_hold_their_type_default(VariableType type, object? expected)
    {
        Assert.Equal(expected, Variable.Create("x", type).RawValue);
    }

    [Fact]
    public void Variable_kinds_that_need_more_say_so()
    {
        Assert.Equal(Weather.Sun, Variable.Create("w", VariableType.Enum, typeof(Weather)).RawValue);
        Assert.Equal(Color.clear, Variable.Create("c", VariableType.Color).RawValue);
        Assert.Equal(0, ((Curve)Variable.Create("c", VariableType.Curve).RawValue!).length);
        // An enum variable needs its enum type, and Create refuses an array because it is given no
        // element type.
        Assert.Throws<ArgumentException>(() => Variable.Create("w", VariableType.Enum));
        Assert.Throws<ArgumentException>(() => Variable.Create("a", VariableType.Array));
        // Arrays of arrays are refused.
        Assert.Throws<ArgumentException>(() => new ArrayVariable("a", VariableType.Array));
        Assert.Equal("enum Weather array", new ArrayVariable("a", VariableType.Enum, typeof(Weather)).TypeName);
    }
}
