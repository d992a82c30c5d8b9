/*
 * Covers the avatar's shape data from recipe to built body. Values come from the recipe at the
 * first build, are changed through handles from GetShapeParameters, and reach the body when a
 * requested Rebuild is carried out on the next host step, after which characterUpdated fires. The
 * tests therefore set, request, step and then look. AvatarShape, which turns the 29 values into a
 * HumanoidShape, is also tested by itself without a host.
 */
using System.Reflection;
using Openfield.Engine;
using Openfield.Game.Packages.Avatar;

namespace Openfield.Game.Tests.Characters;

public class CharacterAvatarTests
{
    [Fact]
    public void The_first_build_at_start_notifies_once_with_the_recipes_values()
    {
        using var host = CharactersKit.Host();
        var avatar = CharactersKit.Avatar(host);
        avatar.recipe["height"] = 1f;
        var seen = new List<AvatarData>();
        avatar.characterUpdated.AddListener(seen.Add);
        Assert.Empty(seen);

        // Three frames pass to show that the first build is not repeated: the list must hold
        // exactly one notification.
        host.Step(3);

        var data = Assert.Single(seen);
        Assert.Same(avatar, data.avatar);
        Assert.Equal(1, data.rebuild);
        Assert.Equal(1f, data.shapeValues["height"]);
        Assert.Equal(0.5f, data.shapeValues["belly"]);
        // The recipe names one value, yet the data carries 29; those it leaves out, like belly,
        // stand at 0.5.
        Assert.Equal(29, data.shapeValues.Count);
        // A height value of 1 makes the body 1.15 times the average 1.75, about 2.01.
        Assert.Equal(1.75f * 1.15f, avatar.body!.shape.height, 4);
        Assert.Equal(1, avatar.body.rebuildCount);
    }

    [Fact]
    public void Handles_write_into_the_shape_data_remember_what_they_set_and_read_what_is_there_now()
    {
        using var host = CharactersKit.Host();
        var avatar = CharactersKit.Avatar(host);
        host.Step();
        var first = avatar.GetShapeParameters();
        var second = avatar.GetShapeParameters();

        Assert.NotSame(first, second);
        Assert.Equal(CharacterAvatar.ShapeNames.Order(), first.Keys.Order());
        first["waist"].Set(0.9f);
        Assert.Equal(0.9f, avatar.GetShapeValue("waist"));
        second["waist"].Set(0.1f);
        // Both handles write to the same data. The value property keeps what this handle last set,
        // 0.9, while Get reads the 0.1 written through the other one.
        Assert.Equal(0.9f, first["waist"].value);
        Assert.Equal(0.1f, first["waist"].Get());
        Assert.Null(avatar.GetShapeValue("wings"));
    }

    [Fact]
    public void Requests_of_a_frame_make_one_rebuild_that_keeps_the_values_or_goes_back_to_the_recipe()
    {
        using var host = CharactersKit.Host();
        var avatar = CharactersKit.Avatar(host);
        avatar.recipe["noseWidth"] = 0.2f;
        var notified = 0;
        avatar.characterUpdated.AddListener(_ => notified++);
        host.Step();
        var handles = avatar.GetShapeParameters();

        handles["noseWidth"].Set(0.7f);
        avatar.Rebuild();
        // Two requests before one step share a single build. The completed count is 2 because it
        // includes the build at start, which is not counted as a request.
        avatar.Rebuild(restoreShapeValues: true);
        host.Step();
        Assert.Equal((2, 2, 0.7f), (notified, avatar.rebuildsCompleted, avatar.GetShapeValue("noseWidth")!.Value));
        Assert.Equal(2, avatar.rebuildRequests);

        // Asking to drop the values wins over the plain Rebuild that follows in the same frame, so
        // noseWidth returns to the recipe's 0.2.
        avatar.Rebuild(restoreShapeValues: false);
        avatar.Rebuild();
        host.Step();
        Assert.Equal((3, 0.2f), (notified, avatar.GetShapeValue("noseWidth")!.Value));
    }

    [Fact]
    public void Neutral_values_give_the_average_body_and_each_value_changes_it()
    {
        var neutral = Enumerable.Repeat(AvatarShape.Neutral, 29).ToArray();
        Assert.True(AvatarShape.ToShape(neutral).SameAs(new HumanoidShape()));

        var fields = typeof(HumanoidShape).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var changedFields = new HashSet<string>();
        for (var i = 0; i < AvatarShape.Names.Length; i++)
        {
            var values = (float[])neutral.Clone();
            // Moves one value away from neutral at a time, so any field that differs afterwards
            // was changed by it.
            values[i] = 1f;
            var shape = AvatarShape.ToShape(values);
            var changed = fields.Where(f => !Equals(f.GetValue(shape), f.GetValue(new HumanoidShape()))).Select(f => f.Name).ToArray();
            var field = Assert.Single(changed);
            changedFields.Add(field);
        }

        // Each value changed exactly one field; 29 different names mean no two values share one.
        Assert.Equal(29, changedFields.Count);
    }

    [Fact]
    public void The_shape_values_reach_the_bones_and_the_skin_colour_reaches_the_body()
    {
        using var host = CharactersKit.Host();
        var avatar = CharactersKit.Avatar(host);
        host.Step();
        var head = avatar.body!.skeleton!.RestPosition(HumanBodyBones.Head).Y;

        avatar.GetShapeParameters()["height"].Set(0f);
        avatar.Rebuild();
        host.Step();
        Assert.True(avatar.body.skeleton.RestPosition(HumanBodyBones.Head).Y < head - 0.15f);

        // Skin colour reaches the body at once, with no rebuild or step.
        avatar.SetSkinColor(new Color(0.3f, 0.2f, 0.1f));
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f), avatar.body.skinColor);
        Assert.Equal(avatar.skinColor, avatar.body.skinColor);
    }
}
