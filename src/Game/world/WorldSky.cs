using Openfield.Engine;
using Openfield.Game.Packages.Sky;

namespace Openfield.Game.World;

/// <summary>
/// The World's sky object: the sky with its colours written out for designers, the fog that
/// closes before the edge of the streamed tiles, the time keys, and the sun and moon lights.
/// </summary>
public static class WorldSky
{
    public const string ObjectName = "Sky";

    public static SceneObject Build()
    {
        var skyObject = new SceneObject(ObjectName);
        var atmosphere = skyObject.AddComponent<WorldAtmosphere>();
        // the fog closes before the edge of the streamed tiles, so the world fades instead of ending
        atmosphere.fogStart = 250f;
        atmosphere.fogEnd = 900f;

        var sky = skyObject.AddComponent<Halcy_Sky>();
        // a temperate place at midsummer, starting at noon: long days, a full moon at night
        sky.World.Latitude = 45f;
        sky.World.Longitude = 0f;
        sky.Cycle.Hour = 12f;
        // larger than life, as games show them
        sky.Sun.MeshSize = 2f;
        sky.Moon.MeshSize = 3f;
        sky.Clouds.Coverage = 0.42f;
        sky.Clouds.Sharpness = 0.6f;
        sky.Night.LightIntensity = 0.5f;
        sky.Day.SunColor = SkyPresets.DaySun();
        sky.Day.LightColor = SkyPresets.DayLight();
        sky.Day.RayColor = SkyPresets.DayRay();
        sky.Day.SkyColor = SkyPresets.DaySky();
        sky.Day.CloudColor = SkyPresets.DayCloud();
        sky.Day.FogColor = SkyPresets.DayFog();
        sky.Day.AmbientColor = SkyPresets.DayAmbient();
        sky.Night.MoonColor = SkyPresets.NightMoon();
        sky.Night.LightColor = SkyPresets.NightLight();
        sky.Night.RayColor = SkyPresets.NightRay();
        sky.Night.SkyColor = SkyPresets.NightSky();
        sky.Night.CloudColor = SkyPresets.NightCloud();
        sky.Night.FogColor = SkyPresets.NightFog();
        sky.Night.AmbientColor = SkyPresets.NightAmbient();
        sky.SunLight = Light(skyObject, Halcy_Sky.SunLightName);
        sky.MoonLight = Light(skyObject, Halcy_Sky.MoonLightName);

        skyObject.AddComponent<SkyTimeKeys>().sky = sky;
        return skyObject;
    }

    private static Engine.Light Light(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent.transform, false);
        var light = obj.AddComponent<Engine.Light>();
        light.type = LightType.Directional;
        return light;
    }
}
