/*
 * Runs two command-line checks on game content, printing the result and returning an exit code.
 * Both verbs get a runtime and a log capture from Open, make the runtime current, load what they
 * need and write to the context's output. When something is missing they end in Fail, which prints
 * the captured errors before its own message. CullingDefaults depends on its order: the scene,
 * then the tile under the camera, must be open before the profile is filled and Describe reads the
 * result.
 */
using System.Globalization;
using System.Text;
using Openfield.Engine;
using Openfield.Game;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.App;

/// <summary>
/// The designers' world checks without a window: the world creation settings' repairs, and the
/// culling tables the defaults work out for a scene.
/// </summary>
public static class WorldAuthoring
{
    public const string DefaultCreationSettings = "assets/world/WorldCreation.json";
    public const string DefaultVornaSettings = "assets/world/VornaSettings.json";

    /// <summary>check-world-settings: repairs the settings' resolutions in memory and prints what it changed; the file is left as it is.</summary>
    public static int CheckWorldSettings(VerbContext context)
    {
        var path = context.Options.Get("--file") ?? DefaultCreationSettings;
        var (runtime, log) = Open(context.Options);
        // Disposed in reverse order: the runtime stops being current first and is then disposed
        // itself, on each return path below.
        using (runtime)
        using (runtime.MakeCurrent())
        {
            var settings = runtime.Content.LoadAsset<WorldCreationSettings>(path);
            if (settings is null)
            {
                return Fail(context, log, $"{path} could not be read as world creation settings");
            }

            if (settings.m_vornaDefaults is null)
            {
                return Fail(context, log, $"{path}: m_vornaDefaults names no defaults object, so there are no resolutions to check");
            }

            // Changes the loaded settings in place and returns the report of what it changed;
            // empty text means that nothing needed repair.
            var repairs = settings.CheckSettings(settings.m_isWorldMap);
            if (repairs.Length == 0)
            {
                context.Out.WriteLine($"{path}: the terrain resolutions are usable, nothing to repair");
                return AppCommands.Ok;
            }

            // Needing repairs is not a failure: the exit code is Ok either way, and only the
            // output tells the two apart.
            context.Out.WriteLine($"{path}: repairs");
            context.Out.Write(repairs);
            // Read after CheckSettings, so these are the repaired numbers and not those in the
            // file.
            var d = settings.m_vornaDefaults;
            context.Out.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"repaired: m_heightmapResolution {d.m_heightmapResolution}, m_controlTextureResolution {d.m_controlTextureResolution}, m_baseMapSize {d.m_baseMapSize}, m_detailResolution {d.m_detailResolution}, m_detailResolutionPerPatch {d.m_detailResolutionPerPatch}"));
            return AppCommands.Ok;
        }
    }

    /// <summary>
    /// culling-defaults: opens the scene (and, in a streamed world, the tile under its main
    /// camera), fills a culling profile from it and prints the camera and shadow tables of the
    /// named layers and of every layer with a distance.
    /// </summary>
    public static int CullingDefaults(VerbContext context)
    {
        var scenePath = context.Options.Get("--scene") ?? TileWorldGenerator.WorldScenePath;
        var (runtime, log) = Open(context.Options);
        using (runtime)
        using (runtime.MakeCurrent())
        {
            // Comes before the scene is loaded, so a wrong --quality ends the verb without that
            // work.
            var vorna = Quality(context.Options, runtime);
            if (vorna is null)
            {
                return Fail(context, log, $"{DefaultVornaSettings} could not be read");
            }

            if (runtime.Scenes.LoadSceneNow(scenePath) is null)
            {
                return Fail(context, log, $"{scenePath} could not be read");
            }

            // Has to come before UpdateDefaults and Describe, which would otherwise find no active
            // terrain in a streamed world.
            OpenTileUnderCamera(runtime);
            var global = VornaGlobal.Instance;
            // Either there is no such object in the opened scenes or it has no profile; both end
            // here, so global is not null below.
            if (global?.m_sceneProfile is null)
            {
                return Fail(context, log, $"{scenePath} holds no world package run-time object (VornaGlobal) with a scene profile, so there is nothing to fill");
            }

            // UpdateDefaults is handed only the settings; whatever it takes from the scene must
            // come through the current runtime. The profile is new and is not saved.
            var profile = new VornaSceneCullingProfile();
            profile.UpdateDefaults(vorna);
            context.Out.Write(Describe(scenePath, vorna.m_currentEnvironment, global, profile, runtime.Layers));
            return AppCommands.Ok;
        }
    }

    /// <summary>The tables as the verb prints them.</summary>
    public static string Describe(string scenePath, EnvironmentTarget quality, VornaGlobal global, VornaSceneCullingProfile profile, LayerRegistry layers)
    {
        // Needs a current runtime with the scene still open, because the active terrain is looked
        // up and not passed in. Numbers use the invariant culture, so the text is the same
        // whatever the machine's locale.
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"Culling defaults of {scenePath}, quality {quality}");
        text.AppendLine(global.m_mainCamera is { } camera
            ? string.Create(inv, $"main camera: {camera.name}, far plane {camera.farClipPlane}")
            : "main camera: none");
        text.AppendLine($"sun: {global.m_sceneProfile?.m_sunLight?.name ?? "none"}");
        var terrain = VornaUtils.GetActiveTerrain();
        text.AppendLine(terrain?.terrainData is { } data
            ? string.Create(inv, $"terrain: {terrain.name}, {data.size.X} wide")
            : "terrain: none");
        text.AppendLine("layer  name                 camera  shadow");
        for (var layer = 0; layer < VornaSceneCullingProfile.LayerCount; layer++)
        {
            var name = layers.LayerToName(layer);
            var cameraDistance = profile.m_layerDistances[layer];
            var shadowDistance = profile.m_shadowLayerDistances[layer];
            // Only a layer with neither a name nor a distance is left out: a named layer shows
            // even with zeros, and an unnamed one shows as soon as either distance is set.
            if (name.Length == 0 && cameraDistance == 0f && shadowDistance == 0f)
            {
                continue;
            }

            // The widths 5, 19, 6 and 6 line up with the heading above; change them together.
            text.AppendLine(string.Create(inv, $"{layer,5}  {name,-19}  {cameraDistance,6}  {shadowDistance,6}"));
        }

        return text.ToString();
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it. The log sink is attached before anything
    /// else is done with the runtime, so that Fail can print errors from the later loading.
    /// </summary>
    private static (Runtime Runtime, CaptureLogSink Log) Open(CommandLine options)
    {
        var contentRoot = AppCommands.ContentRoot(options);
        // The game's assembly has to be registered before content with its types is read.
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = contentRoot, ContentReader = JsonContent.Reader, Seed = 1 });
        var log = new CaptureLogSink();
        runtime.Log.AddSink(log);
        // Current only while the tags and layers are defined; each verb makes the runtime current
        // again for its own work.
        using (runtime.MakeCurrent())
        {
            GameBoot.DefineTagsAndLayers(runtime);
        }

        return (runtime, log);
    }

    /// <summary>
    /// With --quality the settings file is not read at all, and new settings carry the named
    /// quality. Without it the file is used, or plain defaults if there is none. Null thus means
    /// that the file exists but could not be loaded, which the caller reports.
    /// </summary>
    private static VornaSettings? Quality(CommandLine options, Runtime runtime)
    {
        if (options.Get("--quality") is { } name)
        {
            // Enum.TryParse also accepts any number as text, so IsDefined is needed to turn down
            // one that no quality has. Names must match in case.
            return Enum.TryParse<EnvironmentTarget>(name, ignoreCase: false, out var quality) && Enum.IsDefined(quality)
                ? new VornaSettings { m_currentEnvironment = quality }
                : throw new UsageException($"--quality needs one of {string.Join(", ", Enum.GetNames<EnvironmentTarget>())}, not '{name}'");
        }

        return runtime.Content.Exists(DefaultVornaSettings) ? runtime.Content.LoadAsset<VornaSettings>(DefaultVornaSettings) : new VornaSettings();
    }

    // a streamed world holds its terrain in tile scenes: the one under the camera gives the width
    private static void OpenTileUnderCamera(Runtime runtime)
    {
        // looked for rather than asked of the loader, which would make one (and the package's root) where there is none
        if (VornaUtils.GetActiveTerrain() is not null
            || SceneObject.FindObjectOfType<TerrainLoaderManager>() is not { TerrainSceneStorage.m_terrainScenes: { Count: > 0 } tiles })
        {
            // Either a terrain is open already or no loader lists any tiles, so there is nothing
            // to open.
            return;
        }

        // Without a main camera the search is made at the world's origin.
        var at = VornaUtils.FindMainCamera()?.transform.position ?? default;
        // The tile's own centre height stands in for the camera's, so only x and z decide and a
        // camera high above still finds its tile. Outside all tiles the first one is used.
        var tile = tiles.Find(t => t.m_bounds.Contains(new Vector3Double(at.X, t.m_bounds.center.y, at.Z))) ?? tiles[0];
        // Additive, because the world scene must stay open: its camera and VornaGlobal are still
        // needed.
        runtime.Scenes.LoadSceneNow(tile.m_scenePath, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Loading reports its problems to the log and returns null, so the captured errors are printed
    /// first to give the cause, then the verb's own summary. The returned code becomes the verb's
    /// result.
    /// </summary>
    private static int Fail(VerbContext context, CaptureLogSink log, string what)
    {
        foreach (var error in log.Messages(LogLevel.Error))
        {
            context.Error.WriteLine(error);
        }

        context.Error.WriteLine(what);
        return AppCommands.Failed;
    }
}
