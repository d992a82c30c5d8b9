/*
 * Checks what SceneObject.Instantiate copies, what it shares, and when the copy's components wake.
 * Scenes are written and loaded through a ContentFixture, objects are found by name, and the clone
 * is compared with its source right after the call. The rule under test is that references into
 * the copied hierarchy move to the copies, while references to outside objects and assets stay as
 * they are. The other tests cover activation and cloning under a parent in another scene.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ContentCloneTests
{
    /// <summary>
    /// The cart holds two probes that refer to each other, and has the wheel as its child. The
    /// depot is a separate root, so it lies outside whatever cloning the cart copies. The first
    /// probe fills each kind of field: references, an asset, lists, a dictionary, nested records
    /// and an effect of a named type.
    /// </summary>
    private const string Yard = """
        { "version": 1, "objects": [
          { "id": "cart", "name": "Cart", "components": [
            { "type": "FieldProbe", "fields": {
                "target": { "$ref": "wheel" }, "anchor": { "$ref": "depot" }, "lamp": { "$ref": "wheel" }, "other": { "$ref": "cart.spare" },
                "settings": { "$asset": "assets/Probe.asset.json" },
                "names": ["a", "b"], "weights": [1, 2], "scores": { "k": 1 },
                "waypoint": { "label": "w", "marker": { "$ref": "wheel" } },
                "route": [ { "label": "r", "marker": { "$ref": "depot" } } ],
                "effect": { "$type": "Burn", "seconds": 3 }, "loot": { "item": "gem", "count": 2 } } },
            { "type": "FieldProbe", "id": "cart.spare", "fields": { "label": "spare", "other": { "$ref": "cart", "component": "FieldProbe" } } } ] },
          { "id": "wheel", "name": "Wheel", "parent": "cart", "transform": { "position": [1, 0, 0] }, "components": [ { "type": "Light" } ] },
          { "id": "depot", "name": "Depot" }
        ] }
        """;

    [Fact]
    public void A_clone_points_references_inside_the_copy_at_the_copies_and_keeps_those_outside()
    {
        using var f = new ContentFixture();
        // The scene names this asset, so it has to be written before the scene loads.
        f.Write("assets/Probe.asset.json", """{ "version": 1, "type": "ProbeSettings" }""");
        f.Write("scenes/Yard.json", Yard);
        f.Load("scenes/Yard.json");
        var cart = f.Find("Cart");
        var depot = f.Find("Depot");
        var original = cart.GetComponent<FieldProbe>()!;

        var copy = SceneObject.Instantiate(cart, new Vector3(5, 0, 0), Quaternion.Identity);
        // Exactly one child must come along. The depot is referenced but is no child, so it must
        // not be copied.
        var wheel = Assert.Single(copy.transform.children).sceneObject;
        var probes = copy.GetComponents<FieldProbe>();
        // Components keep the order of the file, so index 0 is the full probe and index 1 the
        // spare.
        var p = probes[0];

        Assert.NotSame(cart, copy);
        // The wheel keeps its local offset of (1, 0, 0) under a copy placed at (5, 0, 0), which
        // gives (6, 0, 0).
        Assert.Equal(new Vector3(6, 0, 0), wheel.transform.position);
        Assert.Same(wheel, p.target);
        // The field holds a component, not an object, so it must point at the light on the copied
        // wheel.
        Assert.Same(wheel.GetComponent<Light>(), p.lamp);
        Assert.Same(probes[1], p.other);
        // The probes form a cycle, so no order of copying lets both references be settled in a
        // single pass over finished copies.
        Assert.Same(p, probes[1].other);
        Assert.Same(wheel, p.waypoint!.marker);

        // outside the copied hierarchy: the same objects; assets are shared
        Assert.Same(depot.transform, p.anchor);
        Assert.Same(depot, p.route[0].marker);
        Assert.Same(original.settings, p.settings);

        // containers and records are the copy's own, with equal contents
        Assert.NotSame(original.names, p.names);
        Assert.Equal(original.names, p.names);
        Assert.NotSame(original.weights, p.weights);
        Assert.Equal(original.weights, p.weights);
        Assert.NotSame(original.scores, p.scores);
        Assert.Equal(original.scores, p.scores);
        Assert.NotSame(original.waypoint, p.waypoint);
        Assert.NotSame(original.route[0], p.route[0]);
        Assert.NotSame(original.effect, p.effect);
        // The field is declared as the abstract Effect, so the copy has to keep the concrete type
        // as well as its value.
        Assert.Equal(3f, Assert.IsType<Burn>(p.effect).seconds);
        Assert.Equal(original.loot, p.loot);

        // Changing the copy's list proves the separation in use: the source must still hold two
        // names.
        p.names.Add("c");
        Assert.Equal(["a", "b"], original.names);
    }

    [Fact]
    public void A_clone_comes_to_life_at_once_when_active_and_waits_when_inactive()
    {
        using var f = new ContentFixture();
        f.Write("scenes/Life.json", """
            { "version": 1, "objects": [
              { "id": "a", "name": "Awake One", "components": [ { "type": "AwakeProbe", "fields": { "value": 4 } }, { "type": "AwakeProbe", "enabled": false, "fields": { "value": 5 } } ] },
              { "id": "b", "name": "Asleep", "active": false, "components": [ { "type": "AwakeProbe", "fields": { "value": 6 } } ] }
            ] }
            """);
        f.Load("scenes/Life.json");

        // No step follows, so waking must happen inside Instantiate. A seen value of 4 shows that
        // the fields were filled before the probe woke.
        var copy = SceneObject.Instantiate(f.Find("Awake One"));
        var probes = copy.GetComponents<AwakeProbe>();
        Assert.Equal((1, 4, 1), (probes[0].awakeCount, probes[0].seenValue, probes[0].enableCount));
        // A disabled component on an active object still wakes, but gets no enable call.
        Assert.Equal((1, 5, 0, false), (probes[1].awakeCount, probes[1].seenValue, probes[1].enableCount, probes[1].enabled));

        var asleep = SceneObject.Instantiate(f.Find("Asleep"));
        // The copy takes over the inactive state, and its probe does not wake at all.
        Assert.False(asleep.activeSelf);
        Assert.Equal(0, asleep.GetComponent<AwakeProbe>()!.awakeCount);
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_its_local_placement_and_joins_the_parents_scene()
    {
        using var f = new ContentFixture();
        f.Write("scenes/A.json", """{ "version": 1, "objects": [ { "id": "box", "name": "Box", "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] } } ] }""");
        f.Write("scenes/B.json", """{ "version": 1, "objects": [ { "id": "shelf", "name": "Shelf", "transform": { "position": [10, 0, 0] } } ] }""");
        f.Load("scenes/A.json");
        // Additive loading keeps scene A open, so the box can still be found and the two objects
        // really belong to different scenes.
        var b = f.Load("scenes/B.json", LoadSceneMode.Additive);
        var shelf = f.Find("Shelf");

        var copy = SceneObject.Instantiate(f.Find("Box"), shelf.transform);
        Assert.Same(shelf.transform, copy.transform.parent);
        Assert.Same(b, copy.scene);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (copy.transform.localPosition, copy.transform.localScale));
        // The local position is kept rather than the world one, so the shelf at x = 10 moves the
        // copy from (1, 2, 3) to (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.transform.position);
    }
}
