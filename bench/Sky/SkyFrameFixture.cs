using Openfield.Bench.Quick;
using Openfield.Bench.World;
using Openfield.Engine;
using Openfield.Game;
using Openfield.Game.Packages.Sky;
using Openfield.Game.World;

namespace Openfield.Bench.Sky;

/// <summary>
/// The World of content/ booted without a window, its first tiles open and settled. The frame
/// with the sky running (an hour of the cycle a second, so sun, moon, colours and lights change
/// every frame) is measured against the same frame with the sky frozen in its last state, which
/// the renderer would draw at the same cost.
/// </summary>
public sealed class SkyFrameFixture : IQuickCase
{
    private readonly Runtime _runtime;
    private readonly IDisposable _current;
    private readonly Halcy_Sky _sky;

    public SkyFrameFixture()
    {
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        // a clock that stands still: once the first tiles are open the streaming's throttled checks
        // never come due again, so every frame does the same work on both sides
        _runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = ContentRoot(),
            ContentReader = JsonContent.Reader,
            FixedFrameTime = 1f / 60f,
            Seed = 7,
            UtcClock = () => 1_700_000_000_000,
        });
        _current = _runtime.MakeCurrent();
        if (GameBoot.Start(_runtime, TileWorldGenerator.WorldScenePath) is null)
        {
            throw new InvalidOperationException("the World scene could not be read");
        }

        _sky = SceneObject.FindObjectOfType<Halcy_Sky>() ?? throw new InvalidOperationException("the World has no sky");
        _sky.TimeSpeed = 60f;
        // until the tiles are in and planted, so both sides time the same settled frame
        for (var frame = 0; frame < 20_000 && (WorldSettling.Busy(_runtime) || frame < 120); frame++)
        {
            _runtime.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The World's frame with the sky holding still.</summary>
    public void Baseline()
    {
        _sky.Frozen = true;
        _runtime.Step();
    }

    public void Measured()
    {
        _sky.Frozen = false;
        _runtime.Step();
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

        throw new DirectoryNotFoundException("content/ was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        _current.Dispose();
        _runtime.Dispose();
    }
}
