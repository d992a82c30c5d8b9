/*
 * Tests the two-way exchange between CharacterCreator's sliders and the avatar. A moved slider
 * writes its value through a handle in creator.dna and requests a rebuild; the next host step
 * builds, the avatar notifies, and the creator takes a new map and sets its sliders from it. A
 * slider whose value changes during that refresh writes back and requests again, so most tests
 * count requests and builds to prove that the loop comes to rest. Settled gives them a starting
 * point with one build done and nothing pending.
 */
using System.Reflection;
using Openfield.Engine.UI;
using Openfield.Game.Characters;
using Openfield.Game.Packages.Avatar;

namespace Openfield.Game.Tests.Characters;

public class CharacterCreatorTests
{
    /// <summary>An avatar built once and a creator that has refreshed from it: the exchange at rest.</summary>
    private static (TestHost Host, CharacterAvatar Avatar, CharacterCreator Creator, Dictionary<string, Slider> Sliders) Settled(float min = 0f, float max = 1f)
    {
        // The same range applies to each slider. The tests use either 0 to 1 or 0.2 to 0.8. The
        // caller disposes the host.
        var host = CharactersKit.Host();
        var avatar = CharactersKit.Avatar(host);
        var (creator, sliders) = CharactersKit.Creator(host, avatar, min, max);
        host.Step();
        Assert.Equal(1, avatar.rebuildsCompleted);
        // The neutral 0.5 lies inside both ranges, so the first refresh clamps nothing and leaves
        // no request behind. The counts in the tests rely on this.
        Assert.False(avatar.rebuildPending);
        return (host, avatar, creator, sliders);
    }

    /// <summary>
    /// Passes row numbers instead of the rows themselves, so each table row runs as a separate
    /// case.
    /// </summary>
    public static TheoryData<int> Rows => new(Enumerable.Range(0, CharactersKit.Table.Length));

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_slider_writes_its_own_shape_value_through_unchanged_and_asks_for_one_rebuild(int row)
    {
        var (host, avatar, _, sliders) = Settled();
        using var _ = host;
        var (field, _, parameter) = CharactersKit.Table[row];
        var before = CharacterAvatar.ShapeNames.ToDictionary(n => n, n => avatar.GetShapeValue(n)!.Value);
        var requests = avatar.rebuildRequests;

        // 0.8125 is 13/16, which a float holds exactly, so the comparison needs no tolerance.
        // There is no step afterwards: the write must happen within the change event, before any
        // rebuild.
        sliders[field].value = 0.8125f;

        Assert.Equal(requests + 1, avatar.rebuildRequests);
        foreach (var name in CharacterAvatar.ShapeNames)
        {
            // Comparing the other values with the earlier snapshot catches a handler that writes
            // to a second parameter or to the wrong one.
            Assert.Equal(name == parameter ? 0.8125f : before[name], avatar.GetShapeValue(name));
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_change_handler_is_public_takes_the_value_and_serves_its_row(int row)
    {
        var (host, avatar, creator, _) = Settled();
        using var _ = host;
        var (_, handler, parameter) = CharactersKit.Table[row];
        // Looks for the exact signature, a single float, so a renamed handler or a changed
        // parameter fails here by name.
        var method = typeof(CharacterCreator).GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, [typeof(float)]);
        Assert.NotNull(method);
        Assert.Equal(typeof(void), method.ReturnType);

        method.Invoke(creator, [0.3f]);

        Assert.Equal(0.3f, avatar.GetShapeValue(parameter));
    }

    [Fact]
    public void The_refresh_sets_the_sliders_in_table_order_from_the_rebuilt_avatar()
    {
        var (host, avatar, creator, sliders) = Settled();
        using var _ = host;
        var order = new List<string>();
        foreach (var (field, _, _) in CharactersKit.Table)
        {
            // Records a slider when its value changes, so a slider set to the value it already
            // shows would be missing from the list.
            sliders[field].onValueChanged.AddListener(_ => order.Add(field));
        }

        var handles = avatar.GetShapeParameters();
        for (var i = 0; i < CharactersKit.Table.Length; i++)
        {
            // Gives each row its own value, 0.01 for the first up to 0.29 for the last. None
            // equals the 0.5 already shown, so each slider must report a change.
            handles[CharactersKit.Table[i].Parameter].Set(0.01f * (i + 1));
        }

        avatar.Rebuild();
        host.Step();

        Assert.Equal(CharactersKit.Table.Select(r => r.Slider), order);
        for (var i = 0; i < CharactersKit.Table.Length; i++)
        {
            Assert.Equal(0.01f * (i + 1), sliders[CharactersKit.Table[i].Slider].value);
        }

        Assert.NotSame(handles, creator.dna);
    }

    [Fact]
    public void Moving_the_belly_slider_to_0_7_sets_belly_and_after_the_rebuild_every_slider_shows_the_avatar_with_no_further_request()
    {
        var (host, avatar, creator, sliders) = Settled();
        using var _ = host;
        var requests = avatar.rebuildRequests;

        sliders["bellySlider"].value = 0.7f;
        Assert.Equal(0.7f, avatar.GetShapeValue("belly"));
        Assert.Equal(requests + 1, avatar.rebuildRequests);

        // Kept to show that the refresh replaces the handle map. Code holding the old map would
        // have handles whose remembered values are out of date.
        var map = creator.dna;
        host.Step();

        Assert.Equal(2, avatar.rebuildsCompleted);
        Assert.NotSame(map, creator.dna);
        // The refresh gives the slider the 0.7 it already shows. No change event fires, so the
        // exchange ends after one build.
        Assert.Equal(requests + 1, avatar.rebuildRequests);
        Assert.False(avatar.rebuildPending);
        foreach (var (field, _, parameter) in CharactersKit.Table)
        {
            Assert.Equal(avatar.GetShapeValue(parameter), sliders[field].value);
        }

        Assert.Equal(0.7f, sliders["bellySlider"].value);
    }

    [Fact]
    public void A_refresh_that_finds_every_slider_showing_its_value_asks_for_no_rebuild()
    {
        var (host, avatar, _, _) = Settled();
        using var _ = host;
        var requests = avatar.rebuildRequests;

        avatar.Rebuild();
        host.Step(3);

        // The one request counted is the test's own; the refresh adds none, even with two extra
        // frames to do so.
        Assert.Equal(requests + 1, avatar.rebuildRequests);
        Assert.Equal(2, avatar.rebuildsCompleted);
    }

    [Fact]
    public void A_value_outside_a_sliders_range_comes_back_clamped_once_and_then_holds()
    {
        var (host, avatar, _, sliders) = Settled(0.2f, 0.8f);
        using var _ = host;
        var requests = avatar.rebuildRequests;
        avatar.GetShapeParameters()["height"].Set(0.95f);
        avatar.Rebuild();
        // Read after the request but before the step, since Rebuild only registers the wish and
        // the build comes later.
        var completed = avatar.rebuildsCompleted;

        host.Step();
        Assert.Equal(0.8f, sliders["heightSlider"].value);
        Assert.Equal(0.8f, avatar.GetShapeValue("height"));
        // The first request is the test's. The second comes from the slider: set to 0.95 it clamps
        // to 0.8, reports the change, and its handler writes 0.8 back and asks again.
        Assert.Equal(requests + 2, avatar.rebuildRequests);
        Assert.True(avatar.rebuildPending);

        host.Step(3);
        // The second build delivers 0.8, which the slider already shows, so nothing changes and
        // two builds are the end of it.
        Assert.Equal(completed + 2, avatar.rebuildsCompleted);
        Assert.Equal(requests + 2, avatar.rebuildRequests);
        Assert.Equal(0.8f, avatar.GetShapeValue("height"));
    }

    [Fact]
    public void Values_far_out_on_every_slider_settle_after_one_more_rebuild()
    {
        var (host, avatar, _, sliders) = Settled(0.2f, 0.8f);
        using var _ = host;
        var handles = avatar.GetShapeParameters();
        foreach (var (_, _, parameter) in CharactersKit.Table)
        {
            // Names of even length go far below the range and those of odd length far above it, so
            // both ends are covered: "height" gets -3 and "waist" gets 7.
            handles[parameter].Set(parameter.Length % 2 == 0 ? -3f : 7f);
        }

        avatar.Rebuild();
        var completed = avatar.rebuildsCompleted;
        host.Step(5);

        // All the clamped sliders write back during the same refresh, and their requests share one
        // further build. Two builds in total are enough, however many sliders were out of range.
        Assert.Equal(completed + 2, avatar.rebuildsCompleted);
        Assert.False(avatar.rebuildPending);
        foreach (var (field, _, parameter) in CharactersKit.Table)
        {
            Assert.Equal(parameter.Length % 2 == 0 ? 0.2f : 0.8f, sliders[field].value);
            Assert.Equal(sliders[field].value, avatar.GetShapeValue(parameter));
        }
    }

    [Fact]
    public void Disabling_and_enabling_again_leaves_one_listener_per_slider_and_one_subscription()
    {
        var (host, avatar, creator, sliders) = Settled();
        using var _ = host;
        creator.enabled = false;
        Assert.Equal(0, avatar.characterUpdated.listenerCount);
        Assert.All(sliders.Values, s => Assert.Equal(0, s.onValueChanged.listenerCount));
        var map = creator.dna;
        var requests = avatar.rebuildRequests;
        // With the creator disabled the slider moves but nobody listens, so the avatar gets no
        // request and the map stays the same object.
        sliders["waistSlider"].value = 0.9f;
        Assert.Equal(requests, avatar.rebuildRequests);
        Assert.Same(map, creator.dna);

        creator.enabled = true;
        creator.enabled = false;
        // Ends enabled after one extra round, so listeners left over from an earlier enable would
        // show as a count above 1.
        creator.enabled = true;

        Assert.Equal(1, avatar.characterUpdated.listenerCount);
        Assert.All(sliders.Values, s => Assert.Equal(1, s.onValueChanged.listenerCount));
        sliders["waistSlider"].value = 0.1f;
        // The count was taken before enabling, so this also shows that enabling by itself requests
        // nothing.
        Assert.Equal(requests + 1, avatar.rebuildRequests);
        Assert.Equal(0.1f, avatar.GetShapeValue("waist"));
    }

    [Fact]
    public void A_slider_moved_before_the_avatars_first_build_is_ignored_and_the_first_build_fills_the_map()
    {
        using var host = CharactersKit.Host();
        var avatar = CharactersKit.Avatar(host);
        avatar.recipe["height"] = 0.25f;
        var (creator, sliders) = CharactersKit.Creator(host, avatar);

        // There is no handle map before the first build, so the handler has nothing to write to
        // and must not ask for a rebuild either.
        sliders["earssizeSlider"].value = 0.9f;

        Assert.Null(creator.dna);
        Assert.Equal(0, avatar.rebuildRequests);
        Assert.Equal(0.5f, avatar.GetShapeValue("earsSize"));

        // the first build's refresh moves the two sliders that showed other values, which write them back once
        host.Step();
        Assert.NotNull(creator.dna);
        Assert.Equal(CharacterAvatar.ShapeNames.Order(), creator.dna.Keys.Order());
        Assert.Equal(0.5f, sliders["earssizeSlider"].value);
        Assert.Equal(0.25f, sliders["heightSlider"].value);
        Assert.Equal(0.5f, avatar.GetShapeValue("earsSize"));
        // The ears slider goes from 0.9 to 0.5 and the height slider to 0.25, one request each.
        // The build at start does not count as a request.
        Assert.Equal(2, avatar.rebuildRequests);
        host.Step(2);
        // Both write-backs are served by one build, which finds the sliders in agreement and ends
        // the exchange.
        Assert.Equal(2, avatar.rebuildsCompleted);
        Assert.Equal(2, avatar.rebuildRequests);
    }
}
