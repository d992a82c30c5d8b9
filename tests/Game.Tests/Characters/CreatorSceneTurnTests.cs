/*
 * Drags the pointer sideways over the creator's character in the booted scene and checks that its
 * yaw changes while pitch and roll stay at 0.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Tests.Ui;

namespace Openfield.Game.Tests.Characters;

public sealed class CreatorSceneTurnTests
{
    [Fact]
    public void A_drag_across_the_body_in_the_creator_turns_it_about_the_vertical()
    {
        using var rig = new ScreensRig();
        rig.Boot("scenes/CharacterCreator.json");
        rig.Step(3);
        var body = SceneObject.Find("Character")!;
        var before = body.transform.eulerAngles.Y;

        // the body stands in the middle of the right half of the window
        var screen = Camera.main!.WorldToScreenPoint(body.transform.position + new Vector3(0f, 1f, 0f));
        var x = screen.X;
        // WorldToScreenPoint counts height from the bottom edge and Drag from the top, so Y is
        // flipped.
        var y = ScreensRig.Height - screen.Y;
        rig.Drag(x, y, x + 120f);
        rig.Step(2);

        Assert.NotEqual(before, body.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, body.transform.eulerAngles.X, 3);
        Assert.Equal(0f, body.transform.eulerAngles.Z, 3);
    }
}
