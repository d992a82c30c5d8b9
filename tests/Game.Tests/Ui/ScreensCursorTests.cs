/*
 * Plays the radial demo scene to check that its button hides and locks the cursor, and that
 * leaving with Escape shows and frees it again.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Tests.Ui;

public sealed class ScreensCursorTests
{
    [Fact]
    public void The_radial_demo_holds_the_cursor_when_asked_and_leaving_it_gives_the_cursor_back()
    {
        using var rig = new ScreensRig();
        rig.Boot("scenes/RadialDemo.json");
        rig.Step();
        Assert.True(rig.Runtime.Screen.cursorVisible);
        Assert.False(rig.Runtime.Screen.cursorLocked);

        // the button is found where the canvas put it, then clicked as a player would
        var corners = new Vector3[4];
        SceneObject.Find("Hold Cursor Button")!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // The midpoint of two opposite corners is the centre. World y grows upwards while Click
        // counts from the top, so y 100 becomes 720 - 100 = 620.
        var centre = (corners[0] + corners[2]) / 2f;
        rig.Click(centre.X, ScreensRig.Height - centre.Y);
        rig.Step(2);
        Assert.False(rig.Runtime.Screen.cursorVisible);
        Assert.True(rig.Runtime.Screen.cursorLocked);

        rig.Press(KeyCode.Escape);
        rig.WaitForScene("scenes/MainMenu.json");
        rig.Step(2);
        Assert.True(rig.Runtime.Screen.cursorVisible);
        Assert.False(rig.Runtime.Screen.cursorLocked);
    }
}
