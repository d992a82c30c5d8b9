/*
 * Loads a small scene from JSON text and clicks two thumbnails to check that the photo and title
 * of each reach the viewer. The wiring is in the data: Thumb writes a thumbnail whose button makes
 * two calls on the Gallery component, and Scene places two of them beside the viewer, the title
 * and the gallery. The test writes the three pictures before it loads the scene that names them,
 * then compares texture names, one pixel and, at the end, the texture instance.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The gallery as the phone scene binds it: a thumbnail button hands its photo and title to the viewer.</summary>
public sealed class PhoneGalleryTests
{
    /// <summary>
    /// The text ends with a comma, so another array element has to follow it. With anchors and
    /// pivot at zero, x is the left edge: 100 gives a button from 100 to 180 across and 50 to 95
    /// up, clear of the one at 200.
    /// </summary>
    private static string Thumb(string id, string photo, string title, int x) => $$"""
        { "id": "{{id}}", "name": "{{title}} Thumb", "parent": "canvas", "components": [
          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, 50], "sizeDelta": [80, 45] } },
          { "type": "Image", "fields": { "sprite": { "texture": { "$asset": "{{photo}}" } } } },
          { "type": "Button", "fields": { "onClick": [
            { "target": { "$ref": "gallery", "component": "Gallery" }, "method": "SetPhoto", "argument": { "texture": { "$asset": "{{photo}}" } } },
            { "target": { "$ref": "gallery", "component": "Gallery" }, "method": "SetTitle", "argument": "{{title}}" } ] } } ] },
        """;

    /// <summary>
    /// The gallery object stays last because each Thumb brings its own trailing comma. The viewer
    /// starts on first.png while selectedPhotoUI names pass.png, so applying that field at start
    /// would show in the first assertion.
    /// </summary>
    private static readonly string Scene = $$"""
        {
          "version": 1,
          "objects": [
            { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
            { "id": "viewer", "name": "Viewer", "parent": "canvas", "components": [ { "type": "Image", "fields": { "sprite": { "texture": { "$asset": "textures/first.png" } } } } ] },
            { "id": "title", "name": "Title", "parent": "canvas", "components": [ { "type": "Text", "fields": { "text": "Ridge" } } ] },
            {{Thumb("thumb-lake", "textures/lake.png", "Lake at dusk", 100)}}
            {{Thumb("thumb-pass", "textures/pass.png", "The high pass", 200)}}
            { "id": "gallery", "name": "Gallery", "components": [ { "type": "Gallery", "fields": {
              "photoText": { "$ref": "title" }, "photoViewer": { "$ref": "viewer" }, "selectedPhotoUI": { "texture": { "$asset": "textures/pass.png" } } } } ] }
          ]
        }
        """;

    [Fact]
    public void A_thumbnail_click_shows_its_photo_and_title_and_the_scene_set_photo_is_left_unread()
    {
        using var rig = new MenuRig();
        rig.WritePicture("textures/first.png", Color.white);
        rig.WritePicture("textures/lake.png", new Color(0f, 0f, 1f, 1f));
        rig.WritePicture("textures/pass.png", new Color(1f, 0f, 0f, 1f));
        rig.LoadScene("scenes/Gallery.json", Scene);
        rig.Step(3);
        var viewer = HudRig.Named("Viewer").GetComponent<Image>()!;
        var title = HudRig.Named("Title").GetComponent<Text>()!;
        var gallery = HudRig.Named("Gallery").GetComponent<Gallery>()!;
        Assert.Equal(("first", "Ridge"), (viewer.sprite!.texture!.name, title.text));
        Assert.Equal("pass", gallery.selectedPhotoUI!.texture!.name);

        rig.Click(HudRig.CentreOf(HudRig.Named("Lake at dusk Thumb")), InputButton.Left);
        Assert.Equal(("lake", "Lake at dusk"), (viewer.sprite!.texture!.name, title.text));
        // The name only tells which file was asked for; the blue pixel shows that the picture
        // written to lake.png was read.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), viewer.sprite.texture.GetPixel(0, 0));

        rig.Click(HudRig.CentreOf(HudRig.Named("The high pass Thumb")), InputButton.Left);
        Assert.Equal(("pass", "The high pass"), (viewer.sprite!.texture!.name, title.text));

        // the texture is read once and shared by the thumbnail, the call and the viewer
        Assert.Same(HudRig.Named("The high pass Thumb").GetComponent<Image>()!.sprite!.texture, viewer.sprite.texture);
    }
}
