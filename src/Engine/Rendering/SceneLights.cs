namespace Openfield.Engine;

/// <summary>
/// The directional lights the lit shader draws with: the enabled directional lights of the
/// runtime, brightest first, at most <see cref="MaxDirectional"/> of them (a sun and a moon).
/// Lights that give no light take no place.
/// </summary>
public static class SceneLights
{
    public const int MaxDirectional = 2;

    /// <summary>Fills <paramref name="into"/> (at most its length, at most <see cref="MaxDirectional"/>) and returns how many it filled; the rest are cleared.</summary>
    public static int GatherDirectional(Runtime runtime, Span<DirectionalLightInfo> into)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        into.Clear();
        var room = System.Math.Min(into.Length, MaxDirectional);
        var count = 0;
        foreach (var light in runtime.FindObjectsOfType<Light>(includeInactive: false))
        {
            if (light.type != LightType.Directional)
            {
                continue;
            }

            var c = light.color * light.intensity;
            var info = new DirectionalLightInfo(VectorMath.Normalize(light.transform.forward), new(c.r, c.g, c.b));
            if (!(info.Brightness > 0f))
            {
                continue;
            }

            // insertion by brightness, keeping scene order among equals
            var at = count;
            while (at > 0 && into[at - 1].Brightness < info.Brightness)
            {
                at--;
            }

            if (at >= room)
            {
                continue;
            }

            for (var i = System.Math.Min(count, room - 1); i > at; i--)
            {
                into[i] = into[i - 1];
            }

            into[at] = info;
            count = System.Math.Min(count + 1, room);
        }

        return count;
    }
}
