/*
 * Loads a menu from JSON text through the same scene loader a content folder uses, then drives it
 * by mouse and by slider value. The one test writes the text into the rig's content folder, loads
 * it, and runs a frame before touching anything. A click must travel from the button's screen
 * rectangle through its bound operation to the pager, and a slider change must travel through its
 * bound event to the ambient light.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The menu components as a scene file carries them: fields by their names, buttons and sliders bound to their operations.</summary>
public sealed class MenuSceneTests
{
    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 150 from the lower-left corner. Its operation
    /// carries a fixed argument, 1, while the slider's is marked dynamic and passes on the slider's
    /// own value. The button names the pager before the pager is listed.
    /// </summary>
    private const string Menu = """
        {
          "version": 1,
          "objects": [
            { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
            {
              "id": "credits-button", "name": "Credits Button", "parent": "canvas",
              "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 50] } },
                { "type": "Image" },
                { "type": "Button", "fields": { "onClick": [ { "target": { "$ref": "pager", "component": "PanelAnim" }, "method": "newPanel", "argument": 1 } ] } }
              ]
            },
            { "id": "play-page", "name": "Play Page", "components": [ { "type": "CanvasGroup" } ] },
            { "id": "credits-page", "name": "Credits Page", "active": false, "components": [ { "type": "CanvasGroup" } ] },
            {
              "id": "pager", "name": "Pager",
              "components": [ { "type": "PanelAnim", "fields": { "panels": [ { "$ref": "play-page" }, { "$ref": "credits-page" } ], "currentPanel": { "$ref": "play-page" }, "fadeFactor": 10 } } ]
            },
            {
              "id": "brightness-slider", "name": "Brightness Slider",
              "components": [ { "type": "Slider", "fields": { "onValueChanged": [ { "target": { "$ref": "settings", "component": "Menk_BrightnessAdjustment" }, "method": "bAdj", "dynamic": true } ] } } ]
            },
            { "id": "settings", "name": "Settings", "components": [ { "type": "Menk_BrightnessAdjustment", "fields": { "Brightness": { "$ref": "brightness-slider" } } } ] }
          ]
        }
        """;

    [Fact]
    public void A_click_on_a_bound_button_pages_and_a_bound_slider_sets_the_brightness()
    {
        using var rig = new MenuRig();
        // Must come before the load, because the scene names component types such as PanelAnim
        // only as text.
        JsonContent.RegisterAssembly(typeof(PanelAnim).Assembly);
        var path = Path.Combine(rig.Host.ContentRoot, "scenes", "Menu.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Menu);

        Assert.NotNull(rig.Runtime.Scenes.LoadSceneNow("scenes/Menu.json"));
        Assert.Empty(rig.Host.Errors);
        rig.Step();
        var pager = SceneObject.Find("Pager")!.GetComponent<PanelAnim>()!;
        Assert.Equal(10f, pager.fadeFactor);

        // The point (150, 120) lies inside the button. The 30 frames that follow last 0.6 s at
        // 0.02 s each, enough for both fades to finish.
        rig.Click(150f, 120f);
        rig.Step(30);
        Assert.Equal((1, false, false), (pager.currentPanelIndex, pager.fadeOut, pager.fadeIn));
        Assert.True(SceneObject.FindIncludingInactive("Credits Page")!.activeSelf);
        Assert.False(SceneObject.FindIncludingInactive("Play Page")!.activeSelf);

        SceneObject.Find("Brightness Slider")!.GetComponent<Slider>()!.value = 0.25f;
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), rig.Runtime.Services.Get<RenderSettings>().Look.ambientLight);
    }
}
