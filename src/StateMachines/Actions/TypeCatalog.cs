using System.Reflection;

namespace Openfield.StateMachines;

/// <summary>
/// The game's own assemblies, for finding action and enumeration types by name: those loaded
/// now, plus everything the entry program references (so actions of an assembly that nothing
/// has touched yet are found too). Framework and test-runner assemblies are skipped.
/// </summary>
internal static class TypeCatalog
{
    private static readonly object Gate = new();
    private static int _version;
    private static (int Version, List<Assembly> List)? _assemblies;

    // no locks in the handler: assemblies load while other locks are held
    static TypeCatalog() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _version);

    /// <summary>Goes up whenever an assembly loads; caches built from the catalog compare it.</summary>
    public static int Version => Volatile.Read(ref _version);

    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (Gate)
            {
                var version = Version;
                if (_assemblies is not { } cached || cached.Version != version)
                {
                    cached = (version, Collect());
                    _assemblies = cached;
                }

                return cached.List;
            }
        }
    }

    public static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }

    /// <summary>An enumeration type by full or short name; error tells why none could be chosen.</summary>
    public static Type? FindEnum(string name, out string? error)
    {
        error = null;
        var matches = Assemblies.SelectMany(Types).Where(t => t.IsEnum && (t.FullName == name || t.Name == name)).Distinct().ToList();
        var exact = matches.Where(t => t.FullName == name).ToList();
        if (exact.Count == 1)
        {
            return exact[0];
        }

        if (matches.Count == 1)
        {
            return matches[0];
        }

        error = matches.Count == 0
            ? $"unknown enumeration type '{name}'"
            : $"enumeration type '{name}' is ambiguous: {string.Join(", ", matches.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
        return null;
    }

    private static List<Assembly> Collect()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (IsOurs(a.GetName()) && !a.IsDynamic)
            {
                seen.TryAdd(a.GetName().Name!, a);
            }
        }

        // follow references so assemblies nobody has touched yet are found
        var queue = new Queue<Assembly>(seen.Values);
        if (Assembly.GetEntryAssembly() is { } entry && IsOurs(entry.GetName()))
        {
            queue.Enqueue(entry);
        }

        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (!IsOurs(name) || seen.ContainsKey(name.Name!))
                {
                    continue;
                }

                try
                {
                    var loaded = Assembly.Load(name);
                    seen[name.Name!] = loaded;
                    queue.Enqueue(loaded);
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // an optional reference that is not shipped; nothing of ours can be in it
                }
            }
        }

        return [.. seen.Values.OrderBy(a => a.GetName().Name, StringComparer.Ordinal)];
    }

    private static bool IsOurs(AssemblyName name)
    {
        var n = name.Name ?? "";
        string[] skipped = ["System", "Microsoft", "mscorlib", "netstandard", "xunit", "testhost", "Raylib", "BenchmarkDotNet", "CsvHelper", "Newtonsoft", "NuGet", "Castle", "Moq"];
        return !skipped.Any(s => n.Equals(s, StringComparison.Ordinal) || n.StartsWith(s + ".", StringComparison.Ordinal) || (s == "xunit" && n.StartsWith("xunit", StringComparison.Ordinal)));
    }
}
