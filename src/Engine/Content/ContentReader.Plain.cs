using System.Numerics;
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>
/// The fast way through a scene or template file: its objects are read straight from the text
/// as it streams by, without a document of the whole file, each object's components through a
/// small document of their own. It takes plain files only (keys in the usual order, each once,
/// values of the right kind, no problem anywhere) and gives up on anything else before it has
/// reported a thing; the file is then read again the full way, which names every problem. So
/// both ways give the same model, and the full way alone speaks.
/// </summary>
internal sealed partial class ContentReader
{
    private static readonly JsonReaderOptions StreamOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [Flags]
    private enum ObjectKey
    {
        None = 0,
        Name = 1,
        Tag = 2,
        Layer = 4,
        Active = 8,
        Parent = 16,
        Transform = 32,
        Components = 64,
    }

    /// <summary>The checked model of a plain file; null when the file is not plain (nothing recorded then).</summary>
    public static SceneModel? TryReadPlainScene(JsonContent content, ReadSession session, string file, ReadMode mode, ReadOnlyMemory<byte> text, ContentErrors errors)
    {
        var quiet = new ContentErrors();
        var reader = new ContentReader(content, session, file, mode, quiet);
        var fields = new List<(ComponentModel Component, JsonElement Fields)>();
        var streamed = new List<StreamedFields>();
        SceneModel? model;
        // in a small file, components are read from one document of the file, made when the first object with components comes
        using var whole = new WholeDocument(text);
        try
        {
            model = reader.StreamScene(text.Span, whole, fields, streamed);
        }
        catch (JsonException)
        {
            return null;
        }

        if (model is null || quiet.Count > 0)
        {
            return null;
        }

        // taken: from here on problems are the caller's
        var finisher = new ContentReader(content, session, file, mode, errors) { _scene = model };
        finisher.Finish(model, fields);

        // fields that wait for every object, through a document of their own text each
        foreach (var (component, start, length) in streamed)
        {
            finisher.ReadStreamedFields(component, text.Slice(start, length));
        }

        return model;
    }

    /// <summary>Where a component's field values stand in the file's text, read once all objects are known.</summary>
    private sealed record StreamedFields(ComponentModel Component, int Start, int Length);

    private void ReadStreamedFields(ComponentModel component, ReadOnlyMemory<byte> text)
    {
        // with every object known, references and assets stream by too; anything else, or anything wrong, is read the full way
        _late = true;
        try
        {
            var json = new Utf8JsonReader(text.Span, StreamOptions);
            if (json.Read() && StreamPlainFields(ref json, component))
            {
                return;
            }
        }
        finally
        {
            _late = false;
        }

        using var doc = JsonDocument.Parse(text, DocumentOptions);
        ReadFields(doc.RootElement, ContentShape.Of(component.Type), FieldsPath(component), component.Fields);
    }

    // set while fields that waited for every object stream by: references and assets may be read then
    private bool _late;

    /// <summary>
    /// A {"$ref": id} or {"$asset": path} and nothing else, as the full way takes it when nothing is
    /// wrong; null (nothing recorded but what the asset's own file holds, which the full way does not
    /// record twice) for anything else.
    /// </summary>
    private ValueNode? StreamTarget(ref Utf8JsonReader json, ContentTypeInfo t, ContentPath path)
    {
        if (!json.Read() || json.TokenType != JsonTokenType.PropertyName)
        {
            return null;
        }

        var reference = json.ValueTextEquals("$ref"u8);
        if (!(reference ? t.Kind is ContentKind.SceneObject or ContentKind.Transform or ContentKind.Component : json.ValueTextEquals("$asset"u8) && t.Kind == ContentKind.Asset)
            || !json.Read() || json.TokenType != JsonTokenType.String || json.GetString() is not { Length: > 0 } value
            || !json.Read() || json.TokenType != JsonTokenType.EndObject)
        {
            return null;
        }

        if (!reference)
        {
            var file = JsonContent.Normalize(value);
            return _content.LoadAssetFor(file, _session, _errors, out _) is { } asset && t.Type.IsInstanceOfType(asset) ? new ConstantNode(asset) : null;
        }

        if (_mode == ReadMode.Asset || _scene is null)
        {
            return null;
        }

        var fits = _scene.ObjectIds.TryGetValue(value, out var obj)
            ? t.Kind != ContentKind.Component || HasComponent(obj, t.Type)
            : _scene.ComponentIds.TryGetValue(value, out var component) && (t.Kind != ContentKind.Component || t.Type.IsAssignableFrom(component.Type));
        return fits ? new ReferenceNode(value, null, t, path) : null;
    }

    private static ContentPath FieldsPath(ComponentModel component) => new(new ContentPath.Node(component, static c => $"{((ComponentModel)c).Path}.fields"));

    /// <summary>A component's field values when every one of them is plain, from the start of their object on; false (nothing kept, nothing recorded) otherwise.</summary>
    private bool StreamPlainFields(ref Utf8JsonReader json, ComponentModel component)
    {
        var members = _memberLists.Count > 0 ? _memberLists.Pop() : [];
        try
        {
            if (!StreamFields(ref json, ContentShape.Of(component.Type), FieldsPath(component), members))
            {
                return false;
            }

            component.Fields.AddRange(members);
            return true;
        }
        finally
        {
            members.Clear();
            _memberLists.Push(members);
        }
    }

    private SceneModel? StreamScene(ReadOnlySpan<byte> text, WholeDocument whole, List<(ComponentModel, JsonElement)> fields, List<StreamedFields> streamed)
    {
        var model = new SceneModel(_file);
        _scene = model;
        var json = new Utf8JsonReader(text, StreamOptions);
        if (!json.Read() || json.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        bool version = false, tags = false, layers = false, objects = false;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            if (json.ValueTextEquals("version"u8))
            {
                if (version || !json.Read() || json.TokenType != JsonTokenType.Number || !json.TryGetInt32(out var n) || n != Version)
                {
                    return null;
                }

                version = true;
            }
            else if (json.ValueTextEquals("tags"u8) || json.ValueTextEquals("layers"u8))
            {
                // read before the objects that may use them, or the full way
                var isTags = json.ValueTextEquals("tags"u8);
                if (objects || (isTags ? tags : layers) || !json.Read())
                {
                    return null;
                }

                var value = JsonElement.ParseValue(ref json);
                if (isTags)
                {
                    tags = true;
                    ReadTags(value, model);
                }
                else
                {
                    layers = true;
                    ReadLayers(value, model);
                }
            }
            else if (json.ValueTextEquals("objects"u8))
            {
                if (objects || !json.Read() || json.TokenType != JsonTokenType.StartArray || !StreamObjects(ref json, model, whole, fields, streamed))
                {
                    return null;
                }

                objects = true;
            }
            else
            {
                return null;
            }
        }

        // the end of the top object, and nothing after it
        return version && json.TokenType == JsonTokenType.EndObject && !json.Read() ? model : null;
    }

    private bool StreamObjects(ref Utf8JsonReader json, SceneModel model, WholeDocument whole, List<(ComponentModel, JsonElement)> fields, List<StreamedFields> streamed)
    {
        // in a small file, the document's objects in file order, found once the first object with components comes
        JsonElement.ArrayEnumerator? inDocument = null;
        Span<float> n = stackalloc float[4];
        Span<char> chars = stackalloc char[128];

        // the count is not known before the end: a larger file is sized for the most objects its length can hold
        // at a few dozen bytes each, so a file of a great many is not copied and rehashed over and over as it grows
        if (whole.Length >= SmallFile && model.Objects.Count == 0)
        {
            var most = (int)Math.Min(_content.Options.MaxObjects, whole.Length / BytesPerObject);
            model.Objects.Capacity = most;
            model.ObjectIds.EnsureCapacity(most);
        }

        var ids = model.ObjectIds.GetAlternateLookup<ReadOnlySpan<char>>();
        while (json.Read())
        {
            if (json.TokenType == JsonTokenType.EndArray)
            {
                return true;
            }

            var index = model.Objects.Count;
            if (json.TokenType != JsonTokenType.StartObject || index >= _content.Options.MaxObjects)
            {
                return false;
            }

            // the id first, so that it is claimed before the ids of the object's components, as the full way does
            if (!json.Read() || json.TokenType != JsonTokenType.PropertyName || !json.ValueTextEquals("id"u8)
                || !json.Read() || json.TokenType != JsonTokenType.String || json.GetString() is not { Length: > 0 } id
                || model.ComponentIds.ContainsKey(id))
            {
                return false;
            }

            if (inDocument is { } going)
            {
                going.MoveNext();
                inDocument = going;
            }

            var obj = new ObjectModel(index, id) { Slot = index };
            if (!model.ObjectIds.TryAdd(id, obj))
            {
                return false;
            }

            model.Objects.Add(obj);
            var seen = ObjectKey.None;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                var key = json.ValueTextEquals("name"u8) ? ObjectKey.Name
                    : json.ValueTextEquals("parent"u8) ? ObjectKey.Parent
                    : json.ValueTextEquals("transform"u8) ? ObjectKey.Transform
                    : json.ValueTextEquals("active"u8) ? ObjectKey.Active
                    : json.ValueTextEquals("tag"u8) ? ObjectKey.Tag
                    : json.ValueTextEquals("layer"u8) ? ObjectKey.Layer
                    : json.ValueTextEquals("components"u8) ? ObjectKey.Components
                    : ObjectKey.None;
                if (key == ObjectKey.None || (seen & key) != 0 || !json.Read())
                {
                    return false;
                }

                seen |= key;
                switch (key)
                {
                    case ObjectKey.Name when json.TokenType == JsonTokenType.String:
                        obj.Name = json.GetString()!;
                        break;
                    case ObjectKey.Parent when json.TokenType == JsonTokenType.String:
                        // a parent further up the file is found at once, and its id serves without a copy
                        if (FindParent(ref json, ids, chars) is { } parent)
                        {
                            obj.Parent = parent;
                            obj.ParentId = parent.Id;
                        }
                        else
                        {
                            obj.ParentId = json.GetString()!;
                        }

                        break;
                    case ObjectKey.Active when json.TokenType is JsonTokenType.True or JsonTokenType.False:
                        obj.Active = json.GetBoolean();
                        break;
                    case ObjectKey.Tag when json.TokenType == JsonTokenType.String:
                        var tag = json.GetString()!;
                        if (!_content.Runtime.Tags.IsDefined(tag) && !model.Tags.Contains(tag))
                        {
                            return false;
                        }

                        obj.Tag = tag;
                        break;
                    case ObjectKey.Layer when json.TokenType == JsonTokenType.Number && json.TryGetInt32(out var layer) && layer is >= 0 and <= 31:
                        obj.Layer = layer;
                        break;
                    case ObjectKey.Layer when json.TokenType == JsonTokenType.String:
                        var named = LayerNamed(json.GetString()!, model);
                        if (named < 0)
                        {
                            return false;
                        }

                        obj.Layer = named;
                        break;
                    case ObjectKey.Transform when json.TokenType == JsonTokenType.StartObject:
                        if (!StreamTransform(ref json, obj, n))
                        {
                            return false;
                        }

                        break;
                    case ObjectKey.Components when json.TokenType == JsonTokenType.StartArray && whole.Length >= SmallFile:
                        // a larger file's components stream by too, each one's fields kept as a place in the text
                        if (!StreamComponents(ref json, obj, model, streamed))
                        {
                            return false;
                        }

                        break;
                    case ObjectKey.Components when json.TokenType == JsonTokenType.StartArray:
                        // a small file is read on from the text, each object's components found in the document
                        if (inDocument is null)
                        {
                            var all = whole.Objects.EnumerateArray();
                            for (var i = 0; i <= index; i++)
                            {
                                all.MoveNext();
                            }

                            inDocument = all;
                        }

                        json.Skip();
                        ReadComponents(inDocument.Value.Current.GetProperty("components"u8), obj, model, fields);
                        break;
                    default:
                        return false;
                }
            }

            if (json.TokenType != JsonTokenType.EndObject)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// The components of an object, as the full way reads them when nothing is wrong: the type
    /// first, then an id, enabled and fields, each once; false for anything else. Fields are only
    /// found here, and read once every object is known.
    /// </summary>
    private bool StreamComponents(ref Utf8JsonReader json, ObjectModel obj, SceneModel model, List<StreamedFields> streamed)
    {
        var index = 0;
        while (json.Read() && json.TokenType != JsonTokenType.EndArray)
        {
            if (json.TokenType != JsonTokenType.StartObject || !json.Read() || json.TokenType != JsonTokenType.PropertyName || !json.ValueTextEquals("type"u8)
                || !json.Read() || json.TokenType != JsonTokenType.String)
            {
                return false;
            }

            var type = ContentTypeRegistry.Find(json.GetString()!, typeof(Component), "component type", out _);
            if (type is null || Constructible.GetOrAdd(type, static t => t.GetConstructor(Type.EmptyTypes) is not null ? CanMake : CannotMake) == CannotMake)
            {
                return false;
            }

            var component = new ComponentModel(obj, index++, type);
            bool id = false, enabled = false, fields = false;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                if (json.ValueTextEquals("id"u8) && !id)
                {
                    id = true;
                    if (!json.Read() || json.TokenType != JsonTokenType.String)
                    {
                        return false;
                    }

                    // an empty id is no id, as the full way takes it
                    var text = json.GetString()!;
                    if (text.Length > 0)
                    {
                        if (model.ObjectIds.ContainsKey(text) || !model.ComponentIds.TryAdd(text, component))
                        {
                            return false;
                        }

                        component.Id = text;
                    }
                }
                else if (json.ValueTextEquals("enabled"u8) && !enabled)
                {
                    enabled = true;
                    if (!json.Read() || json.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                    {
                        return false;
                    }

                    component.Enabled = json.GetBoolean();
                }
                else if (json.ValueTextEquals("fields"u8) && !fields)
                {
                    fields = true;
                    if (!json.Read() || json.TokenType != JsonTokenType.StartObject)
                    {
                        return false;
                    }

                    // plain values need nothing from the rest of the file: they are read here, as they stream by;
                    // others (references name objects that may come later) are read with every object known, from their place in the text
                    var start = (int)json.TokenStartIndex;
                    var depth = json.CurrentDepth;
                    if (!StreamPlainFields(ref json, component))
                    {
                        // on from where the plain values stopped to the end of the fields
                        while (json.TokenType != JsonTokenType.EndObject || json.CurrentDepth != depth)
                        {
                            if (!json.Read())
                            {
                                return false;
                            }
                        }

                        streamed.Add(new StreamedFields(component, start, (int)json.BytesConsumed - start));
                    }
                }
                else
                {
                    return false;
                }
            }

            if (json.TokenType != JsonTokenType.EndObject)
            {
                return false;
            }

            obj.AddComponent(component);
        }

        return json.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>The object already read whose id the current string is; null when there is none (yet), or the id is too long to look up here.</summary>
    private static ObjectModel? FindParent(ref Utf8JsonReader json, Dictionary<string, ObjectModel>.AlternateLookup<ReadOnlySpan<char>> ids, scoped Span<char> chars)
    {
        var length = json.HasValueSequence || json.ValueSpan.Length > chars.Length ? -1 : json.CopyString(chars);
        return length >= 0 && ids.TryGetValue(chars[..length], out var found) ? found : null;
    }

    private static bool StreamTransform(ref Utf8JsonReader json, ObjectModel obj, scoped Span<float> n)
    {
        bool position = false, rotation = false, scale = false;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            if (json.ValueTextEquals("position"u8) && !position)
            {
                position = true;
                if (!StreamNumbers(ref json, n[..3]))
                {
                    return false;
                }

                obj.Position = new Vector3(n[0], n[1], n[2]);
            }
            else if (json.ValueTextEquals("scale"u8) && !scale)
            {
                scale = true;
                if (!StreamNumbers(ref json, n[..3]))
                {
                    return false;
                }

                obj.Scale = new Vector3(n[0], n[1], n[2]);
            }
            else if (json.ValueTextEquals("euler"u8) && !rotation)
            {
                rotation = true;
                if (!StreamNumbers(ref json, n[..3]))
                {
                    return false;
                }

                obj.Rotation = Rotations.Euler(new Vector3(n[0], n[1], n[2]));
            }
            else if (json.ValueTextEquals("rotation"u8) && !rotation)
            {
                rotation = true;
                if (!StreamNumbers(ref json, n))
                {
                    return false;
                }

                var q = new Quaternion(n[0], n[1], n[2], n[3]);
                if (q.LengthSquared() < 1e-12f)
                {
                    return false;
                }

                obj.Rotation = Quaternion.Normalize(q);
            }
            else
            {
                return false;
            }
        }

        return json.TokenType == JsonTokenType.EndObject;
    }

    /// <summary>Reads an array of exactly that many finite numbers into the span; false for anything else.</summary>
    private static bool StreamNumbers(ref Utf8JsonReader json, scoped Span<float> into)
    {
        if (!json.Read() || json.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }

        for (var i = 0; i < into.Length; i++)
        {
            if (!json.Read() || json.TokenType != JsonTokenType.Number || !json.TryGetSingle(out into[i]) || !float.IsFinite(into[i]))
            {
                return false;
            }
        }

        return json.Read() && json.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>The document of a small file, parsed on first use only: files whose objects have no components never need it.</summary>
    // below this many bytes a file with components is cheap to go through twice, and a first read compiles less on the way
    private const int SmallFile = 4096;

    // about the least an object with an id, a name and a place takes in a file
    private const int BytesPerObject = 64;

    private sealed class WholeDocument(ReadOnlyMemory<byte> text) : IDisposable
    {
        private JsonDocument? _document;

        public int Length => text.Length;

        public JsonElement Root => (_document ??= JsonDocument.Parse(text, DocumentOptions)).RootElement;

        /// <summary>The array of the first "objects" key, the one the stream read up to.</summary>
        public JsonElement Objects
        {
            get
            {
                foreach (var p in Root.EnumerateObject())
                {
                    if (p.NameEquals("objects"u8))
                    {
                        return p.Value;
                    }
                }

                throw new JsonException("no objects");
            }
        }

        public void Dispose() => _document?.Dispose();
    }
}
