/*
 * Entry takes a value to be saved and splits by declared type: simple types are wrapped as held
 * values, and the rest go through WriteEntry into a tree of nodes under a type tag. Write does the
 * recursive work, following the declared type of each slot, and hands object slots, enums and
 * dictionaries to their own methods. The forms chosen here are the ones KestValueReader expects,
 * so a change to a format, a component order or the depth limit has to be made in both. No state
 * is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Kest;

/// <summary>Turns .NET values into nodes, following the declared type of each slot.</summary>
internal static class KestValueWriter
{
    /// <summary>Deeper than this is almost surely a reference cycle.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// A top-level entry of a declared type: plain types are held as they are (a copy of a list) and
    /// written straight to the file; the rest become nodes now, so a value that cannot be saved fails here.
    /// </summary>
    public static KestNode Entry<T>(T value, string key, string preposition, string where)
    {
        // The test looks at the declared type T, not at the value: an int passed as object is not
        // held but goes through WriteEntry and gets a tag.
        if (IsHeld(typeof(T)))
        {
            // The copies keep later changes to the caller's list or array out of the entry. A null
            // list matches neither arm and is held as null. Another mutable type added to IsHeld
            // would need a copying arm here and one in the reader's TryReadPlain.
            var held = value switch
            {
                List<int> list => (object?)list.ToArray(),
                int[] array => array.Clone(),
                _ => value,
            };
            // A list is held as an int[] but recorded as List<int>, which is how the reader knows
            // which of the two to hand back.
            return KestNode.FromHeld(held, typeof(T));
        }
        return WriteEntry(value, typeof(T), KestPath.Key(key, preposition, where));
    }

    /// <summary>Types whose entries are held as values: immutable once boxed, or copied.</summary>
    public static bool IsHeld(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(string) || type == typeof(long) || type == typeof(double)
        || type == typeof(bool) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
        || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(List<int>) || type == typeof(int[]);

    /// <summary>A top-level entry: always tagged, so a file says what each key holds.</summary>
    public static KestNode WriteEntry(object? value, Type declared, KestPath path)
    {
        var node = Write(value, declared, path, 0);
        // A non-null value in an object slot was already tagged by WriteUntyped with its runtime
        // type; a second tag would only say object.
        if (node.Kind == KestNodeKind.Tagged)
        {
            return node;
        }
        // For a slot declared as, say, an interface, Write falls back to the runtime type, so the
        // tag has to name that type too. A null has no runtime type and keeps the declared one.
        var shown = value is not null && KestTypeInfo.Of(declared).Kind == KestTypeKind.Unsupported ? value.GetType() : declared;
        return KestNode.FromTagged(KestTypes.DisplayName(shown), node);
    }

    public static KestNode Write(object? value, Type declared, KestPath path, int depth)
    {
        // Comes before the depth check, so a null one level past the limit is still written; the
        // reader's limit allows for that.
        if (value is null)
        {
            return KestNode.Null;
        }
        // The entry is depth 0, so depth 64 passes and 65 throws. A list that contains itself
        // stops here instead of overflowing the stack.
        if (depth > MaxDepth)
        {
            throw new KestTypeException($"{path}: values nest deeper than {MaxDepth} levels; is there a reference cycle?");
        }
        var info = KestTypeInfo.Of(declared);
        switch (info.Kind)
        {
            case KestTypeKind.Untyped:
                return WriteUntyped(value, path, depth);
            case KestTypeKind.Bool:
                return KestNode.FromBool((bool)value);
            case KestTypeKind.SByte:
                return KestNode.FromInt((sbyte)value);
            case KestTypeKind.Byte:
                return KestNode.FromInt((byte)value);
            case KestTypeKind.Int16:
                return KestNode.FromInt((short)value);
            case KestTypeKind.UInt16:
                return KestNode.FromInt((ushort)value);
            case KestTypeKind.Int32:
                return KestNode.FromInt((int)value);
            case KestTypeKind.UInt32:
                return KestNode.FromInt((uint)value);
            case KestTypeKind.Int64:
                return KestNode.FromInt((long)value);
            case KestTypeKind.UInt64:
                // Kept apart from the other integers because values above long.MaxValue do not fit
                // the long that FromInt is given.
                return KestNode.FromUInt((ulong)value);
            case KestTypeKind.Single:
                return KestNode.FromFloat32((float)value);
            case KestTypeKind.Double:
                return KestNode.FromFloat64((double)value);
            case KestTypeKind.Decimal:
                return KestNode.FromDecimal((decimal)value);
            case KestTypeKind.Char:
                return KestNode.FromString(((char)value).ToString());
            case KestTypeKind.String:
                return KestNode.FromString((string)value);
            case KestTypeKind.Enum:
                return WriteEnum(value);
            case KestTypeKind.Vector2:
                {
                    var v = (Vector2)value;
                    return KestNode.FromFloats("xy", [v.X, v.Y]);
                }
            case KestTypeKind.Vector3:
                {
                    var v = (Vector3)value;
                    return KestNode.FromFloats("xyz", [v.X, v.Y, v.Z]);
                }
            case KestTypeKind.Vector4:
                {
                    var v = (Vector4)value;
                    return KestNode.FromFloats("xyzw", [v.X, v.Y, v.Z, v.W]);
                }
            case KestTypeKind.Quaternion:
                {
                    var q = (Quaternion)value;
                    // These are the names Vector4 uses too, so the declared type or a tag has to
                    // tell the two apart on reading.
                    return KestNode.FromFloats("xyzw", [q.X, q.Y, q.Z, q.W]);
                }
            case KestTypeKind.Color:
                {
                    var c = (Color)value;
                    return KestNode.FromFloats("rgba", [c.r, c.g, c.b, c.a]);
                }
            case KestTypeKind.Bytes:
                // Copied so that changes the caller makes to the array afterwards do not reach the
                // node.
                return KestNode.FromBytes(((byte[])value).ToArray());
            case KestTypeKind.DateTime:
                // "O" keeps seven fractional digits and the kind of the time, which the reader
                // restores with RoundtripKind.
                return KestNode.FromString(((DateTime)value).ToString("O", CultureInfo.InvariantCulture));
            case KestTypeKind.TimeSpan:
                return KestNode.FromString(((TimeSpan)value).ToString("c", CultureInfo.InvariantCulture));
            case KestTypeKind.Guid:
                return KestNode.FromString(((Guid)value).ToString("D"));
            case KestTypeKind.Nullable:
                // A nullable with a value is boxed as the bare value, so it can be written as the
                // element type, at the same depth.
                return Write(value, info.Element!, path, depth);
            case KestTypeKind.Array:
            case KestTypeKind.List:
                {
                    var items = new List<KestNode>();
                    foreach (var item in (IEnumerable)value)
                    {
                        // The argument is evaluated before Add runs, so items.Count is the index
                        // of the item being written: 0 for the first.
                        items.Add(Write(item, info.Element!, path.Item(items.Count), depth + 1));
                    }
                    return KestNode.FromItems(items);
                }
            case KestTypeKind.Dictionary:
                return WriteDictionary(value, info, path, depth);
            case KestTypeKind.Record:
                {
                    var members = new List<KeyValuePair<string, KestNode>>(info.Members.Count);
                    foreach (var m in info.Members)
                    {
                        // Null members are written as well, so on loading they are set to null,
                        // whereas an absent member would keep its default.
                        members.Add(new(m.Name, Write(m.Get(value), m.Type, path.Member(m.Name), depth + 1)));
                    }
                    return KestNode.FromMembers(members);
                }
            default:
                // a slot declared as an interface or base class may hold a type we can save
                var actual = value.GetType();
                // Requiring a different and supported type keeps this from looping: the second
                // call cannot end up in this branch again.
                if (actual != declared && KestTypeInfo.Of(actual).Kind != KestTypeKind.Unsupported)
                {
                    return Write(value, actual, path, depth);
                }
                throw new KestTypeException($"{path}: values of type {declared.FullName} cannot be saved: {info.Reason}.");
        }
    }

    private static KestNode WriteUntyped(object value, KestPath path, int depth)
    {
        var actual = value.GetType();
        // A missing name is reported while saving, because without one the reader could not tell
        // which type to build. Display names will not do here, since the tag has to resolve back
        // to the type.
        var tag = KestTypes.TagOf(actual)
            ?? throw new KestTypeException(
                $"{path}: a {actual.FullName} held in an object slot needs a registered type name so that it loads back; call KestTypes.Register<{actual.Name}>().");
        return KestNode.FromTagged(tag, Write(value, actual, path, depth));
    }

    private static KestNode WriteEnum(object value)
    {
        var name = value.ToString()!;
        // undefined values print as numbers; store those as numbers
        if (name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-'))
        {
            var underlying = Enum.GetUnderlyingType(value.GetType());
            // ToInt64 would overflow on ulong values above long.MaxValue, so that underlying type
            // takes the unsigned route.
            return underlying == typeof(ulong)
                ? KestNode.FromUInt(Convert.ToUInt64(value, CultureInfo.InvariantCulture))
                : KestNode.FromInt(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        return KestNode.FromString(name);
    }

    private static KestNode WriteDictionary(object value, KestTypeInfo info, KestPath path, int depth)
    {
        var members = new List<KeyValuePair<string, KestNode>>();
        // Enumerating through IDictionary gives DictionaryEntry items, which avoids reflection on
        // each pair. Keys are cast to string, as member names in the file are strings.
        if (value is IDictionary dictionary)
        {
            foreach (DictionaryEntry e in dictionary)
            {
                var key = (string)e.Key;
                members.Add(new(key, Write(e.Value, info.Element!, path.Member(key), depth + 1)));
            }
        }
        else
        {
            // read-only dictionaries that are not IDictionary: walk their key-value pairs
            foreach (var pair in (IEnumerable)value)
            {
                // The pair's generic type is not known at compile time, so Key and Value are
                // fetched by name from its runtime type.
                var pairType = pair!.GetType();
                var key = (string)pairType.GetProperty("Key")!.GetValue(pair)!;
                var item = pairType.GetProperty("Value")!.GetValue(pair);
                members.Add(new(key, Write(item, info.Element!, path.Member(key), depth + 1)));
            }
        }
        return KestNode.FromMembers(members);
    }
}
