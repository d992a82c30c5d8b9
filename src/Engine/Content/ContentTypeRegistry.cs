using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Openfield.Engine;

/// <summary>
/// Finds the types content files name, by short name (unique among the candidates) or full
/// name, in the loaded assemblies that build on the engine and in those registered by hand
/// (an assembly the process has not touched yet is not loaded, so the game registers its own).
/// The index holds names read from each assembly's metadata; a type itself is loaded only when a
/// file names it, so indexing an assembly loads none of its types (nor the assemblies they need).
/// </summary>
internal static class ContentTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly HashSet<Assembly> Checked = [];
    private static readonly Dictionary<string, List<Named>> ByShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Named> ByFullName = new(StringComparer.Ordinal);
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    // answers by (name, base type, kind), kept until an assembly is indexed that may change them
    private static readonly Dictionary<(string Name, Type Base, string Kind), (Type? Type, string Problem)> Found = [];

    // set when the process loads an assembly, so lookups look at the loaded list only then
    private static volatile bool assembliesLoaded = true;

    static ContentTypeRegistry()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => assembliesLoaded = true;
    }

    /// <summary>Indexes the assembly and, beside it, those it builds on that build on the engine too (loading them: they may not be loaded yet).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            Scan(assembly);
            ScanReferences(assembly);
        }
    }

    private static void ScanReferences(Assembly assembly)
    {
        string folder;
        try
        {
            folder = Path.GetDirectoryName(assembly.Location) ?? "";
        }
        catch (NotSupportedException)
        {
            return;
        }

        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            // the framework's own assemblies are not beside the game's, and build on nothing of it
            if (folder.Length == 0 || reference.Name is not { } name || name == EngineName || !File.Exists(Path.Combine(folder, name + ".dll")))
            {
                continue;
            }

            Assembly referenced;
            try
            {
                referenced = Assembly.Load(reference);
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }

            if (!Scanned.Contains(referenced) && BuildsOnEngine(referenced))
            {
                Checked.Add(referenced);
                Scan(referenced);
                ScanReferences(referenced);
            }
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
        if (ByFullName.TryGetValue(name, out var named) && named.Type is { } full)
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

        var fitting = new List<Type>();
        foreach (var candidate in all)
        {
            if (candidate.Type is { } t && Fits(t, baseType))
            {
                fitting.Add(t);
            }
        }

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
        if (!ScanMetadata(assembly))
        {
            ScanTypes(assembly);
        }
    }

    /// <summary>Indexes the names in the assembly's file; false when it has no file to read them from.</summary>
    private static bool ScanMetadata(Assembly assembly)
    {
        string location;
        try
        {
            location = assembly.Location;
        }
        catch (NotSupportedException)
        {
            return false;
        }

        if (location.Length == 0 || !File.Exists(location))
        {
            return false;
        }

        var names = new List<Named>();
        try
        {
            using var stream = new FileStream(location, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            using var pe = new PEReader(stream);
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.TypeDefinitions)
            {
                var type = metadata.GetTypeDefinition(handle);
                var name = metadata.GetString(type.Name);

                // as reflection leaves out below: compiler-made types and generic definitions (nested types of generic types are generic too)
                if (name.Contains('<', StringComparison.Ordinal) || type.GetGenericParameters().Count > 0)
                {
                    continue;
                }

                names.Add(new Named(assembly, MetadataTokens.GetToken(handle), name, FullName(metadata, type, name)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }

        foreach (var named in names)
        {
            Add(named);
        }

        return true;
    }

    private static string FullName(MetadataReader metadata, TypeDefinition type, string name)
    {
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            var outer = metadata.GetTypeDefinition(declaring);
            return FullName(metadata, outer, metadata.GetString(outer.Name)) + "+" + name;
        }

        var space = metadata.GetString(type.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    private static void ScanTypes(Assembly assembly)
    {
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

            Add(new Named(t));
        }
    }

    private static void Add(Named named)
    {
        if (!ByShortName.TryGetValue(named.Name, out var list))
        {
            list = [];
            ByShortName[named.Name] = list;
        }

        list.Add(named);
        ByFullName.TryAdd(named.FullName, named);
        if (named.FullName.Contains('+', StringComparison.Ordinal))
        {
            ByFullName.TryAdd(named.FullName.Replace('+', '.'), named);
        }
    }

    /// <summary>A type in the index, loaded when first asked for (under the registry's lock).</summary>
    private sealed class Named
    {
        private readonly Module? _module;
        private readonly int _token;
        private Type? _type;
        private bool _loaded;

        public Named(Assembly assembly, int token, string name, string fullName)
        {
            // by its token: no name is parsed, which a first lookup by name pays dearly for
            _module = assembly.ManifestModule;
            _token = token;
            Name = name;
            FullName = fullName;
        }

        public Named(Type type)
        {
            _type = type;
            _loaded = true;
            Name = type.Name;
            FullName = type.FullName!;
        }

        public string Name { get; }

        public string FullName { get; }

        /// <summary>The type; null when it cannot be loaded, as reflection leaves out a type that fails to load.</summary>
        public Type? Type
        {
            get
            {
                if (!_loaded)
                {
                    _loaded = true;
                    try
                    {
                        _type = _module!.ResolveType(_token);
                    }
                    catch (Exception ex) when (ex is TypeLoadException or ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        _type = null;
                    }
                }

                return _type;
            }
        }
    }
}
