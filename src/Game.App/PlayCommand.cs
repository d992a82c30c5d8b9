using Openfield.App.Scripts;
using Openfield.Engine.Desktop;

namespace Openfield.App;

/// <summary>Plays the game in the window, by hand or from an input script.</summary>
public static class PlayCommand
{
    public const float ScriptFrameTime = 1f / 60f;

    public static int Run(VerbContext context)
    {
        var options = context.Options;
        if (options.Has("--startup-trace"))
        {
            StartupTrace.Enable();
        }

        var firstFrame = options.Has("--first-frame");
        if (firstFrame && options.Get("--script") is not null)
        {
            throw new UsageException("--first-frame watches a run by hand; it cannot drive a --script");
        }
        var scriptPath = options.Get("--script");
        var outFolder = options.Get("--out");
        if (scriptPath is not null && outFolder is null)
        {
            throw new UsageException("--script needs --out DIR for its screenshots and dumps");
        }

        if (outFolder is not null && scriptPath is null)
        {
            throw new UsageException("--out is for the screenshots and dumps of a --script run");
        }

        IReadOnlyList<ScriptStep>? steps = null;
        if (scriptPath is not null)
        {
            try
            {
                steps = ScriptParser.ParseFile(scriptPath);
            }
            catch (FileNotFoundException)
            {
                context.Error.WriteLine($"Script file not found: {scriptPath}");
                return AppCommands.UsageError;
            }
            catch (ScriptException ex)
            {
                context.Error.WriteLine(ex.Message);
                return AppCommands.UsageError;
            }
        }

        var contentRoot = AppCommands.ContentRoot(options);
        var dataFolder = Path.GetFullPath(options.Get("--data") ?? AppPaths.DefaultDataFolder());
        var width = options.GetInt("--width", 64) ?? 1280;
        var height = options.GetInt("--height", 64) ?? 720;
        var maxFps = options.GetInt("--max-fps", 0) ?? (steps is null ? 60 : 0);
        var seed = options.GetInt("--seed");

        if (!Display.IsAvailable)
        {
            context.Error.WriteLine(AppCommands.NoDisplayMessage);
            return AppCommands.UsageError;
        }

        var hostOptions = new DesktopHostOptions
        {
            Width = width,
            Height = height,
            TargetFps = maxFps,
            ShowFps = options.Has("--fps"),
            ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
            Moment = StartupTrace.Mark,
        };
        // the runtime on this thread, which runs the frames; the rest of the start goes on beside the window's opening
        var session = GameSession.Open(new SessionOptions
        {
            ContentRoot = contentRoot,
            DataFolder = dataFolder,
            FixedFrameTime = steps is null ? null : ScriptFrameTime,
            Seed = seed ?? (steps is null ? null : 1),

            // a scripted run plays the content as it was when it started, unless asked otherwise
            ReloadContent = steps is null || options.Has("--reload"),
        });
        StartupTrace.Mark("session-created");
        if (steps is null)
        {
            // played by hand, the bodies need not hold up the first frames; a script's screenshots want them there at once
            session.Runtime.Services.Add(new Engine.HumanoidBuilds { FirstMeshInBackground = true });
        }

        // the window's size before it opens: the first scene wakes up on a screen of that size, as it did after the window
        session.Runtime.Screen.width = width;
        session.Runtime.Screen.height = height;
        var booting = session.StartBeside(options.Get("--scene"), StartupTrace.Mark);
        var warnings = new List<string>();
        StartupTrace.Mark("window-opening");
        if (!DesktopHost.TryOpen(hostOptions, out var host, out var failure, warnings.Add) || host is null)
        {
            WaitBeforeTheFirstFrame(booting);
            session.Dispose();
            context.Error.WriteLine($"{AppCommands.NoDisplayMessage} ({failure})");
            return AppCommands.UsageError;
        }

        StartupTrace.Mark("window-open");
        using (host)
        using (session)
        {
            var runtime = session.Runtime;
            WaitBeforeTheFirstFrame(booting);
            StartupTrace.Mark("game-started");
            foreach (var warning in warnings)
            {
                runtime.Log.Warning(warning);
            }

            runtime.Graphics = host.Backend;
            runtime.Screen.width = width;
            runtime.Screen.height = height;

            ScriptPlayer? player = null;
            if (steps is not null)
            {
                runtime.Services.Add<Engine.IUrlOpener>(new ScriptUrlOpener(runtime.Log));
                player = new ScriptPlayer(steps, Path.GetFullPath(outFolder!), ScriptFrameTime, session.Dump);
                runtime.Log.Info($"Playing {scriptPath} ({steps.Count} steps) into {Path.GetFullPath(outFolder!)}");
            }

            host.Run(runtime, (IHostDriver?)player ?? (firstFrame ? new FirstFrameMarker(runtime, context.Out) : null));
            if (player is null)
            {
                return AppCommands.Ok;
            }

            var errors = runtime.Log.ErrorCount;
            context.Out.WriteLine($"Script done: {player.Screenshots.Count} screenshots, {player.Dumps.Count} dumps in {Path.GetFullPath(outFolder!)}; {errors} errors logged (log: {session.LogPath})");
            return errors > 0 ? AppCommands.Failed : AppCommands.Ok;
        }
    }

    /// <summary>Waits for the start beside the window before the first frame (none runs yet); its failure is thrown here as it was thrown.</summary>
    private static void WaitBeforeTheFirstFrame(Task booting) => booting.GetAwaiter().GetResult();
}
