/*
 * Tests Quiv_Demo, which ties keys and buttons to a radial menu, a particle system and scene
 * loading. DemoRig builds the smallest set of objects it needs, so single keys can be tried with
 * chosen menu options. The last test uses ScreensRig and the real demo scene instead, where the
 * turning ring, the item positions and the bindings come from content.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Radial;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The radial menu demo: its keys and buttons on a small rig, and the demo scene of content/.</summary>
public sealed class ScreensRadialDemoTests
{
    private sealed class DemoRig : IDisposable
    {
        public DemoRig(bool lazy, bool follower)
        {
            // The builders stand in for scene files, and the list order decides the keys: 1 loads
            // index 0 and 2 loads index 1.
            Host.Runtime.Scenes.SetBuildList(["scenes/First.json", "scenes/Second.json"]);
            Host.Runtime.Scenes.RegisterBuilder("scenes/First.json", _ => Host.Runtime.CreateObject("First"));
            Host.Runtime.Scenes.RegisterBuilder("scenes/Second.json", _ => Host.Runtime.CreateObject("Second"));
            var marker = Host.Create("Marker");
            // The marker starts in step with the option, so a case where S does nothing still
            // finds the two equal.
            marker.SetActive(follower);
            Menu = Host.Create("Radial").AddComponent<RadialMenu>();
            Menu.useLazySelection = lazy;
            Menu.useSelectionFollower = follower;
            Menu.selectionFollowerContainer = marker;
            Sparks = Host.Create("Sparks").AddComponent<ParticleSystem>();
            // Without this the system could emit by itself, and the particle count would not be
            // only what the button sent.
            Sparks.playOnAwake = false;
            Demo = Host.Create("Demo").AddComponent<Quiv_Demo>();
            Demo.ps = Sparks;
            Demo.rm = Menu;
            Host.Step();
        }

        public TestHost Host { get; } = new();

        public RadialMenu Menu { get; }

        public ParticleSystem Sparks { get; }

        public Quiv_Demo Demo { get; }

        public void Press(KeyCode key)
        {
            Host.Runtime.Input.PressKey(key);
            // Two frames let a scene load that the key asked for take effect before the test
            // looks.
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// In the first two rows lazy selection is on and S turns the option over. In the last two it
    /// is off and the option keeps its value.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void S_flips_the_selection_marker_only_when_the_menu_selects_lazily(bool lazy, bool follower, bool afterS)
    {
        using var rig = new DemoRig(lazy, follower);

        rig.Press(KeyCode.S);

        Assert.Equal(afterS, rig.Menu.useSelectionFollower);
        Assert.Equal(afterS, rig.Menu.selectionFollowerContainer!.activeSelf);
    }

    [Theory]
    [InlineData(KeyCode.Alpha1, "scenes/First.json")]
    [InlineData(KeyCode.Alpha2, "scenes/Second.json")]
    public void One_and_two_load_the_first_and_second_scene_of_the_build(KeyCode key, string scene)
    {
        using var rig = new DemoRig(true, true);

        rig.Press(key);

        Assert.Equal(scene, rig.Host.Runtime.Scenes.GetActiveScene().path);
    }

    [Fact]
    public void A_button_emits_the_count_it_is_bound_with()
    {
        using var rig = new DemoRig(true, true);
        rig.Demo.emitButton(20);
        rig.Demo.emitButton(5);
        // The calls add up, 20 + 5 = 25, and do not replace each other.
        Assert.Equal(25, rig.Sparks.particleCount);
    }

    [Fact]
    public void In_the_demo_scene_the_items_stay_upright_on_the_turning_ring_and_send_their_sparks()
    {
        using var rig = new ScreensRig();
        rig.Boot("scenes/RadialDemo.json");
        rig.Wait(4f);

        var ring = SceneObject.Find("Radial Menu")!.transform;
        // At 360 / 120 = 3 degrees a second, four seconds turn the ring about 12 degrees. It turns
        // towards negative angles, so it reads near 348.
        Assert.InRange(ring.eulerAngles.Z, 300f, 359.5f);
        var items = SceneObject.FindObjectsOfType<Quiv_ForceDirection>();
        Assert.Equal(6, items.Length);
        // they are set upright in the updates and the ring turns after them, so they trail by one frame's turn
        var oneFrame = 360f / 120f / 60f;
        // IEEERemainder brings angles near a full turn close to zero, so 359.95 counts as -0.05.
        // One frame's turn is 0.05 degrees, and the extra one percent absorbs rounding.
        Assert.All(items, i => Assert.True(MathF.Abs(MathF.IEEERemainder(i.transform.eulerAngles.Z, 360f)) <= oneFrame * 1.01f, $"{i.name} is turned to {i.transform.eulerAngles}"));

        // the item at the top sends 80
        rig.Click(640, 200);
        Assert.Equal(80, rig.Ui.particles.Single().particles);

        rig.Press(KeyCode.S);
        var menu = Assert.Single(rig.Ui.radialMenus);
        // S must change both the menu's option and the marker on screen.
        Assert.Equal((false, false), (menu.useSelectionFollower, menu.followerShown));

        rig.Press(KeyCode.Alpha1);
        // This rig's Press runs one frame only, so one more is needed for the scene change.
        rig.Step();
        Assert.Equal("scenes/MainMenu.json", rig.ActiveScene);
        Assert.Empty(rig.Host.Errors);
    }
}
