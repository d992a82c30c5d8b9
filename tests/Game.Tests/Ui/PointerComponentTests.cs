/*
 * Sends pointer moves, presses and clicks through a MenuRig and checks three components that
 * answer them. The rotation tests place a collider before a camera and measure the model's yaw
 * during and after a drag. The button test wires a manager to a button, a panel and two animators,
 * and the picker test lays a small known texture over a rectangle and compares the colour reported
 * for each click. Components get their fields before the step that starts them, and the pointer
 * acts after it.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>Components that the pointer drives through the event system: a drag on a 3D object, a button, a colour picked from an image.</summary>
public sealed class PointerComponentTests
{
    /// <summary>
    /// The camera stands ten units back on the z axis from the model, so the model appears at the
    /// middle of the screen, (640, 360) in these tests. The collider gives the pointer something to
    /// hit.
    /// </summary>
    private static SceneObject ModelUnderTheCentre(MenuRig rig)
    {
        var camera = rig.Host.Create("Main Camera", new Vector3(0f, 0f, -10f));
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        var model = rig.Host.Create("Character Model");
        model.AddComponent<BoxCollider>();
        return model;
    }

    [Fact]
    public void Dragging_the_model_by_a_mouse_axis_of_3_turns_it_by_minus_6_degrees_about_the_vertical()
    {
        using var rig = new MenuRig();
        var model = ModelUnderTheCentre(rig);
        var rotate = model.AddComponent<Menk_RotateObject>();
        Assert.Equal(2f, rotate.rotSpeed);

        rig.MoveTo(640f, 360f);
        rig.MoveTo(670f, 360f); // moving without a press turns nothing
        Assert.Equal(Quaternion.Identity, model.transform.rotation);

        // Back to the centre before pressing, so that the press lands on the model and the drag is
        // measured from there.
        rig.MoveTo(640f, 360f);
        rig.Press();
        rig.MoveTo(670f, 360f); // 30 pixels: "Mouse X" reads 3
        Assert.Equal(3f, rig.Runtime.Input.GetAxis("Mouse X"), 5);
        // The turn is the axis value times rotSpeed, negated: 3 * 2 gives -6 degrees.
        Assert.Equal(-6f, Yaw(model), 3);
        Assert.Equal(Vector3.Zero, model.transform.position);

        // Going back 15 pixels reads -1.5 and turns by +3, so the yaw goes from -6 to -3: each
        // move adds to the rotation already there.
        rig.MoveTo(655f, 360f);
        Assert.Equal(-3f, Yaw(model), 3);
        rig.Release();
        // After the release, 45 more pixels must leave the yaw at -3.
        rig.MoveTo(700f, 360f);
        Assert.Equal(-3f, Yaw(model), 3);
    }

    [Fact]
    public void A_drag_elsewhere_does_not_turn_the_model()
    {
        using var rig = new MenuRig();
        var model = ModelUnderTheCentre(rig);
        model.AddComponent<Menk_RotateObject>();

        // This press misses the model. Had the 60 pixel drag counted, it would have turned the
        // model by -12 degrees.
        rig.MoveTo(100f, 100f);
        rig.Press();
        rig.MoveTo(160f, 100f);
        rig.Release();

        Assert.Equal(Quaternion.Identity, model.transform.rotation);
    }

    /// <summary>
    /// Signed angle from the z axis to the model's forward direction about the vertical, so an
    /// unturned model gives 0 and the sign tells the direction.
    /// </summary>
    private static float Yaw(SceneObject obj) => VectorMath.SignedAngle(Vector3.UnitZ, obj.transform.forward, VectorMath.Up);

    [Fact]
    public void The_anim_button_shows_the_new_panel_and_plays_a_state_on_each_animator_per_click()
    {
        using var rig = new MenuRig();
        var canvas = rig.Canvas();
        var buttonRect = rig.Element(canvas, "Settings Button", 100f, 100f, 200f, 50f);
        buttonRect.sceneObject.AddComponent<Image>();
        var button = buttonRect.sceneObject.AddComponent<Button>();
        var settings = rig.Host.Create("Settings Panel");
        settings.SetActive(false);
        var manager = rig.Host.Create("Anim Manager").AddComponent<Menk_UIAnimManager>();
        manager.oldAnimator = rig.Animated("Main Panel", "Main Out");
        manager.newAnimator = rig.Animated("Settings Window", "Settings In");
        (manager.animButton, manager.newPanel, manager.oldAnimText, manager.newAnimText) = (button, settings, "Main Out", "Settings In");
        rig.Step();

        // The button covers 100 to 300 across and 100 to 150 up. This click misses it, and the one
        // at (150, 120) hits.
        rig.Click(500f, 500f);
        Assert.False(settings.activeSelf);
        Assert.Equal(MenuRig.Idle, MenuRig.StateOf(manager.oldAnimator));

        rig.Click(150f, 120f);
        Assert.True(settings.activeSelf);
        Assert.Equal("Main Out", MenuRig.StateOf(manager.oldAnimator));
        Assert.Equal("Settings In", MenuRig.StateOf(manager.newAnimator));
        // The manager adds its listener once; a second one would run the whole response twice per
        // click.
        Assert.Equal(1, button.onClick.listenerCount);
    }

    /// <summary>
    /// Red grows with x and green with y in steps of 0.4, so a colour identifies its texel: (2, 0)
    /// is 0.8, 0, 1. Alpha stays below 1 throughout, so the alpha of 1 expected by the test cannot
    /// have come from the texture.
    /// </summary>
    private static Texture2D Swatch()
    {
        // 3 by 3 texels; the middle one and the first one are the ones the clicks land on
        var texture = new Texture2D(3, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                texture.SetPixel(x, y, new Color(x * 0.4f, y * 0.4f, 1f, 0.6f));
            }
        }

        texture.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 0.3f));
        return texture;
    }

    /// <summary>
    /// The rectangle is 200 by 100, so a texel covers about 66.7 by 33.3 pixels. The clicks aim at
    /// texel centres, away from the borders: 100 + 200/6 is about 133.3, the middle of the first
    /// column.
    /// </summary>
    [Theory]
    [InlineData(200f, 150f, 0.2f, 0.4f, 0.6f)]
    [InlineData(100f + (200f / 6f), 100f + (100f / 6f), 0f, 0f, 1f)]
    [InlineData(300f - (200f / 6f), 100f + (100f / 6f), 0.8f, 0f, 1f)]
    public void A_click_samples_the_texture_where_the_pointer_lies_in_the_rectangle_and_reports_alpha_1(float x, float y, float r, float g, float b)
    {
        using var rig = new MenuRig();
        var canvas = rig.Canvas();
        var rect = rig.Element(canvas, "Palette", 100f, 100f, 200f, 100f);
        var texture = Swatch();
        rect.sceneObject.AddComponent<Image>().sprite = Sprite.Create(texture, new Rect(0f, 0f, 3f, 3f), new Vector2(0.5f, 0.5f));
        var picker = rect.sceneObject.AddComponent<ImageColorPicker>();
        var picked = new List<Color>();
        picker.OnColorPicked.AddListener(picked.Add);
        rig.Step();

        rig.Click(x, y);

        // A press and release together must report exactly one colour.
        var color = Assert.Single(picked);
        Assert.Equal(color, picker.selectedColor);
        Assert.Equal(r, color.r, 4);
        Assert.Equal(g, color.g, 4);
        Assert.Equal(b, color.b, 4);
        Assert.Equal(1f, color.a);
    }
}
