/*
 * Checks that Escape raises the runtime's quit request, and that the QuitKey, which a second
 * Ensure returns again instead of making another, outlives a scene load. A pressed key is acted on
 * in the next step.
 */
using Openfield.Engine;
using Openfield.Game.Core;
using Openfield.Game.Tests.Support;

namespace Openfield.Game.Tests;

public class QuitKeyTests
{
    [Fact]
    public void Escape_asks_the_host_to_quit_and_other_keys_do_not()
    {
        using var host = new WorldHost();
        var key = QuitKey.Ensure(host.Runtime);
        Assert.Same(key, QuitKey.Ensure(host.Runtime));
        host.Step();

        host.Runtime.Input.PressKey(KeyCode.Q);
        host.Step();
        Assert.False(host.Runtime.QuitRequested);

        host.Runtime.Input.PressKey(KeyCode.Escape);
        host.Step();
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void The_key_survives_a_scene_change()
    {
        using var host = new WorldHost();
        // An empty builder is enough to give the load a scene to change to.
        host.Runtime.Scenes.RegisterBuilder("scenes/Other.json", _ => { });
        var key = QuitKey.Ensure(host.Runtime);
        host.Runtime.Scenes.LoadSceneNow("scenes/Other.json");
        Assert.False(key.destroyed);
    }
}
