/*
 * Holds the action registry's description of four action classes against a hand-written table and
 * checks the text the browser prints. The theory takes a type and category from Actions, finds the
 * type's rows in Expected, and turns each reported parameter into a Row, so that one record
 * comparison covers every column. The remaining tests look at the actions' own help texts and at
 * the layout of the printed list. Renaming, moving or adding a parameter, or changing a quoted
 * text, means changing the table as well.
 */
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>What the inspector and the action browser show of the four actions: categories, help texts, sections, titles, sliders, marks.</summary>
public class ActionsBrowserTests
{
    /// <summary>
    /// A row with this help only asks for some text to be there. Any other string must match
    /// exactly, and the empty default asks for no help at all.
    /// </summary>
    private const string Ours = "*";

    // every parameter as the inspector shows it; help "*" is text of ours that only has to be there
    private static readonly Dictionary<Type, Row[]> Expected = new()
    {
        [typeof(AndroidVibrateAdvance)] =
        [
            new("milliseconds", "int", Section: "Setup", Help: "0 or null = off"),
            new("repeat", "int", Section: "or Pattern Setup", Help: "-1 means do not repeat"),
            new("setPattern", "int array", Help: "Set milliseconds array to create a pattern. Note: Make the first index in pattern 0, followed by the rest to start immediately. The first value indicates the number of milliseconds to wait before turning the vibrator on."),
            new("cancelVibrator", "bool", Section: "Option", Help: "Cancel the vibration by 're-entering' action with bool set to True. Do *not* do this immediately after calling vibrate. It may not have time to even begin vibrating!"),
            new("disableSleepTimeout", "bool", Help: "The screen will never sleep if set to true as when the screen sleeps the vibration stops"),
            new("notAndroid", "bool", Section: "Output", Output: true),
            new("notAndroidEvent", "event", Help: "The event to send if it has No vibrator"),
            new("vibratorCancelled", "event", Help: "If you cancel"),
        ],
        [typeof(ObjectMotionFx)] =
        [
            new("movedObject", "target object", Section: "Moved Object", Help: Ours, Required: true),
            new("setTime", "float", Section: "Setup", Help: "Set time"),
            new("amplitude", "float", Help: "How far the object moves"),
            new("speed", "float", Help: "How quickly the object moves", Slider: (0.01f, 2f)),
            new("interpolation", "enum LerpInterpolationType", Section: "Interpolation Setup", Help: "Select interpolation type."),
            new("lerpCurve", "curve", Help: "Only works if interpolation is set to curve!)"),
            new("vectordirection", "enum Vector3Direction", Section: "Vector 3 Setup", Help: "Vector3 Direction"),
            new("objDirection", "vector3", Title: "or Input Vector3 Direction"),
            new("loop", "bool", Section: "Set loop", Note: true),
            new("exitOnFinish", "bool", Section: "Events", Help: "Leave state when finished shaking"),
            new("exit", "event"),
        ],
        [typeof(LookAt2)] =
        [
            new("rotatedObject", "target object", Help: Ours, Required: true),
            new("targetObject", "object", Help: Ours),
            new("targetPosition", "vector3", Help: "World position to look at, or local offset from Target Object if specified."),
            new("upVector", "vector3", Help: Ours),
            new("keepVertical", "bool", Help: "Don't rotate vertically."),
            new("constraintLocally", "bool", Help: "If Keep vertical is true, constraintLocally will use the local vertical axis, not the world vertical axis."),
            new("debug", "bool", Title: "Draw Debug Line", Help: Ours),
            new("debugLineColor", "color", Help: "Color to use for the debug line."),
            new("everyFrame", "bool (plain)", Help: "Repeat every frame."),
        ],
        [typeof(TouchObjectEvent2)] =
        [
            new("touchObject", "target object", Help: Ours, Required: true, Holds: typeof(Collider)),
            new("pickDistance", "float", Help: Ours, Required: true),
            new("fingerId", "int", Help: "Only detect touches that match this fingerID, or set to None."),
            new("touchBegan", "event", Section: "Events", Help: "Event to send on touch began."),
            new("touchMoved", "event", Help: "Event to send on touch moved."),
            new("touchStationary", "event", Help: "Event to send on stationary touch."),
            new("touchEnded", "event", Help: "Event to send on touch ended."),
            new("touchCanceled", "event", Help: "Event to send on touch cancel."),
            new("storeFingerId", "int", Section: "Store Results", Help: "Store the fingerId of the touch.", Output: true),
            new("storeHitPoint", "vector3", Help: "Store the world position where the object was touched.", Output: true),
            new("storeHitNormal", "vector3", Help: "Store the surface normal vector where the object was touched.", Output: true),
        ],
    };

    /// <summary>
    /// Each type listed here needs an entry in Expected, since the theory indexes the dictionary
    /// and a missing key throws.
    /// </summary>
    public static TheoryData<Type, string> Actions => new()
    {
        { typeof(AndroidVibrateAdvance), "Device" },
        { typeof(ObjectMotionFx), "Scene Object" },
        { typeof(LookAt2), "Transform" },
        { typeof(TouchObjectEvent2), "Device" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Parameters_come_in_inspector_order_with_their_sections_titles_and_help(Type type, string category)
    {
        var info = ActionRegistry.Info(type);
        // Describe takes an instance besides the parameter, so one fresh action serves all the
        // rows below.
        var prototype = info.Create();
        Assert.Equal(category, info.Category);
        Assert.False(string.IsNullOrWhiteSpace(info.Help));
        // Only the scheme is checked; the address itself is left open.
        Assert.StartsWith("https://", info.HelpLink, StringComparison.Ordinal);

        var expected = Expected[type];
        // Comparing the names as a whole list first makes a missing or moved parameter show up as
        // such. It also proves the lengths equal, so the loop can index both lists with i.
        Assert.Equal(expected.Select(r => r.Name), info.Parameters.Select(p => p.Name));
        for (var i = 0; i < expected.Length; i++)
        {
            var p = info.Parameters[i];
            var help = p.Help ?? "";
            // Text that is only required to exist is checked for that and then replaced by the
            // marker, so the comparison below passes on help and stays exact on the other columns.
            if (expected[i].Help == Ours)
            {
                Assert.False(string.IsNullOrWhiteSpace(help), $"{type.Name}.{p.Name} has no help text");
                help = Ours;
            }

            // Missing sections and titles become empty strings to match Row's defaults, and a note
            // counts only as present or absent. A section stands on the parameter that opens it:
            // setTime carries "Setup", while amplitude right after it expects an empty one.
            Assert.Equal(expected[i], new Row(p.Name, p.Describe(prototype), p.Section ?? "", p.Title ?? "", help, p.Required, p.Output, p.Slider, p.ObjectType, p.Note is not null));
        }
    }

    [Fact]
    public void The_quoted_help_texts_of_the_device_actions_read_as_given()
    {
        // This text must match in full, while the help of the other actions only has to mention
        // certain words.
        Assert.Equal(
            "Android - causes the device to vibrate with custom settings. Please read instruction by clicking on the action url link. If set incorrectly, you may get odd behavior as a result!",
            ActionRegistry.Info(typeof(AndroidVibrateAdvance)).Help);
        // Case is ignored for this phrase, unlike in the two checks that follow.
        Assert.Contains("main camera", ActionRegistry.Info(typeof(TouchObjectEvent2)).Help, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("layer", ActionRegistry.Info(typeof(TouchObjectEvent2)).Help, StringComparison.Ordinal);
        Assert.Contains("Keep Vertical", ActionRegistry.Info(typeof(LookAt2)).Help, StringComparison.Ordinal);
        // Find goes by the parameter's name. The theory sees the same note only as a flag in its
        // row.
        Assert.NotNull(ActionRegistry.Info(typeof(ObjectMotionFx)).Find("loop")!.Note);
    }

    [Fact]
    public void The_browser_lists_the_four_actions_under_their_categories()
    {
        // The whole list comes as one string, so the checks below rest on its exact indentation
        // and line breaks.
        var text = ActionRegistry.Describe();
        foreach (var (category, action) in new[] { ("Device", "AndroidVibrateAdvance"), ("Device", "TouchObjectEvent2"), ("Scene Object", "ObjectMotionFx"), ("Transform", "LookAt2") })
        {
            // The newlines on both sides make this match only a line that consists of the
            // category's name, not the same word inside a help text.
            var section = text.IndexOf($"\n{category}\n", StringComparison.Ordinal);
            Assert.True(section >= 0, $"no category {category} in\n{text}");
            // A category's block ends at the next blank line, or at the end of the text for the
            // last one.
            var next = text.IndexOf("\n\n", section + 1, StringComparison.Ordinal);
            var block = next < 0 ? text[section..] : text[section..next];
            // Searching the block rather than the whole text proves the action stands under this
            // category. Two leading spaces and the line break pin it to a line of its own.
            Assert.Contains($"  {action}\n", block, StringComparison.Ordinal);
        }

        // the marks the browser puts after a parameter's kind
        Assert.Contains("    - speed: float, slider 0.01 to 2 - How quickly the object moves\n", text, StringComparison.Ordinal);
        // Stops after the dash because the help that follows is marked "*" in the table and its
        // wording is free.
        Assert.Contains("    - touchObject: target object, required, holds Collider - ", text, StringComparison.Ordinal);
        Assert.Contains("    - pickDistance: float, required - ", text, StringComparison.Ordinal);
        Assert.Contains("    - storeFingerId: int, output - Store the fingerId of the touch.\n", text, StringComparison.Ordinal);
        // A parameter with a title is listed by that title with its name in brackets, and without
        // help the line ends right after the kind.
        Assert.Contains("    - or Input Vector3 Direction (objDirection): vector3\n", text, StringComparison.Ordinal);
        // A note goes on a line of its own below the parameter, indented two spaces deeper.
        Assert.Contains("    - loop: bool\n      Note: ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compared by value, the two slider bounds included. The defaults describe a plain parameter,
    /// so a table row names only what is special: the row for exit is just a name and a kind. Holds
    /// is compared with the parameter's ObjectType.
    /// </summary>
    private sealed record Row(
        string Name,
        string Kind,
        string Section = "",
        string Title = "",
        string Help = "",
        bool Required = false,
        bool Output = false,
        (float Min, float Max)? Slider = null,
        Type? Holds = null,
        bool Note = false);
}
