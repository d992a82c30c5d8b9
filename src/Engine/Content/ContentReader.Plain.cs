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
        SceneModel? model;
        // components are read from one document of the file, made when the first object with components comes
        using var whole = new WholeDocument(text);
        try
        {
            model = reader.StreamScene(text.Span, whole, fields);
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
        return finisher.Finish(model, fields);
    }

    private SceneModel? StreamScene(ReadOnlySpan<byte> text, WholeDocument whole, List<(ComponentModel, JsonElement)> fields)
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
                if (objects || !json.Read() || json.TokenType != JsonTokenType.StartArray || !StreamObjects(ref json, model, whole, fields, out var fromDocument))
                {
                    return null;
                }

                objects = true;
                if (fromDocument)
                {
                    // the rest of the file was read from its document
                    return RestOfDocument(whole, version) ? model : null;
                }
            }
            else
            {
                return null;
            }
        }

        // the end of the top object, and nothing after it
        return version && json.TokenType == JsonTokenType.EndObject && !json.Read() ? model : null;
    }

    private bool StreamObjects(ref Utf8JsonReader json, SceneModel model, WholeDocument whole, List<(ComponentModel, JsonElement)> fields, out bool fromDocument)
    {
        fromDocument = false;

        // in a small file, the document's objects in file order, found once the first object with components comes
        JsonElement.ArrayEnumerator? inDocument = null;
        Span<float> n = stackalloc float[4];
        Span<char> chars = stackalloc char[128];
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
                        // components need the file's document; once it is made, this object and the rest are read from it, not from the text a second time
                        model.Objects.RemoveAt(index);
                        model.ObjectIds.Remove(id);
                        fromDocument = true;
                        return ObjectsFromDocument(whole, index, model, fields);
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

    /// <summary>The objects from <paramref name="from"/> on, read from the document the full way (into the quiet errors, so any problem still gives the file up).</summary>
    private bool ObjectsFromDocument(WholeDocument whole, int from, SceneModel model, List<(ComponentModel, JsonElement)> fields)
    {
        var objects = whole.Objects;
        var count = objects.GetArrayLength();
        if (count > _content.Options.MaxObjects)
        {
            return false;
        }

        model.Objects.Capacity = Math.Max(model.Objects.Capacity, count);
        model.ObjectIds.EnsureCapacity(count);
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            if (i >= from)
            {
                ReadObject(o, i, model, fields);
            }

            i++;
        }

        return _errors.Count == 0;
    }

    /// <summary>The keys of the top object after its objects, as the plain way takes them: a version not given before, nothing else.</summary>
    private static bool RestOfDocument(WholeDocument whole, bool version)
    {
        var after = false;
        foreach (var p in whole.Root.EnumerateObject())
        {
            if (!after)
            {
                after = p.NameEquals("objects"u8);
                continue;
            }

            if (!p.NameEquals("version"u8) || version || p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n) || n != Version)
            {
                return false;
            }

            version = true;
        }

        return version;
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

    /// <summary>The document of a whole file, parsed on first use only: files whose objects have no components never need it.</summary>
    // below this many bytes a file with components is cheap to go through twice, and a first read compiles less on the way
    private const int SmallFile = 4096;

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
