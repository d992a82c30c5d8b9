/*
 * Loads a small scene from JSON in which three tabs are bound to hover and click handlers, then
 * drives it with the pointer. Pointer enter and exit call HoverButton and NormalizeButton on the
 * tab's CraftTopButton, and a click calls PanelAnim on the shared PanelHandler with the tab's
 * index. Both components play states on the same tab animator, so the tests check that hover does
 * not overwrite the state the handler set. Crafting writes the controllers and loads the scene;
 * Over and StateOf find tabs by name. The last test builds its animator in code to vary the
 * layers.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>Crafting tabs as the inventory scene binds them: hover looks through the event system that leave the open tab alone, pages by the panel handler.</summary>
public sealed class InventoryCraftTabTests
{
    /// <summary>
    /// Tabs stand 150 apart and are 140 wide, so tab 1 covers x 250 to 390 and a gap of 10
    /// separates neighbours. The text ends in a comma because another object follows it in the
    /// scene's list.
    /// </summary>
    private static string Tab(int i) => $$"""
        { "id": "tab-{{i}}", "name": "Tab {{i}}", "parent": "canvas", "components": [
          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{100 + (i * 150)}}, 500], "sizeDelta": [140, 40] } },
          { "type": "Image" },
          { "type": "Animator", "fields": { "controller": { "$asset": "animations/tab.controller.json" } } },
          { "type": "CraftTopButton", "fields": { "buttonAnimator": { "$ref": "tab-{{i}}" } } },
          { "type": "Button", "fields": { "onClick": [ { "target": { "$ref": "crafting", "component": "PanelHandler" }, "method": "PanelAnim", "argument": {{i}} } ] } },
          { "type": "HoverEvents", "fields": {
            "onPointerEnter": [ { "target": { "$ref": "tab-{{i}}", "component": "CraftTopButton" }, "method": "HoverButton" } ],
            "onPointerExit": [ { "target": { "$ref": "tab-{{i}}", "component": "CraftTopButton" }, "method": "NormalizeButton" } ] } } ] },
        { "id": "page-{{i}}", "name": "Page {{i}}", "components": [ { "type": "Animator", "fields": { "controller": { "$asset": "animations/page.controller.json" } } } ] },
        """;

    /// <summary>
    /// Panels and buttons are matched by position, so page-2 and tab-2 must both stay third, in
    /// step with the click argument 2.
    /// </summary>
    private static readonly string Scene = $$"""
        {
          "version": 1,
          "objects": [
            { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
            {{Tab(0)}}
            {{Tab(1)}}
            {{Tab(2)}}
            { "id": "crafting", "name": "Crafting", "components": [ { "type": "PanelHandler", "fields": {
              "panels": [ { "$ref": "page-0" }, { "$ref": "page-1" }, { "$ref": "page-2" } ],
              "buttons": [ { "$ref": "tab-0" }, { "$ref": "tab-1" }, { "$ref": "tab-2" } ] } } ] }
          ]
        }
        """;

    /// <summary>
    /// Idle is added first and named as the default state, so an animator that nobody has played
    /// reads "Idle".
    /// </summary>
    private static string Controller(params string[] states) => $$"""
        { "version": 1, "type": "AnimatorController", "fields": { "layers": [ { "name": "Base", "defaultState": "Idle", "states": [
          { "name": "Idle" }, {{string.Join(", ", states.Select(s => $$"""{ "name": "{{s}}" }"""))}} ] } ] } }
        """;

    private static MenuRig Crafting()
    {
        var rig = new MenuRig();
        // Both controller files must exist before the scene loads, since its animators refer to
        // them by path below the content folder.
        rig.Host.Folder.Write("content/animations/tab.controller.json", Controller("TP Open", "TP Close", "TP Hover", "TP Normalize"));
        rig.Host.Folder.Write("content/animations/page.controller.json", Controller("Panel Open", "Panel Close"));
        rig.LoadScene("scenes/Crafting.json", Scene);
        rig.Step();
        // The tabs lie within x 100 to 540 and y 500 to 540, so this point is off them and the
        // test begins with nothing hovered.
        rig.MoveTo(900f, 100f);
        return rig;
    }

    private static string StateOf(int tab) => MenuRig.StateOf(HudRig.Named($"Tab {tab}").GetComponent<Animator>()!);

    private static void Over(MenuRig rig, int tab)
    {
        var at = HudRig.CentreOf(HudRig.Named($"Tab {tab}"));
        rig.MoveTo(at.X, at.Y);
    }

    [Fact]
    public void A_closed_tab_shows_its_hover_look_on_hover_and_its_normal_look_on_leaving()
    {
        using var rig = Crafting();
        // The handler has already opened tab 0 during the first frame; the others have not been
        // played.
        Assert.Equal(["TP Open", "Idle", "Idle"], new[] { 0, 1, 2 }.Select(StateOf));

        Over(rig, 1);
        Assert.Equal("TP Hover", StateOf(1));
        Over(rig, 2);
        // One move from tab 1 to tab 2 delivers both the leave and the enter.
        Assert.Equal(("TP Normalize", "TP Hover"), (StateOf(1), StateOf(2)));
        rig.MoveTo(900f, 100f);
        Assert.Equal("TP Normalize", StateOf(2));
    }

    [Fact]
    public void The_open_tab_keeps_its_open_look_under_hover_and_leave()
    {
        using var rig = Crafting();

        Over(rig, 0);
        Assert.Equal("TP Open", StateOf(0));
        rig.MoveTo(900f, 100f);
        Assert.Equal("TP Open", StateOf(0));

        // played by the scene: the operations look at the state and play nothing
        var tab = HudRig.Named("Tab 0").GetComponent<CraftTopButton>()!;
        // Called directly, the methods meet the same check as through the bindings, so the rule
        // lives in CraftTopButton and not in the scene.
        tab.HoverButton();
        tab.NormalizeButton();
        Assert.Equal("TP Open", StateOf(0));
    }

    [Fact]
    public void A_tab_clicked_while_hovered_opens_and_stays_open_as_the_pointer_leaves_and_the_old_one_hovers_again()
    {
        using var rig = Crafting();

        Over(rig, 2);
        rig.Click(HudRig.CentreOf(HudRig.Named("Tab 2")), InputButton.Left);
        // The click replaces tab 2's hover look with the open one and closes tab 0. Tab 1 was
        // neither open nor hovered, so it stays idle.
        Assert.Equal(["TP Close", "Idle", "TP Open"], new[] { 0, 1, 2 }.Select(StateOf));
        Assert.Equal("Panel Open", MenuRig.StateOf(HudRig.Named("Page 2").GetComponent<Animator>()!));

        Over(rig, 0);
        // Moving here also sends tab 2 its leave, which must not play "TP Normalize" over the open
        // state. Tab 0 is closed now, so it takes the hover look again.
        Assert.Equal(("TP Hover", "TP Open"), (StateOf(0), StateOf(2)));
        rig.MoveTo(900f, 100f);
        Assert.Equal(("TP Normalize", "TP Open"), (StateOf(0), StateOf(2)));
    }

    [Fact]
    public void Only_the_first_layer_counts_for_the_open_look()
    {
        using var rig = new MenuRig();
        var animator = rig.Host.Create("Tab").AddComponent<Animator>();
        // "TP Open" exists in the second layer alone. A check that searched across layers would
        // take the tab for open and skip the hover.
        animator.controller = new AnimatorController
        {
            layers =
            [
                new AnimatorControllerLayer { name = "Base", states = [new AnimatorState { name = "Idle" }, new AnimatorState { name = "TP Hover" }, new AnimatorState { name = "TP Normalize" }] },
                new AnimatorControllerLayer { name = "Glow", states = [new AnimatorState { name = "TP Open" }] },
            ],
        };
        var tab = animator.sceneObject.AddComponent<CraftTopButton>();
        tab.buttonAnimator = animator;
        rig.Step();

        // the second layer rests in a state named "TP Open"; the first does not, so hover plays
        tab.HoverButton();
        Assert.Equal("TP Hover", MenuRig.StateOf(animator));
    }
}
