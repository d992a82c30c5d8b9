using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Engine.Desktop;
using Openfield.Game;

namespace Openfield.Bench.World;

/// <summary>
/// The World as the game draws it, in a hidden 1280 by 720 window, once its first tiles are in.
/// Measured: one frame (step and draw, the HUD over it) with the minimap camera on, drawing the
/// terrain and props layers into its 256 by 256 target. Baseline: the same frame with that camera
/// off. Needs a display (a virtual screen will do).
/// </summary>
public sealed class MinimapFrameFixture : IQuickCase
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly DesktopHost _host;
    private readonly Runtime _runtime;
    private readonly Camera _map;
    private readonly string _data = Directory.CreateTempSubdirectory("openfield-bench-").FullName;

    public MinimapFrameFixture()
    {
        if (!DesktopHost.TryOpen(new DesktopHostOptions { Hidden = true, Width = Width, Height = Height, TargetFps = 0 }, out var host, out var failure) || host is null)
        {
            throw new BenchmarkNeedsDisplayException(failure);
        }

        _host = host;
        _runtime = new Runtime(new RuntimeOptions { ContentRoot = ContentFolder(), ContentReader = JsonContent.Reader, DataFolder = _data, FixedFrameTime = 1f / 60f, Seed = 1 });
        _runtime.Graphics = host.Backend;
        _runtime.Screen.width = Width;
        _runtime.Screen.height = Height;
        using (_runtime.MakeCurrent())
        {
            GameBoot.Start(_runtime, "scenes/World.json");
        }

        host.Backend.Ui.Attach(_runtime);

        // until the tiles round the player are open and their meshes built
        for (var i = 0; i < 600 && !TilesOpen(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }

        for (var i = 0; i < 60; i++)
        {
            Frame();
        }

        using (_runtime.MakeCurrent())
        {
            _map = SceneObject.Find("Minimap Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException("the World has no \"Minimap Camera\"");
        }
    }

    public void Baseline()
    {
        _map.enabled = false;
        Frame();
    }

    public void Measured()
    {
        _map.enabled = true;
        Frame();
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private void Frame()
    {
        using var current = _runtime.MakeCurrent();
        _runtime.Step();
        _host.DrawFrame(_runtime, Width, Height);
    }

    private bool TilesOpen() => _runtime.Scenes.OpenScenes.Count(s => s.isLoaded && s.path.Contains("Terrain_", StringComparison.Ordinal)) >= 4;

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "boot.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("no content/boot.json above " + AppContext.BaseDirectory);
    }
}
