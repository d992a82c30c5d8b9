using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.Game.Masks;

/// <summary>
/// Tree and tag collision masks: one 16-bit texel per square world unit over a tile, white, with
/// a round spot of smooth falloff stamped for every tree of a rule or every object of a tag.
/// </summary>
public sealed partial class BakedMaskCache
{
    /// <summary>The warning for a tag the project does not define; the tag follows it and the question ends it.</summary>
    public static string TagLookupWarning(string tag) => "Could not find Game Objects for tag: " + tag + " when trying to bake a collision mask. Does this tag exist?";

    /// <summary>The mask texture of a terrain: one texel per world unit on x and z, 16 bits, no depth, random write, no mips, linear.</summary>
    public static RenderTextureDescriptor CollisionMaskDescriptor(Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var size = terrain.terrainData?.size ?? Vector3.Zero;
        return new RenderTextureDescriptor((int)MathF.Round(size.X), (int)MathF.Round(size.Z), RenderTextureFormat.R16, 0)
        {
            msaaSamples = 1,
            volumeDepth = 1,
            enableRandomWrite = true,
            useMipMap = false,
            autoGenerateMips = true,
            sRGB = false,
            useDynamicScale = false,
        };
    }

    /// <summary>A distance as a fraction of the terrain's larger side, within 0 to 1; 0 for a terrain of no size.</summary>
    public float WorldDistance2UVDistance(Terrain terrain, float distance)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var size = terrain.terrainData?.size ?? Vector3.Zero;
        var m = MathF.Max(size.X, size.Z);
        return m == 0f ? 0f : MathUtil.Clamp01(distance / m);
    }

    /// <summary>The mask of the terrain's trees of one prototype, each a spot of its width scale times the radius.</summary>
    public RenderTexture BakeTerrainTreeCollisions(Terrain terrain, int treePrototypeId, string spawnRuleGUID, float boundsRadius)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var stamps = new List<Vector4>();
        foreach (var tree in terrain.terrainData?.treeInstances ?? [])
        {
            if (tree.prototypeIndex == treePrototypeId)
            {
                stamps.Add(new Vector4(tree.position.X, tree.position.Y, 1f - tree.position.Z, WorldDistance2UVDistance(terrain, tree.widthScale * boundsRadius)));
            }
        }

        return BakeVectorArrayForTerrain([.. stamps], terrain, GetTreeCollisionMaskFileName(terrain, spawnRuleGUID, boundsRadius));
    }

    /// <summary>The mask of every active object with the tag (also those beyond the tile); none, with a warning, when the tag is not defined.</summary>
    public RenderTexture? BakeTerrainTagCollisions(Terrain terrain, string tag, float radius)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        SceneObject[] tagged;
        try
        {
            tagged = SceneObject.FindGameObjectsWithTag(tag);
        }
        catch (ArgumentException)
        {
            Runtime.Current.Log.Warning(TagLookupWarning(tag));
            return null;
        }

        var t = terrain.GetPosition();
        var size = terrain.terrainData?.size ?? Vector3.Zero;
        var stamps = new Vector4[tagged.Length];
        for (var i = 0; i < tagged.Length; i++)
        {
            var p = tagged[i].transform.position;
            var scale = tagged[i].transform.localScale;
            var worldRadius = (scale.X + scale.Z) * 0.5f * radius;
            stamps[i] = new Vector4((p.X - t.X) / size.X, (p.Y - t.Y) / size.Y, 1f - ((p.Z - t.Z) / size.Z), WorldDistance2UVDistance(terrain, worldRadius));
        }

        return BakeVectorArrayForTerrain(stamps, terrain, GetTagCollisionMaskFileName(terrain, tag, radius));
    }

    /// <summary>
    /// A mask from a stamp list (x, unused, z from the far edge, radius), kept under the name: a
    /// white mask with each spot drawn on top of the earlier ones by pass 2 of the collision
    /// shader. The spots are drawn by <see cref="TreeCollisionMaskKernel.StampAll"/>, which gives
    /// what a pass over the whole mask and a copy back into the working copy for every spot give.
    /// </summary>
    public RenderTexture BakeVectorArrayForTerrain(Vector4[] posAndRad, Terrain terrain, string filename)
    {
        ArgumentNullException.ThrowIfNull(posAndRad);
        ArgumentNullException.ThrowIfNull(terrain);
        var mask = new RenderTexture(CollisionMaskDescriptor(terrain)) { name = filename };
        var previous = RenderTexture.active;
        RenderTexture.active = mask;
        GL.Clear(true, true, Color.white);
        RenderTexture.active = previous;

        var work = RenderTexture.GetTemporary(mask.descriptor);
        Graphics.Blit(mask, work);

        var shader = Shader.Find(TreeCollisionMaskKernel.ShaderName) ?? TreeCollisionMaskKernel.Install();
        var material = new Material(shader.name) { name = "Tree collision mask baking" };
        material.SetFloat("_Strength", 1f);

        var falloff = new Curve(new CurveKey(0f, 1f, 0f, 0f), new CurveKey(1f, 0f, 0f, 0f));
        var curveTexture = ImageProcessing.CreateMaskCurveTexture(new Texture2D(ImageProcessing.CurveTextureWidth, 1));
        ImageProcessing.BakeCurveTexture(falloff, curveTexture);
        material.SetTexture("_DistanceMaskTex", curveTexture);
        material.SetInt("_Invert", 0);

        material.SetTexture("_InputTex", work);
        TreeCollisionMaskKernel.StampAll(mask, material, posAndRad);

        SaveBakedMaskInCache(mask, terrain, filename);
        Texture.DestroyImmediate(curveTexture);
        RenderTexture.ReleaseTemporary(work);
        return mask;
    }

    /// <summary>Tree masks of the rule on every active terrain that has the rule's tree; nothing when no listed tree rule has the identifier.</summary>
    public void BakeAllTreeCollisions(string spawnRuleGUID, float radius)
    {
        var rule = CollisionMaskSettings.Of(Runtime.Current).m_allTreeSpawnRules.Find(r => r.m_guid == spawnRuleGUID);
        if (rule is null)
        {
            return;
        }

        foreach (var terrain in Terrain.activeTerrains)
        {
            var id = TerrainHelper.GetTreePrototypeIDFromSpawnRule(rule, terrain);
            if (id != -1)
            {
                BakeTerrainTreeCollisions(terrain, id, spawnRuleGUID, radius);
            }
        }
    }

    /// <summary>Tag masks of the tag on every active terrain.</summary>
    public void BakeAllTagCollisions(string m_tag, float m_tagRadius)
    {
        foreach (var terrain in Terrain.activeTerrains)
        {
            BakeTerrainTagCollisions(terrain, m_tag, m_tagRadius);
        }
    }
}
