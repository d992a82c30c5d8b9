using System.Text.Json;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// The global variables of a runtime, shared by all its machines (and separate between
/// runtimes). On first use they are read from globals.json in the content folder, if there is
/// one; <see cref="Load"/> reads another file into them.
/// </summary>
public static class GlobalVariables
{
    public const string FileName = "globals.json";

    private static readonly RuntimeStatic<VariableSet> Store = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The global variables of the current runtime.</summary>
    public static VariableSet Current => Of(Runtime.Current);

    public static VariableSet Of(Runtime runtime)
    {
        var set = runtime.GetStatic<VariableSet>(Store);
        if (set is not null)
        {
            return set;
        }

        set = new VariableSet();
        runtime.SetStatic(Store, set);
        var root = runtime.Content.Root;
        if (root.Length > 0 && File.Exists(Path.Combine(root, FileName)))
        {
            Read(runtime, set, Path.Combine(root, FileName), FileName);
        }

        return set;
    }

    /// <summary>
    /// Reads a globals file (a path relative to the content folder, or absolute) into the
    /// runtime's global variables: new names are added, existing ones take the file's value.
    /// Every problem is logged as an error naming the file and place, and returned.
    /// </summary>
    public static IReadOnlyList<string> Load(Runtime runtime, string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(runtime.Content.Root, path);
        return Read(runtime, Of(runtime), full, path);
    }

    private static List<string> Read(Runtime runtime, VariableSet into, string fullPath, string shownPath)
    {
        var problems = new List<string>();
        GlobalsDefinition? file = null;
        try
        {
            file = JsonSerializer.Deserialize<GlobalsDefinition>(File.ReadAllText(fullPath), Options);
            if (file is null)
            {
                problems.Add($"{shownPath}: the file holds no object");
            }
        }
        catch (JsonException ex)
        {
            problems.Add($"{shownPath}: {ex.Message}");
        }
        catch (IOException ex)
        {
            problems.Add($"{shownPath}: cannot be read: {ex.Message}");
        }

        if (file is not null)
        {
            if (file.version != 1)
            {
                problems.Add($"{shownPath}: version {file.version} is not known (this game reads version 1)");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < file.variables.Count; i++)
            {
                var def = file.variables[i];
                var at = $"{shownPath}: variables[{i}] '{def.name}'";
                var variable = MachineLoader.BuildVariable(def, at, problems, findObject: null);
                if (variable is null)
                {
                    continue;
                }

                if (!seen.Add(variable.Name))
                {
                    problems.Add($"{at}: there are two variables named '{variable.Name}'");
                    continue;
                }

                // machines may already hold the old variable, so it takes the new value in place
                if (into.Find(variable.Name) is { } existing)
                {
                    if (existing.TypeName != variable.TypeName)
                    {
                        problems.Add($"{at}: is already {Param.Article(existing.TypeName)} variable, not {Param.Article(variable.TypeName)} one");
                    }
                    else
                    {
                        existing.RawValue = variable.RawValue;
                    }
                }
                else
                {
                    into.Add(variable);
                }
            }
        }

        foreach (var p in problems)
        {
            runtime.Log.Error(p);
        }

        return problems;
    }
}
