using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Openfield.Engine;

/// <summary>
/// Finds the routine a component starts by name (buttons and menus name them in scenes): an
/// instance method of that name, public or not, returning an enumerator and taking at most one
/// argument. Looked up once per type and name.
/// </summary>
internal static class RoutineMethods
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Makes the routine's body, or says why it cannot.</summary>
    public static IEnumerator? Create(Component owner, string methodName, object? arg, out string failure)
    {
        var candidates = Cache.GetOrAdd((owner.GetType(), methodName), static key => Find(key.Item1, key.Item2));
        if (candidates.Length == 0)
        {
            failure = $"{owner} has no routine named '{methodName}' (a method returning IEnumerator with at most one parameter)";
            return null;
        }

        var method = Pick(candidates, arg);
        if (method is null)
        {
            failure = arg is null
                ? $"Routine '{methodName}' of {owner} needs an argument"
                : $"Routine '{methodName}' of {owner} cannot take an argument of type {arg.GetType().Name}";
            return null;
        }

        object?[] args = method.GetParameters().Length == 0 ? [] : [arg];
        try
        {
            failure = "";
            return (IEnumerator?)method.Invoke(owner, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.ReturnType == typeof(IEnumerator) && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
                {
                    found.Add(m);
                }
            }
        }

        return [.. found];
    }

    /// <summary>With an argument, the one-parameter method that takes it; without, a parameterless one, else one whose parameter can be null.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? arg)
    {
        if (arg is not null)
        {
            return candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsInstanceOfType(arg));
        }

        return candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? candidates.FirstOrDefault(m => m.GetParameters() is [var p] && (!p.ParameterType.IsValueType || Nullable.GetUnderlyingType(p.ParameterType) is not null));
    }
}
