/*
 * Checks how JSON templates become live objects, both on direct request and through component
 * fields that name a template. Each test writes its files through a ContentFixture of its own,
 * then instantiates the template or loads a scene whose FieldProbe refers to it. Three field types
 * give three results: a SceneObject field holds the shared inactive prototype, a component field
 * holds that prototype root's component, and a TemplateRef holds only the path until asked.
 * AwakeProbe records what its fields held when it woke, which shows that values and references
 * were set before Awake ran.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ContentTemplateTests
{
    /// <summary>
    /// Each "$ref" names the object id "lid", and the type of the receiving field decides what
    /// arrives: the AwakeProbe field `peer` gets the lid's component, the SceneObject field
    /// `target` the lid itself. The scale of 2 on the parent makes the lid's world offset differ
    /// from its local one.
    /// </summary>
    private const string Crate = """
        { "version": 1, "objects": [
          { "id": "crate", "name": "Crate", "transform": { "scale": [2, 2, 2] }, "components": [
            { "type": "AwakeProbe", "fields": { "value": 3, "peer": { "$ref": "lid" } } },
            { "type": "FieldProbe", "fields": { "names": ["straw"], "target": { "$ref": "lid" } } } ] },
          { "id": "lid", "name": "Lid", "parent": "crate", "transform": { "position": [0, 1, 0] }, "components": [ { "type": "AwakeProbe", "fields": { "value": 8 } } ] }
        ] }
        """;

    [Fact]
    public void Instantiating_a_template_places_its_root_and_builds_fresh_objects_each_time()
    {
        using var f = new ContentFixture();
        f.Write("templates/Crate.json", Crate);
        var rotation = Rotations.Euler(0, 90, 0);

        var one = f.Content.InstantiateTemplate("templates/Crate.json", new Vector3(10, 0, 0), rotation)!;
        var two = f.Content.InstantiateTemplate("templates/Crate.json", Vector3.Zero, Quaternion.Identity)!;

        Assert.Equal("Crate", one.name);
        Assert.Equal(new Vector3(10, 0, 0), one.transform.position);
        Assert.True(Rotations.Angle(rotation, one.transform.rotation) < 0.01f);
        var lid = Assert.Single(one.transform.children).sceneObject;
        // The lid's local (0, 1, 0) doubles to (0, 2, 0) under the crate's scale, the turn about y
        // leaves it alone, and the root adds (10, 0, 0). The comparison is approximate because the
        // rotation goes through floating-point maths.
        Assert.True(VectorMath.Approximately(new Vector3(10, 2, 0), lid.transform.position), lid.transform.position.ToString());

        // woke with every field in place, the child's too
        var probe = one.GetComponent<AwakeProbe>()!;
        // One Awake, its own value 3, and the peer's 8. An 8 here means the lid's fields were
        // filled before the crate's Awake; had the crate woken first, it would have seen the lid's
        // default of 0.
        Assert.Equal((1, 3, 8), (probe.awakeCount, probe.seenValue, probe.seenPeerValue));
        Assert.Same(lid, one.GetComponent<FieldProbe>()!.target);

        var names = two.GetComponent<FieldProbe>()!.names;
        // Equal contents in separate lists: a change to one instance's names must not show up in
        // the other.
        Assert.NotSame(one.GetComponent<FieldProbe>()!.names, names);
        Assert.Equal(["straw"], names);
        Assert.Same(f.Runtime.Scenes.GetActiveScene(), one.scene);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_template_instantiated_under_a_parent_is_placed_in_world_space()
    {
        using var f = new ContentFixture();
        f.Write("templates/Crate.json", Crate);
        var shelf = f.Host.Create("Shelf");
        shelf.transform.position = new Vector3(0, 5, 0);

        var crate = f.Content.InstantiateTemplate("templates/Crate.json", new Vector3(1, 5, 0), Quaternion.Identity, shelf.transform)!;
        Assert.Same(shelf.transform, crate.transform.parent);
        Assert.Equal(new Vector3(1, 5, 0), crate.transform.position);
        // The position passed in is a world position, so the shelf's (0, 5, 0) is taken off: (1,
        // 5, 0) becomes a local (1, 0, 0).
        Assert.Equal(new Vector3(1, 0, 0), crate.transform.localPosition);
    }

    [Fact]
    public void A_template_field_holds_an_inactive_prototype_outside_the_scene_whose_copies_come_to_life()
    {
        using var f = new ContentFixture();
        f.Write("templates/Crate.json", Crate);
        // The spaces inside the raw string are needed, since its text begins with a quote that
        // would otherwise run into the opening delimiter. JSON ignores them.
        var holder = """ "prefab": { "$template": "templates/Crate.json" } """;
        f.Write("scenes/A.json", ContentFixture.SceneWith("FieldProbe", holder));
        f.Write("scenes/B.json", ContentFixture.SceneWith("FieldProbe", holder));
        var a = f.Load("scenes/A.json");
        var prefab = a.GetRootGameObjects()[0].GetComponent<FieldProbe>()!.prefab!;

        Assert.False(prefab.activeSelf);
        // The prototype carries its components but has not woken, so no hook has run on it before
        // a copy is made.
        Assert.Equal(0, prefab.GetComponent<AwakeProbe>()!.awakeCount);
        Assert.DoesNotContain(prefab, a.GetRootGameObjects());
        Assert.Null(SceneObject.Find("Crate"));

        var copy = SceneObject.Instantiate(prefab, new Vector3(0, 0, 4), Quaternion.Identity);
        // The copy is active although the prototype is not: the template's root is active in its
        // file, and copies follow that. The Spawner test covers the opposite case.
        Assert.True(copy.activeSelf);
        Assert.Equal((1, 3, 8), (copy.GetComponent<AwakeProbe>()!.awakeCount, copy.GetComponent<AwakeProbe>()!.seenValue, copy.GetComponent<AwakeProbe>()!.seenPeerValue));
        // References within the copied tree point into the copy. The target is the copy's own lid,
        // not the prototype's.
        Assert.Same(copy.transform.GetChild(0).sceneObject, copy.GetComponent<FieldProbe>()!.target);
        Assert.Same(a, copy.scene);

        // one prototype per template and runtime, and it outlives the scene that first asked for it
        var b = f.Load("scenes/B.json");
        Assert.Same(prefab, b.GetRootGameObjects()[0].GetComponent<FieldProbe>()!.prefab);
        Assert.False(prefab.destroyed);
    }

    [Fact]
    public void Template_fields_of_component_type_get_the_prototype_roots_component_and_a_template_may_name_itself()
    {
        using var f = new ContentFixture();
        // Both fields name the file they are written in, so building the prototype has to end
        // without building another one for each reference it meets.
        f.Write("templates/Spawner.json", """
            { "version": 1, "objects": [ { "id": "s", "name": "Spawner", "active": false, "components": [
              { "type": "FieldProbe", "fields": { "prefab": { "$template": "templates/Spawner.json" }, "other": { "$template": "templates/Spawner.json" } } } ] } ] }
            """);

        var spawner = f.Content.InstantiateTemplate("templates/Spawner.json", Vector3.Zero, Quaternion.Identity)!;
        Assert.False(spawner.activeSelf);
        var prototype = spawner.GetComponent<FieldProbe>()!.prefab!;
        Assert.Equal("templates/Spawner.json", f.Content.GetTemplatePath(prototype));
        // The self-reference closes on the same object: the prototype's own prefab field is the
        // prototype.
        Assert.Same(prototype, prototype.GetComponent<FieldProbe>()!.prefab);
        // `other` is declared as a FieldProbe, so it receives the FieldProbe on the prototype's
        // root instead of the object.
        Assert.Same(prototype.GetComponent<FieldProbe>(), spawner.GetComponent<FieldProbe>()!.other);

        // the template's root is inactive, so are its copies
        Assert.False(SceneObject.Instantiate(prototype).activeSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_template_ref_field_keeps_the_path_and_instantiates_on_demand()
    {
        using var f = new ContentFixture();
        f.Write("templates/Crate.json", Crate);
        f.Write("scenes/A.json", ContentFixture.SceneWith("FieldProbe", """ "spawn": { "$template": "templates/Crate.json" } """));
        var spawn = f.Load("scenes/A.json").GetRootGameObjects()[0].GetComponent<FieldProbe>()!.spawn!;
        Assert.Equal("templates/Crate.json", spawn.path);
        // The search includes inactive objects, so this shows that loading the scene put no
        // findable Crate anywhere, not even a switched-off one. The crate exists only once
        // `spawn.Instantiate` is called.
        Assert.Null(SceneObject.FindIncludingInactive("Crate"));

        var crate = spawn.Instantiate(new Vector3(0, 1, 0), Quaternion.Identity)!;
        Assert.Equal(("Crate", new Vector3(0, 1, 0)), (crate.name, crate.transform.position));
    }
}
