using Openfield.Game.Actions;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>What the inspector and the action browser show of the four actions: categories, help texts, sections, titles, sliders, marks.</summary>
public class ActionsBrowserTests
{
    // name, section, title, help (null where the text is ours and only has to be there), marks
    public static TheoryData<Type, string, string[]> Parameters => new()
    {
        {
            typeof(AndroidVibrateAdvance), "Device",
            [
                "milliseconds | Setup | | 0 or null = off | int",
                "repeat | or Pattern Setup | | -1 means do not repeat | int",
                "setPattern | | | Set milliseconds array to create a pattern. Note: Make the first index in pattern 0, followed by the rest to start immediately. The first value indicates the number of milliseconds to wait before turning the vibrator on. | int array",
                "cancelVibrator | Option | | Cancel the vibration by 're-entering' action with bool set to True. Do *not* do this immediately after calling vibrate. It may not have time to even begin vibrating! | bool",
                "disableSleepTimeout | | | The screen will never sleep if set to true as when the screen sleeps the vibration stops | bool",
                "notAndroid | Output | | | bool output",
                "notAndroidEvent | | | The event to send if it has No vibrator | event",
                "vibratorCancelled | | | If you cancel | event",
            ]
        },
        {
            typeof(ObjectMotionFx), "Scene Object",
            [
                "movedObject | Moved Object | | * | target object required",
                "setTime | Setup | | Set time | float",
                "amplitude | | | How far the object moves | float",
                "speed | | | How quickly the object moves | float slider 0.01 to 2",
                "interpolation | Interpolation Setup | | Select interpolation type. | enum LerpInterpolationType",
                "lerpCurve | | | Only works if interpolation is set to curve!) | curve",
                "vectordirection | Vector 3 Setup | | Vector3 Direction | enum Vector3Direction",
                "objDirection | | or Input Vector3 Direction | | vector3",
                "loop | Set loop | | | bool note",
                "exitOnFinish | Events | | Leave state when finished shaking | bool",
                "exit | | | | event",
            ]
        },
        {
            typeof(LookAt2), "Transform",
            [
                "rotatedObject | | | * | target object required",
                "targetObject | | | * | object",
                "targetPosition | | | World position to look at, or local offset from Target Object if specified. | vector3",
                "upVector | | | * | vector3",
                "keepVertical | | | Don't rotate vertically. | bool",
                "constraintLocally | | | If Keep vertical is true, constraintLocally will use the local vertical axis, not the world vertical axis. | bool",
                "debug | | Draw Debug Line | * | bool",
                "debugLineColor | | | Color to use for the debug line. | color",
                "everyFrame | | | Repeat every frame. | bool (plain)",
            ]
        },
        {
            typeof(TouchObjectEvent2), "Device",
            [
                "touchObject | | | * | target object required holds Collider",
                "pickDistance | | | * | float required",
                "fingerId | | | Only detect touches that match this fingerID, or set to None. | int",
                "touchBegan | Events | | Event to send on touch began. | event",
                "touchMoved | | | Event to send on touch moved. | event",
                "touchStationary | | | Event to send on stationary touch. | event",
                "touchEnded | | | Event to send on touch ended. | event",
                "touchCanceled | | | Event to send on touch cancel. | event",
                "storeFingerId | Store Results | | Store the fingerId of the touch. | int output",
                "storeHitPoint | | | Store the world position where the object was touched. | vector3 output",
                "storeHitNormal | | | Store the surface normal vector where the object was touched. | vector3 output",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Parameters_come_in_inspector_order_with_their_sections_titles_and_help(Type type, string category, string[] expected)
    {
        var info = ActionRegistry.Info(type);
        var prototype = info.Create();
        Assert.Equal(category, info.Category);
        Assert.False(string.IsNullOrWhiteSpace(info.Help));
        Assert.StartsWith("https://", info.HelpLink, StringComparison.Ordinal);

        var shown = info.Parameters.Select(p =>
        {
            var marks = new List<string> { p.Describe(prototype) };
            if (p.Required)
            {
                marks.Add("required");
            }

            if (p.Output)
            {
                marks.Add("output");
            }

            if (p.Slider is { } s)
            {
                marks.Add(FormattableString.Invariant($"slider {s.Min} to {s.Max}"));
            }

            if (p.ObjectType is { } t)
            {
                marks.Add($"holds {t.Name}");
            }

            if (p.Note is not null)
            {
                marks.Add("note");
            }

            return (p.Name, p.Section ?? "", p.Title ?? "", p.Help ?? "", string.Join(' ', marks));
        }).ToArray();

        var rows = expected.Select(e => e.Split('|')).ToArray();
        Assert.Equal(rows.Select(r => r[0].Trim()), shown.Select(s => s.Name));
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, section, title, help, marks) = shown[i];
            Assert.Equal(rows[i][1].Trim(), section);
            Assert.Equal(rows[i][2].Trim(), title);
            if (rows[i][3].Trim() == "*")
            {
                Assert.False(string.IsNullOrWhiteSpace(help), $"{type.Name}.{name} has no help text");
            }
            else
            {
                Assert.Equal(rows[i][3].Trim(), help);
            }

            Assert.Equal(rows[i][4].Trim(), marks);
        }
    }

    [Fact]
    public void The_quoted_help_texts_of_the_device_actions_read_as_given()
    {
        Assert.Equal(
            "Android - causes the device to vibrate with custom settings. Please read instruction by clicking on the action url link. If set incorrectly, you may get odd behavior as a result!",
            ActionRegistry.Info(typeof(AndroidVibrateAdvance)).Help);
        Assert.Contains("main camera", ActionRegistry.Info(typeof(TouchObjectEvent2)).Help, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("layer", ActionRegistry.Info(typeof(TouchObjectEvent2)).Help, StringComparison.Ordinal);
        Assert.Contains("Keep Vertical", ActionRegistry.Info(typeof(LookAt2)).Help, StringComparison.Ordinal);
        Assert.NotNull(ActionRegistry.Info(typeof(ObjectMotionFx)).Find("loop")!.Note);
    }

    [Fact]
    public void The_browser_lists_the_four_actions_under_their_categories()
    {
        var text = ActionRegistry.Describe();
        foreach (var (category, action) in new[] { ("Device", "AndroidVibrateAdvance"), ("Device", "TouchObjectEvent2"), ("Scene Object", "ObjectMotionFx"), ("Transform", "LookAt2") })
        {
            var section = text.IndexOf($"\n{category}\n", StringComparison.Ordinal);
            Assert.True(section >= 0, $"no category {category} in\n{text}");
            var next = text.IndexOf("\n\n", section + 1, StringComparison.Ordinal);
            var block = next < 0 ? text[section..] : text[section..next];
            Assert.Contains($"  {action}\n", block, StringComparison.Ordinal);
        }

        Assert.Contains("    - speed: float, slider 0.01 to 2 - How quickly the object moves", text, StringComparison.Ordinal);
    }
}
