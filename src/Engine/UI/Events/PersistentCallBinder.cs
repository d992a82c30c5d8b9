using System.Reflection;

namespace Openfield.Engine.UI;

/// <summary>
/// Finds the member a bound call names: a public instance method of that name taking no
/// argument or one, or a public writable property. Shared by the content reader and code.
/// </summary>
internal static class PersistentCallBinder
{
    public static Type? ParameterOf(MemberInfo member) => member switch
    {
        MethodInfo m => m.GetParameters() is [var p] ? p.ParameterType : null,
        PropertyInfo p => p.PropertyType,
        _ => null,
    };

    // a scene names the same few members many times over: each type's members are looked through once per name
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Collections.Concurrent.ConcurrentDictionary<string, MemberInfo[]>> Known = new();

    /// <summary>Methods and settable properties called <paramref name="name"/> with at most one argument.</summary>
    public static IReadOnlyList<MemberInfo> Candidates(Type targetType, string name) =>
        Known.GetOrAdd(targetType, static _ => new(StringComparer.Ordinal)).GetOrAdd(name, static (name, type) => Find(type, name), targetType);

    private static MemberInfo[] Find(Type targetType, string name)
    {
        var found = new List<MemberInfo>();
        foreach (var m in targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.GetParameters().Length <= 1
                && m.GetParameters().All(p => !p.ParameterType.IsByRef))
            {
                found.Add(m);
            }
        }

        if (targetType.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { SetMethod.IsPublic: true } property
            && property.GetIndexParameters().Length == 0)
        {
            found.Add(property);
        }

        return [.. found];
    }

    public static string Describe(Type targetType, MemberInfo member) =>
        ParameterOf(member) is { } p ? $"{targetType.Name}.{member.Name}({Engine.ContentText.TypeName(p)})" : $"{targetType.Name}.{member.Name}()";

    /// <summary>The member for code that binds a call itself; throws, naming the method, when there is none that fits.</summary>
    public static MemberInfo Bind(Type targetType, string name, PersistentCallMode mode, Type? eventValue, object? argument)
    {
        var candidates = Candidates(targetType, name);
        var chosen = mode switch
        {
            PersistentCallMode.Void => candidates.FirstOrDefault(c => ParameterOf(c) is null),
            PersistentCallMode.Dynamic => candidates.FirstOrDefault(c => ParameterOf(c) is { } p && eventValue is not null && p.IsAssignableFrom(eventValue)),
            _ => candidates.FirstOrDefault(c => ParameterOf(c) is { } p && (argument is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsInstanceOfType(argument))),
        };
        return chosen ?? throw new ArgumentException($"{targetType.Name} has no public method {name} that takes {Wanted(mode, eventValue, argument)}", nameof(name));
    }

    private static string Wanted(PersistentCallMode mode, Type? eventValue, object? argument) => mode switch
    {
        PersistentCallMode.Void => "no argument",
        PersistentCallMode.Dynamic => eventValue is null ? "the value of an event that has none" : $"a {Engine.ContentText.TypeName(eventValue)}",
        _ => argument is null ? "a null argument" : $"a {Engine.ContentText.TypeName(argument.GetType())}",
    };
}
