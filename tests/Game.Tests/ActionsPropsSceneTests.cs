/*
 * Boots the game's own content in a headless runtime and checks the crate, crystal and signpost of
 * the props scene. xUnit makes a new instance for each test, so the constructor boots the game,
 * loads the props if they are absent and waits for settled ground before a test body runs; Dispose
 * then closes the host. The tests step frames of 1/60 second and read transforms, machine states,
 * overlay items and captured log messages, measuring heights against the terrain through Ground.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Actions;
using Openfield.Game.Ui;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>The props scene beside the World scene, headless: the props stand on the ground and each machine shows its action.</summary>
public sealed class ActionsPropsSceneTests : IDisposable
{
    private const string PropsScene = "scenes/Props.json";
    private readonly ActionsHost _host = new(1f / 60f, Repository.Content);

    public ActionsPropsSceneTests()
    {
        Assert.NotNull(GameBoot.Start(_host.Runtime, GameBoot.StartScene));

        // the boot opens the props beside the world; load them here only where it does not (yet)
        _host.Step();
        if (_host.Runtime.Scenes.GetSceneByPath(PropsScene) is null)
        {
            Assert.NotNull(_host.Runtime.Scenes.LoadSceneNow(PropsScene, LoadSceneMode.Additive));
        }

        // Inactive objects are included so that a prop that is switched off still counts towards
        // the three expected.
        var snaps = SceneObject.FindObjectsOfType<PropGroundSnap>(includeInactive: true);
        Assert.Equal(3, snaps.Length);

        // tiles are read in the background and placed once loaded, and a headless frame is
        // quick: allow many frames, until the ground under every prop has kept still a while
        var still = 0;
        // Holds the placement counts seen at the previous check. A count that differs from it
        // means a prop was placed again since then.
        var placed = new int[snaps.Length];
        Assert.True(_host.Runtime.StepUntil(() =>
        {
            var now = snaps.Select(s => s.placements).ToArray();
            // Any unmet condition puts the count back to 0, so the 120 good checks must come in a
            // row. At 1/60 second a frame that is about two seconds without a new placement or
            // pending scene work.
            still = snaps.All(s => s.snapped) && now.SequenceEqual(placed) && !_host.Runtime.Scenes.HasPendingWork ? still + 1 : 0;
            placed = now;
            // The crate's machine is looked up only after the ground has kept still, because &&
            // stops at the first false operand. It has to be running as well, since the click test
            // reads its states.
            return still >= 120 && Prop("Crate").GetComponent<StateMachineRunner>()!.Machine is { IsRunning: true };
        }, 200_000), "the props never found still ground under them");
        _host.Step();
    }

    private Runtime Runtime => _host.Runtime;

    private static SceneObject Prop(string name) => SceneObject.Find($"Props/{name}") ?? throw new InvalidOperationException($"no prop {name}");

    private static StateMachine Machine(string prop) => Prop(prop).GetComponent<StateMachineRunner>()!.Machine ?? throw new InvalidOperationException($"{prop} runs no machine");

    /// <summary>
    /// Gives the world height of the ground at a point: the terrain's own Y plus the height sampled
    /// there. Hidden terrains are passed over, and First throws when no drawn terrain covers the
    /// point, which fails the test.
    /// </summary>
    private static float Ground(Vector3 at)
    {
        var terrain = Terrain.activeTerrains.First(t => t.drawHeightmap && t.Covers(at));
        return terrain.GetPosition().Y + terrain.SampleHeight(at);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_props_load_without_problems_and_stand_on_the_ground()
    {
        Assert.Empty(_host.Captured.Messages(LogLevel.Error));
        Assert.DoesNotContain(_host.Captured.Messages(LogLevel.Warning), m => m.Contains("Props", StringComparison.Ordinal));
        // The crate is expected 8 above the ground and the signpost right on it, both compared to
        // two decimals.
        Assert.Equal(8f, Prop("Crate").transform.position.Y - Ground(Prop("Crate").transform.position), 2);
        Assert.Equal(0f, Prop("Signpost").transform.position.Y - Ground(Prop("Signpost").transform.position), 2);
        Assert.Equal(["Crate logic", "Crystal float", "Signpost facing"], StateMachinesSection.Describe(Runtime).Where(m => m.Object.StartsWith("Props/", StringComparison.Ordinal)).Select(m => m.Machine).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_crystal_bobs_and_sways_around_its_place_above_the_ground()
    {
        var crystal = Prop("Crystal").transform;
        var seen = new List<Vector3>();
        // 300 frames are five seconds of motion, sampled after each frame.
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
            seen.Add(crystal.position);
        }

        var ground = Ground(crystal.position);
        // The band is 30 above the ground, give or take 8. One ground height, taken under the
        // crystal's last position, serves for all samples.
        Assert.All(seen, p => Assert.InRange(p.Y - ground, 22f, 38f));
        Assert.True(seen.Max(p => p.Y) - seen.Min(p => p.Y) > 2f, "the crystal should bob");
        Assert.True(seen.Max(p => p.X) - seen.Min(p => p.X) > 2f, "the crystal should sway");
    }

    [Fact]
    public void The_signpost_keeps_facing_the_camera_and_stays_upright()
    {
        var camera = Camera.main!.transform;
        var sign = Prop("Signpost").transform;
        // Moving the camera sideways and forward changes the direction the sign has to face, so a
        // sign that merely kept its loaded rotation would not pass.
        camera.position += new Vector3(-80f, 0f, 40f);
        _host.Step(2);

        var toCamera = camera.position - sign.position;
        // The height difference is dropped because the sign turns only around the vertical; with
        // it left in, an upright sign could not match the direction to a higher camera.
        toCamera.Y = 0f;
        Assert.True(VectorMath.Angle(sign.forward, toCamera) < 0.5f, $"forward {sign.forward}, camera lies along {toCamera}");
        Assert.True(Vector3.Distance(VectorMath.Up, sign.up) < 1e-4f);
    }

    [Fact]
    public void Clicking_the_crate_finds_no_vibrator_shows_the_notice_and_shakes_the_camera()
    {
        // the crate is in sight from the fly camera's view over the start (F2), not from behind the player
        Runtime.Input.PressKey(KeyCode.F2);
        _host.Step(2);
        var camera = Camera.main!;
        var cameraStart = camera.transform.position;
        var crate = Machine("Crate");
        // The click is aimed by projecting the crate's position to the screen, so it follows
        // wherever the terrain has put the crate.
        var screen = camera.WorldToScreenPoint(Prop("Crate").transform.position);
        Runtime.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        // This one frame has to carry the machine from the touch through Buzz into the state
        // checked below.
        _host.Step();
        Runtime.Input.SetKeyState(KeyCode.Mouse0, false);

        Assert.Equal("No vibrator", crate.ActiveState?.Name);
        Assert.True(crate.Variables.Get<bool>("noVibrator"));
        var hit = crate.Variables.Get<Vector3>("touchPoint");
        // The touched point lies on the crate's surface and not at its centre, so it is only
        // required to be within 14 of it.
        Assert.True(Vector3.Distance(hit, Prop("Crate").transform.position) < 14f, $"touched at {hit}");

        var offsets = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            // Only the sideways offset is kept. The spread between its largest and smallest value
            // shows a shake, whichever side it starts on.
            offsets.Add(camera.transform.position.X - cameraStart.X);
        }

        Assert.Contains(Runtime.Services.Get<ScreenOverlay>().Items, item => item.Text == "No vibrator on this device");
        Assert.Equal(["No vibrator on this device"], NoticeBoard.Instance!.Showing);
        Assert.True(offsets.Max() - offsets.Min() > 1f, $"the camera should shake sideways: {string.Join(", ", offsets)}");

        Assert.True(Runtime.StepUntil(() => crate.ActiveState?.Name == "Waiting", 600));
        // The camera must return to exactly where it stood, so the shake may leave no drift
        // behind.
        Assert.Equal(cameraStart, camera.transform.position);
        var entered = StateMachinesSection.Describe(Runtime).Single(m => m.Machine == "Crate logic");
        Assert.Equal(["Waiting", "Buzz", "No vibrator", "Waiting"], entered.StatesEntered);
        Assert.Equal(["touched", "noVibrator", "shaken"], entered.EventsTaken);
        Assert.Contains("Notice: No vibrator on this device", _host.Captured.Messages(LogLevel.Info));

        // the notice goes after its three seconds
        _host.Step(200);
        Assert.DoesNotContain(Runtime.Services.Get<ScreenOverlay>().Items, item => item.Text == "No vibrator on this device");
    }
}
