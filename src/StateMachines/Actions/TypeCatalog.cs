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

    // the game's assemblies found so far by name, the same for every runtime in it, and the
    // assemblies already looked at: an assembly the framework loads later is looked at once, not
    // taken as a reason to index the game's types again
    private static readonly Dictionary<string, Assembly> Found = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Checked = [];
    private static List<Assembly> _list = [];
    private static int _version;
    private static int _loadedSeen = -1;
    private static bool _folderLoaded;

    /// <summary>
    /// Goes up whenever one of the game's assemblies joins the catalog (the game never unloads one),
    /// and caches built from the catalog compare it. The process's loaded assemblies are looked at
    /// each time, so nothing is missed behind a runtime's back; only those new since the last look
    /// are checked.
    /// </summary>
    public static int Version
    {
        get
        {
            lock (Gate)
            {
                Refresh();
                return _version;
            }
        }
    }

    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (Gate)
            {
                Refresh();
                return _list;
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

    // the enumeration types of the catalog, found once per change of the catalog
    private static (int Version, List<Type> List)? _enums;

    private static List<Type> Enums()
    {
        // the version first: assemblies joining meanwhile make the list newer than the version, never older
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

    private static void Refresh()
    {
        if (!_folderLoaded)
        {
            // once: those in the program's folder that no code has touched yet; loaded, they are among the process's
            _folderLoaded = true;
            LoadFolderAssemblies();
        }

        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (loaded.Length == _loadedSeen)
        {
            return;
        }

        _loadedSeen = loaded.Length;
        var added = false;
        foreach (var a in loaded)
        {
            if (Checked.Add(a) && !a.IsDynamic && BuildsOnEngine(a.GetName().Name, a.GetReferencedAssemblies().Select(r => r.Name)))
            {
                added |= Found.TryAdd(a.GetName().Name!, a);
            }
        }

        if (added || _version == 0)
        {
            _list = [.. Found.Values.OrderBy(a => a.GetName().Name, StringComparer.Ordinal)];
            _version++;
        }
    }

    private static void LoadFolderAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).Select(a => a.GetName().Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (name, file) in FolderAssemblies())
        {
            if (loaded.Contains(name))
            {
                continue;
            }

            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                try
                {
                    Assembly.LoadFrom(file);
                }
                catch (Exception again) when (again is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // a file that cannot be loaded holds nothing the game can name
                }
            }
        }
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
