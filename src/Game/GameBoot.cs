using System.Text.Json;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Core;
using Openfield.Game.Masks;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.Ui;
using Openfield.Game.World;

namespace Openfield.Game;

/// <summary>
/// Starts the game in a runtime: the tags and layers it needs, the build's scene list
/// (content/build.json, written by the world generator), then the first scene content/boot.json
/// names under "start" (the World when it names none), with the scenes it lists beside it.
/// The boot file also says which scenes open beside a scene whenever it loads ("with") and
/// which scene Esc goes back to from a scene ("back"; elsewhere Esc quits).
/// </summary>
public static class GameBoot
{
    /// <summary>The first scene when content/boot.json names none.</summary>
    public const string StartScene = TileWorldGenerator.WorldScenePath;

    /// <summary>
    /// Optional: { "version": 1, "start": "scenes/Title.json", "additive": [...], "with": { scene: [...] }, "back": { scene: scene } }.
    /// </summary>
    public const string BootFilePath = "boot.json";

    /// <summary>
    /// Defines tags and layers, reads content/build.json and content/boot.json, loads the first
    /// scene (<paramref name="startScene"/>, else the boot file's) and the scenes beside it. None
    /// when the first scene could not be read (the error is logged). <paramref name="firstLoaded"/>
    /// hears of the first scene before the scenes beside it load.
    /// </summary>
    public static Scene? Start(Runtime runtime, string? startScene = null, Action<Scene>? firstLoaded = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        KestGame.Install(runtime);
        BakedMaskCache.Install(runtime);
        DefineTagsAndLayers(runtime);
        ReadBuildList(runtime);
        var boot = ReadBootFile(runtime);
        TileStateSection.Register(runtime);
        UiStateSection.Register(runtime);
        CharacterStateSection.Register(runtime);
        QuitKey.Ensure(runtime).SetBackScenes(boot.Back);
        var start = startScene ?? boot.Start ?? StartScene;
        var first = runtime.Scenes.LoadSceneNow(start);
        if (first is null)
        {
            return null;
        }

        firstLoaded?.Invoke(first);

        // a scene beside the first that cannot be read is logged by the reader; the first goes on
        foreach (var path in SceneCompanions.Of(boot.With, first.path).Concat(boot.Additive))
        {
            runtime.Scenes.LoadSceneNow(path, LoadSceneMode.Additive);
        }

        SceneCompanions.Install(runtime, boot.With);
        return first;
    }

    public static void DefineTagsAndLayers(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Layers.NameToLayer(TileWorldGenerator.TerrainLayerName) < 0)
        {
            runtime.Layers.Define(TileWorldGenerator.TerrainLayer, TileWorldGenerator.TerrainLayerName);
        }

        // the spawner's rocks, which the trees keep off
        runtime.Tags.Define(WorldSpawnRules.RockTag);
    }

    /// <summary>Sets the build's scene list from content/build.json; a missing or bad file is logged and leaves the list as it was.</summary>
    public static bool ReadBuildList(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var file = TileWorldGenerator.BuildListPath;
        var full = Path.Combine(runtime.Content.Root, file);
        if (!File.Exists(full))
        {
            runtime.Log.Error($"{file}: the build's scene list is missing; run the generate-world verb to write it");
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full));
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                runtime.Log.Error($"{file}: scenes: expected an array of scene paths");
                return false;
            }

            if (Paths(runtime, file, "scenes", scenes) is not { } paths)
            {
                return false;
            }

            runtime.Scenes.SetBuildList(paths);
            return true;
        }
        catch (JsonException ex)
        {
            runtime.Log.Error($"{file}: not valid JSON: {ex.Message}");
            return false;
        }
    }

    /// <summary>The scenes content/boot.json lists under "additive"; none without the file, none (with the error logged) when it is bad.</summary>
    public static IReadOnlyList<string> ReadBootScenes(Runtime runtime) => ReadBootFile(runtime).Additive;

    /// <summary>What content/boot.json says; each part that is missing or bad (logged) is left empty.</summary>
    public static BootFile ReadBootFile(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var file = BootFilePath;
        var full = Path.Combine(runtime.Content.Root, file);
        if (!File.Exists(full))
        {
            return BootFile.Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            string? start = null;
            if (root.TryGetProperty("start", out var first))
            {
                start = ScenePath(first) ?? Bad<string>(runtime, $"{file}: start: expected a scene path, found {first.ValueKind}");
            }

            var additive = root.TryGetProperty("additive", out var beside) ? Paths(runtime, file, "additive", beside) ?? [] : [];
            var with = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            if (root.TryGetProperty("with", out var withMap))
            {
                foreach (var (scene, value) in Map(runtime, file, "with", withMap))
                {
                    if (Paths(runtime, file, $"with.{scene}", value) is { } paths)
                    {
                        with[scene] = paths;
                    }
                }
            }

            var back = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("back", out var backMap))
            {
                foreach (var (scene, value) in Map(runtime, file, "back", backMap))
                {
                    if (ScenePath(value) is { } to)
                    {
                        back[scene] = to;
                    }
                    else
                    {
                        runtime.Log.Error($"{file}: back.{scene}: expected a scene path, found {value.ValueKind}");
                    }
                }
            }

            return new BootFile(start, additive, with, back);
        }
        catch (JsonException ex)
        {
            runtime.Log.Error($"{file}: not valid JSON: {ex.Message}");
            return BootFile.Empty;
        }
    }

    private static string? ScenePath(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()) ? e.GetString() : null;

    private static T? Bad<T>(Runtime runtime, string error) where T : class
    {
        runtime.Log.Error(error);
        return null;
    }

    private static IEnumerable<(string Scene, JsonElement Value)> Map(Runtime runtime, string file, string name, JsonElement map)
    {
        if (map.ValueKind != JsonValueKind.Object)
        {
            runtime.Log.Error($"{file}: {name}: expected an object of scene paths, found {map.ValueKind}");
            return [];
        }

        return [.. map.EnumerateObject().Select(p => (p.Name, p.Value.Clone()))];
    }

    private static List<string>? Paths(Runtime runtime, string file, string name, JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            runtime.Log.Error($"{file}: {name}: expected an array of scene paths, found {array.ValueKind}");
            return null;
        }

        var paths = new List<string>();
        var index = 0;
        foreach (var scene in array.EnumerateArray())
        {
            if (scene.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(scene.GetString()))
            {
                runtime.Log.Error($"{file}: {name}[{index}]: expected a scene path, found {scene.ValueKind}");
                return null;
            }

            paths.Add(scene.GetString()!);
            index++;
        }

        return paths;
    }
}
