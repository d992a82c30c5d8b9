using Openfield.Engine.Inspector;

namespace Openfield.StateMachines.Tests;

/// <summary>The action designer's sections, sliders and help texts mean what the engine's headings, ranges and tooltips mean.</summary>
public sealed class InspectorLayoutTests
{
    [Fact]
    public void The_inspector_reads_an_actions_sections_sliders_and_help_as_headings_ranges_and_tooltips()
    {
        var layout = FieldLayout.Of(typeof(Documented)).ToDictionary(f => f.Name);

        Assert.Equal("Setup", layout["speed"].Header);
        Assert.Equal((0.01f, 2f), layout["speed"].Range);
        Assert.Equal("How quickly the object moves", layout["speed"].Tooltip);
        Assert.Equal("The object to move.", layout["movedObject"].Tooltip);
        Assert.Equal("Output", layout["count"].Header);
        Assert.Null(layout["file"].Header);

        // the action browser reads the same attributes by their own names
        var speed = ActionRegistry.Info(typeof(Documented)).Parameters.Single(p => p.Name == "speed");
        Assert.Equal(("Setup", (0.01f, 2f), "How quickly the object moves"), (speed.Section, speed.Slider, speed.Help));
    }
}
