using System.Reflection;

namespace Openfield.Engine;

/// <summary>
/// Finds the types content files name, by short name (unique among the candidates) or full
/// name, in the loaded assemblies that build on the engine and in those registered by hand
/// (an assembly the process has not touched yet is not loaded, so the game registers its own).
/// </summary>
internal static class ContentTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly HashSet<Assembly> Checked = [];
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    // answers by (name, base type, kind), kept until an assembly is indexed that may change them
    private static readonly Dictionary<(string Name, Type Base, string Kind), (Type? Type, string Problem)> Found = [];

    // set when the process loads an assembly, so lookups look at the loaded list only then
    private static volatile bool assembliesLoaded = true;

    static ContentTypeRegistry()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => assembliesLoaded = true;
    }

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            Scan(assembly);
        }
    }

    /// <summary>The one type called <paramref name="name"/> that derives from <paramref name="baseType"/>; null with the problem otherwise.</summary>
    public static Type? Find(string name, Type baseType, string kind, out string problem)
    {
        lock (Gate)
        {
            Refresh();
            if (Found.TryGetValue((name, baseType, kind), out var known))
            {
                problem = known.Problem;
                return known.Type;
            }

            var type = Look(name, baseType, kind, out problem);
            Found[(name, baseType, kind)] = (type, problem);
            return type;
        }
    }

    private static Type? Look(string name, Type baseType, string kind, out string problem)
    {
        problem = "";
        if (ByFullName.TryGetValue(name, out var full))
        {
            if (Fits(full, baseType))
            {
                return full;
            }

            problem = NotA(name, kind);
            return null;
        }

        if (!ByShortName.TryGetValue(name, out var all))
        {
            problem = $"unknown {kind} {name}";
            return null;
        }

        var fitting = all.Where(t => Fits(t, baseType)).ToList();
        switch (fitting.Count)
        {
            case 1:
                return fitting[0];
            case 0:
                problem = NotA(name, kind);
                return null;
            default:
                var names = fitting.Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
                problem = $"{kind} name {name} is ambiguous: {string.Join(" and ", names)}; write the full name";
                return null;
        }
    }

    /// <summary>How the writer names a type: its short name when that finds it again, else its full name.</summary>
    public static string NameFor(Type type, Type baseType)
    {
        var found = Find(type.Name, baseType, "type", out _);
        return found == type ? type.Name : type.FullName!.Replace('+', '.');
    }

    private static string NotA(string name, string kind) => $"{name} is not {("aeiou".Contains(kind[0], StringComparison.Ordinal) ? "an" : "a")} {kind}";

    private static bool Fits(Type t, Type baseType) =>
        baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters;

    private static void Refresh()
    {
        if (!assembliesLoaded)
        {
            return;
        }

        // cleared first: an assembly that loads while the list is read sets it again
        assembliesLoaded = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // each loaded assembly is looked at once; only those built on the engine are indexed
            if (Checked.Add(assembly) && !assembly.IsDynamic && BuildsOnEngine(assembly))
            {
                Scan(assembly);
            }
        }
    }

    private static bool BuildsOnEngine(Assembly assembly) =>
        assembly == typeof(Component).Assembly || assembly.GetReferencedAssemblies().Any(r => r.Name == EngineName);

    private static void Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly))
        {
            return;
        }

        Found.Clear();

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }

        foreach (var t in types)
        {
            if (t is null || t.FullName is null || t.Name.Contains('<', StringComparison.Ordinal) || t.IsGenericTypeDefinition)
            {
                continue;
            }

            if (!ByShortName.TryGetValue(t.Name, out var list))
            {
                list = [];
                ByShortName[t.Name] = list;
            }

            list.Add(t);
            ByFullName.TryAdd(t.FullName, t);
            if (t.IsNested)
            {
                ByFullName.TryAdd(t.FullName.Replace('+', '.'), t);
            }
        }
    }
}
