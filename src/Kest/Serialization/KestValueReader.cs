/*
 * Reading tries the cheap route first: TryReadPlain returns a held value or decodes raw JSON
 * directly. When it declines, ReadNodes resolves the entry to a node and the private Read walks it
 * recursively, choosing a branch by the kind KestTypeInfo gives the wanted type. Containers and
 * records call Read again with a longer path and a depth one higher, while slots declared as
 * object go through ReadUntyped, which picks a type and comes back to Read. A value that does not
 * fit ends in a KestTypeException whose message starts with the path, so a user can find the spot
 * in the file. The class keeps no state; node, path and depth travel as arguments.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Openfield.Engine;

namespace Openfield.Kest;

/// <summary>
/// Turns nodes back into values of a wanted type. Lenient about shape where nothing is lost (a JSON
/// number read as an int, a vector written as an object by hand), strict where something would be.
/// </summary>
internal static class KestValueReader
{
    /// <summary>
    /// A false result from TryReadPlain is no error, just a sign to take the slower route, which
    /// either succeeds or throws with the path in its message.
    /// </summary>
    public static object? Read(KestNode node, Type type, KestPath path) =>
        TryReadPlain(node, type, out var value) ? value : ReadNodes(node, type, path);

    /// <summary>The value through the node tree, for what <see cref="TryReadPlain"/> does not take.</summary>
    public static object? ReadNodes(KestNode node, Type type, KestPath path) => Read(node.Resolve(), type, path, 0);

    /// <summary>
    /// A plain value straight from what was saved or from a file's bytes, with no path to build: an
    /// entry read with its value as the wanted type, else one whose JSON is in the plain form. False
    /// for anything else, which <see cref="Read(KestNode, Type, KestPath)"/> reads through nodes, errors included.
    /// </summary>
    public static bool TryReadPlain(KestNode node, Type type, out object? value)
    {
        // The match on type is exact: an int held and asked for as long does not pass here and is
        // converted through nodes instead. The guarded List<int> arm has to precede the bare int[]
        // arm, since both see an array. Both arms copy, so a caller that changes its result does
        // not change the held entry.
        if (node.HasValue && node.HeldType == type)
        {
            // lists are held as arrays, so every load hands out a list of its own
            value = node.HeldValue switch
            {
                int[] array when type == typeof(List<int>) => new List<int>(array),
                int[] array => array.Clone(),
                var v => v,
            };
            return true;
        }
        if (node.Kind == KestNodeKind.Raw)
        {
            return KestJsonCodec.TryReadEntry(node.Json.Span, node.Pair, type, out value);
        }
        // Callers must go by the returned bool, because null can also be a successfully read
        // value.
        value = null;
        return false;
    }

    /// <summary>
    /// Depth counts container and record levels, starting at 0 for the entry itself. Steps that add
    /// no level, such as unwrapping a Nullable or a tag, pass the same depth on.
    /// </summary>
    private static object? Read(KestNode node, Type type, KestPath path, int depth)
    {
        // The limit is one above the writer's because KestValueWriter.Write lets a null through
        // before it checks depth. A list at depth 64 may hold nulls at depth 65, and those must
        // load again; depth 66 is refused.
        if (depth > KestValueWriter.MaxDepth + 1)
        {
            throw new KestTypeException($"{path}: values nest deeper than {KestValueWriter.MaxDepth} levels.");
        }
        var info = KestTypeInfo.Of(type);
        // This has to come before the tag is stripped below, because for an object slot the tag is
        // what decides the type.
        if (info.Kind == KestTypeKind.Untyped)
        {
            return ReadUntyped(node, path, depth);
        }
        if (node.Kind == KestNodeKind.Tagged)
        {
            // the type name is a note for untyped readers; the caller's type wins
            node = node.Inner;
        }
        // Tested after unwrapping, since the writer tags top-level nulls too. A null fits
        // reference types and Nullable; for a plain int or struct it is a mismatch and does not
        // turn into zero.
        if (node.Kind == KestNodeKind.Null)
        {
            return !type.IsValueType || info.Kind == KestTypeKind.Nullable ? null : throw Mismatch(node, type, path);
        }
        switch (info.Kind)
        {
            case KestTypeKind.Bool:
                return node.Kind == KestNodeKind.Bool ? node.Bool : throw Mismatch(node, type, path);
            case KestTypeKind.SByte:
            case KestTypeKind.Byte:
            case KestTypeKind.Int16:
            case KestTypeKind.UInt16:
            case KestTypeKind.Int32:
            case KestTypeKind.UInt32:
            case KestTypeKind.Int64:
            case KestTypeKind.UInt64:
                return ReadInteger(node, type, path);
            case KestTypeKind.Single:
                return ReadFloat(node, type, path);
            case KestTypeKind.Double:
                return ReadDouble(node, type, path);
            case KestTypeKind.Decimal:
                return ReadDecimal(node, type, path);
            case KestTypeKind.Char:
                // Length counts UTF-16 units, so an empty string or a character stored as a
                // surrogate pair is refused.
                return node.Kind == KestNodeKind.String && node.Text.Length == 1 ? node.Text[0] : throw Mismatch(node, type, path);
            case KestTypeKind.String:
                return node.Kind == KestNodeKind.String ? node.Text : throw Mismatch(node, type, path);
            case KestTypeKind.Enum:
                return ReadEnum(node, type, path);
            case KestTypeKind.Vector2:
                {
                    var f = ReadFloats(node, "xy", type, path);
                    return new Vector2(f[0], f[1]);
                }
            case KestTypeKind.Vector3:
                {
                    var f = ReadFloats(node, "xyz", type, path);
                    return new Vector3(f[0], f[1], f[2]);
                }
            case KestTypeKind.Vector4:
                {
                    var f = ReadFloats(node, "xyzw", type, path);
                    return new Vector4(f[0], f[1], f[2], f[3]);
                }
            case KestTypeKind.Quaternion:
                {
                    var f = ReadFloats(node, "xyzw", type, path);
                    return new Quaternion(f[0], f[1], f[2], f[3]);
                }
            case KestTypeKind.Color:
                {
                    var f = ReadFloats(node, "rgba", type, path);
                    return new Color(f[0], f[1], f[2], f[3]);
                }
            case KestTypeKind.Bytes:
                return ReadBytes(node, type, path);
            case KestTypeKind.DateTime:
                // RoundtripKind restores the Utc, Local or Unspecified kind that the writer's "O"
                // format records, instead of converting the time to local.
                return ParseText(node, type, path, t => DateTime.Parse(t, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
            case KestTypeKind.TimeSpan:
                return ParseText(node, type, path, t => TimeSpan.ParseExact(t, "c", CultureInfo.InvariantCulture));
            case KestTypeKind.Guid:
                return ParseText(node, type, path, t => Guid.ParseExact(t, "D"));
            case KestTypeKind.Nullable:
                // Null was answered above, so what is left is a value of the element type; boxing
                // a nullable gives the same box as boxing that value.
                return Read(node, info.Element!, path, depth);
            case KestTypeKind.Array:
                {
                    RequireKind(node, KestNodeKind.Seq, type, path);
                    // Element types are known at run time only, hence the reflective creation.
                    // Elements are read by their declared type, so a null in an int[] fails with
                    // the index of that item in the path.
                    var array = Array.CreateInstance(info.Element!, node.Items.Count);
                    for (var i = 0; i < node.Items.Count; i++)
                    {
                        array.SetValue(Read(node.Items[i], info.Element!, path.Item(i), depth + 1), i);
                    }
                    return array;
                }
            case KestTypeKind.List:
                {
                    RequireKind(node, KestNodeKind.Seq, type, path);
                    // The count passed here is the list's starting capacity, not its length; the
                    // items are still added one by one.
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(info.Element!), node.Items.Count)!;
                    for (var i = 0; i < node.Items.Count; i++)
                    {
                        list.Add(Read(node.Items[i], info.Element!, path.Item(i), depth + 1));
                    }
                    return list;
                }
            case KestTypeKind.Dictionary:
                {
                    RequireKind(node, KestNodeKind.Map, type, path);
                    var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), info.Element!))!;
                    foreach (var m in node.Members)
                    {
                        // Assigning through the indexer lets the last of two equal keys win, where
                        // Add would throw.
                        dictionary[m.Key] = Read(m.Value, info.Element!, path.Member(m.Key), depth + 1);
                    }
                    return dictionary;
                }
            case KestTypeKind.Record:
                return ReadRecord(node, info, path, depth);
            default:
                throw new KestTypeException($"{path}: values of type {type.FullName} cannot be loaded: {info.Reason}.");
        }
    }

    /// <summary>A slot declared as object: the stored type name decides, else the node's own shape.</summary>
    private static object? ReadUntyped(KestNode node, KestPath path, int depth)
    {
        // Without a tag the stored shape has to stand in for the type, so some distinctions are
        // lost: a list comes back as object[], a map as a Dictionary<string, object>.
        switch (node.Kind)
        {
            case KestNodeKind.Tagged:
                {
                    var type = KestTypes.Resolve(node.Text)
                        ?? throw new KestTypeException($"{path}: the stored type '{node.Text}' is not known here; register it with KestTypes.Register.");
                    // A tag naming object itself says nothing more about the value, so the inner
                    // node is judged by its own shape.
                    return type == typeof(object) ? ReadUntyped(node.Inner, path, depth) : Read(node.Inner, type, path, depth);
                }
            case KestNodeKind.Null:
                return null;
            case KestNodeKind.Bool:
                return node.Bool;
            case KestNodeKind.Int:
                // Whole numbers come back as int when they fit and as long otherwise: 5 gives an
                // int, 3000000000 a long. The cast to object is needed, because without it the
                // conditional would widen both branches to long and the int would be lost.
                return node.Int is >= int.MinValue and <= int.MaxValue ? (object)(int)node.Int : node.Int;
            case KestNodeKind.UInt:
                return node.UInt;
            case KestNodeKind.Float32:
                return (float)node.Double;
            case KestNodeKind.Float64:
                return node.Double;
            case KestNodeKind.Decimal:
                return node.Decimal;
            case KestNodeKind.NumberText when node.IsWhole:
                return node.Int is >= int.MinValue and <= int.MaxValue ? (object)(int)node.Int : node.Int;
            case KestNodeKind.NumberText:
                // Text not marked whole is still tried as a long before falling back to double. So
                // 1.5 becomes a double, and so does 9223372036854775808, which is one past the
                // largest long.
                if (long.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                {
                    return l is >= int.MinValue and <= int.MaxValue ? (object)(int)l : l;
                }
                return double.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            case KestNodeKind.String:
                return node.Text;
            case KestNodeKind.Floats:
                // The component names pick the type. Vector4 and Quaternion are both written as
                // "xyzw", so without a tag such a value comes back as a Vector4.
                return node.Text switch
                {
                    "xy" => Read(node, typeof(Vector2), path, depth),
                    "xyz" => Read(node, typeof(Vector3), path, depth),
                    "rgba" => Read(node, typeof(Color), path, depth),
                    _ => Read(node, typeof(Vector4), path, depth),
                };
            case KestNodeKind.Bytes:
                // The copy keeps a caller from changing the node's bytes through the returned
                // array.
                return node.Bytes.ToArray();
            case KestNodeKind.Seq:
                // The elements are object slots in turn, so each comes back through ReadUntyped
                // with its own tag or shape.
                return Read(node, typeof(object[]), path, depth);
            case KestNodeKind.Map:
                return Read(node, typeof(Dictionary<string, object>), path, depth);
            default:
                throw Mismatch(node, typeof(object), path);
        }
    }

    /// <summary>
    /// Nodes that already carry a long are range-checked by FromWhole. Other numbers go through
    /// decimal, which must show that they are whole before they are converted.
    /// </summary>
    private static object ReadInteger(KestNode node, Type type, KestPath path)
    {
        if (node.Kind == KestNodeKind.Int || (node.Kind == KestNodeKind.NumberText && node.IsWhole))
        {
            return FromWhole(node.Int, type) ?? throw new KestTypeException($"{path}: {node.Describe()} is out of the range of {Name(type)}.");
        }
        // Decimal holds the full range of both long and ulong exactly, so one variable serves for
        // the whole-number and range checks of every remaining kind.
        decimal value;
        switch (node.Kind)
        {
            case KestNodeKind.Int:
                value = node.Int;
                break;
            case KestNodeKind.UInt:
                value = node.UInt;
                break;
            case KestNodeKind.Decimal:
                value = node.Decimal;
                break;
            case KestNodeKind.Float32:
            case KestNodeKind.Float64:
                // The cast to decimal throws on NaN, infinities and values near 7.9e28 and above.
                // It stands outside the try below, so these are turned away first.
                if (!double.IsFinite(node.Double) || Math.Abs(node.Double) > 1e28)
                {
                    throw Mismatch(node, type, path);
                }
                value = (decimal)node.Double;
                break;
            case KestNodeKind.NumberText:
                // The Float style takes a decimal point and an exponent, so text such as 2.0 or
                // 1e3 arriving here becomes 2 or 1000 and passes the check below.
                if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                {
                    throw Mismatch(node, type, path);
                }
                break;
            default:
                throw Mismatch(node, type, path);
        }
        // This must come before the conversion, because Convert.ChangeType rounds: 2.5 would
        // quietly become 2.
        if (decimal.Truncate(value) != value)
        {
            throw new KestTypeException($"{path}: {node.Describe()} is not a whole number, so it cannot be read as {Name(type)}.");
        }
        try
        {
            // ChangeType throws when the value does not fit, for example 300 as a byte, and the
            // catch turns that into an error with the path.
            return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new KestTypeException($"{path}: {node.Describe()} is out of the range of {Name(type)}.");
        }
    }

    /// <summary>A whole number as the wanted integer type, boxed; null when it is out of that type's range.</summary>
    private static object? FromWhole(long v, Type type)
    {
        // Each branch boxes exactly the type asked for. A boxed int in place of a short would fail
        // later, when the caller unboxes it.
        if (type == typeof(int))
        {
            return v is >= int.MinValue and <= int.MaxValue ? (int)v : null;
        }
        if (type == typeof(long))
        {
            return v;
        }
        if (type == typeof(uint))
        {
            return v is >= 0 and <= uint.MaxValue ? (uint)v : null;
        }
        if (type == typeof(ulong))
        {
            // Values above long.MaxValue cannot arrive as a long; they reach ReadInteger as UInt,
            // Decimal or text and are converted there.
            return v >= 0 ? (ulong)v : null;
        }
        if (type == typeof(short))
        {
            return v is >= short.MinValue and <= short.MaxValue ? (short)v : null;
        }
        if (type == typeof(ushort))
        {
            return v is >= 0 and <= ushort.MaxValue ? (ushort)v : null;
        }
        if (type == typeof(sbyte))
        {
            return v is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)v : null;
        }
        if (type == typeof(byte))
        {
            return v is >= 0 and <= byte.MaxValue ? (byte)v : null;
        }
        // ReadInteger is called for the eight integer kinds handled above, so arriving here means
        // a mistake in the calling code and not bad data, hence the different exception type.
        throw new InvalidOperationException($"{type} is not an integer type.");
    }

    /// <summary>
    /// Integers are accepted even where float has to round them: 16777217 becomes 16777216. Text is
    /// parsed straight to float, so it is rounded once and not a second time by way of double. A
    /// string passes only if it is one of the three names TryNonFinite knows.
    /// </summary>
    private static float ReadFloat(KestNode node, Type type, KestPath path) => node.Kind switch
    {
        KestNodeKind.Float32 or KestNodeKind.Float64 => (float)node.Double,
        KestNodeKind.Int => node.Int,
        KestNodeKind.UInt => node.UInt,
        KestNodeKind.Decimal => (float)node.Decimal,
        KestNodeKind.NumberText => float.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture),
        KestNodeKind.String when TryNonFinite(node.Text, out var d) => (float)d,
        _ => throw Mismatch(node, type, path),
    };

    /// <summary>
    /// Takes the same kinds as ReadFloat at double precision. Whole numbers above 2^53 may be
    /// rounded: 9007199254740993 becomes 9007199254740992.
    /// </summary>
    private static double ReadDouble(KestNode node, Type type, KestPath path) => node.Kind switch
    {
        KestNodeKind.Float32 or KestNodeKind.Float64 => node.Double,
        KestNodeKind.Int => node.Int,
        KestNodeKind.UInt => node.UInt,
        KestNodeKind.Decimal => (double)node.Decimal,
        KestNodeKind.NumberText => double.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture),
        KestNodeKind.String when TryNonFinite(node.Text, out var d) => d,
        _ => throw Mismatch(node, type, path),
    };

    /// <summary>
    /// Strings are refused here, since decimal has no NaN or infinity to spell out. A NaN, infinite
    /// or too large double makes the cast throw OverflowException, as does text beyond decimal's
    /// range, and both are reported as out of range.
    /// </summary>
    private static decimal ReadDecimal(KestNode node, Type type, KestPath path)
    {
        try
        {
            return node.Kind switch
            {
                KestNodeKind.Decimal => node.Decimal,
                KestNodeKind.Int => node.Int,
                KestNodeKind.UInt => node.UInt,
                KestNodeKind.Float32 or KestNodeKind.Float64 => (decimal)node.Double,
                KestNodeKind.NumberText => decimal.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture),
                _ => throw Mismatch(node, type, path),
            };
        }
        catch (OverflowException)
        {
            throw new KestTypeException($"{path}: {node.Describe()} is out of the range of {Name(type)}.");
        }
    }

    /// <summary>JSON has no NaN or infinities, so those are written as strings.</summary>
    internal static bool TryNonFinite(string text, out double value)
    {
        // The match is exact and case-sensitive. On failure the value is 0, which says nothing by
        // itself, so callers must test the returned bool.
        value = text switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private static object ReadEnum(KestNode node, Type type, KestPath path)
    {
        switch (node.Kind)
        {
            case KestNodeKind.String:
                // TryParse also takes the comma-separated form, such as "A, B", that ToString
                // gives for combined flags, so those written by WriteEnum load again.
                return Enum.TryParse(type, node.Text, ignoreCase: false, out var parsed)
                    ? parsed
                    : throw new KestTypeException($"{path}: '{node.Text}' is not a member of {Name(type)}.");
            case KestNodeKind.Int:
                // ToObject does not check that the number is a defined member. That is needed
                // here, because the writer stores undefined values as numbers.
                return Enum.ToObject(type, node.Int);
            case KestNodeKind.UInt:
                return Enum.ToObject(type, node.UInt);
            case KestNodeKind.NumberText when long.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l):
                return Enum.ToObject(type, l);
            default:
                throw Mismatch(node, type, path);
        }
    }

    /// <summary>
    /// The names string sets both how many components are wanted and their order in the result:
    /// with "rgba", index 0 is r and index 3 is a.
    /// </summary>
    private static float[] ReadFloats(KestNode node, string names, Type type, KestPath path)
    {
        // Only the count is compared, so a stored "rgba" can be read as a Vector4. The node's own
        // array is returned without a copy; callers must read from it and not write to it.
        if (node.Kind == KestNodeKind.Floats && node.Floats.Length == names.Length)
        {
            return node.Floats;
        }
        if (node.Kind == KestNodeKind.Map)
        {
            var values = new float[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                KestNode? component = null;
                // The scan does not stop at a match, so the last of several equal keys wins. Keys
                // are case-sensitive, and members with other names are ignored.
                foreach (var m in node.Members)
                {
                    if (m.Key.Length == 1 && m.Key[0] == names[i])
                    {
                        component = m.Value;
                    }
                }
                // A missing component is an error and is not filled with 0: an object with just x
                // and y read as a Vector3 fails on 'z'.
                if (component is null)
                {
                    throw new KestTypeException($"{path}: the stored object has no '{names[i]}', so it cannot be read as {Name(type)}.");
                }
                // The first two arms give what ReadFloat would, but without building a member
                // path; the last arm builds one because ReadFloat may need it for its error.
                values[i] = component.Kind switch
                {
                    KestNodeKind.Float32 or KestNodeKind.Float64 => (float)component.Double,
                    KestNodeKind.NumberText => float.Parse(component.Text, NumberStyles.Float, CultureInfo.InvariantCulture),
                    _ => ReadFloat(component, typeof(float), path.Member(names[i].ToString())),
                };
            }
            return values;
        }
        throw Mismatch(node, type, path);
    }

    private static byte[] ReadBytes(KestNode node, Type type, KestPath path)
    {
        switch (node.Kind)
        {
            case KestNodeKind.Bytes:
                return node.Bytes.ToArray();
            case KestNodeKind.String:
                try
                {
                    return Convert.FromBase64String(node.Text);
                }
                catch (FormatException)
                {
                    throw new KestTypeException($"{path}: the stored string is not Base64, so it cannot be read as {Name(type)}.");
                }
            case KestNodeKind.Seq:
                // A hand-written list of numbers such as [1, 2, 255] also works. It is read as
                // List<byte> because asking for byte[] would lead straight back to this method. An
                // item of 256 fails with its own index in the path.
                return ((List<byte>)Read(node, typeof(List<byte>), path, 0)!).ToArray();
            default:
                throw Mismatch(node, type, path);
        }
    }

    /// <summary>
    /// The parse functions passed in throw FormatException on malformed text, which is translated
    /// here so the error names the path and the wanted type.
    /// </summary>
    private static object ParseText(KestNode node, Type type, KestPath path, Func<string, object> parse)
    {
        if (node.Kind != KestNodeKind.String)
        {
            throw Mismatch(node, type, path);
        }
        try
        {
            return parse(node.Text);
        }
        catch (FormatException)
        {
            throw new KestTypeException($"{path}: '{node.Text}' cannot be read as {Name(type)}.");
        }
    }

    /// <summary>
    /// Builds the instance first, with constructor arguments taken from the stored members, and
    /// then sets the members the constructor did not cover. Stored keys that match no member are
    /// ignored.
    /// </summary>
    private static object ReadRecord(KestNode node, KestTypeInfo info, KestPath path, int depth)
    {
        RequireKind(node, KestNodeKind.Map, info.Type, path);
        if (info.CannotCreateReason is not null)
        {
            throw new KestTypeException($"{path}: {info.Type.FullName} cannot be loaded: {info.CannotCreateReason}.");
        }
        var stored = new Dictionary<string, KestNode>(StringComparer.Ordinal);
        foreach (var m in node.Members)
        {
            // The indexer makes the last duplicate key win, as it does for dictionaries.
            stored[m.Key] = m.Value;
        }
        // An exact match goes first, so if both "hp" and "Hp" are stored, a member named Hp gets
        // the second. The scan that ignores case runs only when the exact name is absent.
        KestNode? Find(KestMember m)
        {
            if (stored.TryGetValue(m.Name, out var n))
            {
                return n;
            }
            // tolerate a renamed case, as hand-edited files have
            foreach (var p in stored)
            {
                if (string.Equals(p.Key, m.Name, StringComparison.OrdinalIgnoreCase))
                {
                    return p.Value;
                }
            }
            return null;
        }

        // Kept as object so that a struct stays in one box, the same one handed to each setter and
        // then returned.
        object instance;
        if (info.Constructor is { } constructor)
        {
            var parameters = constructor.GetParameters();
            var args = new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                // Arguments start from the parameter's declared default, else a zeroed value type,
                // else null. What the file lacks therefore still leaves a complete argument list.
                args[i] = p.HasDefaultValue ? p.DefaultValue : (p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null);
            }
            foreach (var m in info.Members)
            {
                // A negative ConstructorIndex marks a member that no constructor parameter takes.
                if (m.ConstructorIndex >= 0 && Find(m) is { } n)
                {
                    // Read by the parameter's type and not the member's, because Invoke checks the
                    // argument against the parameter.
                    args[m.ConstructorIndex] = Read(n, parameters[m.ConstructorIndex].ParameterType, path.Member(m.Name), depth + 1);
                }
            }
            instance = constructor.Invoke(args);
        }
        else
        {
            instance = Activator.CreateInstance(info.Type)!;
        }
        // Members already given to the constructor are skipped, so their setters do not run a
        // second time; those without a setter are skipped as well.
        foreach (var m in info.Members)
        {
            // members the file lacks keep the defaults of the type, so old saves load into newer types
            if (m.Set is not null && !(info.Constructor is not null && m.ConstructorIndex >= 0) && Find(m) is { } n)
            {
                m.Set(instance, Read(n, m.Type, path.Member(m.Name), depth + 1));
            }
        }
        return instance;
    }

    private static void RequireKind(KestNode node, KestNodeKind kind, Type type, KestPath path)
    {
        if (node.Kind != kind)
        {
            throw Mismatch(node, type, path);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in conditional and switch
    /// expressions.
    /// </summary>
    private static KestTypeException Mismatch(KestNode node, Type type, KestPath path) =>
        new($"{path}: the stored value is {node.Describe()}, which cannot be read as {Name(type)}.");

    /// <summary>
    /// Prefers the tag that files use for the type, so messages match what a user sees there.
    /// FullName is null for some generic types, hence the last fallback.
    /// </summary>
    internal static string Name(Type type) => KestTypes.TagOf(type) ?? type.FullName ?? type.Name;
}
