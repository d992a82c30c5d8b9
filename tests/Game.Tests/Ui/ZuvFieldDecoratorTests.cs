/*
 * Checks how attributes on a component's fields shape the rows of the game's inspector. Section
 * puts a KitProbe on an object, installs the inspector, selects the object and returns the probe's
 * section, whose rows the tests read and edit. Display text, tabs and folds are worked out from
 * the attributes together with the current field values, so the tests change values through the
 * model and read the rows again.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The game's inspector lays out fields by the menu kit's attributes: percentages, units, tabs and folds.</summary>
public sealed class ZuvFieldDecoratorTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class KitProbe : Component
    {
        /// <summary>
        /// The share of the range is shown: 0.5 in 0 to 2 is 25%.
        /// </summary>
        [Zuv_Percentage(0f, 2f)]
        public float share = 0.5f;

        /// <summary>
        /// Goes past the top of its range: 1.5 in 0 to 1 shows as 150 with the custom unit.
        /// </summary>
        [Zuv_Percentage(0f, 1f, goOver100Percent: true, suffix: " pct", editableValue: false)]
        public float boost = 1.5f;

        [Zuv_Suffix(0f, 10f, Zuv_SuffixAttribute.SuffixMode.From0to100, "%")]
        public float filled = 5f;

        /// <summary>
        /// The value itself is the fraction, so 0.25 gives 25%; measured against the range of 0 to
        /// 10 it would be 2.5%.
        /// </summary>
        [Zuv_Suffix(0f, 10f, Zuv_SuffixAttribute.SuffixMode.PercentageUnclamped, "%")]
        public float rate = 0.25f;

        [Zuv_Suffix(0f, 10f, Zuv_SuffixAttribute.SuffixMode.FromMinToMax, " m")]
        public float reach = 2.5f;

        /// <summary>
        /// Shown as the value rounded to a whole number, so 2.6 reads 3 s.
        /// </summary>
        [Zuv_Suffix(0f, 10f, Zuv_SuffixAttribute.SuffixMode.FromMinToMaxRounded, " s")]
        public float delay = 2.6f;

        [Zuv_Tab("LOOK", 1f, 0.5f, 0f)]
        public bool showLook;

        [Zuv_Foldable("showLook")]
        public Color tint = Color.white;

        /// <summary>
        /// Carries no attribute, yet it folds with tint above it: a fold runs on to the fields that
        /// follow.
        /// </summary>
        public float glow;

        [Zuv_Tab("SOUND", foldVariable: "hasSound")]
        public bool hasSound;

        public float volume = 1f;
    }

    private InspectorSection Section()
    {
        var obj = _host.Create("Kit");
        obj.AddComponent<KitProbe>();
        GameInspector.Install(_host.Runtime);
        var model = InspectorModel.Of(_host.Runtime);
        model.Select(obj);
        return model.Section(nameof(KitProbe))!;
    }

    [Theory]
    [InlineData("share", "25%")]
    [InlineData("boost", "150 pct")]
    [InlineData("filled", "50%")]
    [InlineData("rate", "25%")]
    [InlineData("reach", "2.5 m")]
    [InlineData("delay", "3 s")]
    public void Numbers_show_as_the_kit_attribute_says_with_its_unit(string field, string shown)
    {
        var row = Section().Row(field)!;
        Assert.Equal(shown, row.DisplayText);
        Assert.NotNull(row.Range);
    }

    [Fact]
    public void A_value_that_is_not_editable_is_set_by_its_slider_alone()
    {
        var section = Section();
        var model = InspectorModel.Of(_host.Runtime);
        Assert.False(model.TrySet(section.Row("boost")!, "0.5"));
        Assert.Equal("boost is set with its slider only", model.Message);
        // The typed text above is refused, but the value path that a slider uses is accepted, and
        // 0.5 of 0 to 1 then reads 50 pct.
        Assert.True(model.TrySetValue(section.Row("boost")!, 0.5f));
        Assert.Equal("50 pct", section.Row("boost")!.DisplayText);
    }

    [Fact]
    public void Tabs_show_one_at_a_time_and_their_sections_fold_by_their_bool()
    {
        var section = Section();
        Assert.Equal(["LOOK", "SOUND"], section.Tabs);
        Assert.Equal(new Color(1f, 0.5f, 0f), section.Row("showLook")!.Decoration.TabColor);
        // The filter drops rows outside the two tabs, such as share. With showLook false its own
        // row stays, so the fold can be opened again, while tint and glow are hidden.
        Assert.Equal(["showLook"], Visible(section).Where(n => n is "showLook" or "tint" or "glow" or "hasSound" or "volume"));

        InspectorModel.Of(_host.Runtime).TrySetValue(section.Row("showLook")!, true);
        Assert.Equal(["showLook", "tint", "glow"], Visible(section).Where(n => n is "showLook" or "tint" or "glow" or "hasSound" or "volume"));

        section.ActiveTab = "SOUND";
        Assert.Equal(["hasSound"], Visible(section).Where(n => n is "showLook" or "tint" or "glow" or "hasSound" or "volume"));
        InspectorModel.Of(_host.Runtime).TrySetValue(section.Row("hasSound")!, true);
        Assert.Equal(["hasSound", "volume"], Visible(section).Where(n => n is "showLook" or "tint" or "glow" or "hasSound" or "volume"));
    }

    private static IEnumerable<string> Visible(InspectorSection section) => section.VisibleRows().Select(r => r.Label);

    [Fact]
    public void The_props_ground_snap_reads_as_a_height_in_metres_under_its_heading()
    {
        var obj = _host.Create("Prop");
        obj.AddComponent<Actions.PropGroundSnap>().heightAboveGround = 8f;
        GameInspector.Install(_host.Runtime);
        var model = InspectorModel.Of(_host.Runtime);
        model.Select(obj);
        var row = model.Section("PropGroundSnap")!.Row("heightAboveGround")!;
        Assert.Equal(["PLACEMENT"], row.Headers);
        Assert.Equal("8 m", row.DisplayText);
        // Typed input outside the range is refused with a message that names the field and its
        // limits.
        Assert.False(model.TrySet(row, "150"));
        Assert.Equal("heightAboveGround: 150 is outside 0 to 100", model.Message);
    }
}
