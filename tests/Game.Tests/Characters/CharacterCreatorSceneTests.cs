/*
 * Loads the real creator scene from the repository's content and checks the wiring that the code
 * alone cannot guarantee: each slider field is bound, the avatar is in the camera's view, and
 * moving a slider changes the built body. A step is needed after loading for the first build and
 * again after the slider moves for the second.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

public class CharacterCreatorSceneTests
{
    [Fact]
    public void The_creator_scene_binds_all_29_sliders_to_the_avatar_in_view_and_a_slider_reshapes_it()
    {
        using var host = new TestHost(Repository.Content, frameTime: 1f / 60f);
        // Done before loading, so that the scene's JSON can refer to component types from the game
        // assembly.
        JsonContent.RegisterAssembly(typeof(CharacterCreator).Assembly);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneNow("scenes/CharacterCreator.json"));
        host.Step();

        Assert.Empty(host.Errors);
        Assert.Empty(host.Warnings);
        var creator = SceneObject.FindObjectOfType<CharacterCreator>()!;
        var avatar = creator.avatar!;
        var sliders = CharactersKit.Table.ToDictionary(r => r.Slider, r => (Slider)typeof(CharacterCreator).GetField(r.Slider)!.GetValue(creator)!);
        // Catches two fields bound to the same slider, which a null check would miss.
        Assert.Equal(29, sliders.Values.Distinct().Count());
        Assert.NotNull(creator.dna);
        Assert.Equal(1, avatar.rebuildsCompleted);
        Assert.All(sliders.Values, s => Assert.Equal(0.5f, s.value));
        Assert.All(sliders.Values, s => Assert.NotNull(s.GetComponentInParent<Canvas>()));

        // the character stands where the main camera sees it
        var seen = Camera.main!.WorldToScreenPoint(avatar.transform.position + new System.Numerics.Vector3(0f, 1f, 0f));
        // The character must stand between 40 and 90 percent of the screen's width.
        Assert.InRange(seen.X, host.Runtime.Screen.width * 0.4f, host.Runtime.Screen.width * 0.9f);
        Assert.InRange(seen.Y, 0f, host.Runtime.Screen.height);
        Assert.True(seen.Z > 0f);

        var height = avatar.body!.skeleton!.RestPosition(HumanBodyBones.Head).Y;
        sliders["heightSlider"].value = 1f;
        host.Step();
        Assert.Equal(2, avatar.rebuildsCompleted);
        Assert.True(avatar.body.skeleton.RestPosition(HumanBodyBones.Head).Y > height + 0.1f);
    }
}
