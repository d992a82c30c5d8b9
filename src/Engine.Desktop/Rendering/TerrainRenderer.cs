/*
 * Keeps GPU meshes for each TerrainData and draws the chunks a camera can see. BeginFrame comes
 * first in a frame: it refills the build budget, zeroes the counters and frees entries long
 * unused. Draw then finds or remakes the terrain's TerrainMeshes, culls its chunks and asks each
 * Chunk for a ground mesh and a tree mesh, which are built only when first wanted. Ground and
 * trees spend the same budget, passed down by reference. When it runs out, ground falls back to
 * another detail level, while unbuilt trees wait for a later frame.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Draws terrains from their height maps: chunks of 32 by 32 cells, each at a level of detail
/// chosen by its distance, culled against the camera, rebuilt when the heights change; trees
/// merged into one mesh per chunk, made again when the trees change, drawn only near the camera.
/// </summary>
internal sealed class TerrainRenderer : IDisposable
{
    /// <summary>
    /// Terrains that share a TerrainData share one entry: the meshes are relative to the terrain's
    /// corner, and Draw moves them into place.
    /// </summary>
    private readonly Dictionary<TerrainData, TerrainMeshes> _cache = [];
    private readonly TerrainDrawSettings _settings;
    /// <summary>
    /// Zero until BeginFrame or another setter runs; a Draw before that builds only coarsest ground
    /// and no trees.
    /// </summary>
    private int _buildsLeft;

    public TerrainRenderer(TerrainDrawSettings settings)
    {
        _settings = settings;
    }

    public int TrianglesDrawn { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Chunk meshes that may still be built this frame.</summary>
    public int BuildBudget
    {
        get => _buildsLeft;
        set => _buildsLeft = value;
    }

    /// <summary>A picture drawn once (a bake) cannot wait for later frames: it may build every chunk it needs.</summary>
    public void AllowAllBuilds() => _buildsLeft = int.MaxValue;

    public void BeginFrame(int frame)
    {
        _buildsLeft = _settings.BuildsPerFrame;
        TrianglesDrawn = 0;
        DrawCalls = 0;

        // free the meshes of terrains that went away (tiles streamed out)
        foreach (var (data, meshes) in _cache.ToArray())
        {
            // An entry last used at frame 100 is kept through frame 220 and freed at 221. Draw
            // renews the stamp even when every chunk is culled.
            if (frame - meshes.LastUsedFrame > 120)
            {
                meshes.Dispose();
                _cache.Remove(data);
            }
        }
    }

    public void Draw(Terrain terrain, in CameraPass pass, LitShader shader, int frame)
    {
        var data = terrain.terrainData;
        if (data is null || (!terrain.drawHeightmap && !terrain.drawTreesAndFoliage))
        {
            return;
        }

        // Heights are compared first because they shape both the ground and the chunk bounds, so a
        // change remakes everything, trees included. A change of version alone costs only the
        // trees.
        if (!_cache.TryGetValue(data, out var meshes) || meshes.HeightsVersion != data.heightsVersion)
        {
            meshes?.Dispose();
            meshes = new TerrainMeshes(data);
            _cache[data] = meshes;
        }
        else if (meshes.Version != data.version)
        {
            // trees planted on a tile that just came up: its ground stays as built
            meshes.Replant(data);
        }

        meshes.LastUsedFrame = frame;
        var origin = terrain.GetPosition();
        var model = Matrix4x4.CreateTranslation(origin);
        var treeDistance = _settings.TreeDistance;
        var layerDistance = pass.LayerCullDistance(terrain.sceneObject.layer);
        // A layer distance of zero or less sets no limit. Otherwise the shorter one wins: 500 with
        // a layer distance of 300 gives 300.
        if (layerDistance > 0f)
        {
            treeDistance = MathF.Min(treeDistance, layerDistance);
        }

        shader.SetObject(Color.white, false);
        foreach (var chunk in meshes.Chunks)
        {
            var min = origin + chunk.Bounds.min;
            var max = origin + chunk.Bounds.max;
            // Trees rise above the ground's box, so the box is raised to the highest tree top;
            // without this, trees would vanish when only their crowns are in view. A chunk with no
            // trees has a hugely negative TreeTop and keeps its own height.
            var treeMax = new Vector3(max.X, MathF.Max(max.Y, origin.Y + chunk.TreeTop), max.Z);
            if (!pass.Frustum.Intersects(min, terrain.drawTreesAndFoliage ? treeMax : max))
            {
                continue;
            }

            var distance = pass.ReachDistance(min, max);
            if (pass.BeyondFar(distance))
            {
                continue;
            }

            // The first test may have passed on tree height alone, so the ground's own box is
            // tested again before a build or draw is spent on it.
            if (terrain.drawHeightmap && pass.Frustum.Intersects(min, max))
            {
                var lod = LodFor(distance);
                var mesh = chunk.Ground(lod, data, ref _buildsLeft);
                if (mesh is not null)
                {
                    mesh.Draw(shader.Material, model);
                    TrianglesDrawn += mesh.TriangleCount;
                    DrawCalls++;
                }
            }

            if (terrain.drawTreesAndFoliage && chunk.TreeCount > 0 && distance < treeDistance)
            {
                var trees = chunk.Trees(data, ref _buildsLeft);
                if (trees is not null)
                {
                    trees.Draw(shader.Material, model);
                    TrianglesDrawn += trees.TriangleCount;
                    DrawCalls++;
                }
            }
        }
    }

    /// <summary>
    /// With a reach of 160, distances below 160 give level 0, below 320 level 1, below 640 level 2,
    /// and the rest level 3. Exactly 160 already falls to level 1.
    /// </summary>
    private int LodFor(float distance)
    {
        var reach = _settings.FullDetailDistance;
        for (var lod = 0; lod < TerrainMeshBuilder.LodSteps.Length - 1; lod++)
        {
            if (distance < reach)
            {
                return lod;
            }

            reach *= 2f;
        }

        return TerrainMeshBuilder.LodSteps.Length - 1;
    }

    public void Dispose()
    {
        foreach (var meshes in _cache.Values)
        {
            meshes.Dispose();
        }

        _cache.Clear();
    }

    private sealed class TerrainMeshes : IDisposable
    {
        private readonly int _perSide;

        public TerrainMeshes(TerrainData data)
        {
            HeightsVersion = data.heightsVersion;
            _perSide = TerrainMeshBuilder.ChunksPerSide(data);
            var perSide = _perSide;
            Chunks = new Chunk[perSide * perSide];
            for (var z = 0; z < perSide; z++)
            {
                for (var x = 0; x < perSide; x++)
                {
                    // Row by row along z; Plant finds a tree's chunk with the same index formula,
                    // so the two must change together.
                    Chunks[(z * perSide) + x] = new Chunk(x, z, TerrainMeshBuilder.ChunkBounds(data, x, z));
                }
            }

            Plant(data);
        }

        public int Version { get; private set; }

        public int HeightsVersion { get; }

        public int LastUsedFrame { get; set; }

        public Chunk[] Chunks { get; }

        /// <summary>The trees changed and the heights did not: the chunks' tree meshes are made again, their ground is kept.</summary>
        public void Replant(TerrainData data)
        {
            // Plant only adds to the lists and raises the tops, so the old ones must be emptied
            // first or trees would be listed twice.
            foreach (var chunk in Chunks)
            {
                chunk.ClearTrees();
            }

            Plant(data);
        }

        /// <summary>Hands each tree to the chunk under it.</summary>
        private void Plant(TerrainData data)
        {
            Version = data.version;
            var perSide = _perSide;
            var cells = data.heightmapResolution - 1;
            for (var i = 0; i < data.treeInstances.Length; i++)
            {
                var t = data.treeInstances[i];
                // Skipping trees with no valid prototype here lets Chunk.Trees index the
                // prototypes unchecked.
                if (t.prototypeIndex < 0 || t.prototypeIndex >= data.treePrototypes.Count)
                {
                    continue;
                }

                // Positions are fractions of the terrain's side. With 512 cells and 16 chunks per
                // side, 0.5 gives 256 / 32 = chunk 8; 1.0 gives 16, which the clamp brings back to
                // 15.
                var cx = System.Math.Clamp((int)(MathUtil.Clamp01(t.position.X) * cells / TerrainMeshBuilder.ChunkCells), 0, perSide - 1);
                var cz = System.Math.Clamp((int)(MathUtil.Clamp01(t.position.Z) * cells / TerrainMeshBuilder.ChunkCells), 0, perSide - 1);
                var chunk = Chunks[(cz * perSide) + cx];
                chunk.TreeIndices.Add(i);
                var prototype = data.treePrototypes[t.prototypeIndex];
                // Measured from the terrain's corner, like the chunk bounds. A height scale of
                // zero or less counts as 1.
                var top = data.GetInterpolatedHeight(t.position.X, t.position.Z) + (prototype.height * (t.heightScale <= 0f ? 1f : t.heightScale));
                chunk.TreeTop = MathF.Max(chunk.TreeTop, top);
            }
        }

        public void Dispose()
        {
            foreach (var chunk in Chunks)
            {
                chunk.Dispose();
            }
        }
    }

    private sealed class Chunk(int x, int z, Bounds bounds) : IDisposable
    {
        private readonly GpuMesh?[] _ground = new GpuMesh?[TerrainMeshBuilder.LodSteps.Length];
        /// <summary>
        /// Kept apart from the meshes because an upload may yield null; the flag stops such a level
        /// from being built again and spending budget each frame.
        /// </summary>
        private readonly bool[] _groundBuilt = new bool[TerrainMeshBuilder.LodSteps.Length];
        private GpuMesh? _trees;
        private bool _treesBuilt;

        public Bounds Bounds { get; } = bounds;

        /// <summary>
        /// Indices into data.treeInstances, good only for the version they were planted from; Draw
        /// replants before using them when the version differs.
        /// </summary>
        public List<int> TreeIndices { get; } = [];

        public int TreeCount => TreeIndices.Count;

        public float TreeTop { get; set; } = float.MinValue;

        /// <summary>The mesh at a detail level; while the budget is spent, a coarser one already built stands in.</summary>
        public GpuMesh? Ground(int lod, TerrainData data, ref int budget)
        {
            if (!_groundBuilt[lod] && budget > 0)
            {
                budget--;
                _ground[lod] = GpuMesh.Upload(TerrainMeshBuilder.BuildChunk(data, x, z, TerrainMeshBuilder.LodSteps[lod]));
                _groundBuilt[lod] = true;
            }

            if (_groundBuilt[lod])
            {
                return _ground[lod];
            }

            for (var other = 0; other < _ground.Length; other++)
            {
                if (_groundBuilt[other])
                {
                    return _ground[other];
                }
            }

            // nothing built yet: the coarsest is cheap, build it over budget so the ground is never missing
            var coarsest = _ground.Length - 1;
            _ground[coarsest] = GpuMesh.Upload(TerrainMeshBuilder.BuildChunk(data, x, z, TerrainMeshBuilder.LodSteps[coarsest]));
            _groundBuilt[coarsest] = true;
            return _ground[coarsest];
        }

        /// <summary>Forgets the chunk's trees and their mesh; the ground meshes stay.</summary>
        public void ClearTrees()
        {
            TreeIndices.Clear();
            TreeTop = float.MinValue;
            _trees?.Dispose();
            _trees = null;
            _treesBuilt = false;
        }

        public GpuMesh? Trees(TerrainData data, ref int budget)
        {
            // With the budget spent this returns null until the trees are built, and Draw skips
            // them. Draw asks for a chunk's ground first, so ground has first claim on the budget.
            if (_treesBuilt || budget <= 0)
            {
                return _trees;
            }

            budget--;
            _treesBuilt = true;
            var mesh = new CpuMesh();
            foreach (var i in TreeIndices)
            {
                var t = data.treeInstances[i];
                // Fractions become units from the terrain's corner: 0.25 on a side of 1000 is 250.
                // The height is already in units.
                var foot = new Vector3(t.position.X * data.size.X, data.GetInterpolatedHeight(t.position.X, t.position.Z), t.position.Z * data.size.Z);
                TreeMeshBuilder.AddTree(mesh, foot, data.treePrototypes[t.prototypeIndex], t.widthScale, t.heightScale, i);
            }

            _trees = GpuMesh.Upload(mesh);
            return _trees;
        }

        public void Dispose()
        {
            foreach (var mesh in _ground)
            {
                mesh?.Dispose();
            }

            _trees?.Dispose();
        }
    }
}
