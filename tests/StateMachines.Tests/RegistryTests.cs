/*
 * Checks the action registry against the sample actions of this test project, above all
 * Documented, Probe and the two Twin classes. One route goes through the text that Describe builds
 * for the action browser, the others through All, Info and Find, which give the same metadata as
 * objects. The expected names, orders and texts repeat the fields and attributes of those sample
 * classes, so a change to one of them must be matched here.
 */
namespace Openfield.StateMachines.Tests;

public sealed class RegistryTests
{
    [Fact]
    public void The_browser_lists_an_action_under_its_category_with_its_help_texts_and_parameters()
    {
        var text = ActionRegistry.Describe();

        // The blank first and last lines put a line break at each end of the block, so the
        // category must start a line and the array entry must end one.
        const string block = """

            Test Docs
              Documented
                Shows every kind of designer metadata.
                Help link: https://openfield.example/help/documented
                - movedObject: target object, required - The object to move.
                [Setup]
                - speed: float, slider 0.01 to 2 - How quickly the object moves
                - Kest File (file): object, holds SceneObject
                [Output]
                - count: int, output
                  Note: Bind a variable to keep the count.
                - pattern: int array

            """;
        // The literal takes its line endings from the source file, so they are turned into "\n"
        // before the ordinal comparison.
        Assert.Contains(block.ReplaceLineEndings("\n"), text, StringComparison.Ordinal);
        Assert.StartsWith($"Actions: {ActionRegistry.All.Count} in ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_concrete_action_types_are_listed_and_hidden_fields_are_not_parameters()
    {
        var names = ActionRegistry.All.Select(i => i.Name).ToList();

        // Without one name that must be there, an empty registry would pass the absence checks
        // below.
        Assert.Contains("Probe", names);
        Assert.DoesNotContain("AbstractAction", names);
        Assert.DoesNotContain("BaseWithParam", names);
        Assert.DoesNotContain("MissingAction", names);
        Assert.DoesNotContain(ActionRegistry.Info(typeof(Documented)).Parameters, p => p.Name == "working");
        Assert.DoesNotContain(ActionRegistry.Info(typeof(Probe)).Parameters, p => p.Name == "updates");
        // Twin carries no category attribute, so this is the fallback category.
        Assert.Equal("General", ActionRegistry.Info(typeof(TwinA.Twin)).Category);
    }

    [Fact]
    public void Actions_are_sorted_by_category_then_name()
    {
        var all = ActionRegistry.All;

        // OrderBy is stable, so the two Twin entries, equal in category and name, match in either
        // order.
        Assert.Equal(all.OrderBy(i => i.Category, StringComparer.Ordinal).ThenBy(i => i.Name, StringComparer.Ordinal), all);
    }

    [Fact]
    public void Inherited_parameters_come_first_in_inspector_order()
    {
        // DerivedWithParam declares only "second"; "first" comes from its abstract base.
        Assert.Equal(["first", "second"], ActionRegistry.Info(typeof(DerivedWithParam)).Parameters.Select(p => p.Name));
        Assert.Equal(["label", "sendOnEnter", "sendOnUpdate", "sendOnUpdateAt", "finishAfter", "askLate"], ActionRegistry.Info(typeof(Probe)).Parameters.Select(p => p.Name));
    }

    [Theory]
    [InlineData("Probe", typeof(Probe), null)]
    [InlineData("Openfield.StateMachines.Tests.TwinB.Twin", typeof(TwinB.Twin), null)]
    [InlineData("Twin", null, "action type 'Twin' is ambiguous, give the full name: Openfield.StateMachines.Tests.TwinA.Twin, Openfield.StateMachines.Tests.TwinB.Twin")]
    [InlineData("Prob", null, "unknown action type 'Prob'")]
    [InlineData("BaseWithParam", null, "unknown action type 'BaseWithParam'")]
    public void Action_types_are_found_by_class_name_or_full_name(string name, Type? expected, string? error)
    {
        // The result and the problem exclude each other: a match leaves the problem null, a
        // failure returns null with the text.
        var found = ActionRegistry.Find(name, out var problem);

        Assert.Equal(expected, found?.Type);
        Assert.Equal(error, problem);
    }

    [Fact]
    public void Metadata_is_read_from_the_attributes()
    {
        var info = ActionRegistry.Info(typeof(Documented));
        var speed = info.Find("speed")!;

        Assert.Equal("Test Docs", info.Category);
        Assert.Equal("https://openfield.example/help/documented", info.HelpLink);
        Assert.Equal((0.01f, 2f), speed.Slider);
        Assert.Equal("Setup", speed.Section);
        Assert.True(info.Find("movedObject")!.Required);
        Assert.True(info.Find("count")!.Output);
        Assert.Equal("Kest File", info.Find("file")!.Title);
        Assert.Equal(ParameterKind.Target, info.Find("movedObject")!.Kind);
        // A new Documented has an empty movedObject, so its own ErrorCheck supplies this message.
        Assert.Equal("Moved object is missing", info.Create().ErrorCheck());
    }
}
