/*
 * Times a stack of three masks over a generated terrain. The constructor fills the heights, lets
 * one operation gather the world's textures, and hands that operation to each mask, so it stays
 * open until Dispose. Both timed methods go from the same _input to the same _output, and neither
 * allocates textures of its own here.
 */
using System.Numerics;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Bench.Masks;

/// <summary>
/// The expensive step of a world biome mask: a stack of a height-range, a slope and a noise mask,
/// multiplied, evaluated over a world map whose textures are 4097 texels a side, against copying
/// the same 16-bit bytes once.
/// </summary>
public sealed class WorldBiomeMaskFixture : IQuickCase
{
    private const float WorldSize = 4096f;

    private readonly Runtime _runtime;
    private readonly IDisposable _current;
    private readonly VornaMultiTerrainOperation _operation;
    private readonly RenderTexture _input;
    private readonly RenderTexture _output;
    private readonly ImageMask[] _stack;

    public WorldBiomeMaskFixture()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        _current = _runtime.MakeCurrent();
        var data = new TerrainData { size = new Vector3(WorldSize, 240f, WorldSize), heightmapResolution = 257 };
        for (var z = 0; z < 257; z++)
        {
            for (var x = 0; x < 257; x++)
            {
                // The sum stays between 0.05 and 0.95, and the waves give the slope mask varied
                // ground; sample (0, 0) gets 0.5 + 0 + 0.2 = 0.7.
                data.SetHeight(x, z, 0.5f + (0.25f * MathF.Sin(x * 0.07f)) + (0.2f * MathF.Cos(z * 0.05f)));
            }
        }

        var map = _runtime.CreateObject("World Map");
        var terrain = map.AddComponent<Terrain>();
        terrain.terrainData = data;
        var tool = _runtime.CreateObject("Tool");
        tool.transform.position = new Vector3(WorldSize / 2f, 0f, WorldSize / 2f);
        _operation = new VornaMultiTerrainOperation(terrain, tool.transform, WorldSize) { m_isWorldMapOperation = true };
        _operation.GetHeightmap();
        _operation.GetNormalmap();
        _operation.CollectTerrainBakedMasks();
        // The size is worked out by the operation, so a change there would alter the amount of
        // work timed; stop instead of reporting figures for another size.
        if (_operation.m_textureSize != 4097)
        {
            throw new InvalidOperationException($"the world's textures are {_operation.m_textureSize} a side, not 4097");
        }

        _input = RenderTexture.GetTemporary(_operation.RTbakedMask!.descriptor);
        // Every texel starts at 65535, the top of the 16-bit range, so the input itself masks
        // nothing out.
        _input.GetRawData<ushort>().Fill(ushort.MaxValue);
        // The shared descriptor gives both textures the same byte length, which the baseline's
        // CopyTo relies on.
        _output = RenderTexture.GetTemporary(_input.descriptor);
        _stack =
        [
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.1f, m_heightMax = 0.6f, m_heightFalloff = 0.08f },
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = 30f, m_slopeFalloff = 8f },
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 420f, m_noiseOctaves = 2, m_noiseSeed = 11, m_noiseLow = 0.38f, m_noiseHigh = 0.55f },
        ];
        foreach (var mask in _stack)
        {
            mask.m_multiTerrainOperation = _operation;
            // Must match the terrain's height of 240 set above.
            mask.m_maxWorldHeight = 240f;
        }
    }

    /// <summary>A copy of the mask's bytes.</summary>
    public void Baseline() => _input.GetRawData().CopyTo(_output.GetRawData());

    public void Measured() => ImageProcessing.ApplyMaskStack(_input, _output, _stack, ImageMaskInfluence.Local);

    public void Dispose()
    {
        // The operation is closed while its runtime is still current and alive.
        _operation.CloseOperation();
        _current.Dispose();
        _runtime.Dispose();
    }
}
