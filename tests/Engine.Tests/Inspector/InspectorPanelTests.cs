/*
 * Runs InspectorPanel on a headless UI rig and checks who gets each click and key, the panel or
 * the game. Yard builds the world: a box that counts its clicks, holds the fields to edit and
 * notes the keys that reach it, with the panel installed but closed. Tests open it with F4, then
 * work it by pointer position or by passing one of its Lines to Choose. Lines reflect the model
 * after a step, so a test steps the host before it reads them again. The last test leaves Yard
 * aside and compares allocations with and without a closed inspector.
 */
using System.Numerics;
using Openfield.Engine.Inspector;
using Openfield.Engine.Tests.UI;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.Inspector;

/// <summary>The panel headless: the key opens it, a click on the world selects and goes no further, typed keys stay in the field.</summary>
public sealed class InspectorPanelTests
{
    /// <summary>
    /// The Rig initializer runs before the constructor body, which is why the constructor can
    /// already use it. Disposing the yard disposes the rig.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public Yard()
        {
            var camera = Rig.Host.Create("Main Camera", new Vector3(0, 0, -10));
            camera.tag = "MainCamera";
            camera.AddComponent<Camera>();
            Box = Rig.Host.Create("Box");
            Box.AddComponent<BoxCollider>();
            Counter = Box.AddComponent<ClickCounter>();
            Probe = Box.AddComponent<LayoutProbe>();
            Keys = Box.AddComponent<KeyWatcher>();
            InspectorPanel.Install(Rig.Runtime);
            Rig.Host.Step();
        }

        public UiRig Rig { get; } = new();

        public SceneObject Box { get; }

        public ClickCounter Counter { get; }

        public LayoutProbe Probe { get; }

        public KeyWatcher Keys { get; }

        public InspectorModel Model => InspectorModel.Of(Rig.Runtime);

        /// <summary>
        /// Looked up anew at each use, because the panel's objects exist only while it is open;
        /// null means closed.
        /// </summary>
        public InspectorPanel? Panel => SceneObject.FindIncludingInactive("Inspector")?.GetComponent<InspectorPanel>();

        /// <summary>
        /// The key is down for one frame and up for the next. Without the second step, pressing the
        /// same key twice in a row would not count as two presses, and the 22 typed into speed
        /// would come out as 2.
        /// </summary>
        public void Press(KeyCode key)
        {
            Rig.Runtime.Input.SetKeyState(key, true);
            Rig.Host.Step();
            Rig.Runtime.Input.SetKeyState(key, false);
            Rig.Host.Step();
        }

        public string? Typing() => Panel?.Typing;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>Notes the keys the world sees go down.</summary>
    public sealed class KeyWatcher : Component
    {
        public List<KeyCode> seen = [];

        protected override void Update()
        {
            // Only these keys are noted, so a test of what reaches the world has to type with
            // them.
            foreach (var key in new[] { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Return, KeyCode.Escape, KeyCode.F4 })
            {
                if (runtime.Input.GetKeyDown(key))
                {
                    seen.Add(key);
                }
            }
        }
    }

    [Fact]
    public void Closed_nothing_of_it_is_made_and_the_world_gets_its_clicks()
    {
        using var yard = new Yard();
        // The box lies under this point, so the same click counts for the game while the panel is
        // closed and selects the box while it is open.
        yard.Rig.Click(640, 360);
        Assert.Equal(1, yard.Counter.clicks);
        Assert.Null(yard.Panel);
        Assert.Null(yard.Model.Selected);
    }

    [Fact]
    public void Open_a_click_on_the_world_selects_what_it_hits_and_the_game_never_sees_it()
    {
        using var yard = new Yard();
        yard.Press(KeyCode.F4);
        Assert.True(yard.Model.IsOpen);

        // Move, press and release are separate here because the pointer has to be checked while
        // the button is still down.
        yard.Rig.MoveTo(640, 360);
        yard.Rig.Press();
        Assert.True(EventSystem.IsPointerTakenByUi(yard.Rig.Runtime));
        yard.Rig.Release();
        Assert.Same(yard.Box, yard.Model.Selected);
        Assert.Equal(0, yard.Counter.clicks);

        // closed again, its objects are gone and the world has the pointer back
        yard.Press(KeyCode.F4);
        Assert.Null(yard.Panel);
        yard.Rig.Click(640, 360);
        Assert.Equal(1, yard.Counter.clicks);
    }

    [Fact]
    public void Typed_keys_go_to_the_field_and_not_to_the_world_until_it_is_left()
    {
        using var yard = new Yard();
        yard.Press(KeyCode.F4);
        yard.Model.Select(yard.Box);
        yard.Rig.Host.Step();
        var panel = yard.Panel!;
        var laps = panel.Lines.First(l => l.Kind == PanelLineKind.Field && l.Row?.Label == "laps");
        panel.Choose(laps);
        // The field opens with its present value as text, and the first typed key replaces it: 1
        // and 2 give 12, not 012.
        Assert.Equal("0", panel.Typing);

        yard.Press(KeyCode.Alpha1);
        yard.Press(KeyCode.Alpha2);
        Assert.Equal("12", panel.Typing);
        yard.Press(KeyCode.Return);
        Assert.Equal(12, yard.Probe.laps);
        Assert.Null(panel.Typing);

        // a refused value stays in the field; Esc leaves it without the world seeing the key
        panel.Choose(panel.Lines.First(l => l.Kind == PanelLineKind.Field && l.Row?.Label == "speed"));
        Assert.Equal("2", panel.Typing);
        yard.Press(KeyCode.Alpha2);
        yard.Press(KeyCode.Alpha2);
        yard.Press(KeyCode.Return);
        // The value 2 gives way to the typed 22, which is above the limit of 10. Return therefore
        // applies nothing and the text stays open for correction.
        Assert.Equal("22", panel.Typing);
        Assert.Equal("speed: 22 is outside 0 to 10", yard.Model.Message);
        yard.Press(KeyCode.Escape);
        Assert.Null(panel.Typing);
        Assert.Equal(2f, yard.Probe.speed);
        // Digits, Return and Escape all went to the field. F4 was pressed before any field was
        // open, so the world saw it.
        Assert.Equal([KeyCode.F4], yard.Keys.seen);

        yard.Press(KeyCode.Alpha1);
        Assert.Equal([KeyCode.F4, KeyCode.Alpha1], yard.Keys.seen);
    }

    [Fact]
    public void A_click_on_a_hierarchy_line_selects_its_object_and_typing_on_the_title_filters_the_list()
    {
        using var yard = new Yard();
        yard.Rig.Host.Create("Lamp");
        yard.Press(KeyCode.F4);
        var rows = yard.Model.Hierarchy().ToList();
        // The index counts every row, scene rows included, as each takes a line of its own. For
        // index 2 the click lands at 720 - 28 - 36 - 9 = 647, the middle of the third line.
        var lamp = rows.FindIndex(r => r.Object?.name == "Lamp");

        // the hierarchy's lines run down from below its title on the left, 18 pixels each
        yard.Rig.Click(100, 720 - 28 - (lamp * 18) - 9);
        Assert.Equal("Lamp", yard.Model.Selected?.name);

        // The title is 28 pixels high, so 14 below the top edge is its middle.
        yard.Rig.Click(100, 720 - 14);
        Assert.Equal("", yard.Typing());
        yard.Press(KeyCode.B);
        yard.Press(KeyCode.O);
        // The filter follows each key, before Return. Return only ends the typing and leaves the
        // filter in force.
        Assert.Equal("bo", yard.Model.Filter);
        Assert.Equal(["Box"], yard.Model.Hierarchy().Where(r => r.Object is not null).Select(r => r.Object!.name));
        yard.Press(KeyCode.Return);
        Assert.Null(yard.Panel!.Typing);
        Assert.Equal("bo", yard.Model.Filter);
    }

    [Fact]
    public void A_click_on_the_tabs_line_shows_the_next_tab_and_on_a_title_folds_its_section()
    {
        using var yard = new Yard();
        yard.Model.Decorators.Add(new TabMarkDecorator());
        yard.Press(KeyCode.F4);
        yard.Model.Select(yard.Box);
        yard.Rig.Host.Step();
        var panel = yard.Panel!;
        // Reads the lines afresh at each call, so it shows the state after the latest step and not
        // the one at its declaration.
        string[] Fields() => [.. panel.Lines.Where(l => l.Kind == PanelLineKind.Field && l.Section?.Title == nameof(LayoutProbe)).Select(l => l.Row!.Label)];

        var tabs = panel.Lines.Single(l => l.Kind == PanelLineKind.Tabs);
        // Brackets mark the active tab; choosing the line moves them on to the next one.
        Assert.Equal("[Looks]  Sound", tabs.Label);
        Assert.Contains("showTrail", Fields());
        panel.Choose(tabs);
        yard.Rig.Host.Step();
        Assert.Equal("Looks  [Sound]", panel.Lines.Single(l => l.Kind == PanelLineKind.Tabs).Label);
        Assert.Equal(["enabled", "speed", "laps", "loud", "label"], Fields());

        // a heading shows above the field that opens it; a tick box toggles with a click
        Assert.Contains(panel.Lines, l => l.Kind == PanelLineKind.Heading && l.Label == "MOTION");
        panel.Choose(panel.Lines.Single(l => l.Kind == PanelLineKind.Field && l.Row?.Label == "loud"));
        yard.Rig.Host.Step();
        Assert.True(yard.Probe.loud);
        Assert.Contains("volume", Fields());

        panel.Choose(panel.Lines.Single(l => l.Kind == PanelLineKind.Title && l.Section?.Title == nameof(LayoutProbe)));
        yard.Rig.Host.Step();
        // A folded section keeps its title line, now marked with a plus, and loses its field
        // lines.
        Assert.Empty(Fields());
        Assert.Equal("+ LayoutProbe", panel.Lines.Single(l => l.Kind == PanelLineKind.Title && l.Section?.Title == nameof(LayoutProbe)).Label);
    }

    [Fact]
    public void The_help_text_shows_while_the_pointer_rests_on_its_field()
    {
        using var yard = new Yard();
        yard.Press(KeyCode.F4);
        yard.Model.Select(yard.Box);
        yard.Rig.Host.Step();
        var panel = yard.Panel!;
        // Headings and titles take a line too, so the index must come from all lines and not from
        // the fields alone.
        var index = panel.Lines.ToList().FindIndex(l => l.Kind == PanelLineKind.Field && l.Row?.Label == "speed");

        // lines run down from below the title, 18 pixels each, on the right-hand panel
        var y = 720 - 28 - (index * 18) - 9;
        yard.Rig.MoveTo(1000, y, frames: 2);
        Assert.Equal("How fast it goes", panel.Tooltip);
        // This is the same sum for index 0, a line without help text, so the tooltip has to clear.
        yard.Rig.MoveTo(1000, 720 - 28 - 9, frames: 2);
        Assert.Equal("", panel.Tooltip);
    }

    [Fact]
    public void Closed_it_allocates_nothing_in_a_frame()
    {
        // Builds a fresh rig for each run and returns the bytes this thread allocates over 200
        // frames. The two runs differ only in the inspector.
        static long Allocated(bool inspector)
        {
            using var rig = new UiRig();
            var camera = rig.Host.Create("Main Camera", new Vector3(0, 0, -10));
            camera.tag = "MainCamera";
            camera.AddComponent<Camera>();
            rig.Host.Create("Box").AddComponent<BoxCollider>();
            // Created in both runs, so that the UI system's own cost is not charged to the
            // inspector.
            UiSystem.Of(rig.Runtime);
            if (inspector)
            {
                InspectorPanel.Install(rig.Runtime);

                // opened and closed once
                InspectorModel.Of(rig.Runtime).Open();
                rig.Host.Step();
                InspectorModel.Of(rig.Runtime).Close();
            }

            // These frames let first-time work, such as compiling methods and filling caches,
            // finish before the count starts.
            rig.Host.Step(20);
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step(200);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var without = Allocated(inspector: false);
        var with = Allocated(inspector: true);
        // The runs are compared with each other and not with zero, since the host's own frames may
        // allocate. A single object made per frame would show up 200 times.
        Assert.Equal(without, with);
    }
}
