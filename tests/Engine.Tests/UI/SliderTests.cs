/*
 * Checks the slider's value rules, its change event and dragging. Tests of the value use a bare
 * Slider on an object with no canvas, since clamping, rounding and notification need no layout.
 * The pointer tests build a canvas with a slider 200 wide at x 100..300 and press and move through
 * the rig. Where events matter, a list is added as listener and collects the values told, so both
 * their number and their order are compared.
 */
using System.Numerics;
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// Halves round to the even number, so 4.5 shows 4 but 5.5 shows 6. In the last row the range
    /// is given backwards, 10 to 0, and 12 still ends at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.25f, 4.25f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.4f, 4f)]
    [InlineData(0f, 10f, true, 4.5f, 4f)]
    [InlineData(0f, 10f, true, 5.5f, 6f)]
    [InlineData(10f, 0f, false, 12f, 10f)]
    public void Value_is_clamped_to_the_range_and_rounded_to_whole_numbers(float min, float max, bool whole, float set, float shown)
    {
        using var rig = new UiRig();
        var slider = rig.Runtime.CreateObject("S").AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(shown, slider.value);
    }

    [Fact]
    public void Value_changed_is_told_only_when_the_value_shown_changes()
    {
        using var rig = new UiRig();
        var slider = rig.Runtime.CreateObject("S").AddComponent<Slider>();
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        var heard = new List<float>();
        // The event compares the value after clamping and rounding, not the one assigned. 3.2
        // rounds to the 3 already shown and 11 is clamped to the 10 already shown, so neither is
        // told.
        slider.onValueChanged.AddListener(heard.Add);

        slider.value = 3f;
        slider.value = 3.2f;   // still shows 3
        slider.value = 20f;    // clamped to 10
        slider.value = 11f;    // still 10
        // Changes the value silently, which is why assigning 5 next is no change, while 6 is one.
        slider.SetValueWithoutNotify(5f);
        slider.value = 5f;     // already 5
        slider.value = 6f;

        Assert.Equal([3f, 10f, 6f], heard);
        Assert.Equal(6f, slider.value);
    }

    [Fact]
    public void Narrowing_the_range_moves_the_value_and_tells_it()
    {
        using var rig = new UiRig();
        var slider = rig.Runtime.CreateObject("S").AddComponent<Slider>();
        slider.maxValue = 10f;
        // Set before the listener is added, so 8 is not in the list. Lowering the maximum to 5
        // then pushes the value down and tells it once.
        slider.value = 8f;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        slider.maxValue = 5f;
        slider.maxValue = 6f;  // the value was moved to 5, and stays there

        Assert.Equal([5f], heard);
        Assert.Equal(5f, slider.value);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more_and_the_others_go_on()
    {
        using var rig = new UiRig();
        var slider = rig.Runtime.CreateObject("S").AddComponent<Slider>();
        var first = new List<float>();
        var second = new List<float>();
        // Held in a variable so that the same delegate can be handed to both AddListener and
        // RemoveListener.
        Action<float> a = first.Add;
        slider.onValueChanged.AddListener(a);
        slider.onValueChanged.AddListener(second.Add);

        // No range is set here; both values fit the default range and pass through unchanged.
        slider.value = 0.25f;
        slider.onValueChanged.RemoveListener(a);
        slider.value = 0.5f;

        Assert.Equal([0.25f], first);
        Assert.Equal([0.25f, 0.5f], second);
        Assert.Equal(1, slider.onValueChanged.listenerCount);
    }

    [Fact]
    public void Dragging_along_the_fill_area_sets_the_value_and_the_fill_follows()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var sliderRect = rig.Element(canvas, "Slider", new Vector2(100f, 100f), new Vector2(200f, 20f));
        sliderRect.sceneObject.AddComponent<Image>();
        var area = rig.Element(sliderRect, "Fill Area", Vector2.Zero, Vector2.Zero);
        // Stretched with no size of its own, the area takes the slider's full 200 units, x
        // 100..300.
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        var fill = rig.Element(area, "Fill", Vector2.Zero, Vector2.Zero);
        var slider = sliderRect.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        // Moving without a press tells nothing. The press at 150 gives (150 - 100) / 200 = 25%,
        // the move to 250 gives 75%, and 400 lies past the end and is clamped to 100.
        rig.MoveTo(150f, 110f);
        rig.Press();
        rig.MoveTo(250f, 110f);
        rig.MoveTo(400f, 110f);
        rig.Release();

        Assert.Equal([25f, 75f, 100f], heard);
        // The fill shows the value through its right anchor, as a share of the range: 1 at 100,
        // and 0.4 at 40.
        Assert.Equal(new Vector2(1f, 1f), fill.anchorMax);
        slider.value = 40f;
        Assert.Equal(0.4f, fill.anchorMax.X, 5);
    }

    [Fact]
    public void A_slider_that_does_not_take_input_is_not_moved_by_the_pointer()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Canvas");
        var sliderRect = rig.Element(canvas, "Slider", new Vector2(100f, 100f), new Vector2(200f, 20f));
        sliderRect.sceneObject.AddComponent<Image>();
        var slider = sliderRect.sceneObject.AddComponent<Slider>();
        // Added to the canvas, so the slider is refused input by a group above it and keeps its
        // starting value of 0.
        canvas.sceneObject.AddComponent<CanvasGroup>().interactable = false;

        rig.MoveTo(150f, 110f);
        rig.Press();
        rig.Release();

        Assert.Equal(0f, slider.value);
    }
}
