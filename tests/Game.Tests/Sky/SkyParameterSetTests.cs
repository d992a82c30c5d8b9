/*
 * Pins down the sky's parameter sets as data: starting values, bounds, help texts and field order.
 * Fields are reached by name through reflection, so renaming one breaks these tests when they run,
 * not when they compile. Defaults are read from a newly made set and bounds from the field's
 * attributes, while help texts and order come from FieldLayout, the inspector's own view of a
 * type. No host or scene is needed.
 */
using System.Reflection;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Sky;

namespace Openfield.Game.Tests.Sky;

public class SkyParameterSetTests
{
    /// <summary>
    /// Only public instance fields are found. A field that was renamed, made private or turned into
    /// a property ends in the exception, which names the set and the field, instead of a null
    /// reference later on.
    /// </summary>
    private static FieldInfo Field(Type set, string name) =>
        set.GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new InvalidOperationException($"{set.Name} has no field {name}");

    /// <summary>
    /// Makes a new set for each call through its parameterless constructor, so the value is what
    /// the set's own initialisation leaves and no test can disturb another.
    /// </summary>
    private static object? Default(Type set, string name) => Field(set, name).GetValue(Activator.CreateInstance(set));

    /// <summary>
    /// Each expected value is written in the field's own type, 12f for a float and 15 for an int,
    /// because both sides are compared as boxed objects.
    /// </summary>
    [Theory]
    [InlineData(typeof(Halcy_CycleParameters), "Hour", 12f)]
    [InlineData(typeof(Halcy_CycleParameters), "Day", 15)]
    [InlineData(typeof(Halcy_CycleParameters), "Month", 6)]
    [InlineData(typeof(Halcy_CycleParameters), "Year", 2000)]
    [InlineData(typeof(Halcy_WorldParameters), "Latitude", 0f)]
    [InlineData(typeof(Halcy_WorldParameters), "UTC", 0f)]
    [InlineData(typeof(Halcy_AtmosphereParameters), "Brightness", 1.5f)]
    [InlineData(typeof(Halcy_AtmosphereParameters), "Contrast", 1.5f)]
    [InlineData(typeof(Halcy_AtmosphereParameters), "Directionality", 0.7f)]
    [InlineData(typeof(Halcy_AtmosphereParameters), "Fogginess", 0f)]
    [InlineData(typeof(Halcy_DayParameters), "LightIntensity", 1f)]
    [InlineData(typeof(Halcy_NightParameters), "LightIntensity", 0.1f)]
    [InlineData(typeof(Halcy_NightParameters), "ShadowStrength", 1f)]
    [InlineData(typeof(Halcy_NightParameters), "ReflectionMultiplier", 1f)]
    [InlineData(typeof(Halcy_SunParameters), "MeshBrightness", 2f)]
    [InlineData(typeof(Halcy_MoonParameters), "HaloSize", 0.1f)]
    [InlineData(typeof(Halcy_MoonParameters), "Position", Halcy_MoonPositionType.Realistic)]
    [InlineData(typeof(Halcy_StarParameters), "Position", Halcy_StarsPositionType.Rotating)]
    [InlineData(typeof(Halcy_CloudParameters), "Size", 2f)]
    [InlineData(typeof(Halcy_CloudParameters), "Coverage", 0.5f)]
    [InlineData(typeof(Halcy_CloudParameters), "Scattering", 1f)]
    [InlineData(typeof(Halcy_CloudParameters), "Brightness", 1.5f)]
    [InlineData(typeof(Halcy_LightParameters), "UpdateInterval", 0f)]
    [InlineData(typeof(Halcy_LightParameters), "MinimumHeight", 0f)]
    [InlineData(typeof(Halcy_FogParameters), "Mode", Halcy_FogType.Atmosphere)]
    [InlineData(typeof(Halcy_AmbientParameters), "Mode", Halcy_AmbientType.Color)]
    [InlineData(typeof(Halcy_AmbientParameters), "UpdateInterval", 1f)]
    [InlineData(typeof(Halcy_ReflectionParameters), "Mode", Halcy_ReflectionType.None)]
    [InlineData(typeof(Halcy_ReflectionParameters), "ClearFlags", ReflectionProbeClearFlags.Skybox)]
    [InlineData(typeof(Halcy_ReflectionParameters), "TimeSlicing", ReflectionProbeTimeSlicingMode.AllFacesAtOnce)]
    [InlineData(typeof(Halcy_ReflectionParameters), "Resolution", 128)]
    public void A_new_set_starts_at_its_defaults(Type set, string field, object expected)
    {
        Assert.Equal(expected, Default(set, field));
    }

    [Fact]
    public void Gradients_and_the_culling_mask_start_empty()
    {
        // The two sets are different types, so the cast to object gives the array one element
        // type.
        foreach (var set in new[] { new Halcy_DayParameters() as object, new Halcy_NightParameters() })
        {
            var gradients = set.GetType().GetFields().Where(f => f.FieldType == typeof(Gradient)).ToList();
            // Assert.All passes on an empty list, so the count comes first. The seven are the sun
            // or moon colour and the light, ray, sky, cloud, fog and ambient colours.
            Assert.Equal(7, gradients.Count);
            // A gradient nobody has filled in is null, not an empty Gradient, so code that reads
            // one from a new set has to allow for that.
            Assert.All(gradients, f => Assert.Null(f.GetValue(set)));
        }

        // The cast reads the mask's bits; 0 means that no layer is selected.
        Assert.Equal(0, (int)new Halcy_ReflectionParameters().CullingMask);
    }

    /// <summary>
    /// The kind names the attribute expected on the field. A "min" row has no upper bound, so its
    /// last value is NaN and is never compared.
    /// </summary>
    [Theory]
    // the engine's slider
    [InlineData(typeof(Halcy_WorldParameters), "Latitude", "slider", -90f, 90f)]
    [InlineData(typeof(Halcy_WorldParameters), "Longitude", "slider", -180f, 180f)]
    [InlineData(typeof(Halcy_WorldParameters), "UTC", "slider", -14f, 14f)]
    [InlineData(typeof(Halcy_DayParameters), "LightIntensity", "slider", 0f, 8f)]
    [InlineData(typeof(Halcy_NightParameters), "AmbientMultiplier", "slider", 0f, 8f)]
    [InlineData(typeof(Halcy_NightParameters), "ReflectionMultiplier", "slider", 0f, 1f)]
    // the sky's own plain bounds
    [InlineData(typeof(Halcy_CycleParameters), "Year", "range", 1f, 9999f)]
    [InlineData(typeof(Halcy_AtmosphereParameters), "Directionality", "range", 0f, 1f)]
    [InlineData(typeof(Halcy_LightParameters), "MinimumHeight", "range", -1f, 1f)]
    [InlineData(typeof(Halcy_ReflectionParameters), "Resolution", "range", 16f, 2048f)]
    [InlineData(typeof(Halcy_CloudParameters), "Size", "min", 1f, float.NaN)]
    [InlineData(typeof(Halcy_AtmosphereParameters), "RayleighMultiplier", "min", 0f, float.NaN)]
    [InlineData(typeof(Halcy_MoonParameters), "HaloBrightness", "min", 0f, float.NaN)]
    [InlineData(typeof(Halcy_CloudParameters), "Saturation", "range", 0f, 1f)]
    public void Bounds_are_the_kind_the_inspector_shows(Type set, string name, string kind, float min, float max)
    {
        var field = Field(set, name);
        // Help texts are PropertyAttributes too and would be counted as bounds, so they are taken
        // out first. What remains must be exactly one attribute: a field with both a minimum and a
        // range fails at Assert.Single.
        var bounds = field.GetCustomAttributes<PropertyAttribute>().Where(a => a is not TooltipAttribute).ToList();
        var bound = Assert.Single(bounds);
        switch (kind)
        {
            case "slider":
                // IsType wants the exact type, so swapping the engine's RangeAttribute for
                // Halcy_RangeAttribute fails even with the same numbers. The two are kept apart
                // because the inspector treats only the first as a slider.
                var slider = Assert.IsType<RangeAttribute>(bound);
                Assert.Equal((min, max), (slider.min, slider.max));
                break;
            case "range":
                var range = Assert.IsType<Halcy_RangeAttribute>(bound);
                Assert.Equal((min, max), (range.min, range.max));
                break;
            // Takes every kind other than the two above, so a misspelt kind in a row is checked as
            // a minimum and fails on the attribute's type.
            default:
                Assert.Equal(min, Assert.IsType<Halcy_MinAttribute>(bound).min);
                break;
        }
    }

    [Fact]
    public void Fields_without_bounds_carry_none_and_the_bound_attributes_go_on_fields_only()
    {
        // These fields may carry a help text but no bound, so nothing on the field itself limits
        // an hour or a day that is typed in.
        foreach (var (set, name) in new[] { (typeof(Halcy_CycleParameters), "Hour"), (typeof(Halcy_CycleParameters), "Day"), (typeof(Halcy_MoonParameters), "Position") })
        {
            Assert.DoesNotContain(Field(set, name).GetCustomAttributes<PropertyAttribute>(), a => a is not TooltipAttribute);
        }

        foreach (var attribute in new[] { typeof(Halcy_MinAttribute), typeof(Halcy_MaxAttribute), typeof(Halcy_RangeAttribute) })
        {
            // Deriving from PropertyAttribute is what lets the lookups in these tests find the
            // bounds through that base type.
            Assert.True(typeof(PropertyAttribute).IsAssignableFrom(attribute));
            // The comparison is exact: also allowing properties would fail it. The usage is looked
            // up through base classes as well, so one declared on a base attribute counts.
            Assert.Equal(AttributeTargets.Field, attribute.GetCustomAttribute<AttributeUsageAttribute>()!.ValidOn);
        }

        // None of the rows above has a field with a plain maximum, so that attribute's stored
        // value is checked here directly.
        Assert.Equal(3f, new Halcy_MaxAttribute(3f).max);
    }

    /// <summary>
    /// The whole text has to match, line breaks and the space before each "= 0" line included,
    /// since these strings are shown to the user as they are.
    /// </summary>
    [Theory]
    [InlineData(typeof(Halcy_CycleParameters), "Hour", "Current hour of the day.")]
    [InlineData(typeof(Halcy_WorldParameters), "UTC", "UTC/GMT time zone of the current location in hours.")]
    [InlineData(typeof(Halcy_DayParameters), "SunColor", "Color of the sun spot.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    [InlineData(typeof(Halcy_NightParameters), "MoonColor", "Color of the moon mesh.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    [InlineData(typeof(Halcy_NightParameters), "AmbientColor", "Color of the ambient light.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    [InlineData(typeof(Halcy_SunParameters), "MeshSize", "Diameter of the sun in degrees.\nThe diameter as seen from earth is 0.5 degrees.")]
    [InlineData(typeof(Halcy_CloudParameters), "Scattering", "Intensity of the cloud translucency glow.\nOnly affects the highest cloud quality setting.")]
    [InlineData(typeof(Halcy_LightParameters), "MinimumHeight", "Controls how low the light source is allowed to go.\n = -1 light source can go as low as it wants.\n = 0 light source will never go below the horizon.\n = +1 light source will never leave zenith.")]
    [InlineData(typeof(Halcy_FogParameters), "HeightBias", "Fog color sampling height.\n = 0 fog is atmosphere color at horizon.\n = 1 fog is atmosphere color at zenith.")]
    [InlineData(typeof(Halcy_ReflectionParameters), "TimeSlicing", "Time slicing behaviour to spread out rendering cost over multiple frames.")]
    public void Help_texts_read_as_the_inspector_shows_them(Type set, string name, string text)
    {
        // Single fails when the layout lacks the field or lists it twice, so a field hidden from
        // the inspector is noticed too.
        Assert.Equal(text, FieldLayout.Of(set).Single(f => f.Name == name).Tooltip);
    }

    /// <summary>
    /// Moving a field within its class changes the order shown, so it fails here. Day and night
    /// differ only in their first name, SunColor against MoonColor.
    /// </summary>
    [Theory]
    [InlineData(typeof(Halcy_CycleParameters), "Hour Day Month Year")]
    [InlineData(typeof(Halcy_DayParameters), "SunColor LightColor RayColor SkyColor CloudColor FogColor AmbientColor LightIntensity ShadowStrength AmbientMultiplier ReflectionMultiplier")]
    [InlineData(typeof(Halcy_NightParameters), "MoonColor LightColor RayColor SkyColor CloudColor FogColor AmbientColor LightIntensity ShadowStrength AmbientMultiplier ReflectionMultiplier")]
    [InlineData(typeof(Halcy_ReflectionParameters), "Mode ClearFlags CullingMask TimeSlicing Resolution UpdateInterval")]
    [InlineData(typeof(Halcy_Parameters), "Cycle World Atmosphere Day Night Sun Moon Light Stars Clouds Fog Ambient Reflection")]
    public void Fields_come_in_their_order(Type set, string names)
    {
        // The lists are compared item by item: a new field has to be added to its row at the right
        // place, with single spaces between the names.
        Assert.Equal(names.Split(' '), FieldLayout.Of(set).Select(f => f.Name));
    }
}
