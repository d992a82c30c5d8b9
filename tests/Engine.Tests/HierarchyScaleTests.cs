/*
 * Exercises object hierarchies at sizes that would break recursive walks, along with the rules
 * that hold at any size. The large tests generate scene JSON, load it through a ContentFixture,
 * then move, switch, copy, save and destroy the result. Smaller ones pin down hook order, the
 * inherited active state and the refusal of parent cycles. The last group feeds the reader files
 * that exceed its limits or contain parent loops, and checks the exact messages. HookLog provides
 * the record of hook calls that the order checks compare.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Records the hooks of the objects it sits on, in one list shared by a test's objects.</summary>
public sealed class HookLog : Component
{
    /// <summary>
    /// Null until a test assigns it, and hooks that run before then leave no entry. That is why
    /// OnEnable calls from loading or from AddComponent are missing from the lists.
    /// </summary>
    [ContentIgnore]
    public List<string>? Calls;

    protected override void OnEnable() => Calls?.Add($"{name}.OnEnable");

    protected override void OnDisable() => Calls?.Add($"{name}.OnDisable");

    protected override void OnDestroy() => Calls?.Add($"{name}.OnDestroy");
}

/// <summary>Scenes far larger and deeper than the game's own: every walk over them must be a loop, and the reader's limits hold.</summary>
public class HierarchyScaleTests
{
    /// <summary>
    /// Deep enough that one stack frame per level would risk overflowing the stack. It equals the
    /// default MaxDepth asserted further down, so a longer chain would pass the default limit.
    /// </summary>
    private const int Deep = 100_000;

    /// <summary>A chain o0 → o1 → ... each one step along x from its parent; the deepest carries a HookLog. Listed from the top, or from the bottom.</summary>
    private static string Chain(int count, bool bottomFirst)
    {
        var text = new StringBuilder("{ \"version\": 1, \"objects\": [\n");
        for (var k = 0; k < count; k++)
        {
            // `k` counts lines in the file and `i` is the object's number. With a count of 3,
            // bottomFirst writes o2, o1, o0, so each child names a parent the reader has not met
            // yet.
            var i = bottomFirst ? count - 1 - k : k;
            text.Append(CultureInfo.InvariantCulture, $"{{ \"id\": \"o{i}\"");
            // o0 gets neither parent nor transform, which makes it the only root and leaves it at
            // the origin.
            if (i > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $", \"parent\": \"o{i - 1}\", \"transform\": {{ \"position\": [1, 0, 0] }}");
            }

            if (i == count - 1)
            {
                text.Append(", \"components\": [ { \"type\": \"HookLog\" } ]");
            }

            // The comma depends on `k`, not `i`: in a bottom-first file the last line is o0, and a
            // comma after it would spoil the JSON.
            text.Append(k + 1 < count ? " },\n" : " }\n");
        }

        return text.Append("] }").ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_100000_deep_loads_moves_switches_copies_saves_and_goes_without_overflowing(bool bottomFirst)
    {
        using var f = new ContentFixture();
        f.Write("scenes/Deep.json", Chain(Deep, bottomFirst));
        var scene = f.Load("scenes/Deep.json");
        var top = Assert.Single(scene.GetRootGameObjects());
        var deepest = f.Find($"o{Deep - 1}");
        var hooks = deepest.GetComponent<HookLog>()!;
        // Assigned after loading, so the list starts empty and records only what the test does
        // from here on.
        hooks.Calls = [];

        // Each of the 99,999 links adds 1 along x. Whole numbers of this size are exact in a
        // float, so exact equality is fair.
        Assert.Equal(new Vector3(Deep - 1, 0, 0), deepest.transform.position);
        Assert.Same(top.transform, deepest.transform.root);
        Assert.True(deepest.activeInHierarchy);
        Assert.Same(hooks, top.GetComponentInChildren<HookLog>());

        top.transform.position = new Vector3(0, 5, 0);
        // The deepest position was already read once before the move, so a cached world position
        // that was not refreshed would fail here.
        Assert.Equal(new Vector3(Deep - 1, 5, 0), deepest.transform.position);

        top.SetActive(false);
        Assert.False(deepest.activeInHierarchy);
        // The search skips inactive objects by default, so the HookLog found a moment ago is now
        // out of reach.
        Assert.Null(top.GetComponentInChildren<HookLog>());
        top.SetActive(true);
        Assert.True(deepest.activeInHierarchy);
        // Switching the top reaches the far end of the chain exactly once each way.
        Assert.Equal([$"o{Deep - 1}.OnDisable", $"o{Deep - 1}.OnEnable"], hooks.Calls);

        // The copy must not write into the original's list: the final check on `hooks.Calls` has
        // no room for entries from the copy's hooks.
        var copy = SceneObject.Instantiate(top);
        var copiedHooks = Assert.Single(copy.GetComponentsInChildren<HookLog>());
        Assert.Equal(new Vector3(Deep - 1, 5, 0), copiedHooks.transform.position);
        // The copy has to go before the scene is saved, since the saved file is later expected to
        // load with a single root.
        SceneObject.DestroyImmediate(copy);
        Assert.True(copiedHooks.destroyed);

        // Saved after the move, so the file must carry the top's new height; the reloaded chain is
        // checked for y = 5.
        f.Content.SaveScene(scene, "scenes/Saved.json");
        f.Runtime.Scenes.UnloadSceneNow(scene);
        Assert.True(deepest.destroyed);
        // Unloading adds OnDisable and then OnDestroy to the two earlier entries, because the
        // object was still active when it went.
        Assert.Equal([$"o{Deep - 1}.OnDisable", $"o{Deep - 1}.OnEnable", $"o{Deep - 1}.OnDisable", $"o{Deep - 1}.OnDestroy"], hooks.Calls);
        Assert.Empty(f.Runtime.Objects);

        var saved = f.Load("scenes/Saved.json");
        Assert.Equal(new Vector3(Deep - 1, 5, 0), f.Find($"o{Deep - 1}").transform.position);
        // The objects are gone as soon as Destroy returns here; the next line checks with no
        // update in between.
        SceneObject.Destroy(Assert.Single(saved.GetRootGameObjects()));
        Assert.Empty(f.Runtime.Objects);
    }

    [Fact]
    public void A_scene_of_100000_top_level_objects_keeps_their_order_and_unloads_whole()
    {
        const int count = 100_000;
        var text = new StringBuilder("{ \"version\": 1, \"objects\": [\n");
        for (var i = 0; i < count; i++)
        {
            // The objects have only an id, without a name or transform. The checks below find that
            // id as the object's name.
            text.Append(CultureInfo.InvariantCulture, $"{{ \"id\": \"o{i}\" }}{(i + 1 < count ? "," : "")}\n");
        }

        using var f = new ContentFixture();
        f.Write("scenes/Flat.json", text.Append("] }").ToString());
        var scene = f.Load("scenes/Flat.json");
        var roots = scene.GetRootGameObjects();
        Assert.Equal(count, scene.rootCount);
        Assert.Equal("o0", roots[0].name);
        Assert.Equal("o99999", roots[^1].name);
        // Objects without a parent have sibling indices too, counted among the scene's roots.
        Assert.Equal(count / 2, roots[count / 2].transform.GetSiblingIndex());

        // one from the middle goes, and another takes the last place
        SceneObject.DestroyImmediate(roots[10]);
        // `roots` is a snapshot and still holds o11 at 11, while in the scene o11 has moved up to
        // index 10 because o10 is gone.
        Assert.Equal(10, roots[11].transform.GetSiblingIndex());
        roots[11].transform.SetParent(roots[12].transform);
        // Returning to the top level does not restore the old place: the object joins the end of
        // the roots. A fresh call to GetRootGameObjects is needed to see that, as the snapshot
        // keeps the old order.
        roots[11].transform.SetParent(null);
        Assert.Same(roots[11], scene.GetRootGameObjects()[^1]);

        f.Runtime.Scenes.UnloadSceneNow(scene);
        Assert.Empty(f.Runtime.Objects);
        // Covers the whole snapshot, including o10, which was destroyed before the unload.
        Assert.All(roots, o => Assert.True(o.destroyed));
    }

    [Fact]
    public void Hooks_run_parents_first_when_switching_and_children_first_when_destroying_in_child_order()
    {
        using var host = new TestHost();
        var calls = new List<string>();
        // Sets the parent before adding the component, and assigns the list only after
        // AddComponent. The list is cleared once the tree is built, so setup leaves no trace in
        // it.
        SceneObject Make(string name, SceneObject? parent)
        {
            var o = host.Create(name);
            o.transform.SetParent(parent?.transform);
            o.AddComponent<HookLog>().Calls = calls;
            return o;
        }

        var root = Make("root", null);
        var a = Make("a", root);
        Make("a1", a);
        Make("a2", a);
        Make("b", root);
        calls.Clear();

        root.SetActive(false);
        // Each parent comes before its children, and a whole branch before the next sibling: a, a1
        // and a2 are done before b.
        Assert.Equal(["root.OnDisable", "a.OnDisable", "a1.OnDisable", "a2.OnDisable", "b.OnDisable"], calls);
        // Switches the tree back on so that destruction has active objects to disable, then clears
        // the list of the resulting OnEnable entries.
        root.SetActive(true);
        calls.Clear();

        SceneObject.DestroyImmediate(root);
        // Children go before their parent, and each object finishes both hooks before the next
        // begins: a1 is disabled and destroyed before a2 is touched, and root comes last.
        Assert.Equal(
            ["a1.OnDisable", "a1.OnDestroy", "a2.OnDisable", "a2.OnDestroy", "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy", "root.OnDisable", "root.OnDestroy"],
            calls);
    }

    [Fact]
    public void The_answer_to_active_in_hierarchy_follows_every_change_of_parent_flag_and_life()
    {
        using var host = new TestHost();
        var top = host.Create("top");
        var middle = host.Create("middle");
        var leaf = host.Create("leaf");
        var other = host.Create("other");
        middle.transform.SetParent(top.transform);
        leaf.transform.SetParent(middle.transform);
        Assert.True(leaf.activeInHierarchy);

        top.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.False(middle.activeInHierarchy);

        // Leaving the inactive branch is enough to make the leaf active again, since its own flag
        // was never cleared. The middle object stays behind and remains off.
        leaf.transform.SetParent(other.transform);
        Assert.True(leaf.activeInHierarchy);
        Assert.False(middle.activeInHierarchy);

        other.SetActive(false);
        // The leaf's own flag is cleared while its parent is off too. Turning the parent back on
        // must not revive the leaf, which waits for its own SetActive(true).
        leaf.SetActive(false);
        other.SetActive(true);
        Assert.False(leaf.activeInHierarchy);
        leaf.SetActive(true);
        Assert.True(leaf.activeInHierarchy);

        SceneObject.DestroyImmediate(other);
        // Destroying the parent takes the leaf with it, and both answer false although neither was
        // switched off first.
        Assert.False(leaf.activeInHierarchy);
        Assert.False(other.activeInHierarchy);
    }

    [Fact]
    public void An_object_cannot_become_its_own_parent_or_the_child_of_one_below_it()
    {
        using var host = new TestHost();
        var top = host.Create("top");
        var leaf = host.Create("leaf");
        leaf.transform.SetParent(top.transform);
        Assert.Throws<InvalidOperationException>(() => leaf.transform.SetParent(leaf.transform));
        Assert.Throws<InvalidOperationException>(() => top.transform.SetParent(top.transform));
        // The leaf already hangs below the top, so this would close a cycle, and a walk up the
        // parents would never end.
        Assert.Throws<InvalidOperationException>(() => top.transform.SetParent(leaf.transform));
        // The refused calls changed nothing: the leaf is still under the top, and the top is still
        // a root.
        Assert.Same(top.transform, leaf.transform.parent);
        Assert.Null(top.transform.parent);
    }

    /// <summary>Scenes past the reader's limits (here set low), and the one message each gives.</summary>
    public static TheoryData<string, string> PastTheLimits => new()
    {
        {
            """{ "version": 1, "objects": [ { "id": "a" }, { "id": "b" }, { "id": "c" }, { "id": "d" } ] }""",
            "objects: 4 objects, more than the limit of 3 objects in one file"
        },
        {
            """{ "version": 1, "objects": [ { "id": "a" }, { "id": "b", "parent": "a" }, { "id": "c", "parent": "b" } ] }""",
            "objects[2].parent: c is 3 levels deep, more than the limit of 2 levels in one file"
        },
        {
            // listed from the bottom: the first object past the limit on the way down is named
            """{ "version": 1, "objects": [ { "id": "c", "parent": "b" }, { "id": "b", "parent": "a" }, { "id": "a" } ] }""",
            "objects[0].parent: c is 3 levels deep, more than the limit of 2 levels in one file"
        },
    };

    [Theory]
    [MemberData(nameof(PastTheLimits))]
    public void A_scene_past_a_limit_is_refused_naming_the_file_and_the_limit(string json, string expected)
    {
        using var f = new ContentFixture();
        // Depth counts the root as level 1, so a, b and c in a chain reach level 3 and pass the
        // limit of 2. Both chain cases have exactly three objects, which MaxObjects allows, so
        // only their depth is reported.
        f.Content.Options = new JsonContentOptions { MaxObjects = 3, MaxDepth = 2 };
        f.Write("scenes/Big.json", json);
        Assert.Null(f.Runtime.Scenes.LoadSceneNow("scenes/Big.json"));
        // Expects exactly one error, prefixed with the file's path, alongside the null scene.
        Assert.Equal([$"scenes/Big.json: {expected}"], f.Errors);
    }

    [Fact]
    public void Limits_given_to_the_reader_apply_to_templates_too_and_a_file_at_the_limit_loads()
    {
        // This host only lends its content folder; the limits belong to the second runtime. Locals
        // declared with `using` are disposed in reverse order, so the runtime goes before the
        // host.
        using var host = new TestHost();
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = host.ContentRoot,
            ContentReader = JsonContent.ReaderWith(new JsonContentOptions { MaxObjects = 2, MaxDepth = 2 }),
        });
        var log = new CaptureLogSink();
        runtime.Log.AddSink(log);
        var two = """{ "version": 1, "objects": [ { "id": "a" }, { "id": "b", "parent": "a" } ] }""";
        File.WriteAllText(Path.Combine(host.ContentRoot, "Two.json"), two);
        // "] }" occurs once, at the end of the text, so the replacement appends a third object
        // below b.
        File.WriteAllText(Path.Combine(host.ContentRoot, "Three.json"), two.Replace("] }", ", { \"id\": \"c\", \"parent\": \"b\" } ] }", StringComparison.Ordinal));

        Assert.NotNull(runtime.Scenes.LoadSceneNow("Two.json"));
        Assert.NotNull(runtime.Content.InstantiateTemplate("Two.json", Vector3.Zero, Quaternion.Identity));
        Assert.Null(runtime.Content.InstantiateTemplate("Three.json", Vector3.Zero, Quaternion.Identity));
        // The third file passes both limits, with three objects and three levels, yet only the
        // object count is reported. Two.json sits exactly on both limits and adds no error, as a
        // scene or as a template.
        Assert.Equal(["Three.json: objects: 3 objects, more than the limit of 2 objects in one file"], log.Messages(LogLevel.Error));
        Assert.Equal(1_000_000, new JsonContentOptions().MaxObjects);
        Assert.Equal(100_000, new JsonContentOptions().MaxDepth);
        // A depth of 0 would not admit even a root object, and the options reject it as soon as it
        // is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => new JsonContentOptions { MaxDepth = 0 });
    }

    /// <summary>Parent loops: one message per loop, at its first object in the file; objects hanging below a loop are not blamed.</summary>
    public static TheoryData<string, string[]> Loops => new()
    {
        { """[ { "id": "a", "parent": "b" }, { "id": "b", "parent": "a" } ]""", ["objects[0].parent: a would be its own ancestor"] },
        { """[ { "id": "tail", "parent": "x" }, { "id": "y", "parent": "z" }, { "id": "x", "parent": "y" }, { "id": "z", "parent": "x" } ]""", ["objects[1].parent: y would be its own ancestor"] },
        { """[ { "id": "a", "parent": "a" }, { "id": "p" }, { "id": "b", "parent": "c" }, { "id": "c", "parent": "b" } ]""", ["objects[0].parent: a would be its own ancestor", "objects[2].parent: b would be its own ancestor"] },
    };

    /// <summary>
    /// In the second case x, y and z form the loop, with `tail` hanging from x. The message names
    /// y, at index 1, because it is the first loop member in the file; `tail` at index 0 is passed
    /// over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_parent_loop_is_reported_once_at_its_first_object(string objects, string[] expected)
    {
        using var f = new ContentFixture();
        // With two dollar signs, only doubled braces are filled in, so the single braces of the
        // JSON stay as they are.
        f.Write("scenes/Loop.json", $$"""{ "version": 1, "objects": {{objects}} }""");
        Assert.Null(f.Runtime.Scenes.LoadSceneNow("scenes/Loop.json"));
        // Two separate loops give two messages in file order, and the load still fails as a whole.
        Assert.Equal(expected.Select(e => $"scenes/Loop.json: {e}"), f.Errors);
    }
}
