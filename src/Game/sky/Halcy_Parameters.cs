using Openfield.Game.Packages.Sky;

namespace Openfield.Game.Sky;

/// <summary>
/// One of each parameter set, bundled: taken from a sky and given back to one. The sets are
/// shared, not copied, so changing a set taken from a sky changes that sky.
/// </summary>
public sealed class Halcy_Parameters
{
    public Halcy_CycleParameters? Cycle;
    public Halcy_WorldParameters? World;
    public Halcy_AtmosphereParameters? Atmosphere;
    public Halcy_DayParameters? Day;
    public Halcy_NightParameters? Night;
    public Halcy_SunParameters? Sun;
    public Halcy_MoonParameters? Moon;
    public Halcy_LightParameters? Light;
    public Halcy_StarParameters? Stars;
    public Halcy_CloudParameters? Clouds;
    public Halcy_FogParameters? Fog;
    public Halcy_AmbientParameters? Ambient;
    public Halcy_ReflectionParameters? Reflection;

    public Halcy_Parameters()
    {
    }

    public Halcy_Parameters(Halcy_Sky sky)
    {
        ArgumentNullException.ThrowIfNull(sky);
        Cycle = sky.Cycle;
        World = sky.World;
        Atmosphere = sky.Atmosphere;
        Day = sky.Day;
        Night = sky.Night;
        Sun = sky.Sun;
        Moon = sky.Moon;
        Light = sky.Light;
        Stars = sky.Stars;
        Clouds = sky.Clouds;
        Fog = sky.Fog;
        Ambient = sky.Ambient;
        Reflection = sky.Reflection;
    }

    /// <summary>Writes the thirteen references into the sky, empty ones too.</summary>
    public void ToSky(Halcy_Sky sky)
    {
        ArgumentNullException.ThrowIfNull(sky);
        sky.Cycle = Cycle!;
        sky.World = World!;
        sky.Atmosphere = Atmosphere!;
        sky.Day = Day!;
        sky.Night = Night!;
        sky.Sun = Sun!;
        sky.Moon = Moon!;
        sky.Light = Light!;
        sky.Stars = Stars!;
        sky.Clouds = Clouds!;
        sky.Fog = Fog!;
        sky.Ambient = Ambient!;
        sky.Reflection = Reflection!;
    }
}
