/*
 * Casts rays and lines through the static Physics calls at small scenes, and checks which
 * colliders may count as hits and in what order they come back. A test opens a TestHost, puts
 * shapes in it with the fixture helpers and then queries; Physics answers for the current runtime,
 * so the host must exist before a shape is made or a ray is cast. The trigger setting belongs to
 * that runtime too, so a test that changes it does not alter the next one. Expected distances rest
 * on the fixtures' default sizes: a box is 1 wide, and a sphere or capsule has radius 0.5.
 */
using System.Numerics;
using Openfield.Engine;
using static Openfield.Engine.Tests.PhysicsFixtures;

namespace Openfield.Engine.Tests;

/// <summary>What queries count: layers, triggers, enabled and active state, distance limits, ordering.</summary>
public class PhysicsQueryTests
{
    /// <summary>
    /// A default box at the origin has its near face at z = -0.5, so a ray from here along +z meets
    /// it at 5 - 0.5 = 4.5, the distance many tests below expect.
    /// </summary>
    private static readonly Vector3 Start = new(0f, 0f, -5f);

    /// <summary>
    /// A collider counts when the mask has bit 1 &lt;&lt; layer set. Layer 2 is the bit the default
    /// mask lacks. Layer 31 is the sign bit, which is set in the negative default mask and has to
    /// match like the others, and a mask of 0 matches no layer.
    /// </summary>
    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)]
    [InlineData(2, Physics.IgnoreRaycastLayer, true)]
    [InlineData(2, Physics.AllLayers, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, 1 << 0, false)]
    [InlineData(31, Physics.DefaultRaycastLayers, true)]
    [InlineData(0, 0, false)]
    public void A_collider_is_hit_only_when_the_mask_holds_its_objects_layer(int layer, int mask, bool hits)
    {
        using var host = new TestHost();
        Box(host, Vector3.Zero, layer: layer);
        Assert.Equal(hits, Physics.Raycast(Start, Vector3.UnitZ, float.PositiveInfinity, mask));
    }

    [Fact]
    public void The_default_mask_is_every_layer_but_ignore_raycast()
    {
        // Clearing bit 2 of an all-ones int gives ~(1 << 2) = -5. The constant below is that bit
        // as a mask, 1 << 2 = 4, and not the layer number 2.
        Assert.Equal(-5, Physics.DefaultRaycastLayers);
        Assert.Equal(4, Physics.IgnoreRaycastLayer);
    }

    [Fact]
    public void Layers_masked_out_do_not_hide_what_is_behind_them()
    {
        using var host = new TestHost();
        Box(host, new(0f, 0f, -2f), layer: 2, name: "ignored wall");
        Box(host, new(0f, 0f, -1f), layer: 0, name: "wall");
        var target = Box(host, Vector3.Zero, layer: 8, name: "target");

        // The ray meets the layer 2 wall first, at z = -2.5, yet must report the wall behind it:
        // the mask filters before the nearest hit is chosen, not after.
        Assert.True(Physics.Raycast(Start, Vector3.UnitZ, out var byDefault));
        Assert.Equal("wall", byDefault.sceneObject!.name);
        // The mask is built from the target's own layer, 1 << 8, so both walls drop out and the
        // box at the origin is reached at 4.5.
        Assert.True(Physics.Raycast(new Ray(Start, Vector3.UnitZ), out var onlyTarget, 100f, 1 << target.sceneObject.layer));
        Assert.Same(target, onlyTarget.collider);
        Assert.Equal(4.5f, onlyTarget.distance, 4);
    }

    /// <summary>
    /// UseGlobal follows Physics.queriesHitTriggers, while Ignore and Collide override it either
    /// way, hence the pairs that differ only in the global value.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(false, QueryTriggerInteraction.Ignore, false)]
    [InlineData(true, QueryTriggerInteraction.Collide, true)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    public void Triggers_are_hit_as_the_query_or_the_global_setting_says(bool global, QueryTriggerInteraction interaction, bool hitsTrigger)
    {
        using var host = new TestHost();
        var trigger = Box(host, new(0f, 0f, -2f), name: "trigger");
        trigger.isTrigger = true;
        var solid = Box(host, Vector3.Zero, name: "solid");
        Physics.queriesHitTriggers = global;

        Assert.True(Physics.Raycast(Start, Vector3.UnitZ, out var hit, 100f, Physics.DefaultRaycastLayers, interaction));
        // The trigger stands in front of the solid box, so the nearest hit shows whether it
        // counted. RaycastAll then gives 2 hits with the trigger and 1 without, which proves that
        // a skipped trigger does not stop the ray.
        Assert.Same(hitsTrigger ? trigger : solid, hit.collider);
        Assert.Equal(hitsTrigger ? 2 : 1, Physics.RaycastAll(Start, Vector3.UnitZ, 100f, Physics.DefaultRaycastLayers, interaction).Length);
    }

    [Fact]
    public void Queries_hit_triggers_in_a_new_runtime_and_the_setting_belongs_to_one_runtime()
    {
        using var first = new TestHost();
        using var second = new TestHost();
        // Two hosts are alive at once, so each step names its runtime with MakeCurrent. The
        // setting and the box made in this scope must be unseen in the second runtime and still
        // there on return to the first.
        using (first.Runtime.MakeCurrent())
        {
            Assert.True(Physics.queriesHitTriggers);
            Physics.queriesHitTriggers = false;
            Box(first, Vector3.Zero);
        }

        using (second.Runtime.MakeCurrent())
        {
            Assert.True(Physics.queriesHitTriggers);
            Assert.False(Physics.Raycast(Start, Vector3.UnitZ), "a collider of another runtime was hit");
        }

        using (first.Runtime.MakeCurrent())
        {
            Assert.False(Physics.queriesHitTriggers);
            Assert.True(Physics.Raycast(Start, Vector3.UnitZ));
        }
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_are_hit()
    {
        using var host = new TestHost();
        var parent = host.Create("parent");
        var box = Box(host, Vector3.Zero);
        box.transform.SetParent(parent.transform);
        bool Hit() => Physics.Raycast(Start, Vector3.UnitZ);

        Assert.True(Hit());
        box.enabled = false;
        Assert.False(Hit());
        box.enabled = true;
        Assert.True(Hit());
        // The object is switched back on before its parent is switched off, so the miss that
        // follows can come only from the inactive parent.
        box.sceneObject.SetActive(false);
        Assert.False(Hit());
        box.sceneObject.SetActive(true);
        parent.SetActive(false);
        Assert.False(Hit());
        parent.SetActive(true);
        Assert.True(Hit());
        SceneObject.DestroyImmediate(box);
        Assert.False(Hit());
        // Beyond no longer being hit, a destroyed collider must leave the world's list; one left
        // there would be kept and visited by later queries.
        Assert.Empty(PhysicsWorld.Of(host.Runtime).colliders);
    }

    [Fact]
    public void A_collider_added_to_an_inactive_object_counts_once_the_object_is_activated_and_not_after_it_is_destroyed()
    {
        using var host = new TestHost();
        var obj = host.Create("late");
        // The object is inactive before the collider is added, so the component has to start
        // counting on activation and not when it is added.
        obj.SetActive(false);
        obj.AddComponent<SphereCollider>();
        Assert.False(Physics.Raycast(Start, Vector3.UnitZ));
        obj.SetActive(true);
        Assert.True(Physics.Raycast(Start, Vector3.UnitZ));

        SceneObject.Destroy(obj);
        // A step runs between Destroy and the ray, so this pins the state after the step and says
        // nothing about a ray cast in between.
        host.Step();
        Assert.False(Physics.Raycast(Start, Vector3.UnitZ));
    }

    /// <summary>
    /// The limit is inclusive: the face lies at 4.5, so 4.5 hits and 4.49 does not. Zero, negative
    /// and NaN limits give a plain miss and no exception. Were the limit scaled by the direction's
    /// length of 7, 4.49 would reach 31.43 and hit.
    /// </summary>
    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.5f, true)]
    [InlineData(4.51f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void The_maximum_distance_is_measured_along_the_normalised_direction(float maxDistance, bool hits)
    {
        using var host = new TestHost();
        Box(host, Vector3.Zero);
        // a long direction vector must not stretch the reach
        Assert.Equal(hits, Physics.Raycast(Start, new Vector3(0f, 0f, 7f), out var hit, maxDistance));
        Assert.Equal(hits, Physics.RaycastAll(Start, new Vector3(0f, 0f, 7f), maxDistance).Length == 1);
        if (hits)
        {
            Assert.Equal(4.5f, hit.distance, 4);
        }
    }

    [Fact]
    public void The_nearest_hit_wins_whatever_order_the_colliders_were_made_in()
    {
        using var host = new TestHost();
        // Near surfaces set the order: the sphere starts at z = 6 - 3 = 3 (distance 8), the box at
        // 0.5 (5.5) and the capsule at 2.9 (7.9). The farthest is made first, so creation order
        // would fail.
        var far = Sphere(host, new(0f, 0f, 6f), radius: 3f);
        var near = Box(host, new(0f, 0f, 1f));
        var middle = Capsule(host, new(0f, 0f, 3.4f));
        Assert.True(Physics.Raycast(Start, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);

        var all = Physics.RaycastAll(new Ray(Start, Vector3.UnitZ));
        Assert.Equal([near, middle, far], all.Select(h => h.collider));
        Assert.Equal([5.5f, 7.9f, 8f], all.Select(h => MathF.Round(h.distance, 4)));
    }

    [Fact]
    public void Raycast_non_alloc_keeps_the_nearest_hits_that_fit_nearest_first()
    {
        using var host = new TestHost();
        // ToArray runs the lazy Select once, so the boxes exist before the cast and can be looked
        // up by index afterwards.
        var boxes = new[] { 9f, 3f, 6f, 1f }.Select(z => Box(host, new(0f, 0f, z))).ToArray();
        var results = new RaycastHit[2];
        // Four boxes compete for two slots: z = 1 at 5.5 and z = 3 at 7.5 stay, though they were
        // made last and second. The return value is the number of slots filled, so with a limit of
        // 6 just the first fits.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Start, Vector3.UnitZ), results));
        Assert.Same(boxes[3], results[0].collider);
        Assert.Same(boxes[1], results[1].collider);
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(Start, Vector3.UnitZ), results, 6f));
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(Start, Vector3.Zero), results));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_skips_it_and_finds_what_is_beyond()
    {
        using var host = new TestHost();
        var ground = Box(host, new(0f, -0.5f, 0f), new(20f, 1f, 20f));
        // The capsule spans y = 0 to 2 and the ray starts at its centre. The ray leaves it at y =
        // 0, exactly where the ground's top lies, so counting exits as hits could report the body
        // instead of the ground.
        var body = Capsule(host, new(0f, 1f, 0f));
        body.sceneObject.name = "character";
        Assert.True(Physics.Raycast(body.transform.position, -VectorMath.Up, out var hit));
        Assert.Same(ground, hit.collider);
        Assert.Equal(1f, hit.distance, 4);
        Near(Vector3.Zero, hit.point);
    }

    [Fact]
    public void A_zero_direction_hits_nothing()
    {
        using var host = new TestHost();
        Box(host, Vector3.Zero);
        Assert.False(Physics.Raycast(Vector3.Zero - Vector3.UnitZ, Vector3.Zero, out var hit));
        Assert.Null(hit.collider);
        // A direction as short as 1e-6 is treated as zero. If it were normalised it would point at
        // the box and hit at 4.5.
        Assert.False(Physics.Raycast(Start, new Vector3(0f, 0f, 1e-6f)));
        Assert.Empty(Physics.RaycastAll(Start, Vector3.Zero));
        Assert.False(Physics.SphereCast(Start, 0.1f, Vector3.Zero, out _));
    }

    [Fact]
    public void Linecast_finds_the_first_collider_between_two_points_seen_from_the_start()
    {
        using var host = new TestHost();
        var box = Box(host, Vector3.Zero);
        // The line's length is its reach: the face at z = -0.5 is 2.5 from the start. A line
        // ending at z = -0.6 is 2.4 long and misses, and one of no length has no direction to cast
        // along.
        Assert.True(Physics.Linecast(new(0f, 0f, -3f), new(0f, 0f, 3f), out var forward));
        Assert.Same(box, forward.collider);
        Near(new(0f, 0f, -0.5f), forward.point);
        Near(-Vector3.UnitZ, forward.normal);
        Assert.Equal(2.5f, forward.distance, 4);

        Assert.True(Physics.Linecast(new(0f, 0f, 3f), new(0f, 0f, -3f), out var back));
        Near(new(0f, 0f, 0.5f), back.point);
        Near(Vector3.UnitZ, back.normal);

        Assert.True(Physics.Linecast(new(0f, 0f, -3f), Vector3.Zero), "a line ending inside the box enters it");
        Assert.False(Physics.Linecast(new(0f, 0f, -3f), new(0f, 0f, -0.6f)), "the line stops short of the box");
        Assert.False(Physics.Linecast(new(0f, 0f, -3f), new(0f, 0f, -3f)), "a line of no length");
        Assert.False(Physics.Linecast(new(0f, 0f, -3f), new(0f, 0f, 3f), 1 << 8));
    }

    [Fact]
    public void The_hit_names_the_collider_its_own_object_and_transform()
    {
        using var host = new TestHost();
        var parent = host.Create("crate");
        var child = Box(host, Vector3.Zero, name: "lid");
        child.transform.SetParent(parent.transform);
        Assert.True(Physics.Raycast(Start, Vector3.UnitZ, out var hit));
        Assert.Same(child, hit.collider);
        Assert.Same(child.transform, hit.transform);
        Assert.Same(child.sceneObject, hit.sceneObject);
        Assert.NotSame(parent.transform, hit.transform);

        // A hit that was never filled in has no collider, and reading its transform or object must
        // give null and not throw.
        var miss = default(RaycastHit);
        Assert.Null(miss.transform);
        Assert.Null(miss.sceneObject);
    }

    [Fact]
    public void A_collider_cast_alone_ignores_layer_and_trigger_settings()
    {
        using var host = new TestHost();
        // The box is shut out of world queries twice, by its layer and as a trigger. Casting on
        // the collider itself skips both filters but still keeps the distance limit, so 4 falls
        // short of 4.5.
        var box = Box(host, Vector3.Zero, layer: 2);
        box.isTrigger = true;
        Physics.queriesHitTriggers = false;
        Assert.False(Physics.Raycast(Start, Vector3.UnitZ));
        Assert.True(box.Raycast(new Ray(Start, Vector3.UnitZ), out var hit, 10f));
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.False(box.Raycast(new Ray(Start, Vector3.UnitZ), out _, 4f));
    }
}
