/*
 * Builds the JSON text of one scene or one asset; each static entry point makes a writer that
 * serves that single run. A scene is first flattened to a list, then every object gets its id, and
 * only then are nodes built, because a reference may point to an object later in the list. Members
 * walks a type's state and Value picks the JSON form of each member, recursing into nested values.
 * ObjectReference may give a component an id midway, so component nodes stay reachable until the
 * finished tree is formatted.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Openfield.Engine;

/// <summary>
/// Turns scenes and assets back into content files that read back to the same state: every
/// state member in declaration order, floats in their shortest exact form, ids kept from the
/// file they came from. A value no file can hold (a reference out of the scene) is an error.
/// </summary>
internal sealed partial class ContentWriter
{
    /// <summary>
    /// Value throws beyond this depth, so a record that contains itself ends in an error with its
    /// path and not in a stack overflow.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Fresh registries that serve only for comparison: tags and layer names they already know are
    /// left out of the scene file.
    /// </summary>
    private static readonly TagRegistry DefaultTags = new();
    private static readonly LayerRegistry DefaultLayers = new();

    private readonly JsonContent _content;
    private readonly string _file;
    private readonly bool _asset;
    /// <summary>
    /// Filled for the whole scene before the first node is built, so a missing entry means the
    /// object lies outside the scene.
    /// </summary>
    private readonly Dictionary<SceneObject, string> _ids = [];
    /// <summary>
    /// Object and component ids share this one set, because a "$ref" may hold either.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept so that ObjectReference can still add an id to a component whose node is already built.
    /// </summary>
    private readonly Dictionary<Component, JsonOutObject> _componentNodes = [];
    /// <summary>
    /// Holds only components that kept an id or turned out to need one; the rest are written
    /// without an id.
    /// </summary>
    private readonly Dictionary<Component, string> _componentIds = [];

    private ContentWriter(JsonContent content, string file, bool asset)
    {
        _content = content;
        _file = file;
        _asset = asset;
    }

    /// <summary>
    /// The id tables stay empty here, and the asset flag makes ObjectReference refuse live scene
    /// objects that do not belong to a template.
    /// </summary>
    public static string WriteAsset(JsonContent content, Asset asset, string file)
    {
        var writer = new ContentWriter(content, file, asset: true);
        var root = new JsonOutObject()
            .Add("version", JsonOut.Raw(ContentReader.Version.ToString(CultureInfo.InvariantCulture)))
            .Add("type", JsonOut.Text(ContentTypeRegistry.NameFor(asset.GetType(), typeof(Asset))))
            .Add("fields", writer.Members(asset, ContentShape.Of(asset.GetType()), "fields", 0));
        return JsonOutFormat.Format(root);
    }

    public static string WriteScene(JsonContent content, Scene scene, string file) =>
        new ContentWriter(content, file, asset: false).Scene(scene);

    private string Scene(Scene scene)
    {
        var objects = new List<SceneObject>();
        foreach (var top in scene.GetRootGameObjects())
        {
            Collect(top, objects);
        }

        // ids the objects were read with stay; new objects get one from their name
        foreach (var obj in objects)
        {
            var id = _content.GetId(obj);
            // All remembered object ids are claimed before any new one is made, so a new object
            // cannot take the id of an old one. If two objects carry the same id, the first in the
            // list keeps it and the other gets a new one below.
            if (id is not null && _used.Add(id))
            {
                _ids[obj] = id;
            }
        }

        foreach (var obj in objects)
        {
            if (!_ids.ContainsKey(obj))
            {
                _ids[obj] = Unique(Slug(obj.name));
            }

            // Writing also changes the content object: it is told the id chosen here, including a
            // newly made one.
            _content.RememberId(obj, _ids[obj]);
            foreach (var c in obj.components)
            {
                // A component without an id, or with one already taken, gets no entry here;
                // ObjectReference makes one only if something refers to it.
                if (_content.GetId(c) is { } cid && _used.Add(cid))
                {
                    _componentIds[c] = cid;
                }
            }
        }

        var root = new JsonOutObject().Add("version", JsonOut.Raw(ContentReader.Version.ToString(CultureInfo.InvariantCulture)));
        var tags = objects.Select(o => o.tag).Where(t => !DefaultTags.IsDefined(t)).Distinct().ToList();
        if (tags.Count > 0)
        {
            var array = new JsonOutArray();
            array.Items.AddRange(tags.Select(JsonOut.Text));
            root.Add("tags", array);
        }

        var layers = new JsonOutObject();
        // Covers layers in use and those the scene names itself, sorted by number so the output
        // does not depend on object order.
        foreach (var layer in objects.Select(o => o.layer).Concat(scene.namedLayers).Distinct().Order())
        {
            var name = _content.Runtime.Layers.LayerToName(layer);
            // An unnamed layer, or one that still has its default name, is left out.
            if (name.Length > 0 && name != DefaultLayers.LayerToName(layer))
            {
                layers.Add(layer.ToString(CultureInfo.InvariantCulture), JsonOut.Text(name));
            }
        }

        if (layers.Items.Count > 0)
        {
            root.Add("layers", layers);
        }

        var list = new JsonOutArray();
        for (var i = 0; i < objects.Count; i++)
        {
            list.Items.Add(Object(objects[i], ContentText.Index("objects", i)));
        }

        root.Add("objects", list);
        return JsonOutFormat.Format(root);
    }

    /// <summary>The object and everything below it, parents before children and children in order.</summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        // An explicit stack keeps a very deep hierarchy from exhausting the call stack.
        var pending = new Stack<SceneObject>();
        pending.Push(obj);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            into.Add(next);
            // Children are pushed last to first so that they pop in order. For A with children B
            // and C, and D under B, the list becomes A, B, D, C.
            for (var i = next.transform.childCount - 1; i >= 0; i--)
            {
                pending.Push(next.transform.GetChild(i).sceneObject);
            }
        }
    }

    /// <summary>
    /// Tag, layer, active and parent are written only when they differ from "Untagged", 0, true and
    /// none, so a plain object stays short.
    /// </summary>
    private JsonOutObject Object(SceneObject obj, string path)
    {
        var node = new JsonOutObject().Add("id", JsonOut.Text(_ids[obj])).Add("name", JsonOut.Text(obj.name));
        if (obj.tag != "Untagged")
        {
            node.Add("tag", JsonOut.Text(obj.tag));
        }

        if (obj.layer != 0)
        {
            node.Add("layer", JsonOut.Raw(obj.layer.ToString(CultureInfo.InvariantCulture)));
        }

        if (!obj.activeSelf)
        {
            node.Add("active", JsonOut.Bool(false));
        }

        if (obj.transform.parent is { } parent)
        {
            node.Add("parent", JsonOut.Text(_ids[parent.sceneObject]));
        }

        var t = obj.transform;
        node.Add("transform", new JsonOutObject()
            .Add("position", Floats(t.localPosition.X, t.localPosition.Y, t.localPosition.Z))
            .Add("rotation", Floats(t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W))
            .Add("scale", Floats(t.localScale.X, t.localScale.Y, t.localScale.Z)));

        var components = new JsonOutArray();
        var index = 0;
        foreach (var c in obj.components)
        {
            var at = ContentText.Index($"{path}.components", index++);
            // The node is registered before its fields are written, so a reference inside them,
            // even one to this same component, can still add an id to it.
            var cn = ComponentNode(c);
            if (!c.enabled)
            {
                cn.Add("enabled", JsonOut.Bool(false));
            }

            cn.Add("fields", Members(c, ContentShape.Of(c.GetType()), $"{at}.fields", 0));
            components.Items.Add(cn);
        }

        if (components.Items.Count > 0)
        {
            node.Add("components", components);
        }

        return node;
    }

    /// <summary>
    /// The type must stay the first entry, because ObjectReference inserts a late id at position 1.
    /// An id made before this node existed is picked up here from the table.
    /// </summary>
    private JsonOutObject ComponentNode(Component c)
    {
        if (!_componentNodes.TryGetValue(c, out var node))
        {
            node = new JsonOutObject().Add("type", JsonOut.Text(ContentTypeRegistry.NameFor(c.GetType(), typeof(Component))));
            if (_componentIds.TryGetValue(c, out var id))
            {
                node.Add("id", JsonOut.Text(id));
            }

            _componentNodes[c] = node;
        }

        return node;
    }

    private JsonOutObject Members(object target, ContentShape shape, string path, int depth)
    {
        var node = new JsonOutObject();
        foreach (var member in shape.State)
        {
            node.Add(member.Name, Value(member.Get(target), member.Info, ContentText.Member(path, member.Name), depth + 1));
        }

        return node;
    }

    /// <summary>
    /// Null is handled before the kind is looked at, so it is written as JSON null for every kind.
    /// The kind comes from the declared type, and the casts below rely on the value matching it.
    /// </summary>
    private JsonOut Value(object? value, ContentTypeInfo info, string path, int depth)
    {
        if (value is null)
        {
            return JsonOut.Null;
        }

        if (depth > MaxDepth)
        {
            throw Problem(path, "values nest too deep to write (a record that contains itself?)");
        }

        switch (info.Kind)
        {
            case ContentKind.Bool:
                return JsonOut.Bool((bool)value);
            case ContentKind.Integer:
                return JsonOut.Raw(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
            case ContentKind.Float:
                return value switch
                {
                    float f => Float(f),
                    double d => Double(d),
                    _ => JsonOut.Raw(((decimal)value).ToString(CultureInfo.InvariantCulture)),
                };
            case ContentKind.String:
                return JsonOut.Text((string)value);
            case ContentKind.Enum:
                return Enum(value);
            case ContentKind.Vector2:
                var v2 = (Vector2)value;
                return Floats(v2.X, v2.Y);
            case ContentKind.Vector3:
                var v3 = (Vector3)value;
                return Floats(v3.X, v3.Y, v3.Z);
            case ContentKind.Vector4:
                var v4 = (Vector4)value;
                return Floats(v4.X, v4.Y, v4.Z, v4.W);
            case ContentKind.Quaternion:
                var q = (Quaternion)value;
                return Floats(q.X, q.Y, q.Z, q.W);
            case ContentKind.Color:
                var c = (Color)value;
                return Floats(c.r, c.g, c.b, c.a);
            case ContentKind.Nullable:
                // A boxed nullable is either null, handled above, or the bare inner value, so the
                // same value is written again by its element type at the same depth.
                return Value(value, info.Element, path, depth);
            case ContentKind.Array or ContentKind.List:
                var array = new JsonOutArray();
                var i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    array.Items.Add(Value(item, info.Element, ContentText.Index(path, i++), depth + 1));
                }

                return array;
            case ContentKind.Dictionary:
                var dictionary = new JsonOutObject();
                // The cast to IDictionary matters: its enumerator yields DictionaryEntry, while
                // plain IEnumerable on a generic dictionary yields KeyValuePair and the loop's
                // cast would fail.
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    var key = (string)entry.Key;
                    dictionary.Add(key, Value(entry.Value, info.Element, ContentText.Member(path, key), depth + 1));
                }

                return dictionary;
            case ContentKind.SceneObject:
                return ObjectReference((SceneObject)value, null, path);
            case ContentKind.Transform:
                return ObjectReference(((Transform)value).sceneObject, null, path);
            case ContentKind.Component:
                var component = (Component)value;
                // A destroyed component is written as null even when its object is still alive,
                // which ObjectReference would not notice since it looks only at the object.
                return component.destroyed ? JsonOut.Null : ObjectReference(component.sceneObject, component, path);
            case ContentKind.Asset:
                var asset = (Asset)value;
                // Assets are written as a path and never inline, so one without a path has nothing
                // to point to.
                if (asset.assetPath.Length == 0)
                {
                    throw Problem(path, $"the {asset.GetType().Name} here was made at run time and has no file; save it with SaveAsset first");
                }

                return new JsonOutObject().Add("$asset", JsonOut.Text(asset.assetPath));
            case ContentKind.TemplateRef:
                return new JsonOutObject().Add("$template", JsonOut.Text(((TemplateRef)value).path));
            case ContentKind.Plain:
                return Record(value, info, path, depth);
            case ContentKind.BoundEvent:
                return BoundCalls((UI.BoundEvent)value, path, depth);
            default:
                throw Problem(path, info.Reason ?? $"a {ContentText.TypeName(info.Type)} cannot be written");
        }
    }

    private JsonOutObject Record(object value, ContentTypeInfo info, string path, int depth)
    {
        var type = value.GetType();
        var node = new JsonOutObject();
        // The actual type is written only when it differs from the declared one, and goes in as
        // the first entry. It must itself be of the plain kind, since its members are then written
        // by the actual type's shape.
        if (type != info.Type)
        {
            if (ContentTypeInfo.Of(type).Kind != ContentKind.Plain)
            {
                throw Problem(path, $"a {type.Name} cannot be written as a {ContentText.TypeName(info.Type)}");
            }

            node.Add("$type", JsonOut.Text(ContentTypeRegistry.NameFor(type, typeof(object))));
        }

        // The members go into the same object as "$type", not into a nested one.
        foreach (var (key, member) in Members(value, ContentShape.Of(type), path, depth).Items)
        {
            node.Add(key, member);
        }

        return node;
    }

    /// <summary>
    /// The order of checks decides the result. Destroyed objects become null first; templates come
    /// before the asset check, so an asset file may point to a template, and a component on a
    /// template object is written as the template path alone.
    /// </summary>
    private JsonOut ObjectReference(SceneObject obj, Component? component, string path)
    {
        if (obj.destroyed)
        {
            return JsonOut.Null;
        }

        if (_content.GetTemplatePath(obj) is { } template)
        {
            return new JsonOutObject().Add("$template", JsonOut.Text(template));
        }

        if (_asset)
        {
            throw Problem(path, $"an asset file cannot refer to the scene object '{obj.name}'");
        }

        if (!_ids.TryGetValue(obj, out var id))
        {
            throw Problem(path, $"refers to '{obj.name}', which is not in this scene");
        }

        if (component is null)
        {
            return new JsonOutObject().Add("$ref", JsonOut.Text(id));
        }

        // the first component of its type is found by type; any other needs an id of its own
        var type = component.GetType();
        // The test also accepts derived types. If a component of a derived type stands before one
        // of its base type, the base one is not the first match and needs an id.
        if (obj.components.First(x => type.IsInstanceOfType(x)) == component)
        {
            return new JsonOutObject().Add("$ref", JsonOut.Text(id)).Add("component", JsonOut.Text(ContentTypeRegistry.NameFor(type, typeof(Component))));
        }

        if (!_componentIds.TryGetValue(component, out var cid))
        {
            // On an object with id "lamp", the second Light gets "lamp.light" and the third
            // "lamp.light-2" when each is referred to in that order.
            cid = Unique($"{id}.{Slug(type.Name)}");
            _componentIds[component] = cid;
            _content.RememberId(component, cid);
            // If the target's node is already built, the id is inserted right after its type;
            // otherwise ComponentNode adds it later from the table.
            if (_componentNodes.TryGetValue(component, out var written))
            {
                written.Items.Insert(1, ("id", JsonOut.Text(cid)));
            }
        }

        return new JsonOutObject().Add("$ref", JsonOut.Text(cid));
    }

    /// <summary>
    /// Gives the name where there is one, and combined flags as a comma-separated list such as "A,
    /// B".
    /// </summary>
    private static JsonOut Enum(object value)
    {
        var type = value.GetType();
        if (System.Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false))
        {
            var text = value.ToString()!;
            // ToString falls back to digits when flags include a bit without a name; such text is
            // dropped and the value is written as a number below.
            if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-')
            {
                return JsonOut.Text(text);
            }
        }

        // The value is converted to its underlying integer type first, because formatting the enum
        // directly could give a name.
        return JsonOut.Raw(Convert.ToString(System.Convert.ChangeType(value, System.Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)!);
    }

    private static JsonOutArray Floats(params float[] values)
    {
        var array = new JsonOutArray();
        array.Items.AddRange(values.Select(Float));
        return array;
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so they are written as strings. Finite values
    /// use the round-trip format, so 0.1f gives 0.1 and reads back to the same bits.
    /// </summary>
    private static JsonOut Float(float f) =>
        float.IsFinite(f) ? JsonOut.Raw(f.ToString("R", CultureInfo.InvariantCulture)) : JsonOut.Text(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");

    private static JsonOut Double(double d) =>
        double.IsFinite(d) ? JsonOut.Raw(d.ToString("R", CultureInfo.InvariantCulture)) : JsonOut.Text(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");

    /// <summary>
    /// Also claims the id it returns. With "door" taken it tries "door-2", then "door-3", until one
    /// is free.
    /// </summary>
    private string Unique(string id)
    {
        var candidate = id;
        for (var n = 2; !_used.Add(candidate); n++)
        {
            candidate = $"{id}-{n}";
        }

        return candidate;
    }

    /// <summary>
    /// Each run of other characters becomes one dash, and non-ASCII letters count as such: "Red
    /// Door!" gives "red-door". A name with nothing usable, like "***", gives "object".
    /// </summary>
    private static string Slug(string name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(ch))
            {
                sb.Append(ch);
            }
            else if (sb.Length > 0 && sb[^1] != '-')
            {
                sb.Append('-');
            }
        }

        var slug = sb.ToString().Trim('-');
        return slug.Length == 0 ? "object" : slug;
    }

    /// <summary>
    /// Only builds the exception; callers throw it themselves, so the compiler sees that the path
    /// ends there.
    /// </summary>
    private InvalidOperationException Problem(string path, string problem) => new($"{_file}: {path}: {problem}");
}
