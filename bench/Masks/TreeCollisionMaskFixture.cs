using System.Numerics;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;

namespace Openfield.Bench.Masks;

/// <summary>
/// A tree collision mask of a 1000 by 1000 tile with 2000 trees of radius 4: the cache's bake
/// (fast stamping) against the pass-by-pass definition, a pass of the collision shader over the
/// whole mask and a copy back for every tree. The reference draws the first 100 trees and counts
/// for 20 times that, its cost being the same for every tree; the two are checked to give the
/// same texels for those 100 before anything is timed.
/// </summary>
public sealed class TreeCollisionMaskFixture : IQuickCase
{
    public const int Trees = 2000;
    public const int ReferenceTrees = 100;
    public const float Radius = 4f;
    private const string Rule = "bench-trees";

    private readonly Runtime _runtime;
    private readonly IDisposable _current;
    private readonly Terrain _terrain;
    private readonly BakedMaskCache _cache;
    private readonly Vector4[] _stamps;
    private readonly Material _material;
    private readonly Texture2D _curve;
    private readonly RenderTexture _mask;
    private readonly RenderTexture _work;

    public TreeCollisionMaskFixture()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        _current = _runtime.MakeCurrent();
        BakedMaskCache.Install(_runtime);
        var data = new TerrainData { size = new Vector3(1000f, 600f, 1000f), treePrototypes = [new TreePrototype { name = "Pine" }] };
        var random = new Random(20261225);
        data.treeInstances = [.. Enumerable.Range(0, Trees).Select(_ => new TreeInstance
        {
            position = new Vector3((float)random.NextDouble(), 0.3f, (float)random.NextDouble()),
            widthScale = 1f,
            heightScale = 1f,
        })];
        _terrain = _runtime.CreateObject("Bench Tile").AddComponent<Terrain>();
        _terrain.terrainData = data;
        _cache = (BakedMaskCache)VornaSessionManager.GetSessionManager().m_bakedMaskCache!;
        _stamps = [.. data.treeInstances.Select(t => new Vector4(t.position.X, t.position.Y, 1f - t.position.Z, _cache.WorldDistance2UVDistance(_terrain, t.widthScale * Radius)))];

        _material = new Material(TreeCollisionMaskKernel.ShaderName);
        _material.SetFloat("_Strength", 1f);
        _curve = new Texture2D(ImageProcessing.CurveTextureWidth, 1);
        ImageProcessing.BakeCurveTexture(new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 0f)), _curve);
        _material.SetTexture("_DistanceMaskTex", _curve);
        _material.SetInt("_Invert", 0);
        _mask = new RenderTexture(BakedMaskCache.CollisionMaskDescriptor(_terrain));
        _work = new RenderTexture(_mask.descriptor);

        // the same texels for the trees the reference draws
        Baseline();
        var reference = _mask.GetRawData<ushort>().ToArray();
        _mask.GetRawData<ushort>().Fill(ushort.MaxValue);
        TreeCollisionMaskKernel.StampAll(_mask, _material, _stamps.AsSpan(0, ReferenceTrees));
        if (!reference.AsSpan().SequenceEqual(_mask.GetRawData<ushort>()))
        {
            throw new InvalidOperationException("the fast stamping and the pass-by-pass reference disagree");
        }
    }

    public double BaselineScale => (double)Trees / ReferenceTrees;

    /// <summary>The pass-by-pass definition for the first 100 trees.</summary>
    public void Baseline()
    {
        var previous = RenderTexture.active;
        RenderTexture.active = _mask;
        GL.Clear(true, true, Color.white);
        RenderTexture.active = previous;
        Graphics.Blit(_mask, _work);
        for (var i = 0; i < ReferenceTrees; i++)
        {
            var s = _stamps[i];
            _material.SetFloat("_BoundsRadius", s.W);
            _material.SetVector("_TargetPosition", new Vector4(s.X, s.Z, 0f, 0f));
            _material.SetTexture("_InputTex", _work);
            Graphics.Blit(_work, _mask, _material, TreeCollisionMaskKernel.StampPass);
            Graphics.Blit(_mask, _work);
        }
    }

    /// <summary>The cache's bake of all 2000 trees, kept under its key (replacing the last one).</summary>
    public void Measured() => _cache.BakeTerrainTreeCollisions(_terrain, 0, Rule, Radius);

    public void Dispose()
    {
        _current.Dispose();
        _runtime.Dispose();
    }
}
