using Openfield.Bench.Quick;
using Openfield.Bench.World;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game;
using Openfield.Game.Ui;

namespace Openfield.Bench.Inspector;

/// <summary>
/// One frame of the World with its props, HUD and save flow, headless: with the game's inspector
/// installed, opened once and closed, against the same World in a runtime that never had it.
/// </summary>
public sealed class InspectorClosedFixture : IQuickCase
{
    private readonly Runtime _plain;
    private readonly Runtime _inspected;

    public InspectorClosedFixture()
    {
        _plain = World();
        _inspected = World();
        GameInspector.Install(_inspected);
        InspectorModel.Of(_inspected).Open();
        _inspected.Step();
        InspectorModel.Of(_inspected).Close();
        Settle(_plain);
        Settle(_inspected);
    }

    private static Runtime World()
    {
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = ContentRoot(), ContentReader = JsonContent.Reader, FixedFrameTime = 1f / 60f, Seed = 7 });
        runtime.Screen.width = 1280;
        runtime.Screen.height = 720;
        if (GameBoot.Start(runtime, GameBoot.StartScene) is null)
        {
            throw new InvalidOperationException("the World did not load");
        }

        return runtime;
    }

    // the tiles round the player stream in and are planted over the first frames; measure the frames after
    private static void Settle(Runtime runtime)
    {
        var quiet = 0;
        for (var i = 0; i < 20_000 && quiet < 120; i++)
        {
            runtime.Step();
            quiet = WorldSettling.Busy(runtime) ? 0 : quiet + 1;
        }
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "boot.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");
    }

    public void Baseline() => _plain.Step();

    public void Measured() => _inspected.Step();

    public void Dispose()
    {
        _plain.Dispose();
        _inspected.Dispose();
    }
}
