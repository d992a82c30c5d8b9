/*
 * Checks animator controllers and clips as content files: loading, playing from a scene, saving,
 * and the errors for bad input. Most tests start from Fixture, which writes the two JSON texts
 * below into a content folder, and the error tests swap one piece of that text before loading.
 * Collected errors are compared as whole messages or by their beginning, so the wording and the
 * field paths are part of what is tested. The last test loads the repository's own panel
 * controller instead.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class AnimatorContentTests
{
    /// <summary>
    /// The keys give a rotation as three angles in degrees although the member is a Quaternion. The
    /// clip turns the child named Body by 90 degrees over one second and loops.
    /// </summary>
    private const string ClipFile = """
        {
          "version": 1,
          "type": "AnimationClip",
          "fields": {
            "length": 1,
            "loop": true,
            "curves": [
              { "path": "Body", "component": "AnimProbe", "member": "spin", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 90, 0] } ] }
            ]
          }
        }
        """;

    /// <summary>
    /// The error cases find their place by exact text, spacing included, and each searched text
    /// occurs once. For instance, "member": "alpha", "keys" matches only in Closed, because Panel
    /// Open has an interpolation in between. Keep that true when editing.
    /// </summary>
    private const string ControllerFile = """
        {
          "version": 1,
          "type": "AnimatorController",
          "fields": {
            "parameters": [ { "name": "Open", "type": "Trigger" }, { "name": "Speed", "type": "Float", "value": 0.5 } ],
            "layers": [
              {
                "name": "Base",
                "states": [
                  {
                    "name": "Closed",
                    "curves": [ { "component": "AnimProbe", "member": "alpha", "keys": [ { "time": 0, "value": [0] } ] } ],
                    "transitions": [ { "to": "Panel Open", "duration": 0.25, "conditions": [ { "parameter": "Open", "mode": "If" } ] } ]
                  },
                  {
                    "name": "Panel Open", "tag": "Shown", "length": 0.5,
                    "curves": [
                      { "component": "AnimProbe", "member": "alpha", "interpolation": "Smooth",
                        "keys": [ { "time": 0, "value": [0], "outTangent": [0] }, { "time": 0.5, "value": [1], "inTangent": [0] } ] },
                      { "component": "Transform", "member": "localScale", "keys": [ { "time": 0, "value": [0.9, 0.9, 0.9] }, { "time": 0.5, "value": [1, 1, 1] } ] }
                    ]
                  }
                ]
              },
              { "name": "Turn", "weight": 0.5, "ikPass": true, "states": [ { "name": "Spin", "speedParameter": "Speed", "clip": { "$asset": "animations/spin.clip.json" } } ] }
            ]
          }
        }
        """;

    private static ContentFixture Fixture() => new ContentFixture()
        .Write("animations/spin.clip.json", ClipFile)
        .Write("animations/panel.controller.json", ControllerFile);

    [Fact]
    public void A_scene_animator_plays_a_controller_file_with_a_shared_clip()
    {
        using var f = Fixture();
        f.Write("scenes/Menu.json", """
            { "version": 1, "objects": [
              { "id": "page", "name": "Page", "components": [
                { "type": "AnimProbe" },
                { "type": "Animator", "fields": { "controller": { "$asset": "animations/panel.controller.json" }, "updateMode": "UnscaledTime" } } ] },
              { "id": "body", "name": "Body", "parent": "page", "components": [ { "type": "AnimProbe" } ] } ] }
            """);
        f.Runtime.Clock.FixedFrameTime = AnimationKit.Frame;
        var scene = f.Load("scenes/Menu.json");
        var page = f.Find("Page");
        var animator = page.GetComponent<Animator>()!;
        var probe = page.GetComponent<AnimProbe>()!;
        // This frame is spent in Closed, before the trigger is set. The Turn layer is already
        // running, so its clip time counts this frame plus the six below, seven in all.
        f.Runtime.Step();

        animator.SetTrigger("Open");
        f.Runtime.StepFrames(6); // the quarter-second fade, then half a second into the state
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Shown"));
        // Exact equality holds because the state has reached its last keys at 0.5 seconds, where
        // the fade no longer mixes in the Closed pose.
        Assert.Equal(1f, probe.alpha);
        Assert.Equal(Vector3.One, page.transform.localScale);

        // the Turn layer: 7 frames at half speed are 39.375 degrees into the clip, blended in at half weight from no turn
        var spin = f.Find("Body").GetComponent<AnimProbe>()!.spin;
        Assert.Equal(19.6875f, Rotations.Angle(Quaternion.Identity, spin), 2);

        // saving the scene keeps the animator's settings, not its running state
        f.Content.SaveScene(scene, "scenes/Menu-copy.json");
        var saved = f.Read("scenes/Menu-copy.json");
        Assert.Contains("\"controller\": { \"$asset\": \"animations/panel.controller.json\" }", saved, StringComparison.Ordinal);
        Assert.Contains("\"updateMode\": \"UnscaledTime\"", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("isInitialized", saved, StringComparison.Ordinal);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_controller_written_back_reads_to_the_same_file()
    {
        using var f = Fixture();
        var controller = f.Content.LoadAsset<AnimatorController>("animations/panel.controller.json")!;
        // The controller's reference and a direct load give the same object, so a clip shared by
        // several states exists once.
        Assert.Same(controller.layers[1].states[0].clip, f.Content.LoadAsset<AnimationClip>("animations/spin.clip.json"));

        f.Content.SaveAsset(controller, "animations/copy.controller.json");
        var written = f.Read("animations/copy.controller.json");
        // A second fixture on the same folder has not loaded anything yet, so the copy is read
        // from its file and not taken from objects the first one holds.
        using var again = new ContentFixture(f.Root);
        var reread = again.Content.LoadAsset<AnimatorController>("animations/copy.controller.json")!;
        again.Content.SaveAsset(reread, "animations/copy2.controller.json");

        Assert.Empty(f.Errors);
        Assert.Empty(again.Errors);
        // Compares the first written file with the second, not with the hand-written text, whose
        // layout the writer need not reproduce.
        Assert.Equal(written, again.Read("animations/copy2.controller.json"));
        Assert.Contains("\"$asset\": \"animations/spin.clip.json\"", written, StringComparison.Ordinal);
        // Equal files alone would not notice a field lost in both writes, so a few values are
        // checked against the source text.
        Assert.Equal(["Closed", "Panel Open"], reread.layers[0].states.Select(s => s.name));
        Assert.Equal(0.25f, reread.layers[0].states[0].transitions[0].duration);
        Assert.Equal(AnimatorConditionMode.If, reread.layers[0].states[0].transitions[0].conditions[0].mode);
        Assert.Equal([0f], reread.layers[0].states[1].curves[0].keys[1].inTangent!);
    }

    /// <summary>
    /// Each row gives the text to find, its replacement, and the error expected after the file
    /// name. The error's path leads to the faulty field with zero-based indexes, so layers[1] is
    /// the Turn layer.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"Panel Open\"", "\"to\": \"Panel Opne\"", "fields.layers[0].states[0].transitions[0].to: layer Base has no state named Panel Opne")]
    [InlineData("\"parameter\": \"Open\"", "\"parameter\": \"Opened\"", "fields.layers[0].states[0].transitions[0].conditions[0].parameter: no parameter named Opened")]
    [InlineData("\"mode\": \"If\"", "\"mode\": \"Greater\"", "fields.layers[0].states[0].transitions[0].conditions[0].mode: Greater does not test the Trigger parameter Open")]
    [InlineData("\"member\": \"alpha\", \"keys\"", "\"member\": \"alfa\", \"keys\"", "fields.layers[0].states[0].curves[0].member: AnimProbe has no field or property alfa")]
    [InlineData("\"member\": \"alpha\", \"keys\"", "\"member\": \"readOnly\", \"keys\"", "fields.layers[0].states[0].curves[0].member: AnimProbe.readOnly cannot be written")]
    [InlineData("\"member\": \"alpha\", \"keys\"", "\"member\": \"label\", \"keys\"", "fields.layers[0].states[0].curves[0].member: AnimProbe.label is a string; clips animate float, int, bool, Vector2, Vector3, Quaternion and Color")]
    [InlineData("\"component\": \"Transform\"", "\"component\": \"Transfrom\"", "fields.layers[0].states[1].curves[1].component: unknown component type Transfrom")]
    [InlineData("[0.9, 0.9, 0.9]", "[0.9, 0.9]", "fields.layers[0].states[1].curves[1].keys[0].value: Transform.localScale takes 3 numbers, found 2")]
    [InlineData("{ \"time\": 0.5, \"value\": [1, 1, 1] }", "{ \"time\": 0.5, \"value\": [1, 1] }", "fields.layers[0].states[1].curves[1].keys[1].value: every key of a curve has 3 numbers, found 2")]
    [InlineData("\"speedParameter\": \"Speed\"", "\"speedParameter\": \"Open\"", "fields.layers[1].states[0].speedParameter: no float parameter named Open")]
    [InlineData("\"name\": \"Turn\"", "\"name\": \"Base\"", "fields.layers[1].name: a layer named Base is already defined")]
    [InlineData("\"name\": \"Speed\", \"type\": \"Float\", \"value\": 0.5", "\"name\": \"Open\", \"type\": \"Int\", \"value\": 0.5", "fields.parameters[1].value: a Int parameter starts at a whole number")]
    [InlineData("\"duration\": 0.25", "\"duration\": -1", "fields.layers[0].states[0].transitions[0].duration: a transition's duration is zero or a positive number of seconds")]
    public void A_bad_controller_is_refused_naming_the_file_and_the_place(string find, string replace, string expected)
    {
        using var f = Fixture();
        // Replace does nothing when the text is absent. This check makes an outdated row fail
        // here, and not later as a valid controller that loads.
        Assert.Contains(find, ControllerFile, StringComparison.Ordinal);
        f.Write("animations/panel.controller.json", ControllerFile.Replace(find, replace, StringComparison.Ordinal));

        Assert.Null(f.Content.LoadAsset<AnimatorController>("animations/panel.controller.json"));
        // Looks for one message among possibly several: renaming Speed to Open, for example, also
        // leaves the Turn layer's speedParameter without its parameter.
        Assert.Contains("animations/panel.controller.json: " + expected, f.Errors);
    }

    [Fact]
    public void A_bad_clip_file_is_named_at_the_clip_and_at_the_state_that_refers_to_it()
    {
        using var f = Fixture();
        f.Write("animations/spin.clip.json", ClipFile.Replace("\"time\": 1,", "\"time\": -1,", StringComparison.Ordinal));

        Assert.Null(f.Content.LoadAsset<AnimatorController>("animations/panel.controller.json"));
        Assert.Contains("animations/spin.clip.json: fields.curves[0].keys[1].time: times must be finite and in order, found -1", f.Errors);
        // The failure must show up twice: in the clip's own file with the exact key, and at the
        // state that refers to it. Only the start of the second message is fixed, so its reason
        // may change freely.
        Assert.Contains(f.Errors, e => e.StartsWith("animations/panel.controller.json: fields.layers[1].states[0].clip:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_panel_controller_is_valid_content()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding the solution file. The base
        // directory ends in a separator, so the first climb may only remove that; above the
        // drive's root the parent is null and the search throws.
        while (!File.Exists(Path.Combine(root, "Openfield.sln")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("the repository root was not found");
        }

        using var f = new ContentFixture(Path.Combine(root, "content"));
        var controller = f.Content.LoadAsset<AnimatorController>("animations/panel.controller.json");
        Assert.Empty(f.Errors);
        Assert.NotNull(controller);
        f.Runtime.Clock.FixedFrameTime = AnimationKit.Frame;
        var page = f.Runtime.CreateObject("Page");
        var group = page.AddComponent<Openfield.Engine.UI.CanvasGroup>();
        var animator = page.AddComponent<Animator>();
        animator.controller = controller;
        // A function and not a variable, so each check reads the group's current alpha.
        float alpha() => group.alpha;
        animator.Play("Panel Open");
        // Two frames are a quarter of a second. The exact value below requires the panel to have
        // finished opening by then.
        f.Runtime.StepFrames(2);
        Assert.Equal(1f, alpha());
        animator.Play("Panel Close");
        f.Runtime.StepFrames(2);
        Assert.Equal(0f, alpha());
        // Closing shrinks x and y only; z stays at 1, unlike the test controller above, which
        // scales all three.
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), page.transform.localScale);
    }
}
