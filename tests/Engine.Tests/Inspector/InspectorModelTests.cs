/*
 * Exercises InspectorModel without its panel: the hierarchy rows, the sections and rows of a
 * selected object, and the typed edits that change it. Most tests call Open, which loads one small
 * scene, then select the crate, fetch a row by section title and field name, and pass text to
 * TrySet. An accepted text changes the live object at once; a refused one leaves the value alone
 * and puts the reason in Message. The last test builds its own world in code, since it needs a
 * camera, a collider and a known screen size.
 */
using System.Numerics;
using Openfield.Engine.Inspector;

namespace Openfield.Engine.Tests.Inspector;

public sealed class InspectorModelTests
{
    /// <summary>
    /// Parents are named by id, not by name. The lid is inactive under the crate, and the crate
    /// carries both probes, so one selection reaches every field the tests edit.
    /// </summary>
    private const string Scene = """
        {
          "version": 1,
          "objects": [
            { "id": "rig", "name": "Rig" },
            { "id": "cam", "name": "Main Camera", "tag": "MainCamera", "parent": "rig", "components": [ { "type": "Camera", "fields": {} } ] },
            { "id": "crate", "name": "Crate", "components": [ { "type": "FieldProbe", "fields": { "count": 3 } }, { "type": "LayoutProbe", "fields": {} } ] },
            { "id": "lid", "name": "Lid", "parent": "crate", "active": false },
            { "id": "other", "name": "Other", "components": [ { "type": "FieldProbe", "fields": {} } ] }
          ]
        }
        """;

    /// <summary>
    /// The decorator is added before anything is selected; the tests on tabs rely on it. The caller
    /// owns the fixture and must dispose it.
    /// </summary>
    private static (ContentFixture Fx, InspectorModel Model) Open()
    {
        var fx = new ContentFixture().Write("scenes/Yard.json", Scene);
        fx.Load("scenes/Yard.json");
        var model = InspectorModel.Of(fx.Runtime);
        model.Decorators.Add(new TabMarkDecorator());
        return (fx, model);
    }

    [Fact]
    public void The_hierarchy_lists_each_open_scene_then_its_objects_depth_first_with_inactive_ones_marked()
    {
        var (fx, model) = Open();
        using var _ = fx;
        var rows = model.Hierarchy().Select(r => r.ToString()).ToArray();
        // Each level indents by two spaces, with the scene itself at the margin, so Lid as a child
        // of Crate gets four.
        Assert.Equal(["scenes/Yard.json", "  Rig", "    Main Camera", "  Crate", "    Lid (inactive)", "  Other"], rows);
    }

    /// <summary>
    /// Matching ignores case, as CAM finds Main Camera. Rig and Crate do not match but stay,
    /// because a row needs its parents above it; the scene row stays even when nothing matches.
    /// </summary>
    [Theory]
    [InlineData("lid", new[] { "scenes/Yard.json", "  Crate", "    Lid (inactive)" })]
    [InlineData("CAM", new[] { "scenes/Yard.json", "  Rig", "    Main Camera" })]
    [InlineData("nothing here", new[] { "scenes/Yard.json" })]
    public void The_filter_keeps_objects_whose_name_holds_it_and_their_parents(string filter, string[] expected)
    {
        var (fx, model) = Open();
        using var _ = fx;
        model.Filter = filter;
        Assert.Equal(expected, model.Hierarchy().Select(r => r.ToString()).ToArray());
    }

    [Fact]
    public void Hidden_objects_and_their_children_stay_out_of_the_hierarchy()
    {
        var (fx, model) = Open();
        using var _ = fx;
        model.Hide(fx.Find("Crate"));
        // Scene rows have no object, so their name is null here and matches neither word.
        Assert.DoesNotContain(model.Hierarchy(), r => r.Object?.name is "Crate" or "Lid");
    }

    [Fact]
    public void Fields_are_laid_out_by_their_attributes_with_tabs_and_folds()
    {
        var (fx, model) = Open();
        using var _ = fx;
        model.Select(fx.Find("Crate"));
        var layout = model.Section(nameof(LayoutProbe))!;
        var speed = layout.Row("speed")!;
        Assert.Equal(["MOTION"], speed.Headers);
        Assert.Equal("How fast it goes", speed.Tooltip);
        Assert.Equal((0f, 10f), speed.Range);
        Assert.Null(speed.Tab);

        // a tab holds the fields after it until the next tab; a plain heading ends a fold but not a tab
        Assert.Equal(["Looks", "Sound"], layout.Tabs);
        // Tabs run on across plain headings: label has left the fold of loud, yet it still belongs
        // to Sound.
        Assert.Equal(["Looks", "Looks", "Sound", "Sound", "Sound"], new[] { "showTrail", "trail", "loud", "volume", "label" }.Select(n => layout.Row(n)!.Tab ?? "").ToArray());
        Assert.Equal("loud", layout.Row("volume")!.FoldedBy);
        Assert.Null(layout.Row("label")!.FoldedBy);

        // The first tab is the active one until another is set. The rows before the first tab,
        // enabled to laps, show under both.
        Assert.Equal(["enabled", "speed", "laps", "showTrail", "trail"], layout.VisibleRows().Select(r => r.Label).ToArray());
        layout.ActiveTab = "Sound";
        // The row volume is missing because loud, which folds it, is still false; setting loud to
        // true brings it in below.
        Assert.Equal(["enabled", "speed", "laps", "loud", "label"], layout.VisibleRows().Select(r => r.Label).ToArray());
        Assert.True(model.TrySetValue(layout.Row("loud")!, true));
        Assert.Equal(["enabled", "speed", "laps", "loud", "volume", "label"], layout.VisibleRows().Select(r => r.Label).ToArray());
    }

    /// <summary>
    /// Types without an editor still get a row, but a read-only one, as names and waypoint show.
    /// </summary>
    [Theory]
    [InlineData("count", FieldKind.Integer)]
    [InlineData("speed", FieldKind.Number)]
    [InlineData("label", FieldKind.Text)]
    [InlineData("flag", FieldKind.Bool)]
    [InlineData("mood", FieldKind.Enumeration)]
    [InlineData("v2", FieldKind.Vector2)]
    [InlineData("v3", FieldKind.Vector3)]
    [InlineData("q", FieldKind.Vector4)]
    [InlineData("tint", FieldKind.Colour)]
    [InlineData("target", FieldKind.Reference)]
    [InlineData("lamp", FieldKind.Reference)]
    [InlineData("names", FieldKind.ReadOnly)]
    [InlineData("waypoint", FieldKind.ReadOnly)]
    public void Each_field_gets_the_editor_of_its_type(string field, FieldKind kind)
    {
        var (fx, model) = Open();
        using var _ = fx;
        model.Select(fx.Find("Crate"));
        Assert.Equal(kind, model.Section(nameof(FieldProbe))!.Row(field)!.Kind);
    }

    /// <summary>
    /// For an accepted text, expected is what the row shows afterwards; for a refused one it is a
    /// part of the message. The shown text may differ from the typed one: #FF000080 has the alpha
    /// byte 80 hex, 128 of 255, so it reads 0.5019608, and a colour of three numbers gets alpha 1.
    /// An enumeration takes its names in any case but not their numbers, so 1 is refused. Text
    /// keeps its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("count", "12", true, "12")]
    [InlineData("count", "1.5", false, "expected a whole number")]
    [InlineData("small", "300", false, "out of the range of Byte")]
    [InlineData("speed", "-2.25", true, "-2.25")]
    [InlineData("speed", "fast", false, "expected a number")]
    [InlineData("label", "  spaced  ", true, "  spaced  ")]
    [InlineData("flag", "true", true, "true")]
    [InlineData("flag", "yes", false, "expected true or false")]
    [InlineData("mood", "sleepy", true, "Sleepy")]
    [InlineData("mood", "Grumpy", false, "expected one of Calm, Angry, Sleepy")]
    [InlineData("mood", "1", false, "expected one of")]
    [InlineData("v3", "(1, 2, 3)", true, "1, 2, 3")]
    [InlineData("v3", "1, 2", false, "expected 3 numbers")]
    [InlineData("tint", "#FF000080", true, "1, 0, 0, 0.5019608")]
    [InlineData("tint", "0.5, 1, 0", true, "0.5, 1, 0, 1")]
    [InlineData("tint", "2, 0, 0", false, "colour channels go from 0 to 1")]
    [InlineData("tint", "#12345", false, "expected #RRGGBB")]
    [InlineData("target", "Other", true, "Other")]
    [InlineData("target", "Rig/Main Camera", true, "Rig/Main Camera")]
    [InlineData("target", "Nobody", false, "no object named 'Nobody'")]
    [InlineData("lamp", "Other", false, "'Other' has no Light")]
    [InlineData("other", "Other", true, "Other (FieldProbe)")]
    [InlineData("maybe", "none", true, "none")]
    public void Typed_values_are_applied_at_once_or_refused_with_the_reason_leaving_the_value(string field, string text, bool accepted, string expected)
    {
        var (fx, model) = Open();
        using var _ = fx;
        model.Select(fx.Find("Crate"));
        var row = model.Section(nameof(FieldProbe))!.Row(field)!;
        // Taken before the edit, since a refused text must leave the row showing exactly this.
        var before = row.EditText;
        Assert.Equal(accepted, model.TrySet(row, text));
        Assert.Equal(!accepted, model.MessageIsError);
        if (accepted)
        {
            Assert.Equal(expected, row.EditText);
            // An accepted edit is also listed in Edits under its field, and a refused one must
            // leave no entry there.
            Assert.Contains(model.Edits, e => e.Address.Member == field);
        }
        else
        {
            Assert.Contains(expected, model.Message, StringComparison.Ordinal);
            Assert.StartsWith(field, model.Message, StringComparison.Ordinal);
            Assert.Equal(before, row.EditText);
            Assert.DoesNotContain(model.Edits, e => e.Address.Member == field);
        }
    }

    /// <summary>
    /// Both bounds belong to the range: 0 and 10 pass, while 10.5 and -1 are refused and not
    /// clamped to the nearest bound.
    /// </summary>
    [Theory]
    [InlineData("10", true)]
    [InlineData("0", true)]
    [InlineData("10.5", false)]
    [InlineData("-1", false)]
    public void A_slider_field_takes_typed_values_within_its_bounds_only(string text, bool accepted)
    {
        var (fx, model) = Open();
        using var _ = fx;
        model.Select(fx.Find("Crate"));
        var speed = model.Section(nameof(LayoutProbe))!.Row("speed")!;
        Assert.Equal(accepted, model.TrySet(speed, text));
        // The scene gives LayoutProbe no fields, so 2 is the value it starts with and the one a
        // refusal must leave.
        Assert.Equal(accepted ? float.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 2f, fx.Find("Crate").GetComponent<LayoutProbe>()!.speed);
        if (!accepted)
        {
            Assert.Equal("speed: " + text + " is outside 0 to 10", model.Message);
        }
    }

    [Fact]
    public void The_transform_and_the_object_line_edit_the_object_itself()
    {
        var (fx, model) = Open();
        using var _ = fx;
        var crate = fx.Find("Crate");
        model.Select(crate);
        var transform = model.Section("Transform")!;
        // The transform rows edit local values, with the rotation typed as angles in degrees.
        Assert.True(model.TrySet(transform.Row("position")!, "1, 2, 3"));
        Assert.True(model.TrySet(transform.Row("rotation")!, "0, 90, 0"));
        // The object's own line is a section titled with its name, so for this object it is found
        // under Crate.
        Assert.True(model.TrySet(model.Section("Crate")!.Row("active")!, "false"));
        Assert.Equal(new Vector3(1, 2, 3), crate.transform.localPosition);
        // Compared to three decimals, which leaves room for float rounding in the angle.
        Assert.Equal(90f, crate.transform.localEulerAngles.Y, 3);
        Assert.False(crate.activeSelf);
        Assert.True(model.Section("Crate")!.Row("tag")!.ReadOnly);
    }

    [Fact]
    public void A_click_on_an_object_in_the_world_selects_it()
    {
        using var fx = new ContentFixture();
        var camera = fx.Host.Create("Main Camera", new Vector3(0, 0, -10));
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        var box = fx.Host.Create("Box");
        box.AddComponent<BoxCollider>();
        // The screen size fixes where a click lands: at 640 by 480 the point (320, 240) is the
        // centre, in line with the box in front of the camera, while (5, 5) lies in a corner and
        // misses it.
        fx.Runtime.Screen.width = 640;
        fx.Runtime.Screen.height = 480;
        fx.Host.Step();
        var model = InspectorModel.Of(fx.Runtime);

        // A miss returns false and leaves nothing selected.
        Assert.False(model.SelectAt(new Vector2(5, 5)));
        Assert.Null(model.Selected);
        Assert.True(model.SelectAt(new Vector2(320, 240)));
        Assert.Same(box, model.Selected);
    }
}
