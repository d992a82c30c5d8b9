/*
 * Compares what FieldLayout reports for component types with written-out expectations: field
 * order, headings, slider ranges and attribute arguments. The first two theories go by type alone,
 * while the defaults test creates components with new and reads their fields. KitFields is a
 * sample type declared here so that the kit's attributes can be checked with known arguments. A
 * renamed, reordered or newly shown field on a listed component fails its row.
 */
using Openfield.Engine.Inspector;
using Openfield.Game.Packages.Radial;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>What the inspector shows of the menu components: fields in order under their headings, slider bounds, and the kit's own attributes.</summary>
public sealed class InspectorLayoutTests
{
    /// <summary>
    /// A row joins the shown fields with ", " and writes a field that carries a heading as
    /// name|HEADING. In "fadeInAnim|ANIMATION STRINGS, fadeOutAnim" the second field has no header
    /// of its own and sits under the first one's. An empty string means the component shows no
    /// fields.
    /// </summary>
    [Theory]
    [InlineData(typeof(PanelAnim), "panels|PANEL SETTINGS, currentPanelIndex, currentPanel, canvasGroup, fadeOut|ANIMATION SETTINGS, fadeIn, fadeFactor, growRate")]
    [InlineData(typeof(PanelHandler), "panels|PANEL LIST, buttons|BUTTON LIST, panelFadeIn|PANEL ANIMS, panelFadeOut, buttonFadeIn|BUTTON ANIMS, buttonFadeOut, currentPanelIndex|SETTINGS")]
    [InlineData(typeof(SideMenu), "sideMenuAnimator|ANIMATORS, isOpen|VARIABLES")]
    [InlineData(typeof(PieMenuAnim), "panelAnimator|ANIMATORS, fadeInAnim|ANIMATION STRINGS, fadeOutAnim, shortcutKey|SETTINGS")]
    [InlineData(typeof(DemoAnimManager), "panelAnimator|ANIMATORS, fadeInAnim|ANIMATION STRINGS, fadeOutAnim, shortcutKey|SETTINGS")]
    [InlineData(typeof(Menk_BrightnessAdjustment), "Brightness")]
    [InlineData(typeof(Menk_DissolveEdge), "dissolveObject|VARIABLES, dissolveMaterial, dissolveValue, animationSpeed, fadingOut|SETTINGS, playedOnce")]
    [InlineData(typeof(Menk_Exit), "")]
    [InlineData(typeof(Menk_ManageBlur), "blurObject|VARIABLES, blurMaterial, blurSize")]
    [InlineData(typeof(Menk_PAK), "mainCanvas|VARIABLES, scriptObject, animatorComponent, animName")]
    [InlineData(typeof(Menk_PressAnyKey), "scriptObject|OBJECTS, animatorComponent, outAnim|ANIM NAMES")]
    [InlineData(typeof(Menk_RotateObject), "rotSpeed")]
    [InlineData(typeof(Menk_UIAnimManager), "oldAnimator|ANIMATORS, newAnimator, animButton|OBJECTS, newPanel, oldAnimText|ANIM NAMES, newAnimText")]
    [InlineData(typeof(Tarn_RadialSlider), "sliderImage|OBJECTS, baseSlider")]
    [InlineData(typeof(ImageColorPicker), "selectedColor, OnColorPicked")]
    [InlineData(typeof(CursorLockHide), "")]
    [InlineData(typeof(DestroyObject), "destroyObj")]
    [InlineData(typeof(Quiv_ForceDirection), "forcedZRotation")]
    [InlineData(typeof(RadialMenu), "useLazySelection, useSelectionFollower, selectionFollowerContainer")]
    public void Fields_are_shown_in_order_under_their_headings(Type component, string expected)
    {
        // The header is null, not empty, for a field without one, and that decides whether the bar
        // sign is written.
        var shown = string.Join(", ", FieldLayout.Of(component).Select(f => f.Header is null ? f.Name : $"{f.Name}|{f.Header}"));

        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData(typeof(Menk_DissolveEdge), "dissolveValue", 0f, 1f)]
    [InlineData(typeof(Menk_DissolveEdge), "animationSpeed", 0.1f, 100f)]
    [InlineData(typeof(Menk_ManageBlur), "blurSize", 0f, 10f)]
    public void Sliders_have_their_bounds(Type component, string field, float min, float max)
    {
        // Single throws if the field is missing or listed twice, so a renamed field fails here
        // instead of passing unseen.
        Assert.Equal((min, max), FieldLayout.Of(component).Single(f => f.Name == field).Range);
    }

    [Fact]
    public void Defaults_are_those_the_scenes_rely_on()
    {
        // Created with new and no scene object, so the values are those the class gives itself
        // before scene data is applied. A scene that leaves a field out depends on them.
        var pager = new PanelAnim();
        Assert.Equal((8f, 0.5f, 0, false, false), (pager.fadeFactor, pager.growRate, pager.currentPanelIndex, pager.fadeIn, pager.fadeOut));
        Assert.Empty(pager.panels);

        var tabs = new PanelHandler();
        // These are state names looked up in animator controllers, so changing a default here
        // breaks scenes that do not set their own.
        Assert.Equal(("Panel Open", "Panel Close", "TP Open", "TP Close", 0), (tabs.panelFadeIn, tabs.panelFadeOut, tabs.buttonFadeIn, tabs.buttonFadeOut, tabs.currentPanelIndex));
        Assert.Empty(tabs.buttons);

        var dissolve = new Menk_DissolveEdge();
        Assert.Equal((1f, 5f, false, false), (dissolve.dissolveValue, dissolve.animationSpeed, dissolve.fadingOut, dissolve.playedOnce));
        Assert.Equal(1f, new Menk_ManageBlur().blurSize);
        Assert.Equal(2f, new Menk_RotateObject().rotSpeed);
    }

    /// <summary>Fields laid out with the kit's attributes, as the character and look components use them.</summary>
    public sealed class KitFields
    {
        /// <summary>
        /// The arguments are heading, red, green, blue, icon, resource path, icon size and fold
        /// variable. The three colour parts differ, so a swapped pair would show.
        /// </summary>
        [Zuv_Tab("LOOK SETTINGS", 0.2f, 0.7f, 0.9f, "icon-eye", "Icons/Look", 20f, "drawLook")]
        public bool drawLook;

        /// <summary>
        /// Fold and percentage sit on one field to show that both attributes can be read from it.
        /// The optional arguments are given by name so that their values can be followed into the
        /// asserts.
        /// </summary>
        [Zuv_Foldable("drawLook")]
        [Zuv_Percentage(0f, 1.5f, goOver100Percent: true, suffix: " pct", editableValue: false, basic: true)]
        public float blend;

        /// <summary>
        /// The plain case: a range of 0 to 1 with the optional arguments left out.
        /// </summary>
        [Zuv_Percentage(0f, 1f)]
        public float weight;

        [Zuv_Suffix(-90f, 90f, Zuv_SuffixAttribute.SuffixMode.FromMinToMaxRounded, "°", editableValue: false)]
        public float clamp;
    }

    [Fact]
    public void The_kits_attributes_keep_their_arguments_and_the_inspector_reads_their_headings_and_bounds()
    {
        // Keyed by field name, which keeps the asserts below independent of declaration order.
        var layout = FieldLayout.Of(typeof(KitFields)).ToDictionary(f => f.Name);

        var tab = layout["drawLook"].Attribute<Zuv_TabAttribute>()!;
        Assert.Equal(("LOOK SETTINGS", 0.2f, 0.7f, 0.9f), (tab.HeaderText, tab.R, tab.G, tab.B));
        Assert.Equal(("icon-eye", "Icons/Look", 20f, "drawLook"), (tab.IconContent, tab.ResourcesIconPath, tab.IconSize, tab.FoldVariable));
        // The tab's heading text also serves as the field's header, though no separate header
        // attribute is present.
        Assert.Equal("LOOK SETTINGS", layout["drawLook"].Header);

        Assert.Equal("drawLook", layout["blend"].Attribute<Zuv_FoldableAttribute>()!.FoldVariable);
        var over = layout["blend"].Attribute<Zuv_PercentageAttribute>()!;
        // With a range up to 1.5 and going over 100 percent allowed, from0to100 is false; weight,
        // from 0 to 1, gets true below.
        Assert.Equal((0f, 1.5f, " pct", false, false, true), (over.Min, over.Max, over.Suffix, over.from0to100, over.editableValue, over.basic));
        Assert.Equal((0f, 1.5f), layout["blend"].Range);
        Assert.True(layout["weight"].Attribute<Zuv_PercentageAttribute>()!.from0to100);

        var suffix = layout["clamp"].Attribute<Zuv_SuffixAttribute>()!;
        Assert.Equal((-90f, 90f, Zuv_SuffixAttribute.SuffixMode.FromMinToMaxRounded, "°", false), (suffix.Min, suffix.Max, suffix.Mode, suffix.Suffix, suffix.editableValue));
        // The range comes from the suffix attribute's own bounds, so a negative minimum has to
        // survive.
        Assert.Equal((-90f, 90f), layout["clamp"].Range);
        // A suffix gives the field bounds but no heading.
        Assert.Null(layout["clamp"].Header);
    }
}
