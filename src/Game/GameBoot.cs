using System.Text.Json;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game;

/// <summary>Starts the game in a runtime: the tags and layers it needs, the build's scene list, then the first scene.</summary>
public static class GameBoot
{
    public const string StartScene = TileWorldGenerator.WorldScenePath;

    /// <summary>Defines tags and layers, reads content/build.json, and loads the World scene. None when it could not be read (the error is logged).</summary>
    public static Scene? Start(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        DefineTagsAndLayers(runtime);
        ReadBuildList(runtime);
        TileStateSection.Register(runtime);
        return runtime.Scenes.LoadSceneNow(StartScene);
    }

    public static void DefineTagsAndLayers(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Layers.NameToLayer(TileWorldGenerator.TerrainLayerName) < 0)
        {
            runtime.Layers.Define(TileWorldGenerator.TerrainLayer, TileWorldGenerator.TerrainLayerName);
        }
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

            var paths = new List<string>();
            var index = 0;
            foreach (var scene in scenes.EnumerateArray())
            {
                if (scene.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(scene.GetString()))
                {
                    runtime.Log.Error($"{file}: scenes[{index}]: expected a scene path, found {scene.ValueKind}");
                    return false;
                }

                paths.Add(scene.GetString()!);
                index++;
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
}
