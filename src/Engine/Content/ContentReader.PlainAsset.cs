using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>
/// The fast way through an asset file: its field values are read straight from the text as it
/// streams by, without a document of the file. It takes plain files only (version, type and
/// fields, each once and in that order of type before fields, values of the right kind, no
/// references, no "$" keys) and gives up on anything else before it has reported a thing; the
/// file is then read again the full way, which names every problem. Both ways give the same
/// values with the same paths.
/// </summary>
internal sealed partial class ContentReader
{
    // texts at least this long in an asset file are kept as their bytes for an asset that takes them so
    private const int LongText = 1024;

    // the asset file's text while it streams by, for its long texts
    private ReadOnlyMemory<byte>? _assetText;

    /// <summary>
    /// The type and field values of a plain asset file; null when the file is not plain (nothing
    /// recorded then). Long texts may be kept as places in <paramref name="text"/>, which must stay
    /// as it is until the values are set.
    /// </summary>
    public (Type Type, List<(ContentMember Member, ValueNode Value, ContentPath Path)> Fields)? TryStreamAsset(ReadOnlyMemory<byte> text)
    {
        try
        {
            _assetText = text;
            return StreamAsset(text.Span);
        }
        catch (JsonException)
        {
            return null;
        }
        finally
        {
            _assetText = null;
        }
    }

    private (Type Type, List<(ContentMember Member, ValueNode Value, ContentPath Path)> Fields)? StreamAsset(ReadOnlySpan<byte> text)
    {
        var json = new Utf8JsonReader(text, StreamOptions);
        if (!json.Read() || json.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        var version = false;
        Type? type = null;
        List<(ContentMember Member, ValueNode Value, ContentPath Path)>? fields = null;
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
            else if (json.ValueTextEquals("type"u8))
            {
                if (type is not null || fields is not null || !json.Read() || json.TokenType != JsonTokenType.String)
                {
                    return null;
                }

                type = ContentTypeRegistry.Find(json.GetString()!, typeof(Asset), "asset type", out _);
                if (type is null || ContentShape.Of(type).CannotCreate is not null)
                {
                    return null;
                }
            }
            else if (json.ValueTextEquals("fields"u8))
            {
                if (type is null || fields is not null || !json.Read() || json.TokenType != JsonTokenType.StartObject)
                {
                    return null;
                }

                fields = [];
                if (!StreamFields(ref json, ContentShape.Of(type), "fields", fields))
                {
                    return null;
                }
            }
            else
            {
                return null;
            }
        }

        // the end of the top object, and nothing after it
        if (!version || type is null || json.TokenType != JsonTokenType.EndObject || json.Read())
        {
            return null;
        }

        return (type, fields ?? []);
    }

    /// <summary>The members of the object the reader is at the start of, added to <paramref name="result"/>; false to give the file up.</summary>
    private bool StreamFields(ref Utf8JsonReader json, ContentShape shape, ContentPath path, List<(ContentMember Member, ValueNode Value, ContentPath Path)> result)
    {
        var seen = _seenLists.Count > 0 ? _seenLists.Pop() : [];
        try
        {
            var parent = path.Share();
            Span<char> chars = stackalloc char[64];
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                // keys with escapes or a "$" take the full way
                var raw = json.ValueSpan;
                if (json.ValueIsEscaped || json.HasValueSequence || raw.IsEmpty || raw[0] == (byte)'$')
                {
                    return false;
                }

                ContentMember? member;
                if (!shape.TryFind(raw, out member))
                {
                    member = raw.Length <= chars.Length && System.Text.Encoding.UTF8.TryGetChars(raw, chars, out var length) ? shape.Find(chars[..length]) : null;
                }

                if (member is null || Seen(seen, member.Name) || member.Info.Kind == ContentKind.Unsupported || !json.Read())
                {
                    return false;
                }

                var at = ContentPath.Member(parent, member.Name);
                if (StreamValue(ref json, member.Info, at) is not { } node)
                {
                    return false;
                }

                result.Add((member, node, at));
            }

            return json.TokenType == JsonTokenType.EndObject;
        }
        finally
        {
            seen.Clear();
            _seenLists.Push(seen);
        }
    }

    /// <summary>The value the reader is at, checked as the full way checks it; null to give the file up.</summary>
    private ValueNode? StreamValue(ref Utf8JsonReader json, ContentTypeInfo t, ContentPath path)
    {
        var token = json.TokenType;
        if (t.Kind == ContentKind.Nullable)
        {
            return token == JsonTokenType.Null ? ConstantNode.Null : StreamValue(ref json, t.Element, path);
        }

        if (token == JsonTokenType.StartObject && _late && t.Kind is ContentKind.SceneObject or ContentKind.Transform or ContentKind.Component or ContentKind.Asset)
        {
            return StreamTarget(ref json, t, path);
        }

        if (token == JsonTokenType.StartObject && t.Kind != ContentKind.Plain)
        {
            // references, dictionaries and other objects take the full way
            return null;
        }

        switch (t.Kind)
        {
            case ContentKind.Bool:
                return token == JsonTokenType.True ? ConstantNode.True : token == JsonTokenType.False ? ConstantNode.False : null;
            case ContentKind.Integer:
                return token == JsonTokenType.Number ? StreamInteger(ref json, t) : null;
            case ContentKind.Float:
                return token == JsonTokenType.Number ? StreamFloat(ref json, t) : null;
            case ContentKind.String when token == JsonTokenType.String && _assetText is { } whole && json.ValueSpan.Length >= LongText && !json.ValueIsEscaped && !json.HasValueSequence:
                return new Utf8TextNode(whole.Slice((int)json.TokenStartIndex + 1, json.ValueSpan.Length));
            case ContentKind.String:
                return token == JsonTokenType.String ? new ConstantNode(json.GetString()) : token == JsonTokenType.Null ? ConstantNode.Null : null;
            case ContentKind.Enum:
                return token == JsonTokenType.String ? StreamEnum(ref json, t) : null;
            case ContentKind.Vector2:
                {
                    Span<float> v = stackalloc float[2];
                    return token == JsonTokenType.StartArray && StreamItems(ref json, v) == 2 ? new ConstantNode(new Vector2(v[0], v[1])) : null;
                }

            case ContentKind.Vector3:
                {
                    Span<float> v = stackalloc float[3];
                    return token == JsonTokenType.StartArray && StreamItems(ref json, v) == 3 ? new ConstantNode(new Vector3(v[0], v[1], v[2])) : null;
                }

            case ContentKind.Vector4:
                {
                    Span<float> v = stackalloc float[4];
                    return token == JsonTokenType.StartArray && StreamItems(ref json, v) == 4 ? new ConstantNode(new Vector4(v[0], v[1], v[2], v[3])) : null;
                }

            case ContentKind.Quaternion:
                {
                    Span<float> q = stackalloc float[4];
                    return token == JsonTokenType.StartArray && StreamItems(ref json, q) == 4 ? new ConstantNode(new Quaternion(q[0], q[1], q[2], q[3])) : null;
                }

            case ContentKind.Color:
                {
                    if (token == JsonTokenType.String)
                    {
                        return HexColor(json.GetString()!) is { } hex ? new ConstantNode(hex) : null;
                    }

                    Span<float> c = stackalloc float[4];
                    var n = token == JsonTokenType.StartArray ? StreamItems(ref json, c) : -1;
                    return n is 3 or 4 ? new ConstantNode(new Color(c[0], c[1], c[2], n == 4 ? c[3] : 1f)) : null;
                }

            case ContentKind.BoundEvent:
                // no calls; any call names its target with "$ref", which takes the full way
                return token == JsonTokenType.Null || (token == JsonTokenType.StartArray && json.Read() && json.TokenType == JsonTokenType.EndArray)
                    ? new BoundEventNode(t.Type, [])
                    : null;

            case ContentKind.Array or ContentKind.List:
                return token == JsonTokenType.Null ? ConstantNode.Null : token == JsonTokenType.StartArray ? StreamList(ref json, t, path) : null;
            case ContentKind.Plain:
                return token == JsonTokenType.Null && !t.Type.IsValueType ? ConstantNode.Null : token == JsonTokenType.StartObject ? StreamPlain(ref json, t, path) : null;
            case ContentKind.SceneObject or ContentKind.Transform or ContentKind.Component or ContentKind.Asset or ContentKind.TemplateRef:
                // only none of them: each names its target in an object, which takes the full way
                return token == JsonTokenType.Null ? ConstantNode.Null : null;
            default:
                return null;
        }
    }

    private static ValueNode? StreamInteger(ref Utf8JsonReader json, ContentTypeInfo t)
    {
        var code = Type.GetTypeCode(t.Type);
        if (code == TypeCode.UInt64 && json.TryGetUInt64(out var u))
        {
            return new ConstantNode(u);
        }

        if (!json.TryGetInt64(out var l))
        {
            return null;
        }

        var fits = code switch
        {
            TypeCode.Byte => l is >= byte.MinValue and <= byte.MaxValue,
            TypeCode.SByte => l is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Int16 => l is >= short.MinValue and <= short.MaxValue,
            TypeCode.UInt16 => l is >= ushort.MinValue and <= ushort.MaxValue,
            TypeCode.Int32 => l is >= int.MinValue and <= int.MaxValue,
            TypeCode.UInt32 => l is >= uint.MinValue and <= uint.MaxValue,
            TypeCode.UInt64 => l >= 0,
            _ => true,
        };
        return !fits ? null : code == TypeCode.Int32 ? new ConstantNode((int)l) : new ConstantNode(Convert.ChangeType(l, t.Type, CultureInfo.InvariantCulture));
    }

    private static ValueNode? StreamFloat(ref Utf8JsonReader json, ContentTypeInfo t)
    {
        switch (Type.GetTypeCode(t.Type))
        {
            case TypeCode.Single when json.TryGetSingle(out var f) && float.IsFinite(f):
                return new ConstantNode(f);
            case TypeCode.Double when json.TryGetDouble(out var d) && double.IsFinite(d):
                return new ConstantNode(d);
            case TypeCode.Decimal when json.TryGetDecimal(out var m):
                return new ConstantNode(m);
            default:
                return null;
        }
    }

    private static ValueNode? StreamEnum(ref Utf8JsonReader json, ContentTypeInfo t)
    {
        // a single member spelled as it is declared; anything else takes the full way
        var raw = json.ValueSpan;
        if (json.ValueIsEscaped || json.HasValueSequence || raw.Length > 64)
        {
            return null;
        }

        var type = t.Type;
        var members = EnumShapes.GetOrAdd(type, static e => (Enum.GetNames(e), e.IsDefined(typeof(FlagsAttribute), false), MemberNodes(e))).Members;
        Span<char> chars = stackalloc char[64];
        return System.Text.Encoding.UTF8.TryGetChars(raw, chars, out var length)
            && members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..length], out var known) ? known : null;
    }

    /// <summary>The finite numbers of the array the reader is at, up to as many as the span holds; their count, or -1 for anything else.</summary>
    private static int StreamItems(ref Utf8JsonReader json, scoped Span<float> into)
    {
        var count = 0;
        while (json.Read() && json.TokenType == JsonTokenType.Number)
        {
            if (count == into.Length || !json.TryGetSingle(out into[count]) || !float.IsFinite(into[count]))
            {
                return -1;
            }

            count++;
        }

        return json.TokenType == JsonTokenType.EndArray ? count : -1;
    }

    private ValueNode? StreamList(ref Utf8JsonReader json, ContentTypeInfo t, ContentPath path)
    {
        var element = t.Element;
        if (element.Kind == ContentKind.Unsupported)
        {
            return null;
        }

        var items = new List<ValueNode>();
        var parent = path.Share();
        while (json.Read() && json.TokenType != JsonTokenType.EndArray)
        {
            if (StreamValue(ref json, element, ContentPath.Index(parent, items.Count)) is not { } node)
            {
                return null;
            }

            items.Add(node);
        }

        return json.TokenType == JsonTokenType.EndArray ? new ListNode(t, [.. items]) : null;
    }

    private ValueNode? StreamPlain(ref Utf8JsonReader json, ContentTypeInfo t, ContentPath path)
    {
        // a kind named with "$type" takes the full way, as does a type that needs one
        var concrete = t.Type;
        if (concrete.IsAbstract || concrete.IsInterface)
        {
            return null;
        }

        var shape = ContentShape.Of(concrete);
        if (shape.CannotCreate is not null)
        {
            return null;
        }

        var members = _memberLists.Count > 0 ? _memberLists.Pop() : [];
        ObjectNode node;
        try
        {
            if (!StreamFields(ref json, shape, path, members))
            {
                return null;
            }

            node = new ObjectNode(shape, [.. members], path);
        }
        finally
        {
            members.Clear();
            _memberLists.Push(members);
        }

        return ContentChecks.Problem(node, concrete) is null ? node : null;
    }
}
