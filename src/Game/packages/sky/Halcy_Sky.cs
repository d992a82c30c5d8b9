/*
 * Turns a date, an hour and a place on the globe into a drawn sky. Each unfrozen frame Update
 * calls Advance, which moves the hour, and then Refresh, which derives everything else from it.
 * Refresh works out the sun's altitude first, because the day-night blend and the position in each
 * gradient follow from it; then it builds the dome, sets the two lights and writes the look to the
 * render settings. The private fields hold the precise hour, the cached places of sun and moon,
 * and timers that spread out the slower updates. Advance and Refresh can also be called on their
 * own, and both fill in missing parameter sets first.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Sky;

namespace Openfield.Game.Packages.Sky;

/// <summary>
/// The day-night sky: it holds the thirteen parameter sets, runs the cycle's clock, places the
/// sun and the moon for the date, the hour and the place on the globe, and each frame gives the
/// renderer the sky to draw (colours, sun, moon, stars, clouds), the fog and ambient colours,
/// and its two lights their direction, colour and intensity. A gradient a scene leaves empty
/// takes the sky's own colours (<see cref="SkyPresets"/>).
/// </summary>
public sealed class Halcy_Sky : Component
{
    /// <summary>
    /// Both names are search keys as well as labels: a scene object that bears one is taken over as
    /// that light.
    /// </summary>
    public const string SunLightName = "Sky Directional Light";
    public const string MoonLightName = "Moon Light";

    /// <summary>The state dump's section.</summary>
    public const string SectionName = "sky";

    // what an empty gradient shows; read only, so one copy serves every sky
    private static readonly Gradient DaySun = SkyPresets.DaySun();
    private static readonly Gradient DayLight = SkyPresets.DayLight();
    private static readonly Gradient DayRay = SkyPresets.DayRay();
    private static readonly Gradient DaySky = SkyPresets.DaySky();
    private static readonly Gradient DayCloud = SkyPresets.DayCloud();
    private static readonly Gradient DayFog = SkyPresets.DayFog();
    private static readonly Gradient DayAmbient = SkyPresets.DayAmbient();
    private static readonly Gradient NightMoon = SkyPresets.NightMoon();
    private static readonly Gradient NightLight = SkyPresets.NightLight();
    private static readonly Gradient NightRay = SkyPresets.NightRay();
    private static readonly Gradient NightSky = SkyPresets.NightSky();
    private static readonly Gradient NightCloud = SkyPresets.NightCloud();
    private static readonly Gradient NightFog = SkyPresets.NightFog();
    private static readonly Gradient NightAmbient = SkyPresets.NightAmbient();

    /// <summary>
    /// Refresh reads the sets anew, so a changed value shows at the next one, apart from values
    /// behind the light and ambient timers.
    /// </summary>
    public Halcy_CycleParameters Cycle = new();
    public Halcy_WorldParameters World = new();
    public Halcy_AtmosphereParameters Atmosphere = new();
    public Halcy_DayParameters Day = new();
    public Halcy_NightParameters Night = new();
    public Halcy_SunParameters Sun = new();
    public Halcy_MoonParameters Moon = new();
    public Halcy_LightParameters Light = new();
    public Halcy_StarParameters Stars = new();
    public Halcy_CloudParameters Clouds = new();
    public Halcy_FogParameters Fog = new();
    public Halcy_AmbientParameters Ambient = new();
    public Halcy_ReflectionParameters Reflection = new();

    [Header("Time")]
    [Tooltip("Let the hour of the cycle run.")]
    public bool ProgressTime = true;

    [Tooltip("Real minutes one day of the cycle takes at a time speed of 1.")]
    [Halcy_Min(0f)]
    public float DayLengthInMinutes = 24f;

    [Tooltip("Factor on how fast the hour runs; tours run it fast.")]
    [Halcy_Min(0f)]
    public float TimeSpeed = 1f;

    [Tooltip("Keep the sky, its lights and its colours as they last were.")]
    public bool Frozen;

    [Tooltip("How far the clouds drift in an hour of the cycle, in widths of the cloud pattern.")]
    public float CloudSpeed = 0.04f;

    [Header("Lights")]
    [Tooltip("The sun's light; found by its name among the children or in the scene, made when missing.")]
    public Engine.Light? SunLight;

    [Tooltip("The moon's light; found by its name among the children or in the scene, made when missing.")]
    public Engine.Light? MoonLight;

    /// <summary>
    /// The precise hour behind Cycle.Hour; NaN until Advance first copies it from there.
    /// </summary>
    private double _hour = double.NaN;
    /// <summary>
    /// Both timers start at infinity, so the first refresh places the lights and takes the ambient
    /// probe whatever the intervals are.
    /// </summary>
    private float _sinceLightsPlaced = float.PositiveInfinity;
    private float _sinceAmbientProbe = float.PositiveInfinity;
    private Color _probeAmbient;
    /// <summary>
    /// The day count at which the two directions below were computed; NaN means not yet.
    /// </summary>
    private double _bodiesAt = double.NaN;
    private Vector3 _sunAmongStars;
    private Vector3 _moonAmongStars;

    /// <summary>World direction towards the sun (x east, y up, z north).</summary>
    public Vector3 SunDirection { get; private set; } = VectorMath.Up;

    /// <summary>World direction towards the moon.</summary>
    public Vector3 MoonDirection { get; private set; } = -VectorMath.Up;

    /// <summary>
    /// In degrees: 90 straight overhead, 0 at the horizon, negative below it.
    /// </summary>
    public float SunAltitude => SkyAstronomy.Altitude(SunDirection);

    public float MoonAltitude => SkyAstronomy.Altitude(MoonDirection);

    /// <summary>How much of the moon's face the sun lights, 0 (new) to 1 (full).</summary>
    public float MoonPhase => (1f - Vector3.Dot(SunDirection, MoonDirection)) * 0.5f;

    /// <summary>The sky the renderer was last given; none before the first refresh.</summary>
    public SkyDome? Dome { get; private set; }

    protected override void OnEnable()
    {
        // OnDisable takes this entry out again, so the dump does not go on describing a disabled
        // sky.
        runtime.Services.Get<StateSections>()[SectionName] = Describe;
    }

    protected override void OnDisable()
    {
        // Gives up what Refresh wrote under the sky's writer; the two lights keep their last
        // settings.
        runtime.Services.Get<RenderSettings>().Release(RenderWriter.Sky);
        runtime.Services.Get<StateSections>().Remove(SectionName);
    }

    protected override void Update()
    {
        // Stops the clock along with the picture. Only this method checks the switch, so direct
        // calls of Advance or Refresh still take effect.
        if (Frozen)
        {
            return;
        }

        var seconds = runtime.Clock.DeltaTime;
        Advance(seconds);
        Refresh(seconds);
    }

    /// <summary>Runs the cycle's hour on by that many real seconds at the day length and speed; past midnight the date moves on.</summary>
    public void Advance(float seconds)
    {
        FillEmptySets();
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // lengths, before the division below.
        if (!ProgressTime || !(DayLengthInMinutes > 0f))
        {
            return;
        }

        // a double of our own keeps slow time from being lost in the float's last digits
        if (double.IsNaN(_hour) || (float)_hour != Cycle.Hour)
        {
            // Reached on the first run and whenever other code has set Cycle.Hour, so the outside
            // value wins over the private one.
            _hour = Cycle.Hour;
        }

        // Real seconds become cycle hours: with a 24 minute day at speed 1, one second adds 24 /
        // 1440 of an hour, which is one minute.
        _hour += seconds * 24d / (DayLengthInMinutes * 60d) * TimeSpeed;
        if (_hour >= 24d || _hour < 0d)
        {
            // Floor handles both directions: 24.5 gives 1 day and hour 0.5, while -0.5 gives -1
            // day and hour 23.5.
            var days = System.Math.Floor(_hour / 24d);
            _hour -= days * 24d;
            // The hour is cleared before the date moves and written back below, so the date shifts
            // by whole days from hour 0.
            Cycle.Hour = 0f;
            Cycle.DateTime = Cycle.DateTime.AddDays(days);
        }

        Cycle.Hour = (float)_hour;
    }

    /// <summary>Places the sun, the moon and the stars for the cycle's time and gives the renderer and the lights what follows from them.</summary>
    public void Refresh(float seconds = 0f)
    {
        FillEmptySets();
        // From local time to universal time: hour 14 at an offset of +2 is 12 universal.
        var universal = Cycle.DateTime.AddHours(-World.UTC);
        var days = SkyAstronomy.DaysSinceEpoch(universal);
        var sidereal = SkyAstronomy.LocalSiderealDegrees(days, World.Longitude);
        // among the stars the sun and the moon move slowly (the moon half a degree an hour): ten minutes apart is soon enough
        if (double.IsNaN(_bodiesAt) || System.Math.Abs(days - _bodiesAt) > 1d / 144d)
        {
            // The difference is taken as an absolute value, so a clock set back by more than ten
            // minutes recomputes these too.
            _sunAmongStars = SkyAstronomy.SunEquatorial(days);
            _moonAmongStars = SkyAstronomy.MoonEquatorial(days);
            _bodiesAt = days;
        }

        // Built anew at each refresh: the turning of the globe comes from the sidereal angle, so
        // the bodies cross the sky smoothly even while their cached places stand still.
        var toLocal = SkyAstronomy.ToLocal(sidereal, World.Latitude);
        SunDirection = Vector3.Normalize(Vector3.TransformNormal(_sunAmongStars, toLocal));
        MoonDirection = Moon.Position == Halcy_MoonPositionType.OppositeToSun
            ? -SunDirection
            : Vector3.Normalize(Vector3.TransformNormal(_moonAmongStars, toLocal));
        // With a sidereal angle fixed at 0 the stars keep the tilt of the latitude but do not turn
        // with the hour.
        var starFrame = Stars.Position == Halcy_StarsPositionType.Rotating ? toLocal : SkyAstronomy.ToLocal(0d, World.Latitude);

        var sunAltitude = SunAltitude;
        // Day gradients run from 0 with the sun overhead to 1 at the horizon, night gradients from
        // 0 at the horizon to 1 with the sun straight below. A sun at 45 degrees reads the day at
        // 0.5; at -45 it reads the night at 0.5.
        var dayT = MathUtil.Clamp01(1f - (sunAltitude / 90f));
        var nightT = MathUtil.Clamp01(-sunAltitude / 90f);
        // The share of day in every blend below: 0 from -2 degrees down, 0.5 at the horizon, 1
        // from 2 degrees up.
        var day = Ramp(-2f, 2f, sunAltitude);
        // only the twilight band between the two needs both
        Color Pick(Gradient? d, Gradient dayPreset, Gradient? n, Gradient nightPreset) =>
            day >= 1f ? (d ?? dayPreset).Evaluate(dayT)
            : day <= 0f ? (n ?? nightPreset).Evaluate(nightT)
            : Color.Lerp((n ?? nightPreset).Evaluate(nightT), (d ?? dayPreset).Evaluate(dayT), day);

        // One air colour feeds both ends of the sky: the zenith is a darker copy, the horizon a
        // brighter one drawn 40 percent towards grey.
        var air = Pick(Day.SkyColor, DaySky, Night.SkyColor, NightSky) * System.Math.Max(Atmosphere.RayleighMultiplier, 0f);
        var zenith = Tone(air * 0.85f);
        var horizon = Tone(Color.Lerp(air, Grey(air), 0.4f) * 1.35f);
        var glow = Tone(Pick(Day.RayColor, DayRay, Night.RayColor, NightRay)) * System.Math.Max(Atmosphere.MieMultiplier, 0f);
        // An unlisted mode gives null, which leaves the scene's own fog colour in place at the
        // write below.
        var fogColor = Fog.Mode switch
        {
            Halcy_FogType.Atmosphere => Color.Lerp(horizon, zenith, Fog.HeightBias),
            Halcy_FogType.Directional => Color.Lerp(horizon, zenith, Fog.HeightBias) + (glow * GlowTowards(ViewHeading())),
            Halcy_FogType.Gradient => Pick(Day.FogColor, DayFog, Night.FogColor, NightFog),
            _ => (Color?)null,
        };

        var night = 1f - day;
        // Fades the moon's light in as it rises, from none at -2 degrees to full at 6, so it does
        // not switch on at the horizon.
        var moonUp = Ramp(-2f, 6f, MoonAltitude);
        var moonColor = (Night.MoonColor ?? NightMoon).Evaluate(nightT);
        // Clouds take at most 30 percent of the sunlight, and only with all three values at 1; at
        // 0.5 each the factor is 1 - 0.3 * 0.125 = 0.9625.
        var cloudBlock = 1f - (0.3f * MathUtil.Clamp01(Clouds.Saturation) * MathUtil.Clamp01(Clouds.Coverage) * MathUtil.Clamp01(Clouds.Opacity));
        var render = runtime.Services.Get<RenderSettings>();
        var brightness = render.brightnessFactor;

        // The ramps on altitude keep bodies from popping in: the sun's disc fades between -1 and
        // 0.5 degrees, and the stars reach half strength at -7 and full at -12. The star frame is
        // a rotation, so its transpose is its inverse and leads from world directions back to the
        // stars.
        Dome = new SkyDome
        {
            zenithColor = zenith,
            horizonColor = horizon,
            glowColor = glow,
            glowDirectionality = System.Math.Clamp(Atmosphere.Directionality, 0f, 0.95f),
            fogginess = MathUtil.Clamp01(Atmosphere.Fogginess),
            sunDirection = SunDirection,
            sunColor = (Day.SunColor ?? DaySun).Evaluate(dayT) * (Sun.MeshBrightness * Ramp(-1f, 0.5f, sunAltitude)),
            sunSize = System.Math.Max(Sun.MeshSize, 0f),
            sunContrast = System.Math.Max(Sun.MeshContrast, 0f),
            moonDirection = MoonDirection,
            // by day the moon is a pale ghost of itself
            moonColor = moonColor * (Moon.MeshBrightness * (0.35f + (0.65f * night))),
            moonSize = System.Math.Max(Moon.MeshSize, 0f),
            moonContrast = System.Math.Max(Moon.MeshContrast, 0f),
            haloColor = moonColor * (Moon.HaloBrightness * 0.3f * night * MoonPhase),
            haloSize = System.Math.Max(Moon.HaloSize, 0f) * 30f,
            starBrightness = System.Math.Max(Stars.Brightness, 0f) * Ramp(-2f, -12f, sunAltitude),
            starSize = System.Math.Max(Stars.Size, 0f),
            starRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Matrix4x4.Transpose(starFrame))),
            cloudColor = Pick(Day.CloudColor, DayCloud, Night.CloudColor, NightCloud) * (System.Math.Max(Clouds.Brightness, 0f) / 1.5f),
            cloudOpacity = MathUtil.Clamp01(Clouds.Opacity),
            cloudCoverage = MathUtil.Clamp01(Clouds.Coverage),
            cloudSharpness = MathUtil.Clamp01(Clouds.Sharpness),
            cloudSize = System.Math.Max(Clouds.Size, 1f),
            cloudColoring = MathUtil.Clamp01(Clouds.Coloring),
            cloudAttenuation = MathUtil.Clamp01(Clouds.Attenuation),
            cloudScattering = System.Math.Max(Clouds.Scattering, 0f),
            cloudOffset = CloudOffset(days),
        };

        // Must come before the light settings below, since it finds or makes a light that is still
        // missing, and after the directions, which it turns the lights by.
        PlaceLights(seconds);
        if (SunLight is { } sunLight)
        {
            sunLight.color = (Day.LightColor ?? DayLight).Evaluate(dayT);
            // Colour and intensity follow at every refresh, unlike the rotation, which waits for
            // its interval. Below -2 degrees the day share is 0 and the sun's light is out.
            sunLight.intensity = System.Math.Max(Day.LightIntensity, 0f) * day * cloudBlock * brightness;
            sunLight.shadowStrength = Day.ShadowStrength;
        }

        if (MoonLight is { } moonLight)
        {
            moonLight.color = (Night.LightColor ?? NightLight).Evaluate(nightT);
            // Neither the clouds nor the moon's phase dims this light; night, the moon's height
            // and the render brightness do.
            moonLight.intensity = System.Math.Max(Night.LightIntensity, 0f) * night * moonUp * brightness;
            moonLight.shadowStrength = Night.ShadowStrength;
        }

        // Starts from the scene's own look, not from the sky's last one, so fields the sky does
        // not set, or answers with null, keep the scene's values.
        var scene = render.LookOf(RenderWriter.Scene);
        render.Write(RenderWriter.Sky, scene with
        {
            skyColor = zenith,
            horizonColor = horizon,
            fogColor = fogColor ?? scene.fogColor,
            ambientLight = AmbientLight(seconds, Pick(Day.AmbientColor, DayAmbient, Night.AmbientColor, NightAmbient), zenith, horizon, day) ?? scene.ambientLight,
            skyDome = Dome,
        });
    }

    /// <summary>A set handed over empty (from an empty bundle) takes its defaults.</summary>
    private void FillEmptySets()
    {
        // Runs at the start of both Advance and Refresh, so the code after it can read every set
        // without a null check.
        Cycle ??= new();
        World ??= new();
        Atmosphere ??= new();
        Day ??= new();
        Night ??= new();
        Sun ??= new();
        Moon ??= new();
        Light ??= new();
        Stars ??= new();
        Clouds ??= new();
        Fog ??= new();
        Ambient ??= new();
        Reflection ??= new();
    }

    /// <summary>
    /// Answers null when the sky should leave the scene's ambient light alone; otherwise picks a
    /// colour, scales it by the blended day and night multiplier and adjusts its saturation.
    /// </summary>
    private Color? AmbientLight(float seconds, Color gradient, Color zenith, Color horizon, float day)
    {
        Color colour;
        switch (Ambient.Mode)
        {
            case Halcy_AmbientType.None:
                return null;
            case Halcy_AmbientType.Spherical:
                // the probe of the sky's own colours is taken again only every so often
                _sinceAmbientProbe += seconds;
                if (_sinceAmbientProbe >= Ambient.UpdateInterval)
                {
                    // Held between probes, so in this mode the ambient light moves in steps of the
                    // update interval, while the multiplier below still changes at each refresh.
                    _probeAmbient = Color.Lerp(zenith, horizon, 0.5f);
                    _sinceAmbientProbe = 0f;
                }

                colour = _probeAmbient;
                break;
            default:
                colour = gradient;
                break;
        }

        var multiplier = MathUtil.Lerp(Night.AmbientMultiplier, Day.AmbientMultiplier, day);
        var c = colour * multiplier;
        var grey = Grey(c).r;
        var k = System.Math.Max(Ambient.Saturation, 0f);
        // Moves a channel away from or towards the grey of the colour: a factor of 1 keeps it, 0
        // gives grey. At a factor of 2 and a grey of 0.3, a channel of 0.5 becomes 0.7 and one of
        // 0.1 would be -0.1, so it stops at 0.
        float Saturate(float v) => System.Math.Max(grey + ((v - grey) * k), 0f);
        return new Color(Saturate(c.r), Saturate(c.g), Saturate(c.b), 1f);
    }

    private void PlaceLights(float seconds)
    {
        // A light already assigned is kept; the search by name runs only for an empty field.
        SunLight ??= FindOrMakeLight(SunLightName, new Color(1f, 0.96f, 0.88f, 1f));
        MoonLight ??= FindOrMakeLight(MoonLightName, new Color(0.55f, 0.65f, 0.9f, 1f));
        _sinceLightsPlaced += seconds;
        if (_sinceLightsPlaced < Light.UpdateInterval)
        {
            return;
        }

        _sinceLightsPlaced = 0f;
        // Negated because the light shines from its body towards the ground. North serves as the
        // up hint, since y would run parallel to the light of a body straight overhead.
        SunLight.transform.rotation = Rotations.LookRotation(-LightHeight(SunDirection, Light.MinimumHeight), Vector3.UnitZ);
        MoonLight.transform.rotation = Rotations.LookRotation(-LightHeight(MoonDirection, Light.MinimumHeight), Vector3.UnitZ);
    }

    /// <summary>A light's direction towards its body, raised to at least the given height (the up part of a unit vector).</summary>
    public static Vector3 LightHeight(Vector3 towards, float minimumHeight)
    {
        // The clamp keeps the square root below from going negative, as the height is the sine of
        // the angle above the horizon.
        var least = System.Math.Clamp(minimumHeight, -1f, 1f);
        if (towards.Y >= least)
        {
            return towards;
        }

        var flat = new Vector3(towards.X, 0f, towards.Z);
        // A body straight below has no heading to keep, so north stands in and nothing divides by
        // a zero length.
        flat = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // Keeps the heading and the unit length: for a least height of 0.3 the flat part is scaled
        // to the root of 0.91, about 0.954.
        return (flat * MathF.Sqrt(1f - (least * least))) + (VectorMath.Up * least);
    }

    private Engine.Light FindOrMakeLight(string name, Color color)
    {
        // A child of the sky comes before an object of that name elsewhere in the scene.
        var found = transform.Find(name)?.sceneObject ?? SceneObject.Find(name);
        if (found is null)
        {
            found = new SceneObject(name);
            found.transform.SetParent(transform, false);
            var made = found.AddComponent<Engine.Light>();
            // Type and colour are set only on a light on a new object; a found object keeps its
            // light's type, and one without a light gets a plain component.
            made.type = LightType.Directional;
            made.color = color;
            return made;
        }

        return found.GetComponent<Engine.Light>() ?? found.AddComponent<Engine.Light>();
    }

    /// <summary>The look's brightness and contrast: at their shipped 1.5 and 1.5 the gradients show as authored.</summary>
    private Color Tone(Color c)
    {
        // Contrast acts as an exponent and brightness as a factor: contrast 3 gives power 2, so
        // 0.5 becomes 0.25, and brightness 3 doubles that to 0.5. The clamp at 0 matters because a
        // fractional power of a negative number is NaN.
        var power = System.Math.Max(Atmosphere.Contrast, 0f) / 1.5f;
        var gain = System.Math.Max(Atmosphere.Brightness, 0f) / 1.5f;
        float Channel(float v) => (power == 1f ? System.Math.Clamp(v, 0f, 4f) : MathF.Pow(System.Math.Clamp(v, 0f, 4f), power)) * gain;
        return new Color(Channel(c.r), Channel(c.g), Channel(c.b), 1f);
    }

    private static Color Grey(Color c)
    {
        // The Rec. 709 luminance weights; they add up to 1, so a colour that is grey already stays
        // the same.
        var y = (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b);
        return new Color(y, y, y, c.a);
    }

    /// <summary>How much of the sun's glow the horizon in that heading gets (the renderer's own falloff, at the horizon).</summary>
    private float GlowTowards(Vector3 heading)
    {
        // The limit of 0.95 keeps the divisor below above zero when the view points straight at
        // the sun.
        var g = System.Math.Clamp(Atmosphere.Directionality, 0f, 0.95f);
        // The tiny upward part gives a camera looking straight up or down, which has no heading,
        // something to normalise.
        var cos = Vector3.Dot(Vector3.Normalize(new Vector3(heading.X, 0f, heading.Z) + new Vector3(0f, 1e-6f, 0f)), SunDirection);
        // The Henyey-Greenstein shape without its 4 pi. At directionality 0 it is 1 in every
        // direction, a glow of 0.06; at 0.5 facing the sun it is 0.75 / 0.125 = 6, a glow of 0.36.
        var phase = (1f - (g * g)) / MathF.Pow(1f + (g * g) - (2f * g * cos), 1.5f);
        return MathUtil.Clamp01(phase * 0.06f);
    }

    /// <summary>
    /// Without a main camera the fog is coloured as if looking north.
    /// </summary>
    private static Vector3 ViewHeading() => Camera.main is { } camera ? camera.transform.forward : Vector3.UnitZ;

    private Vector2 CloudOffset(double days)
    {
        // Follows from the day count rather than from summed frames, so the same moment at the
        // same speed shows the same clouds.
        var drift = days * 24d * CloudSpeed;
        // Only the fraction is kept, taken while still a double, because a large drift would lose
        // its fine steps as a float. A drift of 12.5 gives 0.5 across and, from 4.625, 0.625
        // along.
        return new Vector2((float)(drift - System.Math.Floor(drift)), (float)((drift * 0.37d) - System.Math.Floor(drift * 0.37d)));
    }

    /// <summary>
    /// An eased step between two bounds; from may be the larger one, as for the stars, and the ramp
    /// then rises as the value falls.
    /// </summary>
    private static float Ramp(float from, float to, float value) => MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(from, to, value));

    /// <summary>
    /// Called when a dump is taken, so it reports the state of that moment; a light not yet found
    /// counts as intensity 0.
    /// </summary>
    private object Describe(Runtime _) => new
    {
        date = Cycle.DateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
        hour = Cycle.Hour,
        timeSpeed = TimeSpeed,
        frozen = Frozen,
        sunAltitude = SunAltitude,
        sunAzimuth = Azimuth(SunDirection),
        moonAltitude = MoonAltitude,
        moonAzimuth = Azimuth(MoonDirection),
        moonPhase = MoonPhase,
        sunIntensity = SunLight?.intensity ?? 0f,
        moonIntensity = MoonLight?.intensity ?? 0f,
        ambient = Ambient3(runtime.Services.Get<RenderSettings>().Look.ambientLight),
    };

    private static float[] Ambient3(Color c) => [c.r, c.g, c.b];

    /// <summary>Degrees from north (+z) towards east (+x), 0 to 360: the yaw that looks that way.</summary>
    private static float Azimuth(Vector3 d)
    {
        // With x first and z second the angle starts at north and grows towards east; due west
        // comes out as -90 and is turned into 270 below.
        var a = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        return a < 0f ? a + 360f : a;
    }
}
