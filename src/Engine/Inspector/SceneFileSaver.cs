using System.Globalization;
using System.Numerics;
using System.Text;

namespace Openfield.Engine.Inspector;

/// <summary>
/// Writes values edited in a running scene back into its content file, touching only the text of
/// those values: ids, order, formatting, comments and trailing commas stay as they were, so the
/// change reads as a small diff. Objects are found by their id, components by their type and
/// place among the object's components of that type, values by their field name; a value the file
/// does not have yet is added to its object. New values are written as the content writer writes them.
/// </summary>
public static class SceneFileSaver
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static SceneSaveResult Save(Runtime runtime, string scenePath, IReadOnlyCollection<FieldEdit> edits)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(edits);
        var full = Path.Combine(runtime.Content.Root, scenePath);
        if (!File.Exists(full))
        {
            return new(false, 0, $"{scenePath}: the scene has no file to save into");
        }

        if (edits.Count == 0)
        {
            return new(true, 0, $"{scenePath}: nothing changed");
        }

        var bytes = File.ReadAllBytes(full);
        var bom = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]);
        var text = Encoding.UTF8.GetString(bom ? bytes.AsSpan(3) : bytes);
        var changed = 0;
        foreach (var edit in edits)
        {
            try
            {
                var next = Apply(text, edit);
                if (next != text)
                {
                    changed++;
                    text = next;
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException)
            {
                return new(false, 0, $"{scenePath}: {ex.Message}; nothing was written");
            }
        }

        var output = Encoding.UTF8.GetBytes(text);
        if (bom)
        {
            output = [0xEF, 0xBB, 0xBF, .. output];
        }

        AtomicFile.WriteAllBytes(full, output);

        // the game's own save is not a change to reload
        runtime.Services.TryGet<ContentReloader>()?.Remember(scenePath, output);
        return new(true, changed, $"{scenePath}: saved {changed} value{(changed == 1 ? "" : "s")}");
    }

    /// <summary>The text with one edit made; throws <see cref="InvalidOperationException"/> naming what could not be found.</summary>
    public static string Apply(string text, FieldEdit edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var a = edit.Address;
        var root = JsonTextReader.Parse(text);
        var id = a.Object.ContentId ?? throw new InvalidOperationException($"'{a.Object.name}' was made at run time and is not in the file");
        var objects = root["objects"] ?? throw new InvalidOperationException("the file has no objects");
        var obj = objects.Items.FirstOrDefault(o => o["id"]?.Text == id) ?? throw new InvalidOperationException($"no object with id '{id}' in the file");
        var scene = a.Object.scene;
        switch (a.Member)
        {
            case "$name":
                return JsonTextPatch.SetMember(text, obj, "name", Value(edit.Value, scene));
            case "$active":
                return JsonTextPatch.SetMember(text, obj, "active", Value(edit.Value, scene));
        }

        if (a.Component is null)
        {
            if (obj["transform"] is not { } transform)
            {
                return JsonTextPatch.SetMember(text, obj, "transform", "{" + TransformMember(null, a.Member, edit.Value, out _) + "}");
            }

            var member = TransformMember(transform, a.Member, edit.Value, out var key);
            return JsonTextPatch.SetMember(text, transform, key, member[(member.IndexOf(':', StringComparison.Ordinal) + 2)..]);
        }

        var node = ComponentNode(obj, a.Object, a.Component);
        if (a.Member == "$enabled")
        {
            return JsonTextPatch.SetMember(text, node, "enabled", Value(edit.Value, scene));
        }

        if (node["fields"] is not { } fields)
        {
            return JsonTextPatch.SetMember(text, node, "fields", "{" + $"{JsonTextPatch.Quote(a.Member)}: {Value(edit.Value, scene)}" + "}");
        }

        return JsonTextPatch.SetMember(text, fields, a.Member, Value(edit.Value, scene));
    }

    /// <summary>A transform value as "key": value; a rotation goes where the file keeps it (Euler angles unless it holds a quaternion).</summary>
    private static string TransformMember(JsonTextNode? transform, string member, object? value, out string key)
    {
        var v = (Vector3)value!;
        var quaternion = transform is not null && transform["rotation"] is not null && transform["euler"] is null;
        switch (member)
        {
            case "position":
            case "scale":
                key = member;
                return $"\"{member}\": {Floats(v.X, v.Y, v.Z)}";
            case "rotation" when quaternion:
                key = "rotation";
                var q = Rotations.Euler(v);
                return $"\"rotation\": {Floats(q.X, q.Y, q.Z, q.W)}";
            case "rotation":
                key = "euler";
                return $"\"euler\": {Floats(Round(v.X), Round(v.Y), Round(v.Z))}";
            default:
                throw new InvalidOperationException($"the transform has no {member}");
        }
    }

    // angles read back from a rotation carry float noise; a designer typed whole-ish numbers
    private static float Round(float degrees) => MathF.Round(degrees, 4);

    private static JsonTextNode ComponentNode(JsonTextNode obj, SceneObject owner, Component component)
    {
        var type = component.GetType();
        var place = 0;
        foreach (var c in owner.components)
        {
            if (ReferenceEquals(c, component))
            {
                break;
            }

            if (c.GetType() == type && !c.destroyed)
            {
                place++;
            }
        }

        var seen = 0;
        foreach (var node in obj["components"]?.Items ?? [])
        {
            var name = node["type"]?.Text;
            if (name == type.Name || name == type.FullName)
            {
                if (seen++ == place)
                {
                    return node;
                }
            }
        }

        throw new InvalidOperationException($"object '{owner.ContentId}' has no {type.Name} number {place + 1} in the file");
    }

    /// <summary>A value as the content writer writes it: numbers in their shortest exact form, vectors and colours as arrays on one line, members by name, objects by id.</summary>
    public static string Value(object? value, Scene scene) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => Float(f),
        double d => double.IsFinite(d) ? d.ToString("R", Invariant) : JsonTextPatch.Quote(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity"),
        decimal m => m.ToString(Invariant),
        string s => JsonTextPatch.Quote(s),
        Enum e => JsonTextPatch.Quote(e.ToString()),
        Vector2 v => Floats(v.X, v.Y),
        Vector3 v => Floats(v.X, v.Y, v.Z),
        Vector4 v => Floats(v.X, v.Y, v.Z, v.W),
        Quaternion q => Floats(q.X, q.Y, q.Z, q.W),
        Color c => Floats(c.r, c.g, c.b, c.a),
        SceneObject o => Reference(o, null, scene),
        Transform t => Reference(t.sceneObject, null, scene),
        Component c => Reference(c.sceneObject, c, scene),
        Asset a when a.assetPath.Length > 0 => $"{{\"$asset\": {JsonTextPatch.Quote(a.assetPath)}}}",
        IFormattable n when value.GetType().IsPrimitive => n.ToString(null, Invariant),
        _ => throw new InvalidOperationException($"a {value.GetType().Name} is not written from the inspector"),
    };

    private static string Reference(SceneObject target, Component? component, Scene scene)
    {
        if (target.destroyed || target.scene != scene || target.ContentId is not { } id)
        {
            throw new InvalidOperationException($"'{target.name}' is not an object of this scene's file, so no reference to it can be written");
        }

        if (component is not null && !ReferenceEquals(target.GetComponent(component.GetType()), component))
        {
            throw new InvalidOperationException($"{component} is not the first of its type on its object, so no reference to it can be written");
        }

        return $"{{\"$ref\": {JsonTextPatch.Quote(id)}}}";
    }

    private static string Float(float f) =>
        float.IsFinite(f) ? f.ToString("R", Invariant) : JsonTextPatch.Quote(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");

    private static string Floats(params float[] values) => "[" + string.Join(", ", values.Select(Float)) + "]";
}
