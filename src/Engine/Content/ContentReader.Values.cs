/*
 * Turns the JSON values of one content file into ValueNode trees, guided by the ContentTypeInfo of
 * the field each value is meant for. ReadFields matches an object's keys to the members of a
 * ContentShape and hands the values to ReadValue, which picks a reader by kind; lists,
 * dictionaries and plain objects come back through ReadValue for what they hold. A null result
 * means a problem is in _errors, while an accepted JSON null is ConstantNode.Null, so the two must
 * be kept apart. References are checked against the ids in _scene, which have to be complete
 * before fields are read. The reused lists in _seenLists and _memberLists tie a reader to one
 * thread at a time.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>Field values: each JSON value checked against the C# type of the field it is for.</summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// Starts a new list for a caller that keeps the result, as ReadAsset does. Finish and
    /// ReadPlain pass a list of their own to the other overload instead.
    /// </summary>
    private List<(ContentMember Member, ValueNode Value, ContentPath Path)> ReadFields(JsonElement e, ContentShape shape, ContentPath path) =>
        ReadFields(e, shape, path, []);

    /// <summary>The fields of an object, added to <paramref name="result"/>, which is returned.</summary>
    private List<(ContentMember Member, ValueNode Value, ContentPath Path)> ReadFields(JsonElement e, ContentShape shape, ContentPath path, List<(ContentMember Member, ValueNode Value, ContentPath Path)> result)
    {
        // An upper bound: "$type", unknown keys and repeated keys are counted but add nothing.
        result.EnsureCapacity(result.Count + e.GetPropertyCount());
        // most objects have a few fields: a look back over them beats a set per object; the lists are the reader's own, reused
        var seen = _seenLists.Count > 0 ? _seenLists.Pop() : [];
        // The list goes back cleared even when reading throws. While it is in use it is off the
        // stack, so a plain object nested in this one pops or makes another; three levels of
        // nesting leave three lists behind for later objects.
        try
        {
            ReadFieldsInto(e, shape, path, result, seen);
        }
        finally
        {
            seen.Clear();
            _seenLists.Push(seen);
        }

        return result;
    }

    /// <summary>
    /// A field that fails is recorded and left out, and the loop goes on so that the later fields
    /// are checked too. The result may therefore be partial: ReadPlain gives up the whole object
    /// when the error count rose, while Finish leaves what was read in the component's Fields.
    /// </summary>
    private void ReadFieldsInto(JsonElement e, ContentShape shape, ContentPath path, List<(ContentMember Member, ValueNode Value, ContentPath Path)> result, List<string> seen)
    {
        // the owner's name goes into errors only
        string Owner() => ContentText.TypeName(shape.Type);
        // Taken once before the loop, since the path of each key below is built on it.
        var parent = path.Share();
        // Allocated outside the loop because stack memory is freed only when the method returns;
        // inside, it would grow with each key. Keys of more than 64 bytes are looked up through a
        // string instead.
        Span<char> chars = stackalloc char[64];
        foreach (var p in e.EnumerateObject())
        {
            // Names a type, not a field: ReadPlain acts on this key before it reads the fields, so
            // it must not be looked up as a member.
            if (p.NameEquals("$type"u8))
            {
                continue;
            }

            // a known member's own name stands for the key, so no text is made for it
            var member = FindMember(p, shape, chars);
            // For an unknown key the text has to be made, as the error message and the check for
            // repeats both need it.
            var name = member?.Name ?? p.Name;
            var at = ContentPath.Member(parent, name);
            if (Seen(seen, name))
            {
                Error(at, "given twice");
                continue;
            }

            if (member is null)
            {
                Error(at, shape.IsIgnored(name) ? $"{Owner()} field {name} is not read from content files" : $"{Owner()} has no field {name}");
                continue;
            }

            var info = member.Info;
            // Caught here, before ReadValue, because only this place knows both the owner and the
            // member name that the message gives.
            if (info.Kind == ContentKind.Unsupported)
            {
                Error(at, $"{Owner()}.{name} is a {ContentText.TypeName(member.Type)}; {info.Reason}");
                continue;
            }

            // A null node has its error recorded already, so there is nothing left to report.
            if (ReadValue(p.Value, info, at) is { } node)
            {
                result.Add((member, node, at));
            }
        }
    }

    /// <summary>The member a key names, looked up from the key's bytes when they need no unescaping.</summary>
    private static ContentMember? FindMember(JsonProperty p, ContentShape shape, Span<char> chars)
    {
        // The raw bytes are the key as it stands in the file, escapes included. With a backslash
        // in them they differ from the real name, and only p.Name undoes the escapes.
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        if (raw.IndexOf((byte)'\\') >= 0)
        {
            return shape.Find(p.Name);
        }

        // A miss here does not settle it: the name is tried again as characters, and only the last
        // lookup decides that the member is unknown.
        if (shape.TryFind(raw, out var member))
        {
            return member;
        }

        // UTF-8 text never decodes to more chars than it has bytes, so a key of up to 64 bytes
        // fits the 64 chars of the buffer.
        if (raw.Length <= chars.Length && System.Text.Encoding.UTF8.TryGetChars(raw, chars, out var length))
        {
            return shape.Find(chars[..length]);
        }

        return shape.Find(p.Name);
    }

    /// <summary>Whether the name came before; remembers it when not.</summary>
    private static bool Seen(List<string> seen, string name)
    {
        // A linear search, so the work grows with the square of the number of keys. Ordinal
        // comparison keeps names that differ only in case apart.
        foreach (var s in seen)
        {
            if (string.Equals(s, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        seen.Add(name);
        return false;
    }

    /// <summary>
    /// Gives the node for a value that fits the type, or null once the problem is recorded. The
    /// order matters: the nullable wrapper comes off first, then objects with a special key are
    /// taken, and only then does the kind choose a reader.
    /// </summary>
    private ValueNode? ReadValue(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        // For an int? field, null gives ConstantNode.Null and 5 is read again as an int, so the
        // readers below need not know about nullable value types.
        if (t.Kind == ContentKind.Nullable)
        {
            return e.ValueKind == JsonValueKind.Null ? ConstantNode.Null : ReadValue(e, t.Element, path);
        }

        // Taken before the kind is looked at, so a dictionary or plain object holding such a key
        // does not reach its own reader; ReadSpecial refuses it.
        if (e.ValueKind == JsonValueKind.Object && SpecialKey(e) is { } special)
        {
            return ReadSpecial(e, special, t, path);
        }

        switch (t.Kind)
        {
            case ContentKind.Bool:
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? (e.GetBoolean() ? ConstantNode.True : ConstantNode.False) : Expected(e, t, path);
            case ContentKind.Integer:
                return ReadInteger(e, t, path);
            case ContentKind.Float:
                return ReadFloat(e, t, path);
            case ContentKind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => new ConstantNode(e.GetString()),
                    JsonValueKind.Null => ConstantNode.Null,
                    _ => Expected(e, t, path),
                };
            case ContentKind.Enum:
                return ReadEnum(e, t, path);
            case ContentKind.Vector2:
                {
                    // Floats demands exactly as many numbers as the span is long, so the slice of
                    // 2 is what sets the expected count. The same holds for the 3 and 4 of the
                    // cases below.
                    Span<float> v = stackalloc float[4];
                    return Floats(e, v[..2], t, path) ? new ConstantNode(new Vector2(v[0], v[1])) : null;
                }

            case ContentKind.Vector3:
                {
                    Span<float> v = stackalloc float[4];
                    return Floats(e, v[..3], t, path) ? new ConstantNode(new Vector3(v[0], v[1], v[2])) : null;
                }

            case ContentKind.Vector4:
                {
                    Span<float> v = stackalloc float[4];
                    return Floats(e, v, t, path) ? new ConstantNode(new Vector4(v[0], v[1], v[2], v[3])) : null;
                }

            case ContentKind.Quaternion:
                {
                    Span<float> q = stackalloc float[4];
                    return Floats(e, q, t, path) ? new ConstantNode(new Quaternion(q[0], q[1], q[2], q[3])) : null;
                }
            case ContentKind.Color:
                return ReadColor(e, t, path);
            case ContentKind.Array or ContentKind.List:
                return ReadList(e, t, path);
            case ContentKind.Dictionary:
                return ReadDictionary(e, t, path);
            case ContentKind.SceneObject or ContentKind.Transform or ContentKind.Component or ContentKind.Asset or ContentKind.TemplateRef:
                // The object forms of these kinds went to ReadSpecial above. Of what is left only
                // null is good; an id written as a bare text, for example, is an error.
                return e.ValueKind == JsonValueKind.Null ? ConstantNode.Null : Expected(e, t, path);
            case ContentKind.Plain:
                return ReadPlain(e, t, path);
            case ContentKind.BoundEvent:
                return ReadBoundEvent(e, t, path.ToString());
            default:
                // A type's own reason is preferred; the general sentence serves types that give
                // none.
                Error(path, t.Reason ?? $"content files cannot hold a {ContentText.TypeName(t.Type)}");
                return null;
        }
    }

    /// <summary>
    /// The first special key in file order decides. An object with "$asset" and then "$ref" counts
    /// as an asset, and ReadSpecial then refuses "$ref" as the extra key.
    /// </summary>
    private static string? SpecialKey(JsonElement e)
    {
        // names compared as they stand in the file: no text is made for the keys of plain objects
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("$ref"u8))
            {
                return "$ref";
            }

            if (p.NameEquals("$asset"u8))
            {
                return "$asset";
            }

            if (p.NameEquals("$template"u8))
            {
                return "$template";
            }

            if (p.NameEquals("$scene"u8))
            {
                return "$scene";
            }
        }

        return null;
    }

    /// <summary>
    /// Checks the object as a whole first (one special key, with a text that is not empty), then
    /// pairs the key with the kind of the field.
    /// </summary>
    private ValueNode? ReadSpecial(JsonElement e, string special, ContentTypeInfo t, ContentPath path)
    {
        // keys compared as they stand in the file; as with a document's lookup, the last of a key given twice counts
        JsonElement target = default;
        foreach (var p in e.EnumerateObject())
        {
            // The only companion allowed is "component" beside "$ref". Another key ends the
            // reading at once, so at most one such key is reported per object.
            if (p.NameEquals(special))
            {
                target = p.Value;
            }
            else if (!(special == "$ref" && p.NameEquals("component"u8)))
            {
                Error(path.Member(p.Name), $"unexpected key next to {special}");
                return null;
            }
        }

        // Values that are not text become the empty text here, so both mistakes share the one
        // error below.
        var value = target.ValueKind == JsonValueKind.String ? target.GetString()! : "";
        if (value.Length == 0)
        {
            Error(path.Member(special), $"expected a text, found {ContentText.Found(target)}");
            return null;
        }

        switch (special)
        {
            // Each case pairs a key with the kinds it can fill. A pair that is missing, such as
            // "$asset" on a text field, falls to the default and is reported with what the field
            // expects.
            case "$scene" when t.Kind == ContentKind.String:
                var scene = JsonContent.Normalize(value);
                if (!_content.SceneIsKnown(scene))
                {
                    Error(path, $"scene file {scene} does not exist");
                    return null;
                }

                return new ConstantNode(scene);
            case "$asset" when t.Kind == ContentKind.Asset:
                return ReadAssetReference(JsonContent.Normalize(value), t, path);
            // These fields hold the path itself, so it is enough that the file exists. Fields for
            // scene objects, transforms and components go through ReadTemplateReference below,
            // which asks for the template's contents.
            case "$template" when t.Kind is ContentKind.TemplateRef or ContentKind.String:
                var file = JsonContent.Normalize(value);
                if (!_content.Exists(file))
                {
                    Error(path, $"template file {file} does not exist");
                    return null;
                }

                return new ConstantNode(t.Kind == ContentKind.String ? file : new TemplateRef(file));
            case "$template" when t.Kind is ContentKind.SceneObject or ContentKind.Transform or ContentKind.Component:
                return ReadTemplateReference(JsonContent.Normalize(value), t, path);
            case "$ref" when t.Kind is ContentKind.SceneObject or ContentKind.Transform or ContentKind.Component:
                return ReadReference(e, value, t, path);
            default:
                return Expected(e, t, path);
        }
    }

    /// <summary>
    /// The asset is loaded while this file is being read, and the node holds the loaded object. The
    /// load shares _errors, so whatever it records there also counts in ReadPlain's comparison of
    /// error counts.
    /// </summary>
    private ValueNode? ReadAssetReference(string file, ContentTypeInfo t, ContentPath path)
    {
        var asset = _content.LoadAssetFor(file, _session, _errors, out var problem);
        if (asset is null)
        {
            Error(path, problem!);
            return null;
        }

        // Assets of a derived type pass as well, since the test is on the instance and not on an
        // exact type.
        if (!t.Type.IsInstanceOfType(asset))
        {
            Error(path, $"expected {ContentText.TypeName(t.Type)}, found asset {file} of type {ContentText.TypeName(asset.GetType())}");
            return null;
        }

        return new ConstantNode(asset);
    }

    /// <summary>
    /// Checks that the template can fill the field, but puts only the file, the field's type and
    /// the path into the node.
    /// </summary>
    private ValueNode? ReadTemplateReference(string file, ContentTypeInfo t, ContentPath path)
    {
        if (_mode == ReadMode.Asset)
        {
            Error(path, "an asset file cannot hold a template object; make the field a TemplateRef");
            return null;
        }

        var template = _content.TemplateFor(file, _session, _errors, out var problem);
        if (problem is not null)
        {
            Error(path, problem);
            return null;
        }

        // TemplateFor may give neither a template nor a problem, and a template may have no root.
        // In both cases there is nothing to look through, and the component check is passed over.
        if (t.Kind == ContentKind.Component && template?.Root is { } root && !root.Components.Any(c => t.Type.IsAssignableFrom(c.Type)))
        {
            Error(path, $"the root of template {file} has no {ContentText.TypeName(t.Type)}");
            return null;
        }

        return new TemplateNode(file, t, path);
    }

    /// <summary>
    /// Resolves the id against what ReadObject and ReadComponents registered in _scene. It must not
    /// run before all objects are read, or references to objects further down would be refused.
    /// </summary>
    private ValueNode? ReadReference(JsonElement e, string id, ContentTypeInfo t, ContentPath path)
    {
        if (_mode == ReadMode.Asset || _scene is null)
        {
            Error(path, "an asset file cannot refer to scene objects");
            return null;
        }

        // Stays null when no "component" key is given; the field's own type then decides what is
        // looked for.
        Type? named = null;
        if (e.TryGetProperty("component"u8, out var c))
        {
            var at = path.Member("component");
            if (Text(c, at) is not { } name)
            {
                return null;
            }

            named = ContentTypeRegistry.Find(name, typeof(Component), "component type", out var problem);
            if (named is null)
            {
                Error(at, problem);
                return null;
            }

            // The named type may be the field's type or one derived from it, but not a base of it.
            // For a scene object or transform field this test does not apply; the object is still
            // searched for the named component below.
            if (t.Kind == ContentKind.Component && !t.Type.IsAssignableFrom(named))
            {
                Error(path, $"expected {ContentText.TypeName(t.Type)}, found a reference to a {named.Name}");
                return null;
            }
        }

        // Object ids are tried before component ids. An id used for both has been reported by
        // ClaimId already.
        if (_scene.ObjectIds.TryGetValue(id, out var obj))
        {
            // What the object must carry: the named type if there is one, else the type of a
            // component field. It is null for a scene object or transform field without
            // "component", where finding the object is enough.
            var wanted = named ?? (t.Kind == ContentKind.Component ? t.Type : null);
            if (wanted is not null && !HasComponent(obj, wanted))
            {
                Error(path, $"object {id} has no {ContentText.TypeName(wanted)}");
                return null;
            }
        }
        else if (_scene.ComponentIds.TryGetValue(id, out var component))
        {
            // "component" picks one component out of an object. With an id that already stands for
            // a single component there is nothing to pick.
            if (named is not null)
            {
                Error(path.Member("component"), $"{id} is a component already; \"component\" goes with object ids");
                return null;
            }

            if (t.Kind == ContentKind.Component && !t.Type.IsAssignableFrom(component.Type))
            {
                Error(path, $"expected {ContentText.TypeName(t.Type)}, found a reference to {id}, a {component.Type.Name}");
                return null;
            }
        }
        else
        {
            Error(path, $"no object or component with id {id} in this file");
            return null;
        }

        // Keeps the id and the named type rather than the object found, so the checks above are
        // done only to report problems early.
        return new ReferenceNode(id, named, t, path);
    }

    /// <summary>
    /// Derived types count too. A component whose type was refused is not in this list, so a
    /// reference that needs it gets an error of its own on top of the one for the type.
    /// </summary>
    private static bool HasComponent(ObjectModel obj, Type wanted)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (wanted.IsAssignableFrom(components[i].Type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives a boxed value of exactly the field's integer type. What is no number is an error, and
    /// a number that fits a long but not the type gets the more precise "out of range" message.
    /// </summary>
    private ValueNode? ReadInteger(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            return Expected(e, t, path);
        }

        var code = Type.GetTypeCode(t.Type);
        // Tried first because values above long.MaxValue do not fit the route below. A negative
        // number fails here, goes on as a long and is refused by the lower limit of 0.
        if (code == TypeCode.UInt64 && e.TryGetUInt64(out var u))
        {
            return new ConstantNode(u);
        }

        if (e.TryGetInt64(out var l))
        {
            (long Min, long Max) range = code switch
            {
                TypeCode.Byte => (byte.MinValue, byte.MaxValue),
                TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
                TypeCode.Int16 => (short.MinValue, short.MaxValue),
                TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
                TypeCode.Int32 => (int.MinValue, int.MaxValue),
                TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
                TypeCode.UInt64 => (0L, long.MaxValue),
                _ => (long.MinValue, long.MaxValue),
            };
            // For a byte field the range is 0 to 255: 200 passes and 300 is out of range.
            if (l >= range.Min && l <= range.Max)
            {
                // The conversion matters because the constant is boxed: a long in the box could
                // not be unboxed as a byte or an int.
                return new ConstantNode(Convert.ChangeType(l, t.Type, CultureInfo.InvariantCulture));
            }

            Error(path, $"{e.GetRawText()} is out of range for {ContentText.TypeName(t.Type)}");
            return null;
        }

        // Reached by numbers that are no long, such as 1.5, which get the general message.
        return Expected(e, t, path);
    }

    private ValueNode? ReadFloat(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        var code = Type.GetTypeCode(t.Type);
        // Decimal is left out because it has no NaN and no infinities. Other texts fall through to
        // the error for values that are not numbers.
        if (e.ValueKind == JsonValueKind.String && code != TypeCode.Decimal)
        {
            // JSON has no numbers for these; the writer spells them out
            double? special = e.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => null,
            };
            if (special is { } d)
            {
                // The cast to object keeps each side boxed as it is. Without it both sides would
                // become double, and a float field would be handed a boxed double.
                return new ConstantNode(code == TypeCode.Single ? (float)d : (object)d);
            }
        }

        if (e.ValueKind != JsonValueKind.Number)
        {
            return Expected(e, t, path);
        }

        switch (code)
        {
            // Parsing a number too large for the type can succeed with infinity, hence the second
            // test: 1e39 is refused for a float field but passes for a double.
            case TypeCode.Single when e.TryGetSingle(out var f) && float.IsFinite(f):
                return new ConstantNode(f);
            case TypeCode.Double when e.TryGetDouble(out var d) && double.IsFinite(d):
                return new ConstantNode(d);
            case TypeCode.Decimal when e.TryGetDecimal(out var m):
                return new ConstantNode(m);
            default:
                Error(path, $"{e.GetRawText()} is out of range for {ContentText.TypeName(t.Type)}");
                return null;
        }
    }

    /// <summary>
    /// Takes a member name, several names separated by commas for a flags enum, or a number. The
    /// common case, a single name, is answered from the cache without making a string.
    /// </summary>
    private ValueNode? ReadEnum(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        var type = t.Type;
        // Reflection runs once per enum type and the result is kept for later fields and readers.
        var (names, flags, members) = EnumShapes.GetOrAdd(type, static e => (Enum.GetNames(e), e.IsDefined(typeof(FlagsAttribute), false), MemberNodes(e)));
        // The raw value includes its two quotes, so 66 bytes leave 64 for the name, which fits the
        // buffer below. An escaped text goes the slower way.
        if (e.ValueKind == JsonValueKind.String && JsonMarshal.GetRawUtf8Value(e) is var raw && raw.Length <= 66 && raw.IndexOf((byte)'\\') < 0)
        {
            // a single member spelled as it is declared: its value, made once per member
            Span<char> chars = stackalloc char[64];
            // The slice cuts off the quotes. A miss is no error yet: "A, B" or a name with spaces
            // around it is sorted out further down.
            if (System.Text.Encoding.UTF8.TryGetChars(raw[1..^1], chars, out var length)
                && members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..length], out var known))
            {
                return known;
            }
        }

        // the list of members goes into errors only
        string Valid() => $"valid: {string.Join(", ", names)}";
        if (e.ValueKind == JsonValueKind.String)
        {
            // Empty pieces are dropped, so "A,,B" reads as A and B, while "" and "," leave no
            // piece at all and are refused next.
            var parts = e.GetString()!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                Error(path, $"expected a member of {type.Name}, found an empty text ({Valid()})");
                return null;
            }

            if (parts.Length > 1 && !flags)
            {
                Error(path, $"{type.Name} takes one member, found {parts.Length} ({Valid()})");
                return null;
            }

            ulong bits = 0;
            foreach (var part in parts)
            {
                // Checked before Enum.Parse, which would also accept digits such as "3" as a
                // member.
                if (!names.Contains(part, StringComparer.Ordinal))
                {
                    Error(path, $"{type.Name} has no member {part} ({Valid()})");
                    return null;
                }

                // The members' bits are joined: with A = 1 and C = 4, "A, C" gives 1 | 4 = 5.
                bits |= Bits(Enum.Parse(type, part));
            }

            return new ConstantNode(Enum.ToObject(type, bits));
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(type, n);
            // A plain enum takes only declared values. A flags enum is not checked this way,
            // because a combination such as 5 need not be declared as a member.
            if (!flags && !Enum.IsDefined(type, value))
            {
                Error(path, $"{type.Name} has no member with the value {n} ({Valid()})");
                return null;
            }

            return new ConstantNode(value);
        }

        return Expected(e, t, path);
    }

    /// <summary>
    /// Static, so readers on different threads share it. The inner dictionary is filled before it
    /// is stored and only read afterwards, which lets it be an ordinary one.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string[] Names, bool Flags, Dictionary<string, ConstantNode> Members)> EnumShapes = new();

    /// <summary>
    /// One node per declared name, handed out again for each field that uses the name. These nodes
    /// are shared across files and must not be changed.
    /// </summary>
    private static Dictionary<string, ConstantNode> MemberNodes(Type type)
    {
        var nodes = new Dictionary<string, ConstantNode>(StringComparer.Ordinal);
        foreach (var name in Enum.GetNames(type))
        {
            nodes[name] = new ConstantNode(Enum.Parse(type, name));
        }

        return nodes;
    }

    /// <summary>
    /// A member's value as 64 bits, so that members can be joined with |. Unsigned 64-bit enums are
    /// unboxed directly, since Convert.ToInt64 throws above long.MaxValue. Negative values keep
    /// their sign bits: -1 becomes all ones, and Enum.ToObject cuts that back to -1.
    /// </summary>
    private static ulong Bits(object member) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(member.GetType())) == TypeCode.UInt64
            ? (ulong)member
            : unchecked((ulong)Convert.ToInt64(member, CultureInfo.InvariantCulture));

    /// <summary>An array of exactly as many finite numbers as <paramref name="result"/> holds, read into it; false (with the problem recorded) otherwise.</summary>
    private bool Floats(JsonElement e, Span<float> result, ContentTypeInfo t, ContentPath path)
    {
        // A wrong length is reported once for the whole array, not per number.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != result.Length)
        {
            Expected(e, t, path);
            return false;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on a value that is no number.
            // When the test fails the span may be partly filled, so callers use it only after
            // true.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
            {
                Error(path.Index(i), $"expected a number, found {ContentText.Found(item)}");
                return false;
            }

            i++;
        }

        return true;
    }

    /// <summary>
    /// Accepts an array of numbers or a hex text. The numbers are kept as given, without a limit to
    /// 0 to 1.
    /// </summary>
    private ValueNode? ReadColor(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var n = e.GetArrayLength();
            Span<float> c = stackalloc float[4];
            // With three numbers alpha is 1. The slice to n makes Floats expect just as many
            // numbers as the array has.
            return Floats(e, c[..n], t, path) ? new ConstantNode(new Color(c[0], c[1], c[2], n == 4 ? c[3] : 1f)) : null;
        }

        if (e.ValueKind == JsonValueKind.String && HexColor(e.GetString()!) is { } color)
        {
            return new ConstantNode(color);
        }

        return Expected(e, t, path);
    }

    /// <summary>The colour a "#RRGGBB" or "#RRGGBBAA" text stands for; null for any other text.</summary>
    private static Color? HexColor(string s)
    {
        // AllowHexSpecifier takes hex digits only, with no sign and no spaces. With the length
        // fixed at 7 or 9, the digits number 6 or 8 and fit a uint.
        if (!s.StartsWith('#') || s.Length is not (7 or 9) || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            return null;
        }

        // Six digits are moved up and given full alpha: "#FF8000" is 0xFF8000, becomes 0xFF8000FF,
        // and comes out as red 1, green 128/255, blue 0, alpha 1.
        var rgba = s.Length == 7 ? (hex << 8) | 0xFF : hex;
        return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
    }

    private ValueNode? ReadList(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantNode.Null;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            return Expected(e, t, path);
        }

        var element = t.Element;
        // Said once for the field, before any element is looked at, so even an empty array is
        // refused.
        if (element.Kind == ContentKind.Unsupported)
        {
            Error(path, element.Reason!);
            return null;
        }

        var items = new List<ValueNode>(e.GetArrayLength());
        // Reading goes on after a bad element so that its neighbours are checked as well, but one
        // failure gives up the whole list. Leaving out just the bad element would move the later
        // ones to other positions.
        var ok = true;
        var i = 0;
        var parent = path.Share();
        foreach (var item in e.EnumerateArray())
        {
            // The index moves on for failed elements too, so paths in messages match positions in
            // the file.
            var node = ReadValue(item, element, ContentPath.Index(parent, i++));
            ok &= node is not null;
            if (node is not null)
            {
                items.Add(node);
            }
        }

        return ok ? new ListNode(t, [.. items]) : null;
    }

    /// <summary>
    /// Works like ReadList: all entries are read, and one failure gives up the dictionary. Keys are
    /// kept as text in file order; an object with a key such as "$ref" does not get here, as
    /// ReadValue takes it first.
    /// </summary>
    private ValueNode? ReadDictionary(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantNode.Null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return Expected(e, t, path);
        }

        var element = t.Element;
        var items = new List<(string, ValueNode)>();
        var ok = true;
        var parent = path.Share();
        foreach (var p in e.EnumerateObject())
        {
            var node = ReadValue(p.Value, element, ContentPath.Member(parent, p.Name));
            ok &= node is not null;
            if (node is not null)
            {
                items.Add((p.Name, node));
            }
        }

        return ok ? new DictionaryNode(t, [.. items]) : null;
    }

    /// <summary>
    /// A stack because plain objects nest: while an outer object fills its list, the inner one
    /// needs another.
    /// </summary>
    private readonly Stack<List<(ContentMember Member, ValueNode Value, ContentPath Path)>> _memberLists = new();

    /// <summary>
    /// Reads an object into a node of its concrete type: find the type, check it can be made, read
    /// the fields, then check the finished node. Each step relies on the one before, and the first
    /// that fails ends the reading.
    /// </summary>
    private ValueNode? ReadPlain(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        // Null for a struct fails this test and is then refused below, since it is no object.
        if (e.ValueKind == JsonValueKind.Null && !t.Type.IsValueType)
        {
            return ConstantNode.Null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return Expected(e, t, path);
        }

        var concrete = t.Type;
        if (e.TryGetProperty("$type", out var typeElement))
        {
            var at = path.Member("$type");
            if (Text(typeElement, at) is not { } name)
            {
                return null;
            }

            // looked up among the field's own kinds, so a namesake elsewhere is no ambiguity
            var found = ContentTypeRegistry.Find(name, t.Type, "type", out var problem);
            if (found is null || ContentTypeInfo.Of(found).Kind != ContentKind.Plain)
            {
                // unknown and ambiguous names say so; a type of the wrong kind gets the field's kind named
                var wrongKind = found is not null || problem.EndsWith(" is not a type", StringComparison.Ordinal);
                // The test on the message's ending ties this to the wording of
                // ContentTypeRegistry.Find. If that text changes, unknown names no longer get the
                // message that names the field's type.
                Error(at, wrongKind ? $"{name} is not a kind of {ContentText.TypeName(t.Type)}" : problem);
                return null;
            }

            concrete = found;
        }
        else if (concrete.IsAbstract || concrete.IsInterface)
        {
            Error(path, $"{ContentText.TypeName(concrete)} is abstract; name the kind with \"$type\"");
            return null;
        }

        // The shape of the concrete type, so members that only the type named by "$type" has are
        // accepted as fields.
        var shape = ContentShape.Of(concrete);
        if (shape.CannotCreate is { } why)
        {
            Error(path, why);
            return null;
        }

        // ReadFields reports through _errors and not through its result, so success is seen by
        // comparing counts: 3 before and 4 after means that something in this object failed, at
        // whatever depth.
        var before = _errors.Count;
        // the members are gathered in a list the reader keeps, and copied once into the node
        var members = _memberLists.Count > 0 ? _memberLists.Pop() : [];
        ObjectNode node;
        try
        {
            ReadFields(e, shape, path, members);
            if (_errors.Count != before)
            {
                return null;
            }

            // The copy is needed because the gathering list is cleared and reused right after.
            node = new ObjectNode(shape, [.. members], path);
        }
        finally
        {
            members.Clear();
            _memberLists.Push(members);
        }

        // Runs only on a node whose fields were read without a problem, so the check need not deal
        // with fields left out because of errors.
        if (ContentChecks.Problem(node, concrete) is { } wrong)
        {
            Error(path, wrong);
            return null;
        }

        return node;
    }

    /// <summary>
    /// Its result is always null, so a reader can record the mismatch and leave with a single
    /// return.
    /// </summary>
    private ValueNode? Expected(JsonElement e, ContentTypeInfo t, ContentPath path)
    {
        Error(path, $"expected {Describe(t)}, found {ContentText.Found(e)}");
        return null;
    }

    /// <summary>
    /// Wording for error messages only. It should follow what the readers accept, as it is what the
    /// user is told to write.
    /// </summary>
    private static string Describe(ContentTypeInfo t)
    {
        var name = ContentText.TypeName(t.Type);
        return t.Kind switch
        {
            ContentKind.Bool => "true or false",
            ContentKind.Integer or ContentKind.Float => $"a number ({name})",
            ContentKind.String => "a text",
            ContentKind.Enum => $"a member of {name}",
            ContentKind.Vector2 => "Vector2 (an array of 2 numbers)",
            ContentKind.Vector3 => "Vector3 (an array of 3 numbers)",
            ContentKind.Vector4 => "Vector4 (an array of 4 numbers)",
            ContentKind.Quaternion => "Quaternion (an array of 4 numbers x, y, z, w)",
            ContentKind.Color => "Color ([r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\")",
            ContentKind.Array or ContentKind.List => $"{name} (an array)",
            ContentKind.Dictionary => $"{name} (an object)",
            ContentKind.SceneObject or ContentKind.Transform => $"{name} (a {{\"$ref\": id}} or {{\"$template\": path}})",
            ContentKind.Component => $"{name} (a {{\"$ref\": id}} or {{\"$template\": path}})",
            ContentKind.Asset => $"{name} (an {{\"$asset\": path}})",
            ContentKind.TemplateRef => "a {\"$template\": path}",
            ContentKind.Plain => $"{name} (an object)",
            _ => name,
        };
    }

    // ---- small helpers ----

    private T? Constant<T>(JsonElement e, ContentPath path) where T : struct =>
        ReadValue(e, ContentTypeInfo.Of(typeof(T)), path) is ConstantNode { Value: T v } ? v : null;

    /// <summary>
    /// For texts the format itself needs, such as type names. Unlike a text field it refuses null,
    /// and an empty text is passed on for the caller to judge.
    /// </summary>
    private string? Text(JsonElement e, ContentPath path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString();
        }

        Error(path, $"expected a text, found {ContentText.Found(e)}");
        return null;
    }

    /// <summary>
    /// The path becomes text here, so values without problems do not pay for it.
    /// </summary>
    private void Error(ContentPath path, string problem) => _errors.Add(_file, path.ToString(), problem);
}
