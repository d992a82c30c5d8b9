using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// The game's own assemblies (those that build on the engine), for finding action and
/// enumeration types by name: the ones loaded now, plus those in the program's folder that no
/// code has touched yet. The folder's files are told apart by their metadata, without loading
/// the framework's and the test runner's assemblies.
/// </summary>
internal static class TypeCatalog
{
    private static readonly object Gate = new();
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    private static readonly string OwnName = typeof(StateAction).Assembly.GetName().Name!;

    // a cache of what the process has loaded, the same for every runtime in it
    private static (int Version, List<Assembly> List)? _assemblies;

    /// <summary>
    /// How many assemblies the process has loaded: it goes up whenever one loads (the game never
    /// unloads one), and caches built from the catalog compare it. Read from the process each
    /// time, so nothing is counted behind a runtime's back.
    /// </summary>
    public static int Version => AppDomain.CurrentDomain.GetAssemblies().Length;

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

    // the enumeration types of the catalog, found once per change of the loaded assemblies
    private static (int Version, List<Type> List)? _enums;

    private static List<Type> Enums()
    {
        // the count first: assemblies loading meanwhile make the list newer than the count, never older
        var version = Version;
        var assemblies = Assemblies;
        lock (Gate)
        {
            if (_enums is not { } cached || cached.Version != version)
            {
                cached = (version, assemblies.SelectMany(Types).Where(t => t.IsEnum).Distinct().ToList());
                _enums = cached;
            }

            return cached.List;
        }
    }

    /// <summary>An enumeration type by full or short name; error tells why none could be chosen.</summary>
    public static Type? FindEnum(string name, out string? error)
    {
        error = null;
        var matches = Enums().Where(t => t.FullName == name || t.Name == name).ToList();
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
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!a.IsDynamic && BuildsOnEngine(a.GetName().Name, a.GetReferencedAssemblies().Select(r => r.Name)))
            {
                found.TryAdd(a.GetName().Name!, a);
            }
        }

        foreach (var (name, file) in FolderAssemblies())
        {
            if (found.ContainsKey(name))
            {
                continue;
            }

            try
            {
                found[name] = Assembly.Load(new AssemblyName(name));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                try
                {
                    found[name] = Assembly.LoadFrom(file);
                }
                catch (Exception again) when (again is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // a file that cannot be loaded holds nothing the game can name
                }
            }
        }

        return [.. found.Values.OrderBy(a => a.GetName().Name, StringComparer.Ordinal)];
    }

    // the program's assemblies that build on the engine, read from their metadata only
    private static IEnumerable<(string Name, string File)> FolderAssemblies()
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(AppContext.BaseDirectory, "*.dll");
        }
        catch (IOException)
        {
            yield break;
        }

        foreach (var file in files)
        {
            string? name = null;
            try
            {
                using var stream = File.OpenRead(file);
                using var pe = new PEReader(stream);
                if (pe.HasMetadata)
                {
                    var md = pe.GetMetadataReader();
                    if (md.IsAssembly)
                    {
                        var own = md.GetString(md.GetAssemblyDefinition().Name);
                        var references = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name));
                        name = BuildsOnEngine(own, references) ? own : null;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or BadImageFormatException or UnauthorizedAccessException)
            {
                name = null;
            }

            if (name is not null)
            {
                yield return (name, file);
            }
        }
    }

    private static bool BuildsOnEngine(string? name, IEnumerable<string?> references) =>
        name == EngineName || name == OwnName || references.Any(r => r == EngineName || r == OwnName);
}
