using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Openfield.Kest;

/// <summary>
/// The readable format: one JSON object, a property per key, each value as
/// <c>{"__type": "int", "value": 42}</c>. Keys of saved dictionaries and members that begin with "__"
/// get one more underscore in the file, so they can never be taken for the type marker.
/// </summary>
internal static class KestJsonCodec
{
    private const string TypeMarker = "__type";
    private const string ValueMarker = "value";
    private const int MaxDepth = 256;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // files are not embedded in web pages; keep non-ASCII names readable
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth * 2,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        MaxDepth = MaxDepth * 2,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static byte[] Encode(IEnumerable<KeyValuePair<string, KestNode>> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var e in entries)
            {
                writer.WritePropertyName(e.Key);
                WriteNode(writer, e.Value);
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses a whole file; <paramref name="where"/> names it in errors.</summary>
    public static List<KeyValuePair<string, KestNode>> Decode(ReadOnlyMemory<byte> utf8, string where)
    {
        if (utf8.Span.StartsWith("\xEF\xBB\xBF"u8))
        {
            utf8 = utf8[3..];
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new KestCorruptFileException($"{where} is not a readable save file: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new KestCorruptFileException($"{where} is not a readable save file: its JSON is not an object of keys.");
            }
            var entries = new List<KeyValuePair<string, KestNode>>();
            try
            {
                foreach (var p in document.RootElement.EnumerateObject())
                {
                    entries.Add(new(p.Name, ReadNode(p.Value)));
                }
            }
            catch (InvalidOperationException e)
            {
                // a text the parser takes but cannot hand out, such as a lone surrogate escape ("\ud800")
                throw new KestCorruptFileException($"{where} is not a readable save file: {e.Message}", e);
            }
            return entries;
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
                w.WriteString(TypeMarker, node.Text);
                w.WritePropertyName(ValueMarker);
                WriteNode(w, node.Inner);
                w.WriteEndObject();
                break;
            default:
                throw new InvalidOperationException($"Unknown node kind {node.Kind}.");
        }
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

    private static KestNode ReadNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return KestNode.Null;
            case JsonValueKind.True:
                return KestNode.True;
            case JsonValueKind.False:
                return KestNode.False;
            case JsonValueKind.Number:
                return KestNode.FromNumberText(e.GetRawText());
            case JsonValueKind.String:
                return KestNode.FromString(e.GetString()!);
            case JsonValueKind.Array:
                {
                    var items = new List<KestNode>(e.GetArrayLength());
                    foreach (var item in e.EnumerateArray())
                    {
                        items.Add(ReadNode(item));
                    }
                    return KestNode.FromItems(items);
                }
            case JsonValueKind.Object:
                {
                    if (e.TryGetProperty(TypeMarker, out var tag) && tag.ValueKind == JsonValueKind.String
                        && e.TryGetProperty(ValueMarker, out var value))
                    {
                        return KestNode.FromTagged(tag.GetString()!, ReadNode(value));
                    }
                    var members = new List<KeyValuePair<string, KestNode>>();
                    foreach (var p in e.EnumerateObject())
                    {
                        var name = p.Name.StartsWith("___", StringComparison.Ordinal) ? p.Name[1..] : p.Name;
                        members.Add(new(name, ReadNode(p.Value)));
                    }
                    return KestNode.FromMembers(members);
                }
            default:
                throw new JsonException($"Unexpected JSON value {e.ValueKind}.");
        }
    }
}
