/*
 * Checks a component that moves a list of effect objects, such as a water plane, to the player's
 * position each frame, optionally shifted by offsets and a lift that depends on the player's
 * height. Rig builds the player, one effect and the system; a stepped frame does the placing, and
 * Place gives the same calculation for a single point. When no player is set, the system finds a
 * camera to follow and stores it in m_player.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class FollowPlayerSystemTests
{
    /// <summary>Moves its object by a step each frame in the per-frame update, as a walking player does.</summary>
    private sealed class Walker : Component
    {
        public Vector3 step;

        protected override void Update() => transform.position += step;
    }

    private static (FollowPlayerSystem System, SceneObject Effect, SceneObject Player) Rig(WorldHost host, Vector3 player, bool useOffset, bool water)
    {
        var playerObject = host.Create("Player", player);
        // Starts well away from any place the tests expect, so an effect that was not moved is
        // recognisable.
        var effect = host.Create("Water Plane", new Vector3(-5f, -5f, -5f));
        var system = host.Create("Follow Player").AddComponent<FollowPlayerSystem>();
        system.m_player = playerObject.transform;
        system.m_particleObjects = [effect];
        system.m_useOffset = useOffset;
        system.m_isWaterObject = water;
        return (system, effect, playerObject);
    }

    /// <summary>
    /// The defaults are 1250, 200 and 300. In the second row x is 10 + 1250, y is 5 - 200 and z is
    /// 20 - 300. With water the lift is added as well: 0.99 + 70 - 200 is -129.01, while at height
    /// 1 it is 1 + 10 - 200, or -189.
    /// </summary>
    [Theory]
    // defaults with the offsets on: x gains its offset, y and z lose theirs
    [InlineData(0f, 0f, 0f, true, false, 1250f, -200f, -300f)]
    [InlineData(10f, 5f, 20f, true, false, 1260f, -195f, -280f)]
    // the water lift: 70 on low ground below 1, 10 from 1 up
    [InlineData(0f, 0.99f, 0f, true, true, 1250f, -129.01f, -300f)]
    [InlineData(0f, 1f, 0f, true, true, 1250f, -189f, -300f)]
    [InlineData(0f, -40f, 0f, true, true, 1250f, -170f, -300f)]
    [InlineData(3f, 250f, 4f, true, true, 1253f, 60f, -296f)]
    // without the offsets the position is copied, water or not
    [InlineData(7f, 0.5f, -9f, false, true, 7f, 0.5f, -9f)]
    [InlineData(7f, 120f, -9f, false, false, 7f, 120f, -9f)]
    public void Listed_objects_take_the_players_place_by_the_offset_rule(float px, float py, float pz, bool useOffset, bool water, float x, float y, float z)
    {
        using var host = new WorldHost();
        var (_, effect, _) = Rig(host, new Vector3(px, py, pz), useOffset, water);
        host.Step();
        var at = effect.transform.position;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), at) < 1e-3f, $"at {at}");
    }

    [Fact]
    public void A_nan_height_takes_the_small_lift()
    {
        using var host = new WorldHost();
        var (system, _, _) = Rig(host, Vector3.Zero, useOffset: true, water: true);
        // NaN is not below 1, as a comparison with NaN is false, so it does not meet the
        // low-ground condition. The resulting height is NaN too, and is cleared below so that x
        // and z can be compared by themselves.
        var placed = system.Place(new Vector3(0f, float.NaN, 0f));
        Assert.True(float.IsNaN(placed.Y));
        Assert.Equal(new Vector3(1250f, 0f, -300f), placed with { Y = 0f });

        // the lift is the only part that depends on the height: same x and z either side of 1
        system.m_yOffset = 0f;
        // With the height offset at zero the lift stands alone: 10 at height 1 and 70 just below
        // it.
        Assert.Equal(10f + 1f, system.Place(new Vector3(0f, 1f, 0f)).Y);
        Assert.Equal(70f + 0.5f, system.Place(new Vector3(0f, 0.5f, 0f)).Y);
    }

    [Fact]
    public void Objects_land_on_where_the_player_ended_the_frame()
    {
        using var host = new WorldHost();
        var (system, effect, player) = Rig(host, new Vector3(100f, 20f, 100f), useOffset: true, water: true);
        system.m_xoffset = 0f;
        system.m_zoffset = 0f;
        system.m_yOffset = 15f;
        // The player walks 2 in x each frame, from 100 to 110 after five. An effect placed before
        // the walk would end at 108.
        player.AddComponent<Walker>().step = new Vector3(2f, 0f, 1f);
        host.Step(5);

        // the plane lines up with the player in x and z, 5 below it (lift 10, offset 15), after this frame's walking
        Assert.Equal(player.transform.position.X, effect.transform.position.X);
        Assert.Equal(player.transform.position.Z, effect.transform.position.Z);
        Assert.Equal(player.transform.position.Y - 5f, effect.transform.position.Y, 4);
        Assert.Equal(110f, effect.transform.position.X, 3);
    }

    [Fact]
    public void Every_listed_object_follows_and_missing_entries_are_skipped()
    {
        using var host = new WorldHost();
        var (system, effect, player) = Rig(host, new Vector3(4f, 5f, 6f), useOffset: false, water: false);
        var gone = host.Create("Gone");
        var sparks = host.Create("Sparks");
        // The live object sparks comes after the null and the destroyed entry, so it moves only if
        // the loop passes over them and carries on.
        system.m_particleObjects = [effect, null, gone, sparks];
        SceneObject.DestroyImmediate(gone);
        host.Step();
        Assert.Equal(player.transform.position, effect.transform.position);
        Assert.Equal(player.transform.position, sparks.transform.position);
    }

    [Fact]
    public void Without_a_player_it_follows_the_main_camera()
    {
        using var host = new WorldHost();
        // Created before the tagged camera, so that taking the first camera found would give the
        // wrong answer.
        host.Create("Other Camera", new Vector3(9f, 9f, 9f)).AddComponent<Camera>();
        var main = host.Create("Main Camera", new Vector3(30f, 40f, 50f));
        main.tag = "MainCamera";
        main.AddComponent<Camera>();
        var effect = host.Create("Dust");
        var system = host.Create("Follow Player").AddComponent<FollowPlayerSystem>();
        system.m_particleObjects = [effect];
        host.Step();
        Assert.Same(main.transform, system.m_player);
        Assert.Equal(new Vector3(30f, 40f, 50f), effect.transform.position);
    }

    [Fact]
    public void Without_a_main_camera_the_first_camera_is_followed()
    {
        using var host = new WorldHost();
        var first = host.Create("Camera", new Vector3(1f, 2f, 3f));
        first.AddComponent<Camera>();
        var system = host.Create("Follow Player").AddComponent<FollowPlayerSystem>();
        // No object list is set either; the player is looked up all the same.
        host.Step();
        Assert.Same(first.transform, system.m_player);
    }

    /// <summary>
    /// One row turns following off, the other takes the list away. Either way the effect must stay
    /// at its starting place while the scale still applies.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Scale_is_applied_every_frame_even_when_nothing_follows(bool followPlayer, bool hasList)
    {
        using var host = new WorldHost();
        var (system, effect, _) = Rig(host, new Vector3(50f, 50f, 50f), useOffset: false, water: false);
        system.m_followPlayer = followPlayer;
        system.m_particleObjects = hasList ? system.m_particleObjects : null;
        system.m_useScale = true;
        system.m_scaleSize = new Vector3(2f, 3f, 4f);
        host.Step();
        // Undoes the scale after the first frame, so the second frame has to write it again.
        system.transform.localScale = Vector3.One;
        host.Step();
        Assert.Equal(new Vector3(2f, 3f, 4f), system.transform.localScale);
        Assert.Equal(new Vector3(-5f, -5f, -5f), effect.transform.position);
    }

    [Fact]
    public void The_scale_is_left_alone_when_it_is_off()
    {
        using var host = new WorldHost();
        var (system, _, _) = Rig(host, Vector3.Zero, useOffset: false, water: false);
        // m_useScale is not set here, so a scale given from elsewhere must survive the frame.
        system.transform.localScale = new Vector3(5f, 5f, 5f);
        host.Step();
        Assert.Equal(new Vector3(5f, 5f, 5f), system.transform.localScale);
    }
}
