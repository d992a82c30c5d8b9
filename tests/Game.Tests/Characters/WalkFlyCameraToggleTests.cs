/*
 * Presses F2 in a stepped test host and checks which behaviours are enabled and where the camera
 * stands. A single scenario runs in order: start walking, switch to flying, fly for half a second,
 * go back to walking, then fly again. Between the switches the test moves the camera itself, as a
 * walking camera would, so the toggle has to bring back the fly position from its own memory.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Tests.Characters;

/// <summary>The fly camera as a debug view on F2: it takes over from the walk parts and flies on from where it last flew.</summary>
public sealed class WalkFlyCameraToggleTests
{
    [Fact]
    public void F2_hands_the_view_to_the_fly_parts_and_back_and_the_camera_flies_on_from_where_it_was()
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        var camera = host.Create("Main Camera", new Vector3(150f, 330f, 150f));
        camera.transform.rotation = Rotations.Euler(22f, 45f, 0f);
        var fly = camera.AddComponent<FlyCameraController>();
        fly.yaw = 45f;
        fly.pitch = 22f;
        var flyRequester = camera.AddComponent<TerrainLoadRequester>();
        var player = host.Create("Player");
        var walkRequester = player.AddComponent<TerrainLoadRequester>();
        var toggle = host.Create("World Tools").AddComponent<FlyCameraToggle>();
        toggle.flyCamera = camera;
        toggle.flyParts = [fly, flyRequester];
        toggle.walkParts = [walkRequester];
        // the scene's enabled flags do not matter: the mode it starts in decides
        toggle.enabled = false;
        // Turned on only after the camera and both part lists are set. The next step must then
        // leave the walk part alone enabled.
        toggle.enabled = true;
        host.Step();
        Assert.False(toggle.flying);
        Assert.Equal((false, false, true), (fly.enabled, flyRequester.enabled, walkRequester.enabled));

        // walking, the follow camera takes the camera elsewhere
        camera.transform.SetPositionAndRotation(new Vector3(500f, 120f, 360f), Quaternion.Identity);
        host.Runtime.Input.PressKey(KeyCode.F2);
        host.Step();
        Assert.True(toggle.flying);
        Assert.Equal((true, true, false), (fly.enabled, flyRequester.enabled, walkRequester.enabled));
        // Nothing has flown yet, so the position to return to is the one the camera was created
        // at.
        Assert.Equal(new Vector3(150f, 330f, 150f), camera.transform.position);

        host.Runtime.Input.HoldKey(KeyCode.W);
        host.Step(30);
        host.Runtime.Input.ReleaseKey(KeyCode.W);
        var flown = camera.transform.position;
        // Thirty frames at 1/60 s are half a second. A clear distance from the start keeps the
        // last assertion from passing on the old start position.
        Assert.True(Vector3.Distance(flown, new Vector3(150f, 330f, 150f)) > 10f);

        host.Runtime.Input.PressKey(KeyCode.F2);
        host.Step();
        Assert.Equal((false, false, true), (fly.enabled, flyRequester.enabled, walkRequester.enabled));
        // The origin is neither the start nor the flown position, so only a real restore can
        // satisfy the exact comparison at the end.
        camera.transform.position = new Vector3(0f, 0f, 0f);
        host.Step();

        host.Runtime.Input.PressKey(KeyCode.F2);
        host.Step();
        Assert.Equal(flown, camera.transform.position);
    }
}
