using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>The kit's host with the game's baked mask cache installed, the tags the mask tests use, and terrains made to measure.</summary>
public sealed class MaskHost : TestHost
{
    public MaskHost()
    {
        BakedMaskCache.Install(Runtime);
        foreach (var tag in (string[])["Rock", "Rocks", "Rock2", "Bush"])
        {
            Runtime.Tags.Define(tag);
        }
    }

    /// <summary>The session manager (made on demand with a session) and its cache.</summary>
    public VornaSessionManager Manager => VornaSessionManager.GetSessionManager();

    public BakedMaskCache Cache => (BakedMaskCache)Manager.m_bakedMaskCache!;

    /// <summary>An active terrain object of the name at the position, with data of the size; heights from <paramref name="height"/> (normalised, at normalised x and z).</summary>
    public Terrain Terrain(string name, Vector3 position, Vector3 size, int resolution = 33, Func<float, float, float>? height = null)
    {
        var data = new TerrainData { size = size, heightmapResolution = resolution, name = name };
        if (height is not null)
        {
            for (var z = 0; z < resolution; z++)
            {
                for (var x = 0; x < resolution; x++)
                {
                    data.SetHeight(x, z, height(x / (resolution - 1f), z / (resolution - 1f)));
                }
            }

            data.MarkChanged();
        }

        var obj = Create(name, position);
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        return terrain;
    }
}
