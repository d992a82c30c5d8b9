/*
 * Supplies the terrain tests with a repeatable height map, computed by formula, and attaches it to
 * a new object in a runtime.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

internal static class TerrainFixtures
{
    /// <summary>Rolling hills with a steep ridge and a high peak, so every ground colour shows up.</summary>
    public static TerrainData Hills(int resolution = 65, float size = 256f, float height = 100f)
    {
        var data = new TerrainData { size = new Vector3(size, height, size), heightmapResolution = resolution };
        for (var z = 0; z < resolution; z++)
        {
            for (var x = 0; x < resolution; x++)
            {
                var u = x / (float)(resolution - 1);
                var v = z / (float)(resolution - 1);
                // A base of 0.05 with ripples of up to 0.08 either way, plus a peak of 0.7 centred
                // at u = 0.7, v = 0.6. The ripples alone can fall to -0.03, which is why the
                // result is clamped.
                var h = 0.05f + (0.08f * MathF.Sin(u * 9f) * MathF.Cos(v * 7f)) + (0.7f * MathF.Exp(-(((u - 0.7f) * (u - 0.7f)) + ((v - 0.6f) * (v - 0.6f))) * 30f));
                data.SetHeight(x, z, System.Math.Clamp(h, 0f, 1f));
            }
        }

        data.MarkChanged();
        return data;
    }

    public static Terrain AddTerrain(Runtime runtime, TerrainData data, Vector3 position)
    {
        var obj = runtime.CreateObject("Terrain");
        obj.transform.position = position;
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        return terrain;
    }
}
