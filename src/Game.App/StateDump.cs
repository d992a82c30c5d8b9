/*
 * Turns a runtime's live state into one JSON tree, and such trees into indented text. Build makes
 * the runtime current, walks its open scenes, its objects and the functions held in its
 * StateSections service, and joins them with the clock, the screen size, the log counts and the
 * entries the caller hands in. A section appears only if AddSection ran before Build, and its
 * function is called anew for each dump. ToJson is a separate step, so a caller can still read or
 * change the tree before it becomes text.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Openfield.Engine;

namespace Openfield.App;

/// <summary>
/// A picture of a runtime's state as JSON, for scripted runs and their tests: the frame and
/// clock, the open scenes, every object (id, name, path in the hierarchy, active flags,
/// position, rotation, component types), the log so far, and named sections that game code adds.
/// Game code adds its sections to the runtime's <see cref="StateSections"/>.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// For section values of whatever shape game code returns. Fields are included because types
    /// such as Vector3 keep X, Y and Z in fields and would come out empty; a cycle becomes null,
    /// and NaN or infinity becomes a string instead of an exception. Nesting deeper than 32 throws,
    /// which Section turns into an error entry.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        MaxDepth = 32,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>Adds (or replaces) a section of one runtime's dumps.</summary>
    public static void AddSection(Runtime runtime, string name, Func<Runtime, object?> section) => runtime.Services.Get<StateSections>()[name] = section;

    /// <summary>
    /// A null log gives an empty "log" array. The error and warning counts come from the runtime's
    /// own log instead, so they need not match the entries listed.
    /// </summary>
    public static JsonObject Build(Runtime runtime, IReadOnlyList<LogEntry>? log = null)
    {
        // Section functions may look at Runtime.Current, so this must hold until the last of them
        // has run.
        using var current = runtime.MakeCurrent();
        var scenes = new JsonArray();
        var active = runtime.Scenes.GetActiveScene();
        foreach (var scene in runtime.Scenes.OpenScenes)
        {
            scenes.Add(new JsonObject
            {
                ["path"] = scene.path,
                ["name"] = scene.name,
                ["active"] = scene == active,
                ["roots"] = scene.rootCount,
            });
        }

        var objects = new JsonArray();
        foreach (var obj in runtime.Objects)
        {
            // The runtime's list can still hold destroyed objects; they are left out, as are
            // destroyed components below.
            if (obj.destroyed)
            {
                continue;
            }

            var components = new JsonArray();
            foreach (var c in obj.components)
            {
                if (!c.destroyed)
                {
                    components.Add(c.GetType().Name);
                }
            }

            objects.Add(new JsonObject
            {
                ["id"] = obj.id,
                ["name"] = obj.name,
                ["path"] = PathOf(obj.transform),
                ["scene"] = SceneOf(obj),
                ["active"] = obj.activeSelf,
                ["activeInHierarchy"] = obj.activeInHierarchy,
                ["tag"] = obj.tag,
                ["layer"] = obj.layer,
                ["position"] = Vector(obj.transform.position),
                ["rotation"] = Vector(obj.transform.eulerAngles),
                ["components"] = components,
            });
        }

        var sections = new JsonObject();
        // Runs before the counts are read at the end, so a section that fails also shows in
        // "warnings".
        foreach (var (name, section) in runtime.Services.Get<StateSections>())
        {
            sections[name] = Section(runtime, name, section);
        }

        var lines = new JsonArray();
        foreach (var entry in log ?? [])
        {
            lines.Add(new JsonObject
            {
                ["frame"] = entry.Frame,
                ["level"] = entry.Level.ToString().ToLowerInvariant(),
                ["message"] = entry.Message,
            });
        }

        return new JsonObject
        {
            ["frame"] = runtime.Clock.FrameCount,
            ["time"] = runtime.Clock.Time,
            ["sceneTime"] = runtime.Clock.SceneTime,
            ["screen"] = new JsonObject { ["width"] = runtime.Screen.width, ["height"] = runtime.Screen.height },
            ["scenes"] = scenes,
            ["objects"] = objects,
            ["sections"] = sections,
            ["errors"] = runtime.Log.ErrorCount,
            ["warnings"] = runtime.Log.WarningCount,
            ["log"] = lines,
        };
    }

    public static string ToJson(object dump) => dump is JsonNode node ? node.ToJsonString(WriteOptions) : JsonSerializer.Serialize(dump, WriteOptions);

    /// <summary>
    /// Calls one section's function and converts its result; a null result stays in the dump as a
    /// JSON null.
    /// </summary>
    private static JsonNode? Section(Runtime runtime, string name, Func<Runtime, object?> section)
    {
        try
        {
            var value = section(runtime);
            // A JsonNode can have only one parent, so a node is cloned: a function that returns
            // the same node for two dumps would otherwise throw at the second.
            return value switch
            {
                null => null,
                JsonNode node => node.DeepClone(),
                _ => JsonSerializer.SerializeToNode(value, value.GetType(), ValueOptions),
            };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // a broken section must not cost the rest of the dump
            runtime.Log.Warning($"State dump section '{name}' failed: {ex.GetType().Name}: {ex.Message}");
            return new JsonObject { ["error"] = $"{ex.GetType().Name}: {ex.Message}" };
        }
    }

    /// <summary>
    /// Components are rounded, 1.2345679 to 1.234568, and NaN or infinity becomes 0 because JSON
    /// has no number for them.
    /// </summary>
    private static JsonArray Vector(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];

    // six decimals keep the dumps readable and steady from run to run
    private static double Round(float v) => float.IsFinite(v) ? System.Math.Round(v, 6) : 0d;

    /// <summary>
    /// Climbs to the root and joins the names on the way back, as in "Root/Arm/Hand". Siblings may
    /// share a name, so only the id tells such objects apart.
    /// </summary>
    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    /// <summary>
    /// An object whose scene getter throws InvalidOperationException is still dumped, with a null
    /// scene.
    /// </summary>
    private static string? SceneOf(SceneObject obj)
    {
        try
        {
            return obj.scene.path;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
