using System.Text;

namespace Openfield.StateMachines;

/// <summary>
/// Every action type of the game (non-abstract types deriving from <see cref="StateAction"/>
/// with a parameterless constructor, found in the game's assemblies), by category: the action
/// browser, and the loader's look-up of action types named in content files.
/// </summary>
public static class ActionRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, ActionInfo> InfoCache = [];
    private static (int Version, List<ActionInfo> List)? _all;

    // action types by class name and full name; only the types a file names get their metadata read
    private static (int Version, Dictionary<string, List<Type>> ByName)? _names;

    /// <summary>All action types, sorted by category, then name.</summary>
    public static IReadOnlyList<ActionInfo> All
    {
        get
        {
            var version = TypeCatalog.Version;
            var assemblies = TypeCatalog.Assemblies;
            lock (Gate)
            {
                if (_all is { } cached && cached.Version == version)
                {
                    return cached.List;
                }

                List<ActionInfo> list = [.. assemblies
                    .SelectMany(TypeCatalog.Types)
                    .Where(IsActionType)
                    .Distinct()
                    .Select(InfoLocked)
                    .OrderBy(i => i.Category, StringComparer.Ordinal)
                    .ThenBy(i => i.Name, StringComparer.Ordinal)];
                _all = (version, list);
                return list;
            }
        }
    }

    /// <summary>The metadata of one action type (cached).</summary>
    public static ActionInfo Info(Type actionType)
    {
        if (!typeof(StateAction).IsAssignableFrom(actionType) || actionType.IsAbstract)
        {
            throw new ArgumentException($"{actionType.Name} is not an action type (a non-abstract StateAction)", nameof(actionType));
        }

        lock (Gate)
        {
            return InfoLocked(actionType);
        }
    }

    /// <summary>An action type by its class name (or full name when two share a class name); error says why none was found.</summary>
    public static ActionInfo? Find(string name, out string? error)
    {
        error = null;
        List<ActionInfo> matches;
        lock (Gate)
        {
            matches = NamedLocked(name).Select(InfoLocked).Where(i => i.Type.FullName == name || i.Name == name).ToList();
        }

        var exact = matches.Where(i => i.Type.FullName == name).ToList();
        if (exact.Count == 1)
        {
            return exact[0];
        }

        if (matches.Count == 1)
        {
            return matches[0];
        }

        error = matches.Count == 0
            ? $"unknown action type '{name}'"
            : $"action type '{name}' is ambiguous, give the full name: {string.Join(", ", matches.Select(i => i.Type.FullName).Order(StringComparer.Ordinal))}";
        return null;
    }

    /// <summary>
    /// Gets the look-up of action types by name ready before the first machine needs it (the game's
    /// start does it on a worker while its window opens): the game's assemblies found, the table of
    /// action names built, and the metadata read of each type <paramref name="names"/> gives. Names
    /// that find nothing are left for the loader to report.
    /// </summary>
    public static void Prepare(IEnumerable<string>? names = null)
    {
        lock (Gate)
        {
            NamedLocked("");
        }

        foreach (var name in names ?? [])
        {
            Find(name, out _);
        }
    }

    /// <summary>The action browser: every action by category with its help texts and parameters, as text lines.</summary>
    public static string Describe()
    {
        var all = All;
        var sb = new StringBuilder();
        var categories = all.GroupBy(i => i.Category).ToList();
        sb.Append("Actions: ").Append(all.Count).Append(" in ").Append(categories.Count).Append(categories.Count == 1 ? " category" : " categories").Append('\n');
        foreach (var category in categories)
        {
            sb.Append('\n').Append(category.Key).Append('\n');
            foreach (var info in category)
            {
                DescribeAction(sb, info);
            }
        }

        return sb.ToString();
    }

    private static void DescribeAction(StringBuilder sb, ActionInfo info)
    {
        sb.Append("  ").Append(info.Name);
        if (info.Title is { } title)
        {
            sb.Append(" (").Append(title).Append(')');
        }

        sb.Append('\n');
        if (info.Help is { } help)
        {
            sb.Append("    ").Append(help).Append('\n');
        }

        if (info.HelpLink is { } link)
        {
            sb.Append("    Help link: ").Append(link).Append('\n');
        }

        StateAction? prototype;
        try
        {
            prototype = info.Create();
        }
        catch (Exception ex)
        {
            prototype = null;
            sb.Append("    (its defaults could not be read: ").Append(ex.GetType().Name).Append(": ").Append(ex.Message).Append(")\n");
        }

        foreach (var p in info.Parameters)
        {
            if (p.Section is { } section)
            {
                sb.Append("    [").Append(section).Append("]\n");
            }

            sb.Append("    - ").Append(p.Title is null ? p.Name : $"{p.Title} ({p.Name})").Append(": ").Append(p.Describe(prototype));
            var marks = new List<string>();
            if (p.Required)
            {
                marks.Add("required");
            }

            if (p.Output)
            {
                marks.Add("output");
            }

            if (p.Slider is { } s)
            {
                marks.Add(FormattableString.Invariant($"slider {s.Min} to {s.Max}"));
            }

            if (p.ObjectType is { } ot)
            {
                marks.Add($"holds {ot.Name}");
            }

            if (marks.Count > 0)
            {
                sb.Append(", ").Append(string.Join(", ", marks));
            }

            if (p.Help is { } ph)
            {
                sb.Append(" - ").Append(ph);
            }

            sb.Append('\n');
            if (p.Note is { } note)
            {
                sb.Append("      Note: ").Append(note).Append('\n');
            }
        }
    }

    private static List<Type> NamedLocked(string name)
    {
        // the version first: assemblies joining meanwhile make the index newer than the version, never older
        var version = TypeCatalog.Version;
        if (_names is not { } cached || cached.Version != version)
        {
            var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var t in TypeCatalog.Assemblies.SelectMany(TypeCatalog.Types).Where(IsActionType).Distinct())
            {
                foreach (var key in new[] { t.Name, t.FullName ?? t.Name }.Distinct(StringComparer.Ordinal))
                {
                    if (!byName.TryGetValue(key, out var list))
                    {
                        list = [];
                        byName[key] = list;
                    }

                    list.Add(t);
                }
            }

            cached = (version, byName);
            _names = cached;
        }

        return cached.ByName.TryGetValue(name, out var found) ? found : [];
    }

    private static ActionInfo InfoLocked(Type t)
    {
        if (!InfoCache.TryGetValue(t, out var info))
        {
            info = new ActionInfo(t);
            InfoCache[t] = info;
        }

        return info;
    }

    private static bool IsActionType(Type t) =>
        typeof(StateAction).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(MissingAction) && t.GetConstructor(Type.EmptyTypes) is not null;
}
