/*
 * Draws the runtime's InspectorModel as two scrolling lists of text and turns pointer and keyboard
 * input back into calls on it. Install hooks a key and the model's OpenChanged, which builds or
 * destroys the panel's objects. Each Update reads typed keys, refreshes the model, rebuilds the
 * full lists of rows and lines, then copies the part in view into a fixed set of slots. Clicks,
 * hovers and slider moves arrive with a slot's index, which plus the scroll offset gives the row
 * or line meant. New values go through the model's TrySet and TrySetValue, and the next redraw
 * shows the outcome.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Inspector;

/// <summary>
/// The inspector drawn in the game, built of the engine's own UI: the hierarchy on the left (with
/// its name filter), the selected object on the right, a help text beside the field under the
/// pointer, and under both panels a layer over the whole screen that turns a click on the world
/// into a selection, so the game never sees that click. Made each time the inspector opens and
/// gone when it closes (what it showed, edited and was filtered by stays in the model), so while
/// it is closed nothing of it runs or is kept in the frame's lists.
/// </summary>
public sealed class InspectorPanel : Component
{
    /// <summary>The key that opens and closes the inspector.</summary>
    public const KeyCode DefaultKey = KeyCode.F4;

    public const int SortingOrder = 30000;

    /// <summary>
    /// Lay, Line and ShowTooltip all work out places from these four sizes, so a change here moves
    /// the rows, the number that fit and the help box together.
    /// </summary>
    private const float LineHeight = 18f;
    private const float HierarchyWidth = 300f;
    private const float InspectorWidth = 460f;
    private const float Top = 28f;

    private static readonly Color Panel = new(0.08f, 0.09f, 0.11f, 0.92f);
    private static readonly Color Bright = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Dim = new(0.55f, 0.56f, 0.6f);
    private static readonly Color Accent = new(0.55f, 0.8f, 1f);
    private static readonly Color Refused = new(1f, 0.45f, 0.4f);
    private static readonly Color Selection = new(0.25f, 0.4f, 0.7f, 0.7f);

    /// <summary>
    /// The slots are the drawn lines, as many as fit the screen; _rows and _lines below hold
    /// everything there is to show. Slot i shows entry i + scroll.
    /// </summary>
    private readonly List<Slot> _hierarchySlots = [];
    private readonly List<Slot> _inspectorSlots = [];
    private readonly List<HierarchyRow> _rows = [];
    private readonly List<PanelLine> _lines = [];
    private InspectorModel _model = null!;
    private Text _hierarchyTitle = null!;
    private Text _inspectorTitle = null!;
    private Text _message = null!;
    private Text _tooltip = null!;
    private RectTransform _tooltipBox = null!;
    /// <summary>
    /// Index of the entry in the first slot. Scrolled keeps it from going below zero, and the upper
    /// bound is applied at the next draw, when the new list's length is known.
    /// </summary>
    private int _hierarchyScroll;
    private int _inspectorScroll;
    /// <summary>
    /// The slot under the pointer, not the row it shows, so scrolling under a still pointer changes
    /// the help text to fit the new row.
    /// </summary>
    private InspectorLine? _hovered;
    /// <summary>
    /// At most one of this and _editingFilter is set, since both ways to start typing call
    /// StopTyping first; _buffer has meaning only while one of them is.
    /// </summary>
    private FieldRow? _editing;
    private bool _editingFilter;
    private string _buffer = "";

    // the text shown when typing starts goes at the first key, as if it were selected
    private bool _fresh;
    private bool _laying;

    /// <summary>The lines the right-hand panel holds now (all of them, also those scrolled away).</summary>
    public IReadOnlyList<PanelLine> Lines => _lines;

    /// <summary>The help text on screen now, empty when none shows.</summary>
    public string Tooltip => _tooltipBox.sceneObject.activeSelf ? _tooltip.text : "";

    /// <summary>The text being typed into a field (or the filter), null when none is.</summary>
    public string? Typing => _editing is not null || _editingFilter ? _buffer : null;

    /// <summary>Hooks the key into the runtime's frame; the panel itself is made when it first opens.</summary>
    public static void Install(Runtime runtime, KeyCode key = DefaultKey)
    {
        // Call once per runtime: a second call with the same key would toggle the model twice per
        // press, opening and closing it again at once.
        ArgumentNullException.ThrowIfNull(runtime);
        var model = InspectorModel.Of(runtime);

        // the UI hooks into the frame before the key does, so the panel's first clicks are seen
        UiSystem.Of(runtime);
        // Shared by the handler's calls: the open panel, null while closed.
        InspectorPanel? panel = null;
        model.OpenChanged += open =>
        {
            if (open)
            {
                panel = Build(runtime, model);
            }
            else if (panel is not null)
            {
                // gone while closed: nothing of it stays in the frame's lists to be walked or copied
                panel.StopTyping();
                // The model's hidden set would otherwise keep a reference to each destroyed panel,
                // one more for every time the inspector was opened.
                model.Unhide(panel.sceneObject);
                SceneObject.Destroy(panel.sceneObject);
                panel = null;
            }
        };
        runtime.AddFrameSystem(FramePhase.BeforeUpdate, () =>
        {
            if (runtime.Input.GetKeyDown(key))
            {
                model.Toggle();
            }
        });
    }

    private static InspectorPanel Build(Runtime runtime, InspectorModel model)
    {
        var root = runtime.CreateObject("Inspector");
        // Moves the panel out of the loaded scene so that it outlives a scene change. That puts it
        // among the persistent objects, and hiding it also stops the model from listing the
        // persistent scene on its account alone.
        SceneObject.DontDestroyOnLoad(root);
        model.Hide(root);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var panel = root.AddComponent<InspectorPanel>();
        // AddComponent can't pass the model, so it is set here, before Lay and the first Update
        // need it. StopTyping checks for null because of this gap.
        panel._model = model;
        panel.Lay();
        return panel;
    }

    private void Lay()
    {
        var root = transform;
        // Made first, so the panels created after it lie on top and take their own clicks; only
        // clicks beside them reach the picker. The image is transparent but still gives the
        // pointer something to hit.
        var picker = Make("Picker", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        picker.AddComponent<Image>().color = Color.clear;
        picker.AddComponent<InspectorPicker>();

        // Both anchors on the left edge, from bottom to top: the height follows the screen, and
        // the offsets alone set the width of 300. The right panel does the same from the right
        // edge with -460.
        var left = Make("Hierarchy", root, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(HierarchyWidth, 0f));
        left.AddComponent<Image>().color = Panel;
        _hierarchyTitle = Title(left.transform);
        var right = Make("Selected", root, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-InspectorWidth, 0f), new Vector2(0f, 0f));
        right.AddComponent<Image>().color = Panel;
        _inspectorTitle = Title(right.transform);

        var bar = Make("Message", right.transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(4f, 4f), new Vector2(-4f, 4f + LineHeight + 4f));
        bar.AddComponent<Image>().color = new Color(0.12f, 0.13f, 0.16f, 0.95f);
        _message = Label(bar.transform, "Text", new Vector2(6f, 0f), new Vector2(-6f, 0f), Accent);

        // Leaves room for the title above and the message bar below, and drops a row that would
        // fit only in part: a height of 1080 gives (1080 - 28 - 18 - 16) / 18 = 56.6, so 56 rows.
        // It is counted once, when the panel is built.
        var rowsFit = (int)((runtime.Screen.height - Top - LineHeight - 16f) / LineHeight);
        for (var i = 0; i < rowsFit; i++)
        {
            _hierarchySlots.Add(Line(left.transform, i, hierarchy: true));
            _inspectorSlots.Add(Line(right.transform, i, hierarchy: false));
        }

        var tip = Make("Tooltip", root, new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        tip.AddComponent<Image>().color = new Color(0.15f, 0.15f, 0.05f, 0.95f);
        _tooltipBox = tip.GetComponent<RectTransform>()!;
        _tooltip = Label(tip.transform, "Text", new Vector2(6f, 2f), new Vector2(-6f, -2f), new Color(1f, 0.95f, 0.7f));
        // The box and its text let the pointer through, so showing the help can't take the hover
        // away from what lies beneath it.
        _tooltip.raycastTarget = false;
        tip.GetComponent<Image>()!.raycastTarget = false;
        tip.SetActive(false);
    }

    private Slot Line(Transform parent, int index, bool hierarchy)
    {
        // Offsets count down from the panel's top edge, so they are negative: index 2 gives -28 -
        // 36 = -64, and the line reaches from -64 to -82.
        var y = -Top - (index * LineHeight);
        var obj = Make(hierarchy ? $"Row {index}" : $"Line {index}", parent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(4f, y - LineHeight), new Vector2(-4f, y));
        var back = obj.AddComponent<Image>();
        back.color = Color.clear;
        var line = obj.AddComponent<InspectorLine>();
        line.Panel = this;
        line.Hierarchy = hierarchy;
        line.Index = index;
        // In the right-hand panel the name stops about 45% across, where the value starts. When a
        // slider shows, it takes the stretch from 45% to 72% and ShowSlots moves the value to its
        // right.
        var label = Label(obj.transform, "Label", new Vector2(4f, 0f), hierarchy ? new Vector2(-4f, 0f) : new Vector2(-InspectorWidth * 0.55f, 0f), Bright);
        // The label, value and slider fill ignore the pointer so that the line or slider track
        // behind them gets the events.
        label.raycastTarget = false;
        Text? value = null;
        Slider? slider = null;
        if (!hierarchy)
        {
            value = Label(obj.transform, "Value", new Vector2(InspectorWidth * 0.45f - 8f, 0f), new Vector2(-4f, 0f), Bright);
            value.raycastTarget = false;
            var track = Make("Slider", obj.transform, new Vector2(0.45f, 0.5f), new Vector2(0.72f, 0.5f), new Vector2(-8f, -4f), new Vector2(-4f, 4f));
            track.AddComponent<Image>().color = new Color(0.25f, 0.27f, 0.32f);
            var fill = Make("Fill", track.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            fill.AddComponent<Image>().color = Accent;
            fill.GetComponent<Image>()!.raycastTarget = false;
            slider = track.AddComponent<Slider>();
            slider.fillRect = fill.GetComponent<RectTransform>();
            var at = index;
            // Bound to the slot's place, because the slot shows other rows as the list scrolls;
            // SliderMoved looks up the row at the time of the move.
            slider.onValueChanged.AddListener(v => SliderMoved(at, v));
            track.SetActive(false);
        }

        return new Slot(obj, back, label, value, slider);
    }

    /// <summary>
    /// Each offset is measured from its own anchor, so equal anchors give a fixed size and separate
    /// ones stretch with the parent. Parents must have a RectTransform of their own, which Build
    /// adds to the root.
    /// </summary>
    private static SceneObject Make(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        return obj;
    }

    private static Text Title(Transform parent)
    {
        var obj = Make("Title", parent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(8f, -Top + 2f), new Vector2(-8f, -2f));
        var text = obj.AddComponent<Text>();
        text.fontSize = 14;
        text.color = Accent;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    private static Text Label(Transform parent, string name, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var obj = Make(name, parent, Vector2.Zero, Vector2.One, offsetMin, offsetMax);
        var text = obj.AddComponent<Text>();
        text.fontSize = 14;
        text.color = color;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    protected override void Update()
    {
        // The order matters: typing first, so a new letter or filter shows in this frame; Refresh
        // before drawing, so a destroyed selection is replaced or dropped; lines built before they
        // are shown; the tooltip last, as it uses the scroll offset ShowLines has just clamped.
        Type();
        _model.Refresh();
        ShowHierarchy();
        BuildLines();
        ShowLines();
        ShowTooltip();
    }

    /// <summary>
    /// Gives the keyboard back when the panel is switched off by some way other than the model's
    /// Close.
    /// </summary>
    protected override void OnDisable() => StopTyping();

    // ---- the hierarchy ----

    private void ShowHierarchy()
    {
        _rows.Clear();
        _rows.AddRange(_model.Hierarchy());
        var filter = _editingFilter ? _buffer + "|" : _model.Filter.Length > 0 ? _model.Filter : "(click to filter by name)";
        _hierarchyTitle.text = $"<b>Hierarchy</b>   filter: {filter}";
        // The list may have shrunk since the last frame. With 100 rows and 56 slots the offset
        // stops at 44, which puts the last row in the last slot; when all rows fit it is 0.
        _hierarchyScroll = Math.Clamp(_hierarchyScroll, 0, Math.Max(0, _rows.Count - _hierarchySlots.Count));
        for (var i = 0; i < _hierarchySlots.Count; i++)
        {
            var slot = _hierarchySlots[i];
            var at = i + _hierarchyScroll;
            if (at >= _rows.Count)
            {
                slot.Show(false);
                continue;
            }

            var row = _rows[at];
            slot.Show(true);
            // Scene rows have no object and show their path in bold; objects are set in by two
            // spaces per level, so a child of a root object, at depth 2, gets four.
            slot.Label.text = row.Object is null ? $"<b>{row.Scene.path}</b>" : new string(' ', row.Depth * 2) + row.Object.name;
            slot.Label.color = row.Object is null ? Accent : row.Active ? Bright : Dim;
            slot.Back.color = row.Object is not null && row.Object == _model.Selected ? Selection : Color.clear;
        }
    }

    // ---- the selected object ----

    private void BuildLines()
    {
        _lines.Clear();
        var selected = _model.Selected;
        _inspectorTitle.text = selected is null ? "<b>Inspector</b>   click an object, or one in the world" : $"<b>{selected.name}</b>   {selected.scene.path}";
        if (selected is null)
        {
            AddMessage();
            return;
        }

        // Counts by the same test SaveScene uses to pick its edits, so the number on the Save line
        // is the number of values a click on it would hand to the saver.
        var edits = _model.Edits.Count(e => !e.Address.Object.destroyed && e.Address.Object.scene == selected.scene);
        _lines.Add(new PanelLine(PanelLineKind.Save, $"Save {selected.scene.path}", edits == 0 ? "no changes" : $"{edits} change{(edits == 1 ? "" : "s")}"));
        AddMessage();
        foreach (var section in _model.Sections)
        {
            _lines.Add(new PanelLine(PanelLineKind.Title, (section.Expanded ? "- " : "+ ") + section.Title, "", null, section));
            if (!section.Expanded)
            {
                continue;
            }

            if (section.Tabs.Count > 0)
            {
                var active = section.ActiveTab;
                _lines.Add(new PanelLine(PanelLineKind.Tabs, string.Join("  ", section.Tabs.Select(t => t == active ? $"[{t}]" : t)), "", null, section));
            }

            foreach (var row in section.VisibleRows())
            {
                foreach (var heading in row.Headers)
                {
                    // The tab strip already shows this name, so a heading that equals the row's
                    // tab would appear twice.
                    if (heading != row.Tab)
                    {
                        _lines.Add(new PanelLine(PanelLineKind.Heading, heading, "", row, section, row.Decoration.Tab is not null ? row.Decoration.TabColor : null));
                    }
                }

                // The row being typed into shows the raw buffer with a bar as its cursor, whatever
                // its kind. A bool whose value is null gets the empty box.
                var value = row == _editing ? _buffer + "|" : row.Kind == FieldKind.Bool ? ((bool?)row.Value == true ? "[x] " : "[ ] ") + row.DisplayText : row.DisplayText;
                _lines.Add(new PanelLine(PanelLineKind.Field, row.Label, value, row, section));
            }

            foreach (var text in section.CurrentLines())
            {
                // A section's free text marks its headings with a leading "# ": "# States" becomes
                // the heading "States", while "#States" stays plain text.
                _lines.Add(text.StartsWith("# ", StringComparison.Ordinal)
                    ? new PanelLine(PanelLineKind.Heading, text[2..], "", null, section)
                    : new PanelLine(PanelLineKind.Text, text, "", null, section));
            }
        }
    }

    /// <summary>
    /// Fills the bar at the foot of the panel and adds nothing to _lines. The colour tells the
    /// three cases apart: a refused edit, a successful one, and the hint shown while there is no
    /// message.
    /// </summary>
    private void AddMessage()
    {
        var text = _model.Message.Length > 0 ? _model.Message : "click a value to type it, Return applies, Esc leaves it";
        _message.text = text;
        _message.color = _model.MessageIsError ? Refused : _model.Message.Length > 0 ? Accent : Dim;
    }

    private void ShowLines()
    {
        // a slot's slider told of another row's bounds would move that row's value
        _laying = true;
        try
        {
            ShowSlots();
        }
        finally
        {
            _laying = false;
        }
    }

    private void ShowSlots()
    {
        _inspectorScroll = Math.Clamp(_inspectorScroll, 0, Math.Max(0, _lines.Count - _inspectorSlots.Count));
        for (var i = 0; i < _inspectorSlots.Count; i++)
        {
            var slot = _inspectorSlots[i];
            var at = i + _inspectorScroll;
            if (at >= _lines.Count)
            {
                slot.Show(false);
                continue;
            }

            var line = _lines[at];
            slot.Show(true);
            var label = slot.Label;
            var value = slot.Value!;
            var slider = slot.Slider!;
            // Slots are used again for other lines each frame, so colours, background and value
            // text go back to their defaults before the kind sets its own.
            label.color = Bright;
            value.color = Bright;
            slot.Back.color = Color.clear;
            value.text = "";
            var ranged = false;
            switch (line.Kind)
            {
                case PanelLineKind.Title:
                    label.text = $"<b>{line.Label}</b>";
                    label.color = Accent;
                    slot.Back.color = new Color(0.16f, 0.18f, 0.24f, 0.9f);
                    break;
                case PanelLineKind.Heading:
                    label.text = $"<b>{line.Label}</b>";
                    label.color = line.Tint ?? new Color(0.85f, 0.75f, 0.45f);
                    break;
                case PanelLineKind.Tabs:
                    label.text = line.Label;
                    label.color = new Color(0.7f, 0.75f, 1f);
                    break;
                case PanelLineKind.Save:
                    label.text = $"<b>{line.Label}</b>";
                    value.text = line.Value;
                    slot.Back.color = new Color(0.2f, 0.35f, 0.25f, 0.9f);
                    break;
                case PanelLineKind.Message:
                    label.text = line.Label;
                    label.color = line.Tint ?? Bright;
                    break;
                case PanelLineKind.Text:
                    label.text = line.Label;
                    label.color = Dim;
                    break;
                default:
                    var row = line.Row!;
                    // The dot marks a row that belongs to a fold.
                    label.text = "  " + (row.FoldedBy is not null ? "· " : "") + row.Label;
                    value.text = line.Value;
                    value.color = row.ReadOnly ? Dim : row == _editing ? Accent : Bright;
                    if (row == _editing)
                    {
                        slot.Back.color = new Color(0.2f, 0.25f, 0.35f, 0.9f);
                    }

                    // The slider gives way while the row is being typed into, which leaves the
                    // whole value column for the text.
                    if (row.Range is { } r && row.Kind is FieldKind.Number or FieldKind.Integer && row != _editing)
                    {
                        ranged = true;
                        // Bounds go in before the value, so the slider holds it against this row's
                        // range and not that of the row the slot showed before.
                        slider.minValue = r.Min;
                        slider.maxValue = r.Max;
                        slider.wholeNumbers = row.Kind == FieldKind.Integer;
                        slider.SetValueWithoutNotify(Convert.ToSingle(row.Value, System.Globalization.CultureInfo.InvariantCulture));
                        value.rectTransform.offsetMin = new Vector2((InspectorWidth * 0.72f) - 4f, 0f);
                    }

                    break;
            }

            // Takes back the shift to 327.2 made for a slider, which the slot would otherwise keep
            // when a row without one scrolls into it; the plain place is 460 * 0.45 - 8 = 199.
            if (!ranged)
            {
                value.rectTransform.offsetMin = new Vector2((InspectorWidth * 0.45f) - 8f, 0f);
            }

            if (slider.sceneObject.activeSelf != ranged)
            {
                slider.sceneObject.SetActive(ranged);
            }
        }
    }

    private void ShowTooltip()
    {
        string? tip = null;
        var y = 0f;
        // Only the right-hand panel has help texts, and a hovered slot may lie past the end of a
        // list that has become shorter.
        if (_hovered is { Hierarchy: false } hovered && hovered.Index + _inspectorScroll < _lines.Count)
        {
            var line = _lines[hovered.Index + _inspectorScroll];
            tip = line.Row?.Tooltip;
            y = -Top - (hovered.Index * LineHeight);
        }

        var show = !string.IsNullOrEmpty(tip);
        if (_tooltipBox.sceneObject.activeSelf != show)
        {
            _tooltipBox.sceneObject.SetActive(show);
        }

        if (show)
        {
            _tooltip.text = tip!;
            var width = _tooltip.preferredWidth + 16f;
            // The box is anchored to the screen's top right corner, so x runs negative to the
            // left. A text 184 wide gives a width of 200 and a box from -666 to -466, six short of
            // the panel's edge at -460.
            _tooltipBox.offsetMin = new Vector2(-InspectorWidth - width - 6f, y - LineHeight - 4f);
            _tooltipBox.offsetMax = new Vector2(-InspectorWidth - 6f, y + 2f);
        }
    }

    // ---- pointer ----

    internal void LineHovered(InspectorLine line, bool inside)
    {
        if (inside)
        {
            _hovered = line;
        }
        else if (_hovered == line)
        {
            _hovered = null;
        }
    }

    internal void Scrolled(bool hierarchy, float amount)
    {
        // a notch of the wheel is ten points of scroll, and moves three lines
        var notches = Math.Max(1, (int)MathF.Round(MathF.Abs(amount) / 10f));
        // Scrolling up, a positive amount, moves towards the start: 20 gives two notches and -6
        // lines. Amounts too small to round to a notch count as one.
        var steps = (amount > 0 ? -3 : 3) * notches;
        if (hierarchy)
        {
            _hierarchyScroll = Math.Max(0, _hierarchyScroll + steps);
        }
        else
        {
            _inspectorScroll = Math.Max(0, _inspectorScroll + steps);
        }
    }

    internal void LineClicked(InspectorLine line, PointerEventData data)
    {
        if (line.Hierarchy)
        {
            var at = line.Index + _hierarchyScroll;
            // Scene rows have no object, so a click on one leaves the selection and any typing as
            // they were.
            if (at < _rows.Count && _rows[at].Object is { } obj)
            {
                // Text typed but not applied is dropped, since its row belongs to the object being
                // left.
                StopTyping();
                _model.Select(obj);
            }

            return;
        }

        var i = line.Index + _inspectorScroll;
        if (i >= _lines.Count)
        {
            return;
        }

        Choose(_lines[i]);
    }

    /// <summary>What a click on a line of the right-hand panel does; also for tests that drive the panel without a pointer.</summary>
    public void Choose(PanelLine line)
    {
        // A line that fits no case, such as a heading or a read-only field, ignores the click.
        switch (line.Kind)
        {
            case PanelLineKind.Title when line.Section is { } section:
                section.Expanded = !section.Expanded;
                break;
            case PanelLineKind.Tabs when line.Section is { } section:
                var tabs = section.Tabs;
                // Steps to the next tab and from the last back to the first. With no active tab
                // IndexOf gives -1, so the first is chosen. The line exists only for sections that
                // have tabs, which keeps the divisor above zero.
                var next = (tabs.ToList().IndexOf(section.ActiveTab ?? "") + 1) % tabs.Count;
                section.ActiveTab = tabs[next];
                break;
            case PanelLineKind.Save when _model.Selected is { } selected:
                StopTyping();
                _model.SaveScene(selected.scene);
                break;
            case PanelLineKind.Field when line.Row is { ReadOnly: false } row:
                if (row.Kind == FieldKind.Bool)
                {
                    _model.TrySetValue(row, !(bool)row.Value!);
                }
                else if (row.Kind == FieldKind.Enumeration)
                {
                    var names = row.Options;
                    var current = Array.IndexOf([.. names], row.Value?.ToString());
                    // Takes the next name in order, and the first after the last or when the value
                    // matches no single name (-1 + 1 = 0). Enum.Parse needs the enum type itself,
                    // so a nullable one is unwrapped.
                    _model.TrySetValue(row, Enum.Parse(Nullable.GetUnderlyingType(row.ValueType) ?? row.ValueType, names[(current + 1) % names.Count]));
                }
                else
                {
                    StartTyping(row);
                }

                break;
        }
    }

    /// <summary>Starts typing the hierarchy's name filter.</summary>
    public void TypeFilter()
    {
        // Must come first: it ends typing in a field and frees the keyboard, which is then taken
        // again below.
        StopTyping();
        _editingFilter = true;
        _buffer = _model.Filter;
        _fresh = true;
        runtime.Input.keyboardTaken = true;
    }

    private void StartTyping(FieldRow row)
    {
        StopTyping();
        _editing = row;
        _buffer = row.EditText;
        _fresh = true;
        runtime.Input.keyboardTaken = true;
    }

    private void StopTyping()
    {
        _editing = null;
        _editingFilter = false;
        // OnDisable can call this before Build has set the model; the keyboard has not been taken
        // then, so there is nothing to give back.
        if (_model is not null)
        {
            runtime.Input.keyboardTaken = false;
        }
    }

    private void SliderMoved(int slot, float value)
    {
        if (_laying)
        {
            return;
        }

        var at = slot + _inspectorScroll;
        if (at < _lines.Count && _lines[at].Row is { } row)
        {
            // The slider deals in floats, but reflection won't store a boxed float in an int
            // field, so the value is boxed as the field's type: 2.6 becomes 3 for an int.
            object boxed = row.ValueType == typeof(int) ? (int)MathF.Round(value) : row.ValueType == typeof(double) ? (double)value : value;
            _model.TrySetValue(row, boxed);
        }
    }

    // ---- typing ----

    private void Type()
    {
        var input = runtime.Input;
        if (_editing is null && !_editingFilter)
        {
            // a click on the hierarchy's title types the filter
            if (input.GetMouseButtonDown(0) && _hierarchyTitle.rectTransform.ContainsScreenPoint(input.mousePosition))
            {
                TypeFilter();
            }

            return;
        }

        if (input.GetKeyDownTyped(KeyCode.Escape))
        {
            // Drops a field's text unapplied. The filter has been applied letter by letter, so it
            // stays as typed.
            StopTyping();
            return;
        }

        if (input.GetKeyDownTyped(KeyCode.Return) || input.GetKeyDownTyped(KeyCode.KeypadEnter))
        {
            Commit();
            return;
        }

        if (input.GetKeyDownTyped(KeyCode.Backspace) && _buffer.Length > 0)
        {
            // Text not yet touched counts as selected, so the first Backspace clears all of it and
            // later ones remove a letter each.
            _buffer = _fresh ? "" : _buffer[..^1];
            _fresh = false;
        }

        var shift = input.GetKeyTyped(KeyCode.LeftShift) || input.GetKeyTyped(KeyCode.RightShift);
        // Keys that go down in the same frame are added in the table's order, not the order they
        // were pressed.
        foreach (var (key, plain, shifted) in Typed)
        {
            if (input.GetKeyDownTyped(key))
            {
                if (_fresh)
                {
                    _buffer = "";
                    _fresh = false;
                }

                _buffer += shift ? shifted : plain;
            }
        }

        if (_editingFilter)
        {
            // Applied in each frame of typing, so the hierarchy narrows with every letter, without
            // waiting for Return.
            _model.Filter = _buffer;
        }
    }

    private void Commit()
    {
        if (_editingFilter)
        {
            _model.Filter = _buffer;
            StopTyping();
            return;
        }

        // Not null: Type gets to Commit only while a field or the filter is being typed, and the
        // filter has returned above.
        var row = _editing!;

        // a refused value stays in the field to be put right
        if (_model.TrySet(row, _buffer))
        {
            StopTyping();
        }
    }

    /// <summary>
    /// The keys that yield text, each with its character without and with Shift; a key missing here
    /// types nothing.
    /// </summary>
    private static readonly (KeyCode Key, char Plain, char Shifted)[] Typed = BuildTyped();

    private static (KeyCode, char, char)[] BuildTyped()
    {
        var keys = new List<(KeyCode, char, char)>();
        for (var i = 0; i < 26; i++)
        {
            // Counts on KeyCode having A to Z in one unbroken run, as the loop below does for both
            // sets of digits.
            keys.Add((KeyCode.A + i, (char)('a' + i), (char)('A' + i)));
        }

        // The place in the string is the digit: Shift and 2 gives the character at index 2, "@".
        // Keypad digits stay the same with Shift.
        const string shiftedDigits = ")!@#$%^&*(";
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, (char)('0' + i), shiftedDigits[i]));
            keys.Add((KeyCode.Keypad0 + i, (char)('0' + i), (char)('0' + i)));
        }

        keys.AddRange([(KeyCode.Space, ' ', ' '), (KeyCode.Minus, '-', '_'), (KeyCode.KeypadMinus, '-', '-'), (KeyCode.Period, '.', '>'), (KeyCode.Comma, ',', '<'), (KeyCode.Slash, '/', '?'), (KeyCode.Equals, '=', '+')]);
        return [.. keys];
    }

    /// <summary>
    /// The parts of one drawn line, made once by Line and refilled each frame. Value and Slider are
    /// null in the hierarchy and set in the right-hand panel, which ShowSlots relies on.
    /// </summary>
    private sealed record Slot(SceneObject Object, Image Back, Text Label, Text? Value, Slider? Slider)
    {
        public void Show(bool on)
        {
            // Called for every slot in each frame, so the object is switched only when its state
            // really changes.
            if (Object.activeSelf != on)
            {
                Object.SetActive(on);
            }
        }
    }
}
