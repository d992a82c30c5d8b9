/*
 * Checks that a Quiv_ForceDirection label holds its world rotation while the radial menu above it
 * turns. Label builds the menu with the label below it, rig.Step lets a frame pass so the
 * component can act, and the angles are then read in world space. What the inspector shows is
 * checked separately, from the component's type alone and without a scene.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

public sealed class ForceDirectionTests
{
    /// <summary>A label under a turned radial menu, its angle set before it comes to life, as a scene sets it.</summary>
    private static (Transform Menu, Quiv_ForceDirection Label) Label(MenuRig rig, float forcedZ)
    {
        // The menu starts at 40 degrees, so a label that was not forced would stand at 40 in the
        // world and fail the first check for 15.
        var menu = rig.Host.Create("Radial Menu");
        menu.AddComponent<RectTransform>();
        menu.transform.localEulerAngles = new Vector3(0f, 0f, 40f);
        var label = rig.Host.Create("Label");
        label.SetActive(false);
        label.transform.SetParent(menu.transform, worldPositionStays: false);
        label.AddComponent<RectTransform>();
        var force = label.AddComponent<Quiv_ForceDirection>();
        force.forcedZRotation = forcedZ;
        label.SetActive(true);
        return (menu.transform, force);
    }

    private static Vector3 WorldAngles(Component c) => c.transform.eulerAngles;

    /// <summary>
    /// Compares to three decimals without wrap-around, so 360 and 0 count as different angles.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Theory]
    [InlineData(true, 15f)]
    [InlineData(false, 60f)]
    public void The_label_keeps_its_absolute_z_angle_whatever_the_menu_does_and_follows_the_field_only_outside_play(bool playing, float afterChange)
    {
        using var rig = new MenuRig(playing: playing);
        var (menu, label) = Label(rig, 15f);

        rig.Step();
        AssertAngles(new Vector3(0f, 0f, 15f), WorldAngles(label));

        menu.localEulerAngles = new Vector3(10f, 20f, 130f);
        rig.Step();
        AssertAngles(new Vector3(0f, 0f, 15f), WorldAngles(label));

        // In play the label stays at 15 although the field now says 60; outside play the next step
        // takes it to 60.
        label.forcedZRotation = 60f;
        rig.Step();
        AssertAngles(new Vector3(0f, 0f, afterChange), WorldAngles(label));
    }

    [Fact]
    public void The_help_text_says_what_the_angle_does()
    {
        // Single also fails if the component ever shows a second field.
        var field = Openfield.Engine.Inspector.FieldLayout.Of(typeof(Quiv_ForceDirection)).Single();

        Assert.Equal("forcedZRotation", field.Name);
        Assert.Equal("This will force this particular element to always have the specified absolute Z rotation. Use 0 for a straight upwards facing.", field.Tooltip);
    }
}
