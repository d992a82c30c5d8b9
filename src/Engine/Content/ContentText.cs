/*
 * Builds the pieces of text that error messages are put together from: the path to a value, a
 * type's name as C# source would show it, and a short description of the JSON that was found. The
 * methods are pure and keep no state; TypeName calls itself for the types inside nullables, arrays
 * and generics.
 */
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>Wording shared by the reader's messages: JSON paths, type names and what was found.</summary>
internal static class ContentText
{
    /// <summary>
    /// An empty parent is the root and gets no leading dot: "" and "size" give "size", while
    /// "items[2]" and "size" give "items[2].size".
    /// </summary>
    public static string Member(string parent, string name) => parent.Length == 0 ? name : $"{parent}.{name}";

    public static string Index(string parent, int index) => $"{parent}[{index}]";

    /// <summary>The name a designer knows a type by: float, int, List&lt;string&gt;, Vector3?, TerrainScene[].</summary>
    public static string TypeName(Type t)
    {
        // Has to come before the generic test, since a nullable is itself generic and would
        // otherwise print as Nullable<int> instead of int?.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return TypeName(inner) + "?";
        }

        if (t.IsArray)
        {
            return TypeName(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericType)
        {
            var name = t.Name;
            // Reflection names a generic type with its parameter count, as in Dictionary`2.
            // Cutting at the tick and recursing gives Dictionary<string, List<float>>. A type
            // nested in a generic one may have no tick and keeps its name whole.
            var tick = name.IndexOf('`', StringComparison.Ordinal);
            if (tick >= 0)
            {
                name = name[..tick];
            }

            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }

        // GetTypeCode reports an enum as its underlying integer, so the guards below let an
        // int-backed enum fall through to its own name.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Byte => "byte",
            TypeCode.SByte => "sbyte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 when !t.IsEnum => "int",
            TypeCode.UInt32 when !t.IsEnum => "uint",
            TypeCode.Int64 when !t.IsEnum => "long",
            TypeCode.UInt64 when !t.IsEnum => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            _ => t.Name,
        };
    }

    /// <summary>What a JSON value is, for "expected X, found Y".</summary>
    public static string Found(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                // Keeps messages short: 40 characters are shown whole, 41 become the first 40
                // followed by dots.
                return $"the string \"{(s.Length > 40 ? s[..40] + "..." : s)}\"";
            case JsonValueKind.Number:
                // The raw text shows the number as written in the file, so 1.50 is not turned into
                // 1.5.
                return $"the number {e.GetRawText()}";
            case JsonValueKind.True:
                return "true";
            case JsonValueKind.False:
                return "false";
            case JsonValueKind.Null:
                return "null";
            case JsonValueKind.Array:
                var n = e.GetArrayLength();
                return n == 1 ? "an array of 1 item" : $"an array of {n} items";
            case JsonValueKind.Object:
                // The first marker property found decides the wording, so an object with both $ref
                // and $asset is reported as a reference.
                if (e.TryGetProperty("$ref", out var r))
                {
                    return r.ValueKind == JsonValueKind.String ? $"a reference to '{r.GetString()}'" : "a reference";
                }

                if (e.TryGetProperty("$asset", out _))
                {
                    return "an asset reference";
                }

                if (e.TryGetProperty("$template", out _))
                {
                    return "a template reference";
                }

                if (e.TryGetProperty("$scene", out _))
                {
                    return "a scene path";
                }

                return "an object";
            default:
                return e.ValueKind.ToString();
        }
    }
}
