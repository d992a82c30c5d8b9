using System.Text.Json;
using Openfield.Engine;
using Openfield.Game.Core;
using Openfield.Game.Masks;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.World;

namespace Openfield.Game;

/// <summary>
/// Starts the game in a runtime: the tags and layers it needs, the build's scene list
/// (content/build.json, written by the world generator), the World scene, and beside it the
/// scenes content/boot.json lists under "additive" (props, the save flow, ...).
/// </summary>
public static class GameBoot
{
    public const string StartScene = TileWorldGenerator.WorldScenePath;

    /// <summary>Optional: { "version": 1, "additive": ["scenes/Props.json", ...] }.</summary>
    public const string BootFilePath = "boot.json";

    /// <summary>Defines tags and layers, reads content/build.json, loads the World scene and the additive ones. None when the World could not be read (the error is logged).</summary>
    public static Scene? Start(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        KestGame.Install(runtime);
        BakedMaskCache.Install(runtime);
        DefineTagsAndLayers(runtime);
        ReadBuildList(runtime);
        var additive = ReadBootScenes(runtime);
        TileStateSection.Register(runtime);
        QuitKey.Ensure(runtime);
        var world = runtime.Scenes.LoadSceneNow(StartScene);
        if (world is null)
        {
            return null;
        }

        // a scene beside the world that cannot be read is logged by the reader; the world goes on
        foreach (var path in additive)
        {
            runtime.Scenes.LoadSceneNow(path, LoadSceneMode.Additive);
        }

        return world;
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
    public static IReadOnlyList<string> ReadBootScenes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var file = BootFilePath;
        var full = Path.Combine(runtime.Content.Root, file);
        if (!File.Exists(full))
        {
            return [];
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("additive", out var additive))
            {
                return [];
            }

            return Paths(runtime, file, "additive", additive) ?? [];
        }
        catch (JsonException ex)
        {
            runtime.Log.Error($"{file}: not valid JSON: {ex.Message}");
            return [];
        }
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
