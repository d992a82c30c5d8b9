using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Openfield.Engine;
using System.Text.Json;

namespace Openfield.Kest;

/// <summary>
/// The readable format: one JSON object, a property per key. Files are written as
/// <c>{"__format": 2, "score": ["int", 42]}</c>: the mark first, then each key as a pair of its type
/// name and value. Earlier files, without the mark, hold each value as
/// <c>{"__type": "int", "value": 42}</c>, and read as before. Keys of saved dictionaries and members
/// that begin with "__" get one more underscore in the file, so they can never be taken for the type marker.
/// </summary>
internal static class KestJsonCodec
{
    private const string TypeMarker = "__type";
    private const string ValueMarker = "value";

    // the first member of a file of pairs; a number there was never written by earlier versions,
    // whose every key held an object
    private const string FormMarker = "__format";
    private const int PairForm = 2;
    private static readonly JsonEncodedText FormName = JsonEncodedText.Encode(FormMarker);
    private static readonly JsonEncodedText ObjectTag = JsonEncodedText.Encode("object");
    private static readonly JsonEncodedText TypeName = JsonEncodedText.Encode(TypeMarker);
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode(ValueMarker);

    // the names of held types are built-in ones, which no registration changes
    private static readonly ConcurrentDictionary<Type, JsonEncodedText> HeldTags = new();
    private const int MaxDepth = 256;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // files are not embedded in web pages; keep non-ASCII names readable
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth * 2,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = MaxDepth * 2,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static byte[] Encode(IEnumerable<KeyValuePair<string, KestNode>> entries)
    {
        using var buffer = new KestBuffer(entries.TryGetNonEnumeratedCount(out var count) ? 64 + (count * 64) : 256);
        Encode(entries, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Encode(IEnumerable<KeyValuePair<string, KestNode>> entries, KestBuffer buffer)
    {
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormName, PairForm);
            foreach (var e in entries)
            {
                writer.WritePropertyName(e.Key);
                if (e.Value.Kind == KestNodeKind.Held)
                {
                    WriteHeld(writer, e.Value);
                    continue;
                }
                var node = e.Value.Resolve();
                writer.WriteStartArray();
                if (node.Kind == KestNodeKind.Tagged)
                {
                    writer.WriteStringValue(node.Text);
                    WriteNode(writer, node.Inner);
                }
                else
                {
                    // a value without a type name (hand-written): a pair saying it has none reads as the value alone
                    writer.WriteStringValue(ObjectTag);
                    WriteNode(writer, node);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
    }

    /// <summary>
    /// Parses a whole file straight from its bytes into nodes; <paramref name="where"/> names it in
    /// errors. A syntax error anywhere in the file is reported before a string that cannot be
    /// handed out, as a parse of the whole document would.
    /// </summary>
    public static List<KeyValuePair<string, KestNode>> Decode(ReadOnlyMemory<byte> utf8, string where)
    {
        if (utf8.Span.StartsWith("\xEF\xBB\xBF"u8))
        {
            utf8 = utf8[3..];
        }
        var reader = new Utf8JsonReader(utf8.Span, ReaderOptions);
        var entries = new List<KeyValuePair<string, KestNode>>();
        InvalidOperationException? unreadable = null;
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                Drain(ref reader);
                throw new KestCorruptFileException($"{where} is not a readable save file: its JSON is not an object of keys.");
            }
            try
            {
                var pairs = false;
                var first = true;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (first)
                    {
                        first = false;
                        if (IsFormMark(ref reader))
                        {
                            pairs = true;
                            continue;
                        }
                    }
                    var name = reader.GetString()!;
                    reader.Read();
                    var start = (int)reader.TokenStartIndex;
                    var mark = reader;
                    if (TryReadHeld(ref reader, pairs, out var value, out var type))
                    {
                        entries.Add(new(name, KestNode.FromJson(utf8[start..(int)reader.BytesConsumed], pairs, value, type)));
                        continue;
                    }
                    reader = mark;
                    Check(ref reader);
                    entries.Add(new(name, KestNode.FromJson(utf8[start..(int)reader.BytesConsumed], pairs)));
                }
            }
            catch (InvalidOperationException e)
            {
                // a text the parser takes but cannot hand out, such as a lone surrogate escape ("\ud800"):
                // the rest of the file is still checked, since a syntax error there comes first
                unreadable = e;
            }
            Drain(ref reader);
        }
        catch (JsonException e)
        {
            throw new KestCorruptFileException($"{where} is not a readable save file: {e.Message}", e);
        }
        if (unreadable is not null)
        {
            throw new KestCorruptFileException($"{where} is not a readable save file: {unreadable.Message}", unreadable);
        }
        return entries;
    }

    /// <summary>
    /// Goes through the value at the reader's current token as a load would read it: every string
    /// and name must turn into text (a lone surrogate escape or broken UTF-8 fails as it would there).
    /// </summary>
    private static void Check(ref Utf8JsonReader reader)
    {
        var depth = reader.CurrentDepth;
        while (true)
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName
                && (reader.ValueIsEscaped || !Utf8.IsValid(reader.ValueSpan)))
            {
                _ = reader.GetString();
            }
            if (reader.CurrentDepth == depth && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
            {
                return;
            }
            reader.Read();
        }
    }

    /// <summary>
    /// At a file's first member: true, with the reader past it, when it is the mark of a file of
    /// pairs; false, with the reader where it was, for anything else, which is then the first key.
    /// </summary>
    private static bool IsFormMark(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || !reader.ValueSpan.SequenceEqual("__format"u8))
        {
            return false;
        }
        var name = reader;
        reader.Read();
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var form) && form == PairForm)
        {
            return true;
        }
        reader = name;
        return false;
    }

    /// <summary>
    /// An entry in the form this package writes for a plain type (a pair, or a tagged object in a
    /// file without the mark), read as the type its name gives, in the same pass that checks it.
    /// Leaves the reader on the entry's last token. False (the reader anywhere) for every other
    /// entry, and for any text a check would look at twice (an escape in a name), which the caller
    /// then checks as before.
    /// </summary>
    private static bool TryReadHeld(ref Utf8JsonReader r, bool pair, out object? value, out Type type)
    {
        value = null;
        type = typeof(object);
        try
        {
            if (r.TokenType != (pair ? JsonTokenType.StartArray : JsonTokenType.StartObject)
                || (!pair && !(r.Read() && r.TokenType == JsonTokenType.PropertyName && !r.ValueIsEscaped && r.ValueSpan.SequenceEqual("__type"u8)))
                || !r.Read() || r.TokenType != JsonTokenType.String || r.ValueIsEscaped || HeldTypeOf(r.ValueSpan) is not { } held
                || (!pair && !(r.Read() && r.TokenType == JsonTokenType.PropertyName && !r.ValueIsEscaped && r.ValueSpan.SequenceEqual("value"u8)))
                || !r.Read())
            {
                return false;
            }
            if (held == typeof(List<int>) || held == typeof(int[]))
            {
                if (!TryReadInts(ref r, out var items))
                {
                    return false;
                }
                value = items;
            }
            else if (!TryReadPlain(ref r, held, out value))
            {
                return false;
            }
            if (!r.Read() || r.TokenType != (pair ? JsonTokenType.EndArray : JsonTokenType.EndObject))
            {
                return false;
            }
            type = held;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // the check that follows meets the same fault and reports it
            return false;
        }
    }

    private static readonly (byte[] Tag, Type Type)[] StoredPlainTypes =
    [
        ("int"u8.ToArray(), typeof(int)),
        ("float"u8.ToArray(), typeof(float)),
        ("string"u8.ToArray(), typeof(string)),
        ("Vector3"u8.ToArray(), typeof(Vector3)),
        ("List<int>"u8.ToArray(), typeof(List<int>)),
        ("bool"u8.ToArray(), typeof(bool)),
        ("long"u8.ToArray(), typeof(long)),
        ("double"u8.ToArray(), typeof(double)),
        ("Vector2"u8.ToArray(), typeof(Vector2)),
        ("Vector4"u8.ToArray(), typeof(Vector4)),
        ("Quaternion"u8.ToArray(), typeof(Quaternion)),
        ("Color"u8.ToArray(), typeof(Color)),
        ("int[]"u8.ToArray(), typeof(int[])),
    ];

    /// <summary>The plain type a stored name stands for; built-in names, which no registration can take.</summary>
    private static Type? HeldTypeOf(ReadOnlySpan<byte> tag)
    {
        foreach (var (name, type) in StoredPlainTypes)
        {
            if (tag.SequenceEqual(name))
            {
                return type;
            }
        }
        return null;
    }

    /// <summary>A JSON array of 32-bit integers (or null) as an array, with one allocation for short ones.</summary>
    private static bool TryReadInts(ref Utf8JsonReader r, out int[]? items)
    {
        items = null;
        if (r.TokenType == JsonTokenType.Null)
        {
            return true;
        }
        if (r.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }
        Span<int> first = stackalloc int[32];
        List<int>? more = null;
        var count = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var item))
            {
                return false;
            }
            if (count < first.Length)
            {
                first[count] = item;
            }
            else
            {
                more ??= [];
                more.Add(item);
            }
            count++;
        }
        items = new int[count];
        first[..Math.Min(count, first.Length)].CopyTo(items);
        more?.CopyTo(items, first.Length);
        return true;
    }

    /// <summary>The nodes of one entry's JSON, as <see cref="Decode"/> checked it; in a file of pairs, a pair is a tagged value.</summary>
    public static KestNode ReadEntry(ReadOnlySpan<byte> json, bool pair)
    {
        var reader = new Utf8JsonReader(json, ReaderOptions);
        reader.Read();
        var node = ReadNode(ref reader);
        return pair && node.Kind == KestNodeKind.Seq && node.Items is [{ Kind: KestNodeKind.String } tag, var value]
            ? KestNode.FromTagged(tag.Text, value)
            : node;
    }

    /// <summary>Reads to the end of the input, so that anything after the value or a syntax error in the rest fails.</summary>
    private static void Drain(ref Utf8JsonReader reader)
    {
        while (reader.Read())
        {
        }
    }

    private static void WriteNode(Utf8JsonWriter w, KestNode node)
    {
        switch (node.Kind)
        {
            case KestNodeKind.Null:
                w.WriteNullValue();
                break;
            case KestNodeKind.Bool:
                w.WriteBooleanValue(node.Bool);
                break;
            case KestNodeKind.Int:
                w.WriteNumberValue(node.Int);
                break;
            case KestNodeKind.UInt:
                w.WriteNumberValue(node.UInt);
                break;
            case KestNodeKind.Float32:
                WriteFloat(w, (float)node.Double);
                break;
            case KestNodeKind.Float64:
                if (double.IsFinite(node.Double))
                {
                    w.WriteNumberValue(node.Double);
                }
                else
                {
                    w.WriteStringValue(NonFiniteText(node.Double));
                }
                break;
            case KestNodeKind.Decimal:
                w.WriteNumberValue(node.Decimal);
                break;
            case KestNodeKind.NumberText:
                w.WriteRawValue(node.Text);
                break;
            case KestNodeKind.String:
                w.WriteStringValue(node.Text);
                break;
            case KestNodeKind.Floats:
                w.WriteStartObject();
                for (var i = 0; i < node.Floats.Length; i++)
                {
                    w.WritePropertyName(node.Text.AsSpan(i, 1));
                    WriteFloat(w, node.Floats[i]);
                }
                w.WriteEndObject();
                break;
            case KestNodeKind.Bytes:
                w.WriteBase64StringValue(node.Bytes);
                break;
            case KestNodeKind.Seq:
                w.WriteStartArray();
                foreach (var item in node.Items)
                {
                    WriteNode(w, item);
                }
                w.WriteEndArray();
                break;
            case KestNodeKind.Map:
                w.WriteStartObject();
                foreach (var m in node.Members)
                {
                    w.WritePropertyName(m.Key.StartsWith("__", StringComparison.Ordinal) ? "_" + m.Key : m.Key);
                    WriteNode(w, m.Value);
                }
                w.WriteEndObject();
                break;
            case KestNodeKind.Tagged:
                w.WriteStartObject();
                w.WriteString(TypeName, node.Text);
                w.WritePropertyName(ValueName);
                WriteNode(w, node.Inner);
                w.WriteEndObject();
                break;
            default:
                throw new InvalidOperationException($"Unknown node kind {node.Kind}.");
        }
    }

    /// <summary>A held entry as its nodes would be written: a pair of its type name and its value in the same form.</summary>
    private static void WriteHeld(Utf8JsonWriter w, KestNode node)
    {
        w.WriteStartArray();
        w.WriteStringValue(HeldTags.GetOrAdd(node.HeldType, t => JsonEncodedText.Encode(KestTypes.DisplayName(t), WriterOptions.Encoder)));
        switch (node.HeldValue)
        {
            case null:
                w.WriteNullValue();
                break;
            case int i:
                w.WriteNumberValue((long)i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            case double d:
                WriteNode(w, KestNode.FromFloat64(d));
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case string text:
                w.WriteStringValue(text);
                break;
            case Vector2 v:
                WriteFloats(w, "xy", [v.X, v.Y]);
                break;
            case Vector3 v:
                WriteFloats(w, "xyz", [v.X, v.Y, v.Z]);
                break;
            case Vector4 v:
                WriteFloats(w, "xyzw", [v.X, v.Y, v.Z, v.W]);
                break;
            case Quaternion q:
                WriteFloats(w, "xyzw", [q.X, q.Y, q.Z, q.W]);
                break;
            case Color c:
                WriteFloats(w, "rgba", [c.r, c.g, c.b, c.a]);
                break;
            case int[] items:
                w.WriteStartArray();
                foreach (var item in items)
                {
                    w.WriteNumberValue((long)item);
                }
                w.WriteEndArray();
                break;
            default:
                WriteNode(w, node.Resolve().Inner);
                break;
        }
        w.WriteEndArray();
    }

    private static void WriteFloats(Utf8JsonWriter w, string names, ReadOnlySpan<float> values)
    {
        w.WriteStartObject();
        for (var i = 0; i < values.Length; i++)
        {
            w.WritePropertyName(names.AsSpan(i, 1));
            WriteFloat(w, values[i]);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A plain value of <paramref name="type"/> straight from an entry's JSON, when it is in the form
    /// this package writes (tagged, value of the wanted shape). False for anything else, which the
    /// node reader then reads as before, errors included.
    /// </summary>
    public static bool TryReadEntry(ReadOnlySpan<byte> json, bool pair, Type type, out object? value)
    {
        value = null;
        var r = new Utf8JsonReader(json, ReaderOptions);
        if (!r.Read() || r.TokenType != (pair ? JsonTokenType.StartArray : JsonTokenType.StartObject)
            || (!pair && !(r.Read() && r.TokenType == JsonTokenType.PropertyName && r.ValueTextEquals(TypeMarker)))
            || !r.Read() || r.TokenType != JsonTokenType.String
            || (!pair && !(r.Read() && r.TokenType == JsonTokenType.PropertyName && r.ValueTextEquals(ValueMarker)))
            || !r.Read())
        {
            return false;
        }
        if (!TryReadPlain(ref r, type, out value))
        {
            return false;
        }
        return r.Read() && r.TokenType == (pair ? JsonTokenType.EndArray : JsonTokenType.EndObject);
    }

    private static bool TryReadPlain(ref Utf8JsonReader r, Type type, out object? value)
    {
        value = null;
        if (type == typeof(int))
        {
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i))
            {
                value = i;
                return true;
            }
            return false;
        }
        if (type == typeof(float))
        {
            if (TryFloat(ref r, out var f))
            {
                value = f;
                return true;
            }
            return false;
        }
        if (type == typeof(string))
        {
            if (r.TokenType == JsonTokenType.String)
            {
                value = r.GetString();
                return true;
            }
            return r.TokenType == JsonTokenType.Null;
        }
        if (type == typeof(long))
        {
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var l))
            {
                value = l;
                return true;
            }
            return false;
        }
        if (type == typeof(double))
        {
            if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var d) && double.IsFinite(d))
            {
                value = d;
                return true;
            }
            return false;
        }
        if (type == typeof(bool))
        {
            value = r.TokenType == JsonTokenType.True;
            return r.TokenType is JsonTokenType.True or JsonTokenType.False;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color))
        {
            var names = type == typeof(Vector2) ? "xy" : type == typeof(Vector3) ? "xyz" : type == typeof(Color) ? "rgba" : "xyzw";
            Span<float> f = stackalloc float[4];
            if (r.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            for (var i = 0; i < names.Length; i++)
            {
                if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || r.ValueSpan.Length != 1 || r.ValueSpan[0] != names[i]
                    || !r.Read() || !TryFloat(ref r, out f[i]))
                {
                    return false;
                }
            }
            if (!r.Read() || r.TokenType != JsonTokenType.EndObject)
            {
                return false;
            }
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
                : new Color(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(List<int>) || type == typeof(int[]))
        {
            if (r.TokenType == JsonTokenType.Null)
            {
                return true;
            }
            if (r.TokenType != JsonTokenType.StartArray)
            {
                return false;
            }
            var list = new List<int>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var item))
                {
                    return false;
                }
                list.Add(item);
            }
            value = type == typeof(int[]) ? list.ToArray() : list;
            return true;
        }
        return false;
    }

    /// <summary>A finite number as a float, as the node reader parses its text; "-0" keeps its sign.</summary>
    private static bool TryFloat(ref Utf8JsonReader r, out float value)
    {
        value = 0;
        return r.TokenType == JsonTokenType.Number && r.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value))
        {
            w.WriteNumberValue(value);
        }
        else
        {
            w.WriteStringValue(NonFiniteText(value));
        }
    }

    private static string NonFiniteText(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>The value at the reader's current token; leaves the reader on the value's last token.</summary>
    private static KestNode ReadNode(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return KestNode.Null;
            case JsonTokenType.True:
                return KestNode.True;
            case JsonTokenType.False:
                return KestNode.False;
            case JsonTokenType.Number:
                // "-0" stays text only: read as a float it must keep its sign
                return KestNode.FromNumberText(r.ValueSpan, r.TryGetInt64(out var whole) && (whole != 0 || r.ValueSpan[0] != '-') ? whole : null);
            case JsonTokenType.String:
                return KestNode.FromString(r.GetString()!);
            case JsonTokenType.StartArray:
                {
                    var items = new List<KestNode>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadNode(ref r));
                    }
                    return KestNode.FromItems(items);
                }
            case JsonTokenType.StartObject:
                {
                    var members = new List<KeyValuePair<string, KestNode>>();
                    KestNode? tag = null;
                    KestNode? value = null;
                    while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                    {
                        var name = r.GetString()!;
                        r.Read();
                        var node = ReadNode(ref r);
                        // the last of repeated names counts, as it does for a lookup in a parsed document
                        if (name == TypeMarker)
                        {
                            tag = node;
                        }
                        else if (name == ValueMarker)
                        {
                            value = node;
                        }
                        members.Add(new(name, node));
                    }
                    if (tag is { Kind: KestNodeKind.String } && value is not null)
                    {
                        return KestNode.FromTagged(tag.Text, value);
                    }
                    for (var i = 0; i < members.Count; i++)
                    {
                        if (members[i].Key.StartsWith("___", StringComparison.Ordinal))
                        {
                            members[i] = new(members[i].Key[1..], members[i].Value);
                        }
                    }
                    return KestNode.FromMembers(members);
                }
            default:
                throw new JsonException($"Unexpected JSON token {r.TokenType}.");
        }
    }
}
