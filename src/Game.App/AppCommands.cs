/*
 * Turns the command line into one call of a verb's handler and a result code. Run picks the verb
 * from the first argument, has CommandLine parse the rest against that verb's option lists, and
 * passes the options and both writers to the handler in a VerbContext. Handlers report bad input
 * by throwing UsageException, which Run turns into a message and UsageError. The same verb table
 * supplies the help text, so parsing and help both depend on its entries.
 */
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.App;

/// <summary>What a verb gets: its options and where to write.</summary>
public sealed record VerbContext(CommandLine Options, TextWriter Out, TextWriter Error);

/// <summary>One command of the executable.</summary>
public sealed record Verb(string Name, string Usage, string Summary, string[] ValueOptions, string[] Flags, Func<VerbContext, int> Run);

/// <summary>
/// The executable's commands. "play" is the default; verbs for authoring tools and headless
/// runs join the table as they come.
/// </summary>
public static class AppCommands
{
    /// <summary>
    /// These are the results Run and the handlers return. Run itself gives UsageError for an
    /// unknown verb and for a UsageException; otherwise it passes on what the handler returned.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    public const int UsageError = 2;

    public static readonly string NoDisplayMessage =
        $"Openfield needs a display; run it under a virtual screen: {Engine.Desktop.Display.VirtualScreenCommand} dotnet run --project src/Game.App";

    /// <summary>
    /// Lookup is ordinal, so "Play" is not "play". The key is what Run looks up, while the Name
    /// inside the entry is what it hands to the parser, so the two must stay equal. A new option
    /// has to go into the entry's option or flag list, which the parser is given, and into the
    /// usage string, which is only printed; neither is derived from the other.
    /// </summary>
    public static IReadOnlyDictionary<string, Verb> Verbs { get; } = new Dictionary<string, Verb>(StringComparer.Ordinal)
    {
        ["play"] = new(
            "play",
            "Game.App [play] [--script FILE --out DIR] [--scene PATH] [--data DIR] [--content DIR] [--fps] [--max-fps N] [--width N] [--height N] [--seed N] [--reload] [--first-frame] [--startup-trace]",
            "opens the window and plays; with --script, plays an input script and writes its screenshots and dumps into DIR; --first-frame quits once the four nearest tiles are on the screen, printing when; --startup-trace prints where the start went; content files changed on disk reload while it runs (in a --script run only with --reload)",
            ["--script", "--out", "--scene", "--data", "--content", "--max-fps", "--width", "--height", "--seed"],
            ["--fps", "--reload", "--first-frame", "--startup-trace"],
            PlayCommand.Run),
        ["generate-world"] = new(
            "generate-world",
            "Game.App generate-world [--seed N] [--size N] [--content DIR]",
            "writes the tile world (tile scenes, tile storage, world map) into the content folder; without --seed, the committed world's seed; --size N makes it N tiles a side (4, the committed world, without it)",
            ["--seed", "--size", "--content"],
            [],
            GenerateWorld),
        ["menu-art"] = new(
            "menu-art",
            "Game.App menu-art [--content DIR]",
            "draws the menus' pictures (backdrop, emblem, frames, gradients, noise, ring, icons) into content/textures/menu",
            ["--content"],
            [],
            MenuPictures),
        ["bake-masks"] = new(
            "bake-masks",
            "Game.App bake-masks --tile X,Z --out DIR [--content DIR]",
            "opens one tile of the world without a window, lets the spawner plant it and writes the masks its rules read (world biome, tree and tag collision) as PNG files into DIR",
            ["--tile", "--out", "--content"],
            [],
            MaskExport.Run),
        ["bake-ortho"] = new(
            "bake-ortho",
            "Game.App bake-ortho --out DIR [--tile X,Z] [--size N] [--window] [--content DIR]",
            "writes the view from straight above of every tile of the world (or the one asked for) as DIR/Terrain_X_Z.png, N by N pixels (512); drawn on the CPU, or with --window by a hidden window as the game draws it",
            ["--out", "--tile", "--size", "--content"],
            ["--window"],
            OrthoBakeExport.Run),
        ["hud-art"] = new(
            "hud-art",
            "Game.App hud-art [--content DIR]",
            "paints the phone's wallpapers, the HUD's and inventory's shapes and the item, weapon and app icons into content/textures/",
            ["--content"],
            [],
            HudPictures),
        ["actions"] = new(
            "actions",
            "Game.App actions",
            "the action browser: every state action by category, with its help texts, sections and parameters",
            [],
            [],
            Actions),
        ["check-world-settings"] = new(
            "check-world-settings",
            "Game.App check-world-settings [--file PATH] [--content DIR]",
            "checks the terrain resolutions of a world creation settings file (assets/world/WorldCreation.json by default) and prints each repair it would make",
            ["--file", "--content"],
            [],
            WorldAuthoring.CheckWorldSettings),
        ["culling-defaults"] = new(
            "culling-defaults",
            "Game.App culling-defaults [--scene PATH] [--quality NAME] [--content DIR]",
            "fills a culling profile from a scene (the World by default, with the tile under its camera) and prints its camera and shadow distances per layer",
            ["--scene", "--quality", "--content"],
            [],
            WorldAuthoring.CullingDefaults),
        ["help"] = new("help", "Game.App help", "prints this text", [], [], Help),
    };

    /// <summary>
    /// Unknown verbs and usage errors are written to the error writer, while the help verb writes
    /// to output. Only UsageException is handled here; other exceptions from a handler reach the
    /// caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // no verb, or options first: play
        var implicitPlay = args.Length == 0 || (args[0].StartsWith('-') && args[0] is not ("--help" or "-h"));
        // "--fps" alone selects play and stays among the options, "play --fps" selects play and
        // drops the verb, and "--help" or "-h" selects help although it starts with a dash. No
        // arguments at all means play with no options.
        var verbName = implicitPlay ? "play" : args[0] is "--help" or "-h" ? "help" : args[0];
        // The first argument is cut off only when it named the verb; with an implied play it is
        // itself an option and must reach the parser.
        var rest = implicitPlay ? args : args[1..];

        if (!Verbs.TryGetValue(verbName, out var verb))
        {
            error.WriteLine($"Unknown command '{verbName}'.");
            error.Write(UsageText());
            return UsageError;
        }

        // The handler runs inside the try as well as the parser, because handlers find some
        // mistakes only later, such as a missing content folder or a world size over the limit.
        try
        {
            var options = CommandLine.Parse(rest, verb.Name, verb.ValueOptions, verb.Flags);
            return verb.Run(new VerbContext(options, output, error));
        }
        catch (UsageException ex)
        {
            error.WriteLine(ex.Message);
            // Only the chosen verb's usage is shown here, whereas an unknown verb gets the whole
            // list, since there is no entry to quote.
            error.WriteLine($"Usage: {verb.Usage}");
            return UsageError;
        }
    }

    /// <summary>
    /// Built from the verb table on each call, so a verb added there is listed without a change
    /// here. It serves both the help verb and the unknown command message.
    /// </summary>
    public static string UsageText()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Openfield: an open world of terrain tiles.");
        text.AppendLine();
        text.AppendLine("Usage:");
        foreach (var verb in Verbs.Values)
        {
            text.AppendLine($"  {verb.Usage}");
            text.AppendLine($"      {verb.Summary}");
        }

        text.AppendLine();
        text.AppendLine("Saves, settings, screenshots and openfield.log live in $XDG_DATA_HOME/openfield (~/.local/share/openfield); --data changes that.");
        text.AppendLine($"Without a monitor: {Engine.Desktop.Display.VirtualScreenCommand} dotnet run --project src/Game.App");
        return text.ToString();
    }

    private static int Actions(VerbContext context)
    {
        context.Out.Write(Openfield.StateMachines.ActionRegistry.Describe());
        return Ok;
    }

    private static int Help(VerbContext context)
    {
        context.Out.Write(UsageText());
        return Ok;
    }

    /// <summary>The content folder: --content, else the nearest "content" folder above the executable.</summary>
    public static string ContentRoot(CommandLine options)
    {
        // A folder given explicitly must exist: a wrong path is a usage error and does not fall
        // back to the search below. A relative path is resolved against the current directory, so
        // handlers get a full path.
        if (options.Get("--content") is { } given)
        {
            return Directory.Exists(given) ? Path.GetFullPath(given) : throw new UsageException($"Content folder not found: {given}");
        }

        // The search starts from the executable's folder and not the current directory, so the
        // result does not depend on where the command is started. Finding nothing ends as a usage
        // error that names the option to pass.
        return AppPaths.FindContentRoot(AppContext.BaseDirectory)
            ?? throw new UsageException($"No content folder found above {AppContext.BaseDirectory}; pass --content DIR");
    }

    private static int MenuPictures(VerbContext context)
    {
        // The root is resolved before anything is drawn, so a missing content folder ends the
        // command with no picture written.
        var root = ContentRoot(context.Options);
        var written = Openfield.Game.Ui.MenuArt.Write(root);
        context.Out.WriteLine($"{written.Count} menu pictures drawn into {Path.Combine(root, Openfield.Game.Ui.MenuArt.Folder)}");
        return Ok;
    }

    private static int GenerateWorld(VerbContext context)
    {
        // An absent option comes back as null, and the generator's committed values take its
        // place. A seed of 0 given on the command line is therefore kept and not replaced by the
        // default.
        var seed = context.Options.GetInt("--seed") ?? TileWorldGenerator.CommittedSeed;
        // One number serves for both sides, so the world is square; the default is the generator's
        // tile count along X.
        var size = context.Options.GetInt("--size", 1) ?? TileWorldGenerator.TilesX;
        // The upper limit is checked before the content folder is looked up and before Generate
        // runs, so a size that is too large leaves the existing world files as they were.
        if (size > TileWorldGenerator.MaxTilesPerSide)
        {
            throw new UsageException($"--size is at most {TileWorldGenerator.MaxTilesPerSide} tiles a side, not {size}");
        }

        var root = ContentRoot(context.Options);
        TileWorldGenerator.Generate(root, seed, size);
        context.Out.WriteLine($"World of {size} by {size} tiles generated into {root} with seed {seed}");
        return Ok;
    }

    private static int HudPictures(VerbContext context)
    {
        var root = ContentRoot(context.Options);
        var written = Openfield.Game.Ui.Art.UiArt.Write(root);
        // The generator receives the content root and not this subfolder; the path joined here is
        // only for the message and must be kept in step with where the pictures go.
        context.Out.WriteLine($"{written.Count} pictures painted into {Path.Combine(root, "textures")}");
        return Ok;
    }
}
