using System.Collections.Concurrent;
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Kest;

/// <summary>
/// Type names written beside values whose declared type is <see cref="object"/> (and beside every
/// top-level entry), so that they load back as what they were. Built-in types have fixed names;
/// a class or enum stored in an object slot must be registered first, because a save file must
/// never make us load a type merely because the file names it.
/// </summary>
public static class KestTypes
{
    private static readonly Dictionary<string, Type> BuiltIn = new(StringComparer.Ordinal)
    {
        ["object"] = typeof(object),
        ["bool"] = typeof(bool),
        ["sbyte"] = typeof(sbyte),
        ["byte"] = typeof(byte),
        ["short"] = typeof(short),
        ["ushort"] = typeof(ushort),
        ["int"] = typeof(int),
        ["uint"] = typeof(uint),
        ["long"] = typeof(long),
        ["ulong"] = typeof(ulong),
        ["float"] = typeof(float),
        ["double"] = typeof(double),
        ["decimal"] = typeof(decimal),
        ["char"] = typeof(char),
        ["string"] = typeof(string),
        ["Vector2"] = typeof(Vector2),
        ["Vector3"] = typeof(Vector3),
        ["Vector4"] = typeof(Vector4),
        ["Quaternion"] = typeof(Quaternion),
        ["Color"] = typeof(Color),
        ["DateTime"] = typeof(DateTime),
        ["TimeSpan"] = typeof(TimeSpan),
        ["Guid"] = typeof(Guid),
    };

    private static readonly Dictionary<Type, string> BuiltInNames = BuiltIn.ToDictionary(p => p.Value, p => p.Key);
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> RegisteredNames = new();
    private static readonly Lock RegisterLock = new();

    // names of composed types ("List<int>") are built once; a registration may name more, so it clears them
    private static readonly ConcurrentDictionary<Type, string?> Tags = new();
    private static int tagsVersion;

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its full name by default).</summary>
    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        name ??= type.FullName ?? type.Name;
        if (name.Length == 0 || name.AsSpan().IndexOfAny("<>[]?,") >= 0)
        {
            throw new ArgumentException($"Type name '{name}' may not be empty or contain < > [ ] ? or a comma.", nameof(name));
        }
        lock (RegisterLock)
        {
            if (BuiltIn.ContainsKey(name) || (Registered.TryGetValue(name, out var other) && other != type))
            {
                throw new ArgumentException($"Type name '{name}' is already taken.", nameof(name));
            }
            if (RegisteredNames.TryGetValue(type, out var old) && old != name)
            {
                throw new ArgumentException($"{type.FullName} is already registered as '{old}'.", nameof(type));
            }
            Registered[name] = type;
            RegisteredNames[type] = name;
            Tags.Clear();
            tagsVersion++;
        }
    }

    /// <summary>The name stored for <paramref name="type"/>, or null when it has none that loads back.</summary>
    internal static string? TagOf(Type type)
    {
        if (Tags.TryGetValue(type, out var known))
        {
            return known;
        }
        var version = Volatile.Read(ref tagsVersion);
        var tag = BuildTag(type);
        lock (RegisterLock)
        {
            // a name built before a registration in between may be out of date: kept only if none came
            if (version == tagsVersion)
            {
                Tags[type] = tag;
            }
        }
        return tag;
    }

    private static string? BuildTag(Type type)
    {
        if (BuiltInNames.TryGetValue(type, out var name) || RegisteredNames.TryGetValue(type, out name))
        {
            return name;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return TagOf(type.GetElementType()!) is { } e ? e + "[]" : null;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(Nullable<>))
            {
                return TagOf(args[0]) is { } e ? e + "?" : null;
            }
            if (def == typeof(List<>))
            {
                return TagOf(args[0]) is { } e ? "List<" + e + ">" : null;
            }
            if (def == typeof(Dictionary<,>) && args[0] == typeof(string))
            {
                return TagOf(args[1]) is { } e ? "Dictionary<string," + e + ">" : null;
            }
        }
        return null;
    }

    /// <summary>The name written for information beside a top-level entry whose type has no registered name.</summary>
    internal static string DisplayName(Type type) => TagOf(type) ?? type.FullName ?? type.Name;

    internal static Type? Resolve(string tag)
    {
        if (BuiltIn.TryGetValue(tag, out var type) || Registered.TryGetValue(tag, out type))
        {
            return type;
        }
        if (tag.EndsWith("[]", StringComparison.Ordinal))
        {
            return Resolve(tag[..^2])?.MakeArrayType();
        }
        if (tag.EndsWith('?'))
        {
            var inner = Resolve(tag[..^1]);
            return inner is { IsValueType: true } && Nullable.GetUnderlyingType(inner) is null ? typeof(Nullable<>).MakeGenericType(inner) : null;
        }
        if (tag.StartsWith("List<", StringComparison.Ordinal) && tag.EndsWith('>'))
        {
            var inner = Resolve(tag[5..^1]);
            return inner is null ? null : typeof(List<>).MakeGenericType(inner);
        }
        const string dict = "Dictionary<string,";
        if (tag.StartsWith(dict, StringComparison.Ordinal) && tag.EndsWith('>'))
        {
            var inner = Resolve(tag[dict.Length..^1]);
            return inner is null ? null : typeof(Dictionary<,>).MakeGenericType(typeof(string), inner);
        }
        return null;
    }
}
