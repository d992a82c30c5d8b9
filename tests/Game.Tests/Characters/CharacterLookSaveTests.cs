/*
 * Drives the creator scene as a user would and checks that the chosen shape and skin reach the
 * character, are written to the host's data folder, and come back on a character in another host.
 * CreatorScene boots the scene, SliderOf and ClickPicker act as the user's hand, and Wearer copies
 * one host's data folder into a new host before building a character there. Writes are spaced out
 * in time, so a test that needs the latest value on disk first steps past the interval or
 * deactivates the saving object.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Characters;
using Openfield.Game.Packages.Avatar;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Characters;

/// <summary>
/// The look made in the creator scene (shape sliders, the skin picker) goes into the save folder
/// and a character in a fresh runtime reading that folder wears it from its first build.
/// </summary>
public class CharacterLookSaveTests
{
    /// <summary>
    /// At this frame time 40 steps last about 0.67 s, longer than the half second between writes,
    /// which is why the tests use Step(40) to let a pending write through.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static TestHost CreatorScene()
    {
        var host = new TestHost(Repository.Content, frameTime: Frame);
        JsonContent.RegisterAssembly(typeof(CharacterCreator).Assembly);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneNow("scenes/CharacterCreator.json"));
        host.Step();
        return host;
    }

    /// <summary>
    /// Reads the field by name through reflection, which finds public fields alone here; a wrong
    /// name makes GetField return null and the call throws instead of skipping the slider.
    /// </summary>
    private static Slider SliderOf(CharacterCreator creator, string field) => (Slider)typeof(CharacterCreator).GetField(field)!.GetValue(creator)!;

    /// <summary>Clicks the picker at a share of its width and height; the colour the picture has there.</summary>
    private static Color ClickPicker(TestHost host, float u, float v)
    {
        var picker = SceneObject.FindObjectOfType<ImageColorPicker>()!;
        var corners = new Vector3[4];
        picker.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so the shares run from corner 0 at (0, 0) to corner 2 at
        // (1, 1); with u = 0.05 on a picker 200 wide the pointer lands 10 in from corner 0.
        var at = new Vector2(corners[0].X + ((corners[2].X - corners[0].X) * u), corners[0].Y + ((corners[2].Y - corners[0].Y) * v));
        host.Runtime.Input.SetMousePosition(at);
        host.Step();
        // Move, press and release take a frame apiece, so the UI sees a full click at a settled
        // position.
        host.Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        host.Step();
        host.Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
        host.Step();
        var texture = picker.GetComponent<Image>()!.sprite!.texture!;
        var sample = texture.GetPixelBilinear(u, v);
        // Alpha is set to 1 because Close compares alpha exactly, with no tolerance.
        return new Color(sample.r, sample.g, sample.b, 1f);
    }

    /// <summary>A character as the World has it, in a host whose save folder holds what <paramref name="from"/> saved.</summary>
    private static (TestHost Host, CharacterAvatar Avatar, CharacterLookSave Look) Wearer(TestHost? from)
    {
        var host = new TestHost(frameTime: Frame);
        if (from is not null)
        {
            // The copy comes before the character exists, so its first read already finds the
            // files; relative paths keep subfolders in place.
            foreach (var file in Directory.GetFiles(from.DataFolder, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(host.DataFolder, Path.GetRelativePath(from.DataFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }

        var (obj, _, _) = CharactersKit.Humanoid(host, name: "Player");
        var avatar = obj.AddComponent<CharacterAvatar>();
        // Added before the first step, together with the avatar, so the saved look can be in place
        // when the avatar first builds.
        var look = obj.AddComponent<CharacterLookSave>();
        host.Step();
        return (host, avatar, look);
    }

    /// <summary>The pointer lands on a whole pixel, so the sample there is a hair off the one at the exact share.</summary>
    private static void Close(Color expected, Color actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance && expected.a == actual.a, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.95f, 0.3f)]
    public void A_click_on_the_skin_picture_colours_the_creators_character_with_the_colour_under_the_pointer(float u, float v)
    {
        using var host = CreatorScene();
        var avatar = SceneObject.FindObjectOfType<CharacterCreator>()!.avatar!;
        var before = avatar.skinColor;

        var expected = ClickPicker(host, u, v);

        Close(expected, SceneObject.FindObjectOfType<ImageColorPicker>()!.selectedColor);
        // The picture sample is approximate, but from the picker to the avatar to its body the
        // same colour is handed on, so these comparisons are exact.
        Assert.Equal(avatar.skinColor, SceneObject.FindObjectOfType<ImageColorPicker>()!.selectedColor);
        Assert.Equal(avatar.skinColor, avatar.body!.skinColor);
        Assert.NotEqual(before, avatar.skinColor);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_shape_and_skin_made_in_the_creator_are_worn_by_a_character_of_a_fresh_runtime()
    {
        using var creator = CreatorScene();
        var cc = SceneObject.FindObjectOfType<CharacterCreator>()!;
        SliderOf(cc, "bellySlider").value = 0.8f;
        SliderOf(cc, "heightSlider").value = 0.9f;
        creator.Step();
        ClickPicker(creator, 0.9f, 0.5f);
        var skin = cc.avatar!.skinColor;
        var tall = cc.avatar!.body!.skeleton!.RestPosition(HumanBodyBones.Head).Y;
        creator.Step(40);
        Assert.Empty(creator.Warnings);

        var (host, avatar, look) = Wearer(creator);
        using (host)
        {
            Assert.Equal(0.8f, avatar.GetShapeValue("belly"));
            Assert.Equal(0.9f, avatar.GetShapeValue("height"));
            Assert.Equal(0.5f, avatar.GetShapeValue("waist"));
            Close(skin, avatar.skinColor, 1e-5f);
            Assert.Equal(avatar.skinColor, avatar.body!.skinColor);
            // worn from the very first build, not put on afterwards
            Assert.Equal(1, avatar.rebuildsCompleted);
            Assert.Equal(tall, avatar.body.skeleton!.RestPosition(HumanBodyBones.Head).Y, 4);
            // Putting on a loaded look must not count as a change, or reading a look would write
            // it back.
            Assert.Equal(0, look.saves);
            Assert.Empty(host.Warnings);
        }
    }

    [Fact]
    public void Without_a_saved_look_the_character_is_built_from_its_recipe()
    {
        var (host, avatar, look) = Wearer(null);
        using (host)
        {
            Assert.All(CharacterAvatar.ShapeNames, n => Assert.Equal(AvatarShape.Neutral, avatar.GetShapeValue(n)));
            // A missing file is an ordinary state: TryRead returns false and no warning is logged,
            // unlike the damaged file below.
            Assert.False(look.TryRead(out _, out _));
            Assert.Empty(host.Warnings);
        }
    }

    [Fact]
    public void A_damaged_save_file_leaves_the_character_as_built_and_says_so()
    {
        // This host is not stepped; it serves as a source folder for Wearer to copy.
        using var broken = new TestHost(frameTime: Frame);
        File.WriteAllText(Path.Combine(broken.DataFolder, "SaveFile.kest"), "{ not json");
        var (host, avatar, look) = Wearer(broken);
        using (host)
        {
            Assert.Equal(AvatarShape.Neutral, avatar.GetShapeValue("belly"));
            Assert.NotEmpty(look.lastError);
            Assert.Contains(host.Warnings, w => w.Contains("SaveFile.kest", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_slider_drag_writes_a_few_times_not_every_frame_and_its_last_value_is_saved()
    {
        using var host = CreatorScene();
        var cc = SceneObject.FindObjectOfType<CharacterCreator>()!;
        var look = SceneObject.FindObjectOfType<CharacterLookSave>()!;
        var slider = SliderOf(cc, "waistSlider");
        for (var i = 1; i <= 60; i++)
        {
            // Runs from 0.505 to 0.5 + 60 * 0.005 = 0.8 over one second, so a write per frame
            // would give 60 saves.
            slider.value = 0.5f + (i * 0.005f);
            host.Step();
        }

        // a second of dragging, one write each half second at most
        Assert.InRange(look.saves, 1, 3);
        host.Step(40);
        Assert.True(look.TryRead(out var shape, out _));
        Assert.Equal(0.8f, shape["waist"], 4);
    }

    [Fact]
    public void Leaving_the_creator_writes_a_change_at_once()
    {
        using var host = CreatorScene();
        var cc = SceneObject.FindObjectOfType<CharacterCreator>()!;
        var look = SceneObject.FindObjectOfType<CharacterLookSave>()!;
        // Lets the interval run out, so that the 0.3 below is written at once and the 0.2 after it
        // has to wait.
        host.Step(40);
        SliderOf(cc, "armWidthSlider").value = 0.3f;
        host.Step();
        // the first change is written at once, the next waits for the interval
        SliderOf(cc, "armWidthSlider").value = 0.2f;
        host.Step();
        var before = look.saves;
        Assert.True(look.TryRead(out var waiting, out _));
        Assert.Equal(0.3f, waiting["armWidth"]);

        // Deactivation has to flush the waiting 0.2; one more save and the new value on disk show
        // that it wrote once, without waiting for a step.
        look.sceneObject.SetActive(false);

        Assert.Equal(before + 1, look.saves);
        Assert.True(look.TryRead(out var shape, out _));
        Assert.Equal(0.2f, shape["armWidth"]);
    }
}
