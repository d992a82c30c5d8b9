using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.Game.Masks;

/// <summary>World biome masks: a biome rule's stack evaluated once over the world map, then cut out and resampled for one tile.</summary>
public sealed partial class BakedMaskCache
{
    public const string NoWorldMapWarning = "Found no world map terrain for baking a world biome mask.";
    public const string NoSessionWarning = "Found no session for baking a world biome mask.";
    public const string NoDesignerSettingsWarning = "Found no world designer settings in the session for baking a world biome mask.";

    private readonly WorldBiomeResults _worldBiomeResults = new();

    /// <summary>The world biome mask of the rule for the tile, kept in the cache under the tile's biome key; none (with a warning) when it cannot be baked.</summary>
    public RenderTexture? BakeTerrainWorldBiomeMask(Terrain terrain, string worldBiomeMaskGUID)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var log = Runtime.Current.Log;
        if (m_vornaSessionManager is null || m_vornaSessionManager.destroyed)
        {
            m_vornaSessionManager = VornaSessionManager.GetSessionManager(pickupExistingTerrain: false, createSession: true);
        }

        if (m_worldMapTerrain is null || m_worldMapTerrain.destroyed)
        {
            m_worldMapTerrain = TerrainHelper.GetWorldMapTerrain();
        }

        if (m_worldMapTerrain?.terrainData is not { } worldMapData)
        {
            log.Warning(NoWorldMapWarning);
            return null;
        }

        if (string.IsNullOrEmpty(worldBiomeMaskGUID))
        {
            return null;
        }

        var session = m_vornaSessionManager.m_session;
        if (session is null)
        {
            log.Warning(NoSessionWarning);
            return null;
        }

        if (session.m_worldBiomeMaskSettings is not { } settings)
        {
            log.Warning(NoDesignerSettingsWarning);
            return null;
        }

        var worldMap = m_worldMapTerrain;
        var stack = settings.FindRule(worldBiomeMaskGUID)?.m_imageMasks;
        var hasStack = stack is { Length: > 0 };
        float min = 0f, max = 0f;
        if (hasStack)
        {
            stack![0].m_blendMode = ImageMaskBlendMode.Multiply;
            m_vornaSessionManager.GetWorldMinMax(out min, out max, true);
        }

        // the world-wide evaluation does not depend on the tile: worked out once per world and kept while its inputs hold
        var inputs = WorldBiomeResults.Describe(worldMap, stack, hasStack ? m_vornaSessionManager.GetSeaLevel(true) : 0f, min, max);
        var kept = _worldBiomeResults.Find(worldBiomeMaskGUID, inputs);
        if (kept is not null && hasStack)
        {
            HandStack(stack!, kept.Operation, min, max);
        }

        // the world's bounds in the frame of the tiles' positions
        var bounds = new BoundsDouble();
        TerrainHelper.GetTerrainBounds(bounds, false);
        bounds.m_Center -= TerrainLoaderManager.Instance?.GetOrigin() ?? Vector3Double.zero;

        var data = terrain.terrainData ?? throw new InvalidOperationException($"{terrain.sceneObject.name} has no terrain data to bake a world biome mask for");
        var tileMask = new RenderTexture(data.heightmapTexture.descriptor) { name = GetWorldBiomeMaskFilename(terrain, worldBiomeMaskGUID) };

        var tileSize = data.size;
        var position = terrain.GetPosition();
        var worldSize = (Vector3)(bounds.m_Extents * 2d);
        var worldMin = (Vector3)(bounds.m_Center - bounds.m_Extents);
        var nx = (int)MathF.Round(worldSize.X / tileSize.X);
        var nz = (int)MathF.Round(worldSize.Z / tileSize.Z);
        var ix = (int)MathF.Round((position.X - worldMin.X) / tileSize.X);
        var iz = (int)MathF.Round((position.Z - worldMin.Z) / tileSize.Z);
        var resolution = data.heightmapResolution;
        var localSize = data.bounds.size.X;

        kept ??= EvaluateWorld(worldMap, worldMapData, worldBiomeMaskGUID, stack, inputs, min, max);

        // the tile's part: the z extent of the world does not enter the scale
        var scale = resolution / (worldSize.X / localSize * (resolution - 1));
        var offsetX = ix * resolution / (float)(resolution * nx);
        var offsetZ = iz * resolution / (float)(resolution * nz);
        Graphics.Blit(kept.Texture, tileMask, new Vector2(scale, scale), new Vector2(offsetX, offsetZ));

        SaveBakedMaskInCache(tileMask, terrain, GetWorldBiomeMaskFilename(terrain, worldBiomeMaskGUID));
        return tileMask;
    }

    /// <summary>The stack over the whole world map, with the world-map terrain active meanwhile; the result is kept for the rule.</summary>
    private WorldBiomeResults.Kept EvaluateWorld(Terrain worldMap, TerrainData worldMapData, string guid, ImageMask[]? stack, WorldBiomeResults.Inputs inputs, float min, float max)
    {
        var wasActive = worldMap.sceneObject.activeInHierarchy;
        worldMap.sceneObject.SetActive(true);

        var at = worldMap.GetPosition();
        var tool = new SceneObject("World Biome Mask Tool");
        tool.transform.position = new Vector3(at.X + (worldMapData.size.X * 0.5f), at.Y, at.Z + (worldMapData.size.Z * 0.5f));

        var operation = new VornaMultiTerrainOperation(worldMap, tool.transform, worldMapData.size.X, fullTextureQuality: false, validTerrainNames: null)
        {
            m_isWorldMapOperation = true,
        };
        operation.GetHeightmap();
        operation.GetNormalmap();
        operation.CollectTerrainBakedMasks();

        var descriptor = operation.RTbakedMask!.descriptor;
        var worldInput = RenderTexture.GetTemporary(descriptor);
        var previous = RenderTexture.active;
        RenderTexture.active = worldInput;
        GL.Clear(true, true, Color.white);
        RenderTexture.active = previous;
        var worldResult = RenderTexture.GetTemporary(descriptor);

        if (stack is { Length: > 0 })
        {
            HandStack(stack, operation, min, max);
            var evaluated = ImageProcessing.ApplyMaskStack(worldInput, worldResult, stack, ImageMaskInfluence.Local);
            Graphics.Blit(evaluated, worldResult);
        }
        else
        {
            Graphics.Blit(worldInput, worldResult);
        }

        operation.CloseOperation();
        SceneObject.DestroyImmediate(tool);
        RenderTexture.ReleaseTemporary(worldInput);
        worldMap.sceneObject.SetActive(wasActive);

        var kept = _worldBiomeResults.Keep(guid, inputs, worldResult, operation);
        RenderTexture.ReleaseTemporary(worldResult);
        return kept;
    }

    /// <summary>What the bake hands every mask of the stack: the operation, the world map's sea level and height range.</summary>
    private void HandStack(ImageMask[] stack, VornaMultiTerrainOperation operation, float min, float max)
    {
        foreach (var mask in stack)
        {
            mask.m_multiTerrainOperation = operation;
            mask.m_seaLevel = m_vornaSessionManager!.GetSeaLevel(true);
            mask.m_maxWorldHeight = max;
            mask.m_minWorldHeight = min;
        }
    }
}
