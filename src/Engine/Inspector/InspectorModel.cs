using System.Numerics;
using System.Reflection;

namespace Openfield.Engine.Inspector;

/// <summary>
/// What the in-game inspector shows, without drawing it: the open scenes and their objects,
/// the selected object's transform, components and the sections sources add (its state
/// machines), edits applied at once, the values edited since the last save, and the message of
/// the last edit. One per runtime; the panel draws it and tests read it headless.
/// </summary>
public sealed class InspectorModel
{
    private readonly Runtime _runtime;
    private readonly List<InspectorSection> _sections = [];
    private readonly Dictionary<(SceneObject, Component?, string), FieldEdit> _edits = [];
    private readonly HashSet<SceneObject> _hidden = [];
    private (string Scene, string Id)? _selectedKey;
    private int _selectedComponents = -1;

    private InspectorModel(Runtime runtime)
    {
        _runtime = runtime;
    }

    public static InspectorModel Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new InspectorModel(runtime));
    }

    public Runtime Runtime => _runtime;

    public bool IsOpen { get; private set; }

    /// <summary>Shows in the hierarchy the objects whose name holds this text (any case), with their parents; empty shows all.</summary>
    public string Filter { get; set; } = "";

    public SceneObject? Selected { get; private set; }

    /// <summary>The last edit's outcome: what was set, or why it was refused.</summary>
    public string Message { get; private set; } = "";

    public bool MessageIsError { get; private set; }

    public List<IFieldDecorator> Decorators { get; } = [];

    public List<IInspectorSectionSource> SectionSources { get; } = [];

    /// <summary>Values applied since their scene was last saved, one per field.</summary>
    public IReadOnlyCollection<FieldEdit> Edits => _edits.Values;

    public event Action<bool>? OpenChanged;

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    public void Toggle() => SetOpen(!IsOpen);

    private void SetOpen(bool open)
    {
        if (IsOpen != open)
        {
            IsOpen = open;
            OpenChanged?.Invoke(open);
        }
    }

    /// <summary>Keeps an object and its children out of the hierarchy (the inspector's own panel).</summary>
    public void Hide(SceneObject obj) => _hidden.Add(obj);

    public void Unhide(SceneObject obj) => _hidden.Remove(obj);

    /// <summary>The open scenes (and the objects kept across loads, when there are any), each followed by its objects depth first.</summary>
    public IReadOnlyList<HierarchyRow> Hierarchy()
    {
        var rows = new List<HierarchyRow>();
        var filter = Filter.Trim();
        var scenes = _runtime.Scenes.OpenScenes.ToList();
        var persistent = _runtime.Scenes.Persistent;
        if (persistent.GetRootGameObjects().Any(o => !_hidden.Contains(o)))
        {
            scenes.Add(persistent);
        }

        foreach (var scene in scenes)
        {
            rows.Add(new HierarchyRow(scene, null, 0, true));
            foreach (var root in scene.GetRootGameObjects())
            {
                AddObject(rows, scene, root, 1, filter);
            }
        }

        return rows;
    }

    private bool AddObject(List<HierarchyRow> rows, Scene scene, SceneObject obj, int depth, string filter)
    {
        if (_hidden.Contains(obj) || obj.destroyed)
        {
            return false;
        }

        var at = rows.Count;
        var matched = filter.Length == 0 || obj.name.Contains(filter, StringComparison.OrdinalIgnoreCase);
        rows.Add(new HierarchyRow(scene, obj, depth, obj.activeInHierarchy));
        var below = false;
        foreach (var child in obj.transform.children)
        {
            below |= AddObject(rows, scene, child.sceneObject, depth + 1, filter);
        }

        if (!matched && !below)
        {
            rows.RemoveAt(at);
            return false;
        }

        return true;
    }

    public void Select(SceneObject? obj)
    {
        Selected = obj;
        _selectedKey = obj?.ContentId is { } id ? (obj.scene.path, id) : null;
        Rebuild();
    }

    /// <summary>Selects what a click at a screen point hits in the world (the main camera's ray against colliders); false when it hits nothing.</summary>
    public bool SelectAt(Vector2 screen)
    {
        if (Camera.main is not { } camera)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screen);
        if (Physics.Raycast(ray, out var hit, camera.farClipPlane) && hit.collider is { } collider)
        {
            Select(collider.sceneObject);
            return true;
        }

        return false;
    }

    /// <summary>The selected object's sections: its object line, transform, components, then those sources add.</summary>
    public IReadOnlyList<InspectorSection> Sections
    {
        get
        {
            Refresh();
            return _sections;
        }
    }

    public InspectorSection? Section(string title) => Sections.FirstOrDefault(s => s.Title == title);

    /// <summary>
    /// Follows the selection through a reload (the same id in the same scene) and rebuilds the
    /// sections when the object's components changed.
    /// </summary>
    public void Refresh()
    {
        if (Selected is { destroyed: true } && _selectedKey is { } key)
        {
            var again = _runtime.Objects.FirstOrDefault(o => !o.destroyed && o.ContentId == key.Id && o.scene.path == key.Scene);
            Selected = again;
            Rebuild();
        }
        else if (Selected is { destroyed: true })
        {
            Select(null);
        }
        else if (Selected is { } s && s.components.Count != _selectedComponents)
        {
            Rebuild();
        }
    }

    /// <summary>Applies a typed value to a row, keeping the outcome as the message.</summary>
    public bool TrySet(FieldRow row, string text)
    {
        ArgumentNullException.ThrowIfNull(row);
        var ok = row.TrySet(text, _runtime, out var problem);
        Report(row, ok, problem);
        return ok;
    }

    /// <summary>Applies a value (a slider's, a toggle's, a chosen member), keeping the outcome as the message.</summary>
    public bool TrySetValue(FieldRow row, object? value)
    {
        ArgumentNullException.ThrowIfNull(row);
        var ok = row.TrySetValue(value, out var problem);
        Report(row, ok, problem);
        return ok;
    }

    private void Report(FieldRow row, bool ok, string problem)
    {
        MessageIsError = !ok;
        Message = ok ? $"{row.Label} = {row.DisplayText}" : problem;
    }

    /// <summary>Writes the edits made in a scene into its file (only the values that changed); the outcome becomes the message.</summary>
    public SceneSaveResult SaveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var edits = _edits.Values.Where(e => !e.Address.Object.destroyed && e.Address.Object.scene == scene).ToList();
        var result = SceneFileSaver.Save(_runtime, scene.path, edits);
        if (result.Ok)
        {
            foreach (var e in edits)
            {
                _edits.Remove(Key(e.Address));
            }
        }

        MessageIsError = !result.Ok;
        Message = result.Message;
        return result;
    }

    // angles read back from a rotation carry float noise (20.000002)
    private static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static (SceneObject, Component?, string) Key(FieldAddress a) => (a.Object, a.Component, a.Member);

    private void Rebuild()
    {
        _sections.Clear();
        var obj = Selected;
        _selectedComponents = obj?.components.Count ?? -1;
        if (obj is null)
        {
            return;
        }

        var head = new InspectorSection(obj.name, obj);
        head.Rows.Add(Track(new FieldRow("name", typeof(string), () => obj.name, v => obj.name = (string?)v ?? "") { Address = new(obj, null, "$name") }));
        head.Rows.Add(Track(new FieldRow("active", typeof(bool), () => obj.activeSelf, v => obj.SetActive((bool)v!)) { Address = new(obj, null, "$active") }));
        head.Rows.Add(new FieldRow("tag", typeof(string), () => obj.tag, null));
        head.Rows.Add(new FieldRow("layer", typeof(int), () => obj.layer, null));
        head.Rows.Add(new FieldRow("scene", typeof(string), () => obj.scene.path, null));
        _sections.Add(head);

        var t = obj.transform;
        var transform = new InspectorSection("Transform", t);
        transform.Rows.Add(Track(new FieldRow("position", typeof(Vector3), () => t.localPosition, v => t.localPosition = (Vector3)v!) { Address = new(obj, null, "position") }));
        transform.Rows.Add(Track(new FieldRow("rotation", typeof(Vector3), () => Rounded(t.localEulerAngles), v => t.localEulerAngles = (Vector3)v!) { Address = new(obj, null, "rotation") }));
        transform.Rows.Add(Track(new FieldRow("scale", typeof(Vector3), () => t.localScale, v => t.localScale = (Vector3)v!) { Address = new(obj, null, "scale") }));
        _sections.Add(transform);

        foreach (var component in obj.components)
        {
            if (!component.destroyed)
            {
                _sections.Add(ComponentSection(component));
            }
        }

        foreach (var source in SectionSources)
        {
            source.AddSections(obj, this, _sections);
        }
    }

    /// <summary>A component's fields, laid out by the engine's field attributes and the decorators.</summary>
    public InspectorSection ComponentSection(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var section = new InspectorSection(component.GetType().Name, component);
        var obj = component.sceneObject;
        section.Rows.Add(Track(new FieldRow("enabled", typeof(bool), () => component.enabled, v => component.enabled = (bool)v!) { Address = new(obj, component, "$enabled") }));
        string? tab = null;
        string? fold = null;
        foreach (var field in FieldLayout.Of(component.GetType()))
        {
            var decoration = new FieldDecoration();
            foreach (var d in Decorators)
            {
                d.Decorate(field, decoration);
            }

            if (decoration.Tab is not null)
            {
                tab = decoration.Tab;
                fold = decoration.FoldField;
            }
            else if (decoration.FoldField is not null)
            {
                fold = decoration.FoldField;
            }
            else if (field.Headers.Count > 0)
            {
                // a plain heading opens a section of its own, which no fold closes
                fold = null;
            }

            var info = field.Field;
            var editable = !info.IsInitOnly && FieldText.KindOf(info.FieldType) != FieldKind.ReadOnly;
            var row = new FieldRow(field.Name, info.FieldType, () => info.GetValue(component), editable ? v => info.SetValue(component, v) : null)
            {
                Headers = field.Headers,
                Tooltip = field.Tooltip,
                Range = field.Range,
                Space = field.Space,
                Decoration = decoration,
                Address = new(obj, component, field.Name),
            };
            row.Tab = tab;
            if (fold is not null && fold != field.Name)
            {
                row.FoldedBy = fold;
                row.FoldOpen = FoldReader(component, fold);
            }

            section.Rows.Add(Track(row));
        }

        return section;
    }

    private static Func<bool>? FoldReader(Component component, string fieldName)
    {
        var f = component.GetType().GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return f?.FieldType == typeof(bool) ? () => (bool)f.GetValue(component)! : null;
    }

    private FieldRow Track(FieldRow row)
    {
        row.Applied += (r, v) =>
        {
            if (r.Address is { } a)
            {
                _edits[Key(a)] = new FieldEdit(a, v);
            }
        };
        return row;
    }
}
