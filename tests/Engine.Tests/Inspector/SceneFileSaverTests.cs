/*
 * Checks that saving inspector edits changes only the edited values' text in a scene file. The
 * saving tests write a scene through a ContentFixture, load it, set rows with
 * InspectorModel.TrySet, call SaveScene and then compare the file on disk with the starting text.
 * A refused save must leave the file exactly as it was. The last test reads the same text with
 * JsonTextReader alone, to pin the positions and errors it reports.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Engine.Tests.Inspector;

/// <summary>Load a scene, edit one value in the inspector, save: the file differs from before in that value's text only.</summary>
public sealed class SceneFileSaverTests
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the test below spells out the full name
    /// when it combines paths.
    /// </summary>
    private const string Path = "scenes/Yard.json";

    // comments, trailing commas, objects on one line and over several, a component without fields
    private const string Original = """
        {
          // the yard
          "version": 1,
          "objects": [
            { "id": "crate", "name": "Crate", "transform": { "position": [1, 2, 3], "euler": [0, 45, 0], },
              "components": [
                { "type": "FieldProbe", "fields": { "count": 3, /* three */ "speed": 1.5, } },
                { "type": "FieldProbe", "fields": {
                    "count": 7,
                  },
                },
                { "type": "LayoutProbe" },
              ] },
            {"id":"other","name":"Other","components":[{"type":"FieldProbe","fields":{}}]},
          ],
        }

        """;

    /// <summary>
    /// The title "Object" in the test data stands for the section that carries the object's own
    /// name. The place counts from zero among sections with the same title, so ("FieldProbe", 1) is
    /// the crate's second one, with count 7. It is ignored for Transform and Object.
    /// </summary>
    private static InspectorSection Section(InspectorModel model, SceneObject obj, string section, int place)
    {
        // Sections are read from the model's current selection, so the object must be selected
        // before they are looked up.
        model.Select(obj);
        return section is "Transform" or "Object"
            ? model.Section(section == "Object" ? obj.name : section)!
            : model.Sections.Where(s => s.Title == section).ElementAt(place);
    }

    /// <summary>
    /// The last two arguments are the text before and after the save. A value already in the file
    /// is replaced in place. A missing one is added in the style around it: on the same line in a
    /// one-line object, on a new indented line in a spread-out one, with the trailing comma kept.
    /// Missing "fields" or "transform" objects are created. Typed text is also converted: "angry"
    /// becomes "Angry", "Other" becomes a $ref to its id, and the colour "1, 0, 0" gains a fourth
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("Crate", "FieldProbe", 0, "count", "12", "\"count\": 3,", "\"count\": 12,")]
    [InlineData("Crate", "FieldProbe", 1, "count", "8", "\"count\": 7,", "\"count\": 8,")]
    [InlineData("Crate", "FieldProbe", 0, "speed", "0.1", "\"speed\": 1.5,", "\"speed\": 0.1,")]
    [InlineData("Crate", "FieldProbe", 0, "label", "hi", "\"speed\": 1.5,", "\"speed\": 1.5, \"label\": \"hi\",")]
    [InlineData("Crate", "FieldProbe", 1, "label", "hi \"there\"", "\"count\": 7,", "\"count\": 7,\n            \"label\": \"hi \\\"there\\\"\",")]
    [InlineData("Crate", "FieldProbe", 0, "target", "Other", "\"speed\": 1.5,", "\"speed\": 1.5, \"target\": {\"$ref\": \"other\"},")]
    [InlineData("Crate", "FieldProbe", 0, "mood", "angry", "\"speed\": 1.5,", "\"speed\": 1.5, \"mood\": \"Angry\",")]
    [InlineData("Crate", "Transform", 0, "position", "4, 5.5, -6", "\"position\": [1, 2, 3]", "\"position\": [4, 5.5, -6]")]
    [InlineData("Crate", "Transform", 0, "rotation", "0, 90, 0", "\"euler\": [0, 45, 0]", "\"euler\": [0, 90, 0]")]
    [InlineData("Crate", "Transform", 0, "scale", "2, 2, 2", "\"euler\": [0, 45, 0], }", "\"euler\": [0, 45, 0], \"scale\": [2, 2, 2], }")]
    [InlineData("Crate", "LayoutProbe", 0, "speed", "3", "{ \"type\": \"LayoutProbe\" }", "{ \"type\": \"LayoutProbe\", \"fields\": {\"speed\": 3} }")]
    [InlineData("Crate", "LayoutProbe", 0, "enabled", "false", "{ \"type\": \"LayoutProbe\" }", "{ \"type\": \"LayoutProbe\", \"enabled\": false }")]
    [InlineData("Crate", "Object", 0, "active", "false", "      ] },", "      ],\n      \"active\": false },")]
    [InlineData("Other", "FieldProbe", 0, "tint", "1, 0, 0", "\"fields\":{}", "\"fields\":{\"tint\": [1, 0, 0, 1]}")]
    [InlineData("Other", "Transform", 0, "position", "0, 1, 0", "\"fields\":{}}]}", "\"fields\":{}}], \"transform\": {\"position\": [0, 1, 0]}}")]
    public void Saving_one_edit_changes_that_value_alone_and_the_file_reads_back_with_it(string objectName, string section, int place, string row, string typed, string before, string after)
    {
        using var fx = new ContentFixture().Write(Path, Original);
        fx.Load(Path);
        var model = InspectorModel.Of(fx.Runtime);
        var obj = fx.Find(objectName);
        var edited = Section(model, obj, section, place).Row(row)!;
        Assert.True(model.TrySet(edited, typed), model.Message);
        // Taken from the row after the edit, not from the typed text, because the model may show a
        // value in another form. The reloaded row is compared with this.
        var shown = edited.EditText;

        var result = model.SaveScene(obj.scene);
        Assert.True(result.Ok, result.Message);
        Assert.Equal(1, result.Changed);
        // Guards the test data: Replace changes all matches, so a "before" text that occurred
        // twice would make the expected file hold two changes.
        Assert.Single(Occurrences(Original, before));
        var expected = Original.Replace(before, after, StringComparison.Ordinal);
        // Compares bytes rather than strings, so an added byte order mark or altered line endings
        // would fail too.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(System.IO.Path.Combine(fx.Root, Path)));
        Assert.Empty(model.Edits);

        // A second fixture on the same folder has its own runtime, so the value compared below
        // comes from the saved file and not from the object edited above.
        using var again = new ContentFixture(fx.Root);
        again.Load(Path);
        var back = InspectorModel.Of(again.Runtime);
        Assert.Equal(shown, Section(back, again.Find(objectName), section, place).Row(row)!.EditText);
    }

    private static IEnumerable<int> Occurrences(string text, string part)
    {
        // Searches on from one past the last match, so overlapping matches count as well. The loop
        // ends when IndexOf returns -1.
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
        {
            yield return at;
        }
    }

    [Fact]
    public void Several_edits_in_one_save_each_touch_their_own_value()
    {
        using var fx = new ContentFixture().Write(Path, Original);
        fx.Load(Path);
        var model = InspectorModel.Of(fx.Runtime);
        var crate = fx.Find("Crate");
        Assert.True(model.TrySet(Section(model, crate, "FieldProbe", 0).Row("count")!, "4"));
        // Sets the same row a second time. The later value wins, and both edits count as one
        // change.
        Assert.True(model.TrySet(Section(model, crate, "FieldProbe", 0).Row("count")!, "5"));
        Assert.True(model.TrySet(Section(model, crate, "FieldProbe", 1).Row("count")!, "9"));
        var result = model.SaveScene(crate.scene);
        // Three calls to TrySet but two changed values: the first probe's count goes 3, 4, 5 and
        // only 5 is written.
        Assert.Equal(2, result.Changed);
        var expected = Original.Replace("\"count\": 3,", "\"count\": 5,", StringComparison.Ordinal).Replace("\"count\": 7,", "\"count\": 9,", StringComparison.Ordinal);
        Assert.Equal(expected, fx.Read(Path));
    }

    [Fact]
    public void A_value_that_cannot_be_written_leaves_the_file_as_it_was_and_says_why()
    {
        using var fx = new ContentFixture().Write(Path, Original).Write("scenes/Far.json", """{ "version": 1, "objects": [ { "id": "far", "name": "Far" } ] }""");
        fx.Load(Path);
        // Additive loading keeps the yard loaded, so the crate can refer to an object that lives
        // in another scene's file.
        fx.Load("scenes/Far.json", LoadSceneMode.Additive);
        var model = InspectorModel.Of(fx.Runtime);
        var crate = fx.Find("Crate");
        // An edit that could be written on its own. It shows that one bad value holds back the
        // whole save, since the file must still have count 3 afterwards.
        Assert.True(model.TrySet(Section(model, crate, "FieldProbe", 0).Row("count")!, "4"));
        Assert.True(model.TrySet(Section(model, crate, "FieldProbe", 0).Row("target")!, "Far"));

        var result = model.SaveScene(crate.scene);
        Assert.False(result.Ok);
        Assert.Contains("'Far' is not an object of this scene's file", result.Message, StringComparison.Ordinal);
        Assert.True(model.MessageIsError);
        Assert.Equal(Original, fx.Read(Path));
        // A failed save keeps its edits pending, whereas a successful one empties the list.
        Assert.Equal(2, model.Edits.Count);
    }

    [Fact]
    public void An_object_made_at_run_time_is_not_in_the_file_to_save_into()
    {
        using var fx = new ContentFixture().Write(Path, Original);
        var scene = fx.Load(Path);
        var made = fx.Runtime.CreateObject("Made", scene);
        var model = InspectorModel.Of(fx.Runtime);
        model.Select(made);
        // The edit itself succeeds on the live object. The refusal comes only from SaveScene,
        // which finds no entry for it in the file.
        Assert.True(model.TrySet(model.Section("Transform")!.Row("position")!, "1, 1, 1"));
        var result = model.SaveScene(scene);
        Assert.False(result.Ok);
        Assert.Contains("'Made' was made at run time", result.Message, StringComparison.Ordinal);
        Assert.Equal(Original, fx.Read(Path));
    }

    [Fact]
    public void The_text_reader_finds_values_past_comments_and_trailing_commas()
    {
        var root = JsonTextReader.Parse(Original);
        var count = JsonTextReader.At(root, "objects", 0, "components", 1, "fields", "count")!;
        // Start is the first character of the value and End is one past the last, so the slice
        // leaves out the comma that follows.
        Assert.Equal("7", Original[count.Start..count.End]);
        var speed = JsonTextReader.At(root, "objects", 0, "components", 0, "fields", "speed")!;
        Assert.Equal("1.5", Original[speed.Start..speed.End]);
        // Text is the string's content without its quotes, unlike a slice of the source.
        Assert.Equal("other", JsonTextReader.At(root, "objects", 1, "id")!.Text);
        // The array ends in a trailing comma after its second object. That comma adds no element,
        // and an index past the end gives null instead of throwing.
        Assert.Null(JsonTextReader.At(root, "objects", 2));
        var bad = Assert.Throws<FormatException>(() => JsonTextReader.Parse("{\n  \"a\": 1\n  \"b\": 2\n}"));
        Assert.Equal("line 3: expected ',' or '}'", bad.Message);
    }
}
