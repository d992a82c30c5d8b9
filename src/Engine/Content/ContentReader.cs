/*
 * Opens and parses a content file, then reads its top level: a SceneModel for scenes and
 * templates, a type with field values for assets. ReadText and Parse need no reader; ReadScene or
 * ReadAsset then takes the parsed root. ReadScene keeps a fixed order, with tags and layers first,
 * then objects and ids, then parents and last component fields, because each step looks up what
 * earlier ones stored in the model. Problems go into the ContentErrors passed in while reading
 * goes on, so getting a model back does not mean that the file was sound. A buffer from RentText
 * must stay untouched until the parsed document is done with, then goes to ReturnText.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>
/// Reads one content file into a checked model. It records every problem it finds and goes on,
/// so a designer sees them all at once. Touches no scene object: safe off the main thread.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// CheckVersion accepts exactly this number, neither older nor newer ones.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Lets files hold comments and a comma after the last entry, both of which JsonDocument
    /// refuses by default.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The three lists only feed the messages about unknown keys. What is accepted is decided by
    /// the comparisons in the reading methods, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "parent", "transform", "components"];
    private static readonly string[] ComponentKeys = ["type", "id", "enabled", "fields"];
    private static readonly string[] TransformKeys = ["position", "rotation", "euler", "scale"];

    // whether each component type can be made, asked once per type
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> Constructible = new();

    /// <summary>
    /// This and CannotMake are markers compared by reference: Constructible stores one of the two
    /// for each type, and ReadComponents tests which one it got.
    /// </summary>
    private static readonly object CanMake = new();

    private static readonly object CannotMake = new();

    private readonly JsonContent _content;
    private readonly ReadSession _session;
    private readonly string _file;
    private readonly ReadMode _mode;
    private readonly ContentErrors _errors;
    /// <summary>
    /// Set at the start of ReadScene and left null for assets. ReadReference uses that to refuse
    /// references, and ClaimId relies on it being set.
    /// </summary>
    private SceneModel? _scene;

    // name lists for spotting a field given twice, one per level of nesting, kept for the next object
    private readonly Stack<List<string>> _seenLists = new();

    /// <summary>
    /// A reader serves one file. The mode decides what is allowed: Template adds the check for a
    /// single root, and Asset refuses template objects and references to scene objects.
    /// </summary>
    public ContentReader(JsonContent content, ReadSession session, string file, ReadMode mode, ContentErrors errors)
    {
        _content = content;
        _session = session;
        _file = file;
        _mode = mode;
        _errors = errors;
    }

    /// <summary>Parses a file; a missing file, broken JSON (with line and position) or text that is not sound UTF-8 (with its JSON path) is recorded and gives null.</summary>
    public static JsonDocument? Open(JsonContent content, string file, ContentErrors errors) =>
        ReadText(content, file, errors, pooled: false, out _) is { } text ? Parse(text, file, errors) : null;

    /// <summary>
    /// A file's text as UTF-8; a file that is missing, cannot be read or is not what its
    /// byte-order mark says is recorded and gives null. <paramref name="pooled"/> reads into a
    /// buffer from the shared pool (a large scene would otherwise be a large new array per read),
    /// to be given back by the caller once nothing reads the text.
    /// </summary>
    public static ReadOnlyMemory<byte>? ReadText(JsonContent content, string file, ContentErrors errors, bool pooled, out byte[]? rented)
    {
        // May be set even when the method returns null, as the read can fail or the text be
        // refused after the buffer was taken. A caller that asks for pooling has to give it back
        // whenever it is not null.
        rented = null;
        ReadOnlyMemory<byte> bytes;
        try
        {
            if (pooled)
            {
                // A buffer size of 1 turns off the stream's own buffer, which would only add a
                // copy on the way to the large one.
                using var stream = new FileStream(content.FullPath(file), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
                // The cap keeps the cast to int from overflowing for files larger than an array
                // can be.
                var length = (int)Math.Min(stream.Length, Array.MaxLength);
                rented = RentText(length);
                var read = 0;
                // Read may deliver less than was asked for, so it is called until the buffer has
                // the whole length or 0 marks the end of the file.
                for (int n; read < length && (n = stream.Read(rented, read, length - read)) > 0;)
                {
                    read += n;
                }

                // The buffer can be longer than the file and still hold bytes of an earlier one;
                // the slice ends where this file's bytes end.
                bytes = rented.AsMemory(0, read);
            }
            else
            {
                bytes = File.ReadAllBytes(content.FullPath(file));
            }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions derive from IOException, so this clause has to stand before the next
            // one for a missing file to get its own message.
            errors.Add(file, "", "file not found");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(file, "", $"cannot be read: {ex.Message}");
            return null;
        }

        // The bytes are passed on with the file name, so a problem with the encoding is recorded
        // under the same file.
        return ContentEncoding.Utf8Text(bytes, file, errors);
    }

    // buffers for file text, kept per thread: reads nest (a scene, its assets, their templates) a few deep at most, and
    // the shared pool gives its buffers up at every full collection, which a read of large files brings about often
    [ThreadStatic]
    private static Stack<byte[]>? t_textBuffers;

    /// <summary>
    /// Together with LargestKeptText this bounds what a thread holds on to: 4 buffers of at most
    /// 1,048,576 bytes, about 4 MB.
    /// </summary>
    private const int KeptTextBuffers = 4;

    // larger files are rare enough for the shared pool, and too large to keep per thread
    private const int LargestKeptText = 1 << 20;

    /// <summary>A buffer of at least <paramref name="length"/> bytes for a file's text, to be given back with <see cref="ReturnText"/>.</summary>
    public static byte[] RentText(int length)
    {
        // ReturnText makes the same comparison on the buffer's length, so the two have to change
        // together.
        if (length > LargestKeptText)
        {
            return ArrayPool<byte>.Shared.Rent(length);
        }

        // Only the buffer on top is considered. If it is too short it stays where it is and a new
        // one is made, even if a longer one lies below it.
        if (t_textBuffers is { Count: > 0 } kept && kept.Peek().Length >= length)
        {
            return kept.Pop();
        }

        // Small files get 4096 bytes, so the buffer of a 300-byte file can later serve a file of
        // 4000. The contents of a reused buffer are not cleared.
        return new byte[Math.Max(length, 4096)];
    }

    /// <summary>
    /// The caller must not use the buffer afterwards, nor a document parsed from it, since the next
    /// read may overwrite it.
    /// </summary>
    public static void ReturnText(byte[] buffer)
    {
        // The length tells where a buffer came from: the shared pool is asked only for more than
        // the limit and gives at least what is asked, while arrays made by RentText itself stay
        // within the limit.
        if (buffer.Length > LargestKeptText)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return;
        }

        var kept = t_textBuffers ??= new Stack<byte[]>();
        // With four kept already, the buffer is let go and left to the garbage collector.
        if (kept.Count < KeptTextBuffers)
        {
            kept.Push(buffer);
        }
    }

    /// <summary>Parses a file's text; broken JSON (with line and position) or text that is not sound UTF-8 (with its JSON path) is recorded and gives null.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> text, string file, ContentErrors errors)
    {
        JsonDocument doc;
        try
        {
            // The document reads from this memory and does not copy it, so the text must stay
            // unchanged until the document is disposed.
            doc = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException ex)
        {
            var message = ex.Message;
            // The exception's message ends with its own line and position, counted from 0. That
            // part is cut off because the entry below gives them counted from 1.
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0)
            {
                message = message[..cut];
            }

            errors.Add(file, $"line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}", $"malformed JSON: {message.TrimEnd('.')}");
            return null;
        }

        // The search that records each place runs only when the first test fails, and the file is
        // refused only if it finds something.
        if (!ContentEncoding.IsSound(text.Span) && ContentEncoding.FindProblems(text.Span, file, errors) > 0)
        {
            // The caller gets null and could not dispose the document itself.
            doc.Dispose();
            return null;
        }

        return doc;
    }

    // ---- scenes and templates ----

    public SceneModel? ReadScene(JsonElement root)
    {
        // The result is null only when the root is no object. Otherwise a model comes back,
        // possibly incomplete, and the recorded errors tell whether it can be used.
        var model = new SceneModel(_file);
        _scene = model;
        var what = _mode == ReadMode.Template ? "template" : "scene";
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", $"expected a {what} object at the top, found {ContentText.Found(root)}");
            return null;
        }

        // Put aside and read after the loop, because "tags" and "layers" may stand below "objects"
        // and ReadObject looks names up in both. It stays Undefined when the key is missing.
        JsonElement objects = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "version":
                    break;
                case "tags":
                    ReadTags(p.Value, model);
                    break;
                case "layers":
                    ReadLayers(p.Value, model);
                    break;
                case "objects":
                    objects = p.Value;
                    break;
                default:
                    Error(p.Name, $"unknown key; a {what} file has version, tags, layers and objects");
                    break;
            }
        }

        CheckVersion(root);
        // Collects each component's field values during the pass over the objects; Finish reads
        // them once all ids are known.
        var fields = new List<(ComponentModel Component, JsonElement Fields)>();
        // With a limit of 100, a file of 100 objects passes and one of 101 gives a model without
        // objects. Finish is skipped then, so no follow-up error about a missing template root is
        // added.
        if (objects.ValueKind == JsonValueKind.Array && objects.GetArrayLength() > _content.Options.MaxObjects)
        {
            // refused before anything is read from the objects
            Error("objects", $"{objects.GetArrayLength()} objects, more than the limit of {_content.Options.MaxObjects} objects in one file");
            return model;
        }

        if (objects.ValueKind == JsonValueKind.Array)
        {
            model.Objects.Capacity = objects.GetArrayLength();
            model.ObjectIds.EnsureCapacity(objects.GetArrayLength());
            var i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                // The index counts entries that are not objects as well, so it matches the
                // position in the file.
                ReadObject(o, i++, model, fields);
            }
        }
        else if (objects.ValueKind != JsonValueKind.Undefined)
        {
            // A missing key is no error here. A scene may be empty, and an empty template is
            // refused by CheckTemplateRoot.
            Error("objects", $"expected an array of objects, found {ContentText.Found(objects)}");
        }

        return Finish(model, fields);
    }

    /// <summary>What follows reading the objects, however they were read: parents, the template's root, then every field.</summary>
    private SceneModel Finish(SceneModel model, List<(ComponentModel Component, JsonElement Fields)> fields)
    {
        // Has to come before the root check: an object whose parent is unknown or part of a loop
        // loses its ParentId here and counts as a root from then on.
        CheckParents(model);
        if (_mode == ReadMode.Template)
        {
            CheckTemplateRoot(model);
        }

        // fields last: references may point at objects further down the file
        foreach (var (component, element) in fields)
        {
            // The path is described by the component and a function, so its text need not be put
            // together unless a message asks for it.
            var path = new ContentPath(new ContentPath.Node(component, static c => $"{((ComponentModel)c).Path}.fields"));
            if (element.ValueKind != JsonValueKind.Object)
            {
                Error(path, $"expected an object of field values, found {ContentText.Found(element)}");
                continue;
            }

            // Fills the component's own list. Fields that failed are missing from it and the
            // others stay, so the list is complete only if nothing was reported.
            ReadFields(element, ContentShape.Of(component.Type), path, component.Fields);
        }

        return model;
    }

    /// <summary>
    /// Tags named here are allowed for objects of this file in addition to the project's own;
    /// ReadObject checks both.
    /// </summary>
    private void ReadTags(JsonElement e, SceneModel model)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Error("tags", $"expected an array of tag names, found {ContentText.Found(e)}");
            return;
        }

        var i = 0;
        foreach (var t in e.EnumerateArray())
        {
            // Blank names and values that are no text are reported one by one, and the index goes
            // up for those too.
            if (t.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(t.GetString()))
            {
                model.Tags.Add(t.GetString()!);
            }
            else
            {
                Error(ContentText.Index("tags", i), $"expected a tag name, found {ContentText.Found(t)}");
            }

            i++;
        }
    }

    /// <summary>
    /// Gathers layer names for this file in model.Layers. The runtime's own table is only read
    /// here, to find clashes.
    /// </summary>
    private void ReadLayers(JsonElement e, SceneModel model)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error("layers", $"expected an object of layer numbers and names, found {ContentText.Found(e)}");
            return;
        }

        foreach (var p in e.EnumerateObject())
        {
            var path = ContentText.Member("layers", p.Name);
            // NumberStyles.None allows digits only, so "-1", "+3" and " 3" fail to parse and no
            // test for less than 0 is needed. "31" passes and "32" does not.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var layer) || layer > 31)
            {
                Error(path, "a layer number must be within 0 to 31");
                continue;
            }

            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                Error(path, $"expected a layer name, found {ContentText.Found(p.Value)}");
                continue;
            }

            var name = p.Value.GetString()!;
            var existing = _content.Runtime.Layers.LayerToName(layer);
            // An empty name means that the layer is free. Repeating the name it already has is
            // allowed too; only a different one is a clash.
            if (existing.Length > 0 && existing != name)
            {
                Error(path, $"layer {layer} is already named {existing}");
                continue;
            }

            model.Layers.Add((layer, name));
        }
    }

    /// <summary>
    /// Reads one object and goes on past each problem, keeping the model's current value for what
    /// could not be read. Fields of components are only collected, not read.
    /// </summary>
    private void ReadObject(JsonElement e, int index, SceneModel model, List<(ComponentModel, JsonElement)> fields)
    {
        // paths are put together only for a message: a scene may hold a great many objects
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(ContentText.Index("objects", index), $"expected an object, found {ContentText.Found(e)}");
            return;
        }

        string? id = null;
        // The id is read ahead of the loop because the object's path and the check for duplicates
        // need it, wherever the key stands in the object.
        if (e.TryGetProperty("id"u8, out var idElement) && idElement.ValueKind == JsonValueKind.String && idElement.GetString() is { Length: > 0 } text)
        {
            id = text;
        }
        else
        {
            // A failed lookup leaves idElement Undefined, which tells a missing id from one of the
            // wrong kind or an empty one.
            Error(ContentText.Member(ContentText.Index("objects", index), "id"), idElement.ValueKind == JsonValueKind.Undefined ? "missing; every object needs an id" : $"expected a text id, found {ContentText.Found(idElement)}");
        }

        // An object without a sound id is called by its position, such as "#3", and its other keys
        // are still checked. That name is not put into ObjectIds.
        var obj = new ObjectModel(index, id ?? $"#{index}");
        // TryAdd leaves the first owner of an id in place. ClaimId runs only when the id is taken,
        // by an object or by a component read earlier; obj is passed along because it may itself
        // have just been entered under the id.
        if (id is not null && !(model.ObjectIds.TryAdd(id, obj) && (model.ComponentIds.Count == 0 || !model.ComponentIds.ContainsKey(id))))
        {
            ClaimId(id, ContentText.Member(obj.Path, "id"), obj);
        }

        // The place in model.Objects, which can differ from the index in the file: if entry 0 is
        // no object, entry 1 has index 1 and slot 0.
        obj.Slot = model.Objects.Count;
        model.Objects.Add(obj);
        foreach (var p in e.EnumerateObject())
        {
            var value = p.Value;
            if (p.NameEquals("id"u8))
            {
                continue;
            }

            if (p.NameEquals("name"u8))
            {
                // A text is taken directly. Anything else goes through Text, which records the
                // error, and only then is the path put together; the name stays as it was.
                obj.Name = value.ValueKind == JsonValueKind.String ? value.GetString()! : Text(value, At(obj, p)) ?? obj.Name;
            }
            else if (p.NameEquals("parent"u8))
            {
                // Whether the parent exists is left to CheckParents, since it may stand further
                // down. A value that is no text leaves this null, and the object counts as a root.
                obj.ParentId = value.ValueKind == JsonValueKind.String ? value.GetString()! : Text(value, At(obj, p));
            }
            else if (p.NameEquals("transform"u8))
            {
                ReadTransform(value, obj);
            }
            else if (p.NameEquals("active"u8))
            {
                obj.Active = value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : Flag(value, At(obj, p), obj.Active);
            }
            else if (p.NameEquals("tag"u8))
            {
                var tag = value.ValueKind == JsonValueKind.String ? value.GetString() : Text(value, At(obj, p));
                // model.Tags is complete by now because ReadScene read the tags first. A tag that
                // is not defined leaves the object's tag unchanged.
                if (tag is not null && !_content.Runtime.Tags.IsDefined(tag) && !model.Tags.Contains(tag))
                {
                    Error(At(obj, p), $"tag {tag} is not defined; add it to \"tags\"");
                }
                else if (tag is not null)
                {
                    obj.Tag = tag;
                }
            }
            else if (p.NameEquals("layer"u8))
            {
                // A number from 0 to 31 is used directly. Names and bad values go to Layer, which
                // looks the name up or records the problem.
                obj.Layer = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var layer) && layer is >= 0 and <= 31 ? layer : Layer(value, At(obj, p), model);
            }
            else if (p.NameEquals("components"u8))
            {
                ReadComponents(value, obj, model, fields);
            }
            else
            {
                Error(At(obj, p), $"unknown key; an object has {string.Join(", ", ObjectKeys)}");
            }
        }
    }

    /// <summary>
    /// Builds new strings on each call, so it belongs on the branches that need a path and not on
    /// those for sound values.
    /// </summary>
    private static string At(ObjectModel obj, JsonProperty p) => ContentText.Member(obj.Path, p.Name);

    /// <summary>A JSON true or false; anything else is an error and keeps the current value.</summary>
    private bool Flag(JsonElement e, string path, bool current)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return e.GetBoolean();
        }

        Error(path, $"expected true or false, found {ContentText.Found(e)}");
        return current;
    }

    /// <summary>
    /// Any failure gives layer 0 after the error is recorded, so the object still ends up on a
    /// valid layer.
    /// </summary>
    private int Layer(JsonElement e, string path, SceneModel model)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out var n) && n is >= 0 and <= 31)
            {
                return n;
            }

            Error(path, $"a layer must be within 0 to 31, found {ContentText.Found(e)}");
            return 0;
        }

        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            var known = LayerNamed(name, model);
            if (known >= 0)
            {
                return known;
            }

            Error(path, $"layer {name} is not defined; add it to \"layers\"");
            return 0;
        }

        Error(path, $"expected a layer number or name, found {ContentText.Found(e)}");
        return 0;
    }

    /// <summary>The layer a name stands for, in this file or the project; -1 when it names none.</summary>
    private int LayerNamed(string name, SceneModel model)
    {
        // Names from this file are tried before the project's, so the file's own entry wins if
        // both know the name.
        foreach (var (layer, n) in model.Layers)
        {
            if (n == name)
            {
                return layer;
            }
        }

        return _content.Runtime.Layers.NameToLayer(name);
    }

    /// <summary>
    /// Parts that are missing or wrong keep the value the object already has, so a transform may
    /// give just a position.
    /// </summary>
    private void ReadTransform(JsonElement e, ObjectModel obj)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(ContentText.Member(obj.Path, "transform"), $"expected an object with position, rotation and scale, found {ContentText.Found(e)}");
            return;
        }

        // Set on the first of the two keys even if its value turns out wrong. The second is
        // refused without being read, and so is the same key given twice.
        var hasRotation = false;
        // Shared by all keys. Numbers may leave it partly overwritten when it fails, but its
        // contents are used only after it returned true.
        Span<float> n = stackalloc float[4];
        foreach (var p in e.EnumerateObject())
        {
            var value = p.Value;
            if (p.NameEquals("position"u8))
            {
                // sound values are taken as they are; anything else goes the long way, which names the problem
                obj.Position = Numbers(value, n[..3]) ? new Vector3(n[0], n[1], n[2]) : Constant<Vector3>(value, TransformAt(obj, p)) ?? obj.Position;
            }
            else if (p.NameEquals("scale"u8))
            {
                obj.Scale = Numbers(value, n[..3]) ? new Vector3(n[0], n[1], n[2]) : Constant<Vector3>(value, TransformAt(obj, p)) ?? obj.Scale;
            }
            else if (p.NameEquals("rotation"u8) || p.NameEquals("euler"u8))
            {
                if (hasRotation)
                {
                    Error(TransformAt(obj, p), "give either rotation or euler, not both");
                    continue;
                }

                hasRotation = true;
                if (p.NameEquals("euler"u8))
                {
                    var euler = Numbers(value, n[..3]) ? new Vector3(n[0], n[1], n[2]) : Constant<Vector3>(value, TransformAt(obj, p));
                    obj.Rotation = euler is { } degrees ? Rotations.Euler(degrees) : obj.Rotation;
                }
                else if ((Numbers(value, n) ? new Quaternion(n[0], n[1], n[2], n[3]) : Constant<Quaternion>(value, TransformAt(obj, p))) is { } q)
                {
                    // A squared length below 1e-12 is a length below 1e-6. Normalising divides by
                    // the length, which for zero would give NaN. Any other length is accepted: [0,
                    // 0, 0, 2] becomes (0, 0, 0, 1).
                    if (q.LengthSquared() < 1e-12f)
                    {
                        Error(TransformAt(obj, p), "a rotation of length zero is no rotation");
                    }
                    else
                    {
                        obj.Rotation = Quaternion.Normalize(q);
                    }
                }
            }
            else
            {
                Error(TransformAt(obj, p), $"unknown key; a transform has {string.Join(", ", TransformKeys)}");
            }
        }
    }

    private static string TransformAt(ObjectModel obj, JsonProperty p) => ContentText.Member(ContentText.Member(obj.Path, "transform"), p.Name);

    /// <summary>Fills the span from an array of exactly that many finite numbers; false for anything else.</summary>
    private static bool Numbers(JsonElement e, Span<float> into)
    {
        // The same test as Floats makes, but silent. When it fails, the caller reads the value
        // again through Constant, which records what is wrong.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
        {
            return false;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out into[i]) || !float.IsFinite(into[i]))
            {
                return false;
            }

            i++;
        }

        return true;
    }

    /// <summary>
    /// Looks the type up first, wherever its key stands, then checks the other keys. A component
    /// with a type problem still has its keys checked but is not added to the object.
    /// </summary>
    private void ReadComponents(JsonElement e, ObjectModel obj, SceneModel model, List<(ComponentModel, JsonElement)> fields)
    {
        // paths are put together only for a message
        string Path() => ContentText.Member(obj.Path, "components");
        if (e.ValueKind != JsonValueKind.Array)
        {
            Error(Path(), $"expected an array of components, found {ContentText.Found(e)}");
            return;
        }

        var index = 0;
        foreach (var c in e.EnumerateArray())
        {
            // A separate variable for each turn, because At uses it when called, and by then index
            // has already moved on.
            var i = index++;
            string At() => ContentText.Index(Path(), i);
            if (c.ValueKind != JsonValueKind.Object)
            {
                Error(At(), $"expected a component object, found {ContentText.Found(c)}");
                continue;
            }

            Type? type = null;
            if (!c.TryGetProperty("type"u8, out var typeElement))
            {
                // No continue here: type stays null and the rest of the component is still
                // checked.
                Error(At(), "missing type");
            }
            else if ((typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : Text(typeElement, ContentText.Member(At(), "type"))) is { } typeName)
            {
                type = ContentTypeRegistry.Find(typeName, typeof(Component), "component type", out var problem);
                if (type is null)
                {
                    Error(ContentText.Member(At(), "type"), problem);
                }
                else if (Constructible.GetOrAdd(type, static t => t.GetConstructor(Type.EmptyTypes) is not null ? CanMake : CannotMake) == CannotMake)
                {
                    Error(ContentText.Member(At(), "type"), $"{type.Name} has no public constructor without parameters");
                    // From here on the type counts as unknown, so the component is dropped after
                    // its keys are checked.
                    type = null;
                }
            }

            // Without a usable type the model gets the base type Component. It serves for checking
            // the keys and registering the id. index - 1 equals i, the position in the file.
            var component = new ComponentModel(obj, index - 1, type ?? typeof(Component));
            JsonElement fieldValues = default;
            foreach (var p in c.EnumerateObject())
            {
                if (p.NameEquals("type"u8))
                {
                    continue;
                }

                if (p.NameEquals("id"u8))
                {
                    var key = ContentText.Member(At(), "id");
                    // An empty text leaves the component without an id; unlike an object, a
                    // component need not have one.
                    if (Text(p.Value, key) is { Length: > 0 } id)
                    {
                        component.Id = id;
                        // Has to run before the id is added, or the component would find its own
                        // entry and be reported as a duplicate. TryAdd then keeps the first owner
                        // if the id was taken.
                        ClaimId(id, key);
                        model.ComponentIds.TryAdd(id, component);
                    }
                }
                else if (p.NameEquals("enabled"u8))
                {
                    component.Enabled = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : Flag(p.Value, ContentText.Member(At(), "enabled"), component.Enabled);
                }
                else if (p.NameEquals("fields"u8))
                {
                    // Kept for Finish, as references among the values may name objects that are
                    // not read yet.
                    fieldValues = p.Value;
                }
                else
                {
                    Error(ContentText.Member(At(), p.Name), $"unknown key; a component has {string.Join(", ", ComponentKeys)}");
                }
            }

            if (type is null)
            {
                continue;
            }

            obj.AddComponent(component);
            // A component without "fields" is complete as it is and needs no visit from Finish.
            if (fieldValues.ValueKind != JsonValueKind.Undefined)
            {
                fields.Add((component, fieldValues));
            }
        }
    }

    /// <summary>Reports an id that is already taken (by an object other than <paramref name="claimant"/>, or a component).</summary>
    private void ClaimId(string id, string path, ObjectModel? claimant = null)
    {
        // Only reports; the callers register the id themselves. It counts on ReadScene having set
        // _scene.
        var model = _scene!;
        // The claimant is excepted because ReadObject enters the object before it calls this. What
        // remains then is a clash with a component, found by the next test.
        if (model.ObjectIds.TryGetValue(id, out var o) && o != claimant)
        {
            Error(path, $"duplicate id {id} (first used at {o.Path})");
        }
        else if (model.ComponentIds.TryGetValue(id, out var c))
        {
            Error(path, $"duplicate id {id} (first used at {c.Path})");
        }
    }

    /// <summary>
    /// Links each object to its parent, breaks loops and works out how deep each object sits, in
    /// time linear in the number of objects however deep the chains are: every object is walked
    /// over once, on the way up from the first object below it that is not placed yet.
    /// </summary>
    private void CheckParents(SceneModel model)
    {
        // Depth doubles as a mark during this method: 0 is not placed yet, -1 is on the current
        // walk, and 1 or more is final, with roots at 1.
        foreach (var obj in model.Objects)
        {
            obj.Depth = 0;
            if (obj.ParentId is null || obj.Parent is not null)
            {
                // no parent, or found already while reading
                continue;
            }

            if (model.ObjectIds.TryGetValue(obj.ParentId, out var parent))
            {
                obj.Parent = parent;
            }
            else
            {
                Error(ContentText.Member(obj.Path, "parent"), $"no object with id {obj.ParentId} in this file");
                // Cleared so that the object is treated as a root from here on and the walk below
                // ends at it.
                obj.ParentId = null;
            }
        }

        var maxDepth = _content.Options.MaxDepth;
        var tooDeep = false;
        var walk = new List<ObjectModel>();
        foreach (var obj in model.Objects)
        {
            // A loop and not an if, because breaking a cycle sets the walked objects back to 0.
            // Each round of that kind removes one parent link, so it comes to an end.
            while (obj.Depth == 0)
            {
                walk.Clear();
                var p = obj;
                // Climbs until it passes a root, meets an object already placed, or comes back to
                // one marked on this walk.
                while (p is not null && p.Depth == 0)
                {
                    p.Depth = -1;
                    walk.Add(p);
                    p = p.Parent;
                }

                // Say A, B and C stand in this order, with B the parent of A, C of B and B of C.
                // The walk is A, B, C and returns to B, so the loop is B and C, and B loses its
                // parent. A only leads into the loop and is left alone. The next walk gives B
                // depth 1 and A depth 2.
                if (p is { Depth: -1 })
                {
                    // back on this walk: a loop; it is broken at its first object in the file, and the walk starts again
                    var loop = walk.Skip(walk.IndexOf(p)).MinBy(o => o.Index)!;
                    Error(ContentText.Member(loop.Path, "parent"), $"{loop.Id} would be its own ancestor");
                    loop.ParentId = null;
                    loop.Parent = null;
                    foreach (var w in walk)
                    {
                        w.Depth = 0;
                    }

                    continue;
                }

                // Starts from the depth of the placed ancestor, or from 0 above a root. The walk
                // was gathered from the bottom up, so going backwards places each parent before
                // its child.
                var depth = p?.Depth ?? 0;
                for (var i = walk.Count - 1; i >= 0; i--)
                {
                    walk[i].Depth = ++depth;
                    // Reported once per file, or a single long chain would give an error for each
                    // object past the limit. With a limit of 3, the first object placed at depth 4
                    // is named.
                    if (depth > maxDepth && !tooDeep)
                    {
                        tooDeep = true;
                        Error(ContentText.Member(walk[i].Path, "parent"), $"{walk[i].Id} is {depth} levels deep, more than the limit of {maxDepth} levels in one file");
                    }
                }
            }
        }
    }

    private void CheckTemplateRoot(SceneModel model)
    {
        // Counts on CheckParents having run: an object without a known parent has a null ParentId
        // by now and is among the roots.
        var roots = model.Objects.Where(o => o.ParentId is null).ToList();
        if (model.Objects.Count == 0)
        {
            Error("objects", "a template needs at least one object");
        }

        // The first root in file order counts as the template's root, and each later one gets its
        // own error pointing back to it.
        foreach (var extra in roots.Skip(1))
        {
            Error(extra.Path, $"a template has a single root ({roots[0].Path}); give this object a parent");
        }
    }

    // ---- assets ----

    /// <summary>The type and checked field values of a stored settings object file.</summary>
    public (Type Type, List<(ContentMember Member, ValueNode Value, ContentPath Path)> Fields)? ReadAsset(JsonElement root)
    {
        // Gives null when the root is no object or no usable type was found. Wrong field values
        // still give a result, without those fields, so the caller has to look at the errors as
        // well.
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", $"expected an asset object at the top, found {ContentText.Found(root)}");
            return null;
        }

        Type? type = null;
        // Kept until the loop ends, since the type that decides how fields are read may stand
        // after them.
        JsonElement fields = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "version":
                    break;
                case "type":
                    if (Text(p.Value, "type") is { } name)
                    {
                        type = ContentTypeRegistry.Find(name, typeof(Asset), "asset type", out var problem);
                        if (type is null)
                        {
                            Error("type", problem);
                        }
                        else if (ContentShape.Of(type).CannotCreate is { } why)
                        {
                            Error("type", why);
                            // Dropping the type ends the reading below, so no fields are read for
                            // an asset that cannot be made.
                            type = null;
                        }
                    }

                    break;
                case "fields":
                    fields = p.Value;
                    break;
                default:
                    Error(p.Name, "unknown key; an asset file has version, type and fields");
                    break;
            }
        }

        CheckVersion(root);
        // A lookup of its own, because a null type can also mean a type that was refused and is
        // reported already.
        if (!root.TryGetProperty("type", out _))
        {
            Error("", "missing type");
        }

        // Placed after the version check, so that a wrong version is reported together with a
        // wrong type.
        if (type is null)
        {
            return null;
        }

        // Stays empty when the file has no "fields" key, which is allowed.
        var values = new List<(ContentMember, ValueNode, ContentPath)>();
        if (fields.ValueKind == JsonValueKind.Object)
        {
            values = ReadFields(fields, ContentShape.Of(type), "fields");
        }
        else if (fields.ValueKind != JsonValueKind.Undefined)
        {
            Error("fields", $"expected an object of field values, found {ContentText.Found(fields)}");
        }

        return (type, values);
    }

    /// <summary>
    /// Only records. The callers read the rest of the file even when the version is missing or
    /// wrong, and the error is what marks the result as unusable.
    /// </summary>
    private void CheckVersion(JsonElement root)
    {
        if (!root.TryGetProperty("version", out var v))
        {
            Error("version", $"missing; this reader knows version {Version}");
        }
        else if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
        {
            // A number that is no whole Int32, such as 1.5, is reported here and not as an
            // unsupported version.
            Error("version", $"expected a version number, found {ContentText.Found(v)}");
        }
        else if (n != Version)
        {
            Error("version", $"unsupported version {n}; this reader knows version {Version}");
        }
    }
}
