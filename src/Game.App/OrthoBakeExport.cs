/*
 * Turns world tiles into top-down pictures, one after another. Run validates the options, opens
 * the hidden window if asked, and owns that host until Bake has returned. Bake boots the World
 * scene, selects the tiles, then loads, shifts, plants, draws and unloads them in turn, so that
 * order inside the loop matters. The runtime lives inside Bake and is disposed before the host
 * whose backend it may be drawing with. The first tile that cannot be read ends the run through
 * Fail, leaving the pictures already written on disk.
 */
using System.Diagnostics;
using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.Desktop;
using Openfield.Game;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.App;

/// <summary>
/// The bake-ortho verb: opens the content's world, and for every tile (or the one asked for)
/// opens its scene, lets the spawner plant it and writes the orthographic view from above as
/// DIR/Terrain_X_Z.png, a line of progress a tile. Without --window it draws on the CPU (ground
/// colours only); with it, a hidden window draws the tile as the game does, trees and props too.
/// </summary>
public static class OrthoBakeExport
{
    /// <summary>The layers a tile picture shows: the terrain and the props on it.</summary>
    public static int CullingMask => (1 << 8) | (1 << 9);

    public static int Run(VerbContext context)
    {
        var options = context.Options;
        var outFolder = options.Get("--out") ?? throw new UsageException("bake-ortho needs --out DIR for the PNG files");
        // Null stands for all tiles; a malformed value throws in ParseTile before a window is
        // opened.
        var only = options.Get("--tile") is { } tile ? ParseTile(tile) : ((int X, int Z)?)null;
        var size = 512;
        // Without --size the test stops at its first part and size stays 512. Otherwise TryParse
        // overwrites it, and the range check accepts 1 and 4096 themselves.
        if (options.Get("--size") is { } text && (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out size) || size < 1 || size > 4096))
        {
            throw new UsageException($"--size needs a whole number of pixels from 1 to 4096, not '{text}'");
        }

        DesktopHost? host = null;
        // TryOpen is reached only with --window, so without it host stays null, which Bake takes
        // to mean drawing on the CPU.
        if (options.Has("--window") && !DesktopHost.TryOpen(new DesktopHostOptions { Hidden = true, Width = 64, Height = 64, TargetFps = 0 }, out host, out var failure))
        {
            context.Error.WriteLine($"bake-ortho: no window for --window: {failure}");
            return AppCommands.Failed;
        }

        // The finally block releases the window on every way out of Bake, exceptions included.
        try
        {
            return Bake(context, outFolder, only, size, host);
        }
        finally
        {
            host?.Dispose();
        }
    }

    private static int Bake(VerbContext context, string outFolder, (int X, int Z)? only, int size, DesktopHost? host)
    {
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = AppCommands.ContentRoot(context.Options), ContentReader = JsonContent.Reader, Seed = 1 });
        var log = new CaptureLogSink();
        runtime.Log.AddSink(log);
        using var current = runtime.MakeCurrent();
        // The backend is set before GameBoot.Start, so the World scene already loads with the
        // window's graphics in place.
        if (host is not null)
        {
            runtime.Graphics = host.Backend;
        }

        if (GameBoot.Start(runtime, TileWorldGenerator.WorldScenePath) is null)
        {
            return Fail(context, log, "the World scene could not be read");
        }

        // With no tile asked for, the pattern "is not { } one" is true for each record and all
        // pass; with 1,2 only Terrain_1_2 does. The list fixes the total shown in the progress
        // lines.
        var tiles = TerrainLoaderManager.TerrainScenes
            .Where(t => only is not { } one || t.GetTerrainName("") == $"Terrain_{one.X}_{one.Z}")
            .ToList();
        if (tiles.Count == 0)
        {
            return Fail(context, log, only is { } missing ? $"the world has no tile {missing.X},{missing.Z}" : "the world has no tiles");
        }

        Directory.CreateDirectory(outFolder);
        // A missing spawner is not an error here: the null-conditional call in the loop then skips
        // planting and the bare tile is drawn.
        var spawner = SceneObject.FindObjectOfType<VornaSpawner>();
        var origin = TerrainLoaderManager.Instance!.GetOrigin();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < tiles.Count; i++)
        {
            var record = tiles[i];
            var name = record.GetTerrainName("");
            var scene = runtime.Scenes.LoadSceneNow(record.m_scenePath, LoadSceneMode.Additive);
            // If the scene is null, the null-conditional skips the whole chain, so terrain is null
            // too and the check below sorts out which message applies.
            var terrain = scene?.GetRootGameObjects().Select(r => r.GetComponentInChildren<Terrain>()).FirstOrDefault(t => t is not null);
            if (scene is null || terrain is null)
            {
                return Fail(context, log, scene is null ? $"{record.m_scenePath} could not be read" : $"{record.m_scenePath} holds no terrain");
            }

            // The origin has to be on the record before the shift, and the shift comes before
            // planting and drawing so that both see the tile in its final place.
            record.m_currentOriginOffset = origin;
            record.ShiftLoadedTerrain();
            spawner?.SpawnArea(terrain);
            // Taken after planting, so a tile's milliseconds cover only its drawing, while the
            // closing line's seconds also include loading and planting.
            var started = watch.Elapsed;
            // The path has no extension; the picture ends up as this path plus ".png", which is
            // what the progress line prints.
            var path = Path.Combine(outFolder, name);
            OrthographicBake.BakeTerrain(terrain, size, size, path, CullingMask);
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{i + 1}/{tiles.Count}] {name}: {path}.png ({size}x{size}, {(watch.Elapsed - started).TotalMilliseconds:0} ms)"));

            // one tile open at a time: neighbours stay out of the picture and memory stays flat
            runtime.Scenes.UnloadSceneNow(scene);
        }

        OrthographicBake.RemoveOrthoCam();
        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tiles.Count} tile pictures in {Path.GetFullPath(outFolder)}, drawn {(host is null ? "on the CPU" : "by the window")} in {watch.Elapsed.TotalSeconds:0.0} s; north (+z) is up."));
        // Captured warnings, then errors, go to the error stream without turning the result into a
        // failure.
        foreach (var warning in log.Messages(LogLevel.Warning).Concat(log.Messages(LogLevel.Error)))
        {
            context.Error.WriteLine(warning);
        }

        return AppCommands.Ok;
    }

    /// <summary>
    /// Accepts exactly two signed whole numbers: " 1, 2" gives (1, 2), while "1" or "1,2,3" throws
    /// UsageException.
    /// </summary>
    private static (int X, int Z) ParseTile(string tile)
    {
        var parts = tile.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var z))
        {
            throw new UsageException($"--tile needs two whole numbers X,Z, not '{tile}'");
        }

        return (x, z);
    }

    /// <summary>
    /// Only errors are repeated from the log, after the reason; the returned code ends the verb.
    /// </summary>
    private static int Fail(VerbContext context, CaptureLogSink log, string what)
    {
        context.Error.WriteLine($"bake-ortho: {what}");
        foreach (var error in log.Messages(LogLevel.Error))
        {
            context.Error.WriteLine(error);
        }

        return AppCommands.Failed;
    }
}
