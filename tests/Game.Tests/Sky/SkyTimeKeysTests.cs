/*
 * Drives SkyTimeKeys with simulated key presses and checks the speed, the frozen state and the
 * messages logged. Every press goes through Press, which holds the key for one frame and releases
 * it for another.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Sky;
using Openfield.Game.World;

namespace Openfield.Game.Tests.Sky;

public class SkyTimeKeysTests
{
    /// <summary>
    /// Shift is set before the step so that both keys are seen in the same frame. The second step
    /// lets the release register, so the next call counts as a new press.
    /// </summary>
    private static void Press(TestHost host, KeyCode key, bool shift = false)
    {
        host.Runtime.Input.SetKeyState(KeyCode.LeftShift, shift);
        host.Runtime.Input.SetKeyState(key, true);
        host.Step();
        host.Runtime.Input.SetKeyState(key, false);
        host.Runtime.Input.SetKeyState(KeyCode.LeftShift, false);
        host.Step();
    }

    [Fact]
    public void T_steps_through_the_speeds_and_round_and_shift_T_freezes_and_thaws()
    {
        using var host = new TestHost();
        var skyObject = host.Create("Sky");
        var sky = skyObject.AddComponent<Halcy_Sky>();
        skyObject.AddComponent<SkyTimeKeys>();
        host.Step();

        var seen = new List<float>();
        // Five presses are one more than the four speeds, which shows the way round from 360 to 1
        // and on to 10.
        for (var i = 0; i < 5; i++)
        {
            Press(host, KeyCode.T);
            seen.Add(sky.TimeSpeed);
        }

        Assert.Equal([10f, 60f, 360f, 1f, 10f], seen);

        Press(host, KeyCode.T, shift: true);
        Assert.True(sky.Frozen);
        // Freezing leaves the speed alone, so thawing carries on at 10.
        Assert.Equal(10f, sky.TimeSpeed);
        var hour = sky.Cycle.Hour;
        host.Step(10);
        Assert.Equal(hour, sky.Cycle.Hour);

        Press(host, KeyCode.T, shift: true);
        Assert.False(sky.Frozen);
        // One message for each of the seven presses; the frames with the key released log nothing.
        Assert.Equal(["Sky time speed 10x", "Sky time speed 60x", "Sky time speed 360x", "Sky time speed 1x", "Sky time speed 10x", "Sky frozen", "Sky running"], host.Infos);
    }

    [Fact]
    public void A_speed_between_the_steps_goes_to_the_next_one_up()
    {
        using var host = new TestHost();
        var sky = host.Create("Sky").AddComponent<Halcy_Sky>();
        // The keys sit on a different object here, so they have to find the sky elsewhere in the
        // scene.
        host.Create("Keys").AddComponent<SkyTimeKeys>();
        sky.TimeSpeed = 30f;

        Press(host, KeyCode.T);

        Assert.Equal(60f, sky.TimeSpeed);
    }
}
