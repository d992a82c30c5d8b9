using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The walkable ground of a runtime: a grid for every enabled terrain, built when the terrain
/// appears (a tile opening) and dropped when it goes (the tile closing), rebuilt when it moves
/// or its heights change, and kept up to date as solid colliders come, go or move. It looks at
/// the terrains and colliders at the end of every frame (and before every search), so what a
/// tile's scene brings has started and stands where it will stay. The end of a frame only starts
/// the grids of new terrains, on workers, so a tile's opening does not hold up its frame; every
/// question asked of the ground (a search, a cell, a height, the grids, the version) first takes
/// the grids being built, waiting for them if need be, so the answers are those of grids built at once. Paths are found over all the
/// grids at once, across tile borders, by A* smoothed to the corners where the path turns.
/// Colliders of bodies that walk (character controllers, anything under a navigation agent)
/// are not obstacles.
/// </summary>
public sealed class NavWorld
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Terrain, NavTileGrid> _byTerrain = new(ReferenceEqualityComparer.Instance);
    private readonly List<NavTileGrid> _grids = [];
    private readonly Dictionary<Collider, Obstacle> _obstacles = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Collider Collider, Bounds Bounds)> _obstacleList = [];
    private readonly List<(int I0, int J0, int I1, int J1)> _dirty = [];
    private readonly List<Collider> _gone = [];
    private readonly HashSet<NavTileGrid> _fresh = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Terrain Terrain, TerrainData Data, Vector3 At)> _building = [];
    private readonly Dictionary<Terrain, Build> _pending = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Terrain> _live = new(ReferenceEqualityComparer.Instance);
    private readonly NavSearch _search = new();
    private readonly List<int> _cells = [];
    private readonly List<Vector2> _points = [];
    private NavField? _field;
    private bool _fieldStale = true;
    private int _sweep;
    private int _version;
    private int _generation;

    private NavWorld(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameSystem(FramePhase.AfterLateUpdate, () => Refresh(wait: false));
    }

    public NavSettings settings { get; } = new();

    /// <summary>The grids of the enabled terrains, in the order the terrains were enabled.</summary>
    public IReadOnlyList<NavTileGrid> grids
    {
        get
        {
            Refresh();
            return _grids;
        }
    }

    /// <summary>Bumped whenever a grid is built, dropped or re-marked.</summary>
    public int version
    {
        get
        {
            TakeBuilt();
            return _version;
        }
    }

    /// <summary>Cells the last search expanded (for the debug view and tests of its cost).</summary>
    public int lastExpanded => _search.Expanded;

    /// <summary>The runtime's walkable ground, made on first use; from then on it follows the terrains.</summary>
    public static NavWorld Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new NavWorld(runtime));

    /// <summary>Brings the grids in line with the enabled terrains and the solid colliders now.</summary>
    public void Refresh() => Refresh(wait: true);

    /// <summary>At the end of a frame new terrains' grids are started and taken once built; asked, they are waited for.</summary>
    private void Refresh(bool wait)
    {
        _sweep++;
        TrackObstacles();
        var terrainsChanged = TrackTerrains(wait);
        if (_fresh.Count > 0)
        {
            var box = new List<(Collider, Bounds)>();
            foreach (var grid in _fresh)
            {
                box.Clear();
                foreach (var o in _obstacleList)
                {
                    if (Meets(grid, o.Bounds))
                    {
                        box.Add(o);
                    }
                }

                grid.Stamp(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, box, settings);
            }
        }

        if (_dirty.Count > 0)
        {
            foreach (var region in _dirty)
            {
                var near = _obstacleList.Where(o => Overlap(region, Region(o.Bounds))).ToList();
                foreach (var grid in _grids)
                {
                    if (!_fresh.Contains(grid) && Meets(grid, region))
                    {
                        grid.Stamp(region.I0, region.J0, region.I1, region.J1, near, settings);
                    }
                }

                if (!_fieldStale)
                {
                    _field?.Copy(_grids, region.I0, region.J0, region.I1, region.J1);
                }
            }
        }

        if (terrainsChanged || _dirty.Count > 0)
        {
            _version++;
        }

        _fresh.Clear();
        _dirty.Clear();
    }

    /// <summary>Builds every grid again (after the settings changed).</summary>
    public void RebuildAll()
    {
        // grids being built follow the old settings
        _generation++;
        _byTerrain.Clear();
        _grids.Clear();
        _fieldStale = true;
        Refresh();
        _version++;
    }

    /// <summary>What the grids say about the cell under a world point.</summary>
    public NavCell CellAt(Vector3 p)
    {
        var field = Field();
        return field is null ? NavCell.Outside : field.At(field.IndexX(p.X), field.IndexZ(p.Z));
    }

    /// <summary>Ground height under a world point, from the first open terrain over it.</summary>
    public bool TryGetGround(Vector3 p, out float height)
    {
        TakeBuilt();
        foreach (var grid in _grids)
        {
            if (grid.terrain.Covers(p))
            {
                height = grid.GroundAt(p);
                return true;
            }
        }

        height = 0f;
        return false;
    }

    /// <summary>Whether a body can walk straight from a to b: every cell the line passes over is walkable.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var field = Field();
        return field is not null && field.Clear(Flat(a), Flat(b));
    }

    /// <summary>
    /// A path over walkable cells from one point to another, as the corners where it turns: the
    /// first corner is from itself, the last the destination (on ground height; a destination on
    /// a cell that is not walkable moves to the nearest walkable one within
    /// <see cref="NavSettings.destinationSnap"/>). False, with corners empty, when no path leads
    /// there. With smooth false the corners are every cell centre the search went through.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, bool smooth = true)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (Field() is not { } field)
        {
            return false;
        }

        var start = Flat(from);
        var end = Flat(to);
        var snap = System.Math.Max(1, (int)MathF.Ceiling(settings.destinationSnap / field.CellSize));
        if (!field.Nearest(start, 2, out var sx, out var sz) || !field.Nearest(end, snap, out var gx, out var gz))
        {
            return false;
        }

        if (field.Label(sx, sz) != field.Label(gx, gz) || !_search.Run(field, sx, sz, gx, gz, _cells))
        {
            return false;
        }

        _points.Clear();
        _points.Add(field.IndexX(start.X) == sx && field.IndexZ(start.Y) == sz ? start : field.Centre(sx, sz));
        for (var i = 1; i < _cells.Count - 1; i++)
        {
            _points.Add(field.Centre(_cells[i] % field.Width, _cells[i] / field.Width));
        }

        var goal = field.IndexX(end.X) == gx && field.IndexZ(end.Y) == gz ? end : field.Centre(gx, gz);
        if (_cells.Count > 1 || goal != _points[0])
        {
            _points.Add(goal);
        }

        if (smooth)
        {
            Pull(field, _points);
        }

        foreach (var p in _points)
        {
            var at = new Vector3(p.X, from.Y, p.Y);
            corners.Add(new Vector3(p.X, TryGetGround(at, out var y) ? y : from.Y, p.Y));
        }

        return true;
    }

    private NavField? Field()
    {
        Refresh();
        if (_fieldStale)
        {
            _field = NavField.Build(_grids, settings.cellSize);
            _fieldStale = false;
        }

        return _field;
    }

    /// <summary>
    /// String pulling: from each corner, the farthest later point still in a straight walkable
    /// line becomes the next corner. The farthest is found by doubling the reach and then halving
    /// the gap, so long straight stretches cost a few line checks instead of one per cell.
    /// </summary>
    private static void Pull(NavField field, List<Vector2> points)
    {
        var last = points.Count - 1;
        if (last < 2)
        {
            return;
        }

        var kept = new List<Vector2> { points[0] };
        var anchor = 0;
        while (anchor < last)
        {
            var seen = anchor + 1;
            var hidden = -1;
            for (var step = 1; ; step *= 2)
            {
                var probe = seen + step;
                if (probe >= last)
                {
                    if (seen != last)
                    {
                        if (field.Clear(points[anchor], points[last]))
                        {
                            seen = last;
                        }
                        else
                        {
                            hidden = last;
                        }
                    }

                    break;
                }

                if (!field.Clear(points[anchor], points[probe]))
                {
                    hidden = probe;
                    break;
                }

                seen = probe;
            }

            while (hidden > seen + 1)
            {
                var mid = (seen + hidden) / 2;
                if (field.Clear(points[anchor], points[mid]))
                {
                    seen = mid;
                }
                else
                {
                    hidden = mid;
                }
            }

            kept.Add(points[seen]);
            anchor = seen;
        }

        points.Clear();
        points.AddRange(kept);
    }

    private void TrackObstacles()
    {
        if (_runtime.Services.TryGet<PhysicsWorld>() is not { } physics)
        {
            return;
        }

        foreach (var collider in physics.colliders)
        {
            if (!ColliderShapes.IsObstacle(collider))
            {
                continue;
            }

            var box = collider.bounds;
            if (!_obstacles.TryGetValue(collider, out var known))
            {
                var walker = collider.GetComponentInParent<NavMeshAgent>() is not null;
                _obstacles[collider] = new Obstacle(box, walker, _sweep);
                if (!walker)
                {
                    _dirty.Add(Region(box));
                }

                continue;
            }

            if (!known.Walker && known.Bounds != box)
            {
                _dirty.Add(Region(known.Bounds));
                _dirty.Add(Region(box));
            }

            _obstacles[collider] = known with { Bounds = box, Sweep = _sweep };
        }

        _gone.Clear();
        foreach (var (collider, known) in _obstacles)
        {
            if (known.Sweep != _sweep)
            {
                _gone.Add(collider);
                if (!known.Walker)
                {
                    _dirty.Add(Region(known.Bounds));
                }
            }
        }

        foreach (var collider in _gone)
        {
            _obstacles.Remove(collider);
        }

        _obstacleList.Clear();
        foreach (var (collider, known) in _obstacles)
        {
            if (!known.Walker)
            {
                _obstacleList.Add((collider, known.Bounds));
            }
        }
    }

    /// <summary>Grids still being built are waited for and taken, as a question asked now would have found them.</summary>
    private void TakeBuilt()
    {
        if (_pending.Count > 0)
        {
            Refresh(wait: true);
        }
    }

    /// <summary>
    /// Builds grids for new or changed terrains and drops those of terrains gone; true when the set
    /// changed. Without <paramref name="wait"/> new grids are built on workers and taken by a later
    /// call once done; with it, those being built are waited for and the rest are built now.
    /// </summary>
    private bool TrackTerrains(bool wait)
    {
        var active = _runtime.Services.Get<TerrainRegistry>().Active;
        var changed = false;
        if (_pending.Count > 0)
        {
            _live.Clear();
            _live.UnionWith(active);
            foreach (var (terrain, build) in _pending.ToArray())
            {
                if (!wait && !build.Grid.IsCompleted)
                {
                    continue;
                }

                _pending.Remove(terrain);

                // one whose terrain went, moved or changed meanwhile, or built under other settings, is built again below
                var grid = Built(build);
                if (grid is not null && build.Generation == _generation && _live.Contains(terrain) && !grid.IsStale)
                {
                    _byTerrain[terrain] = grid;
                    _fresh.Add(grid);
                    changed = true;
                }
            }
        }

        _building.Clear();
        foreach (var terrain in active)
        {
            if (terrain.terrainData is { } data && (!_byTerrain.TryGetValue(terrain, out var grid) || grid.IsStale) && !_pending.ContainsKey(terrain))
            {
                _building.Add((terrain, data, terrain.GetPosition()));
            }
        }

        if (_building.Count > 0 && !wait)
        {
            var settingsNow = settings.Copy();
            foreach (var (terrain, data, at) in _building)
            {
                _pending[terrain] = new Build(Task.Run(() => new NavTileGrid(terrain, data, at, settingsNow)), _generation);
            }

            _building.Clear();
        }

        if (_building.Count > 0)
        {
            // a grid reads only its terrain's heights, so the tiles that opened together are built side by side
            var built = new NavTileGrid[_building.Count];
            var settingsNow = settings;
            Parallel.For(0, built.Length, k => built[k] = new NavTileGrid(_building[k].Terrain, _building[k].Data, _building[k].At, settingsNow));
            foreach (var grid in built)
            {
                _byTerrain[grid.terrain] = grid;
                _fresh.Add(grid);
            }

            _building.Clear();
            changed = true;
        }

        if (_byTerrain.Count != active.Count || changed)
        {
            var live = new HashSet<Terrain>(active.Where(t => t.terrainData is not null), ReferenceEqualityComparer.Instance);
            foreach (var terrain in _byTerrain.Keys.Where(t => !live.Contains(t)).ToList())
            {
                _byTerrain.Remove(terrain);
                changed = true;
            }
        }

        if (!changed)
        {
            return false;
        }

        _grids.Clear();
        foreach (var terrain in active)
        {
            if (_byTerrain.TryGetValue(terrain, out var grid))
            {
                _grids.Add(grid);
            }
        }

        _fieldStale = true;
        return true;
    }

    /// <summary>The grid a worker built; none when its terrain changed under it so that the build failed (it is built again).</summary>
    private static NavTileGrid? Built(Build build)
    {
        try
        {
            return build.Grid.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or NullReferenceException or InvalidOperationException)
        {
            return null;
        }
    }

    private readonly record struct Build(Task<NavTileGrid> Grid, int Generation);

    /// <summary>The lattice cells whose centres a body standing there would need to keep clear of a box.</summary>
    private (int, int, int, int) Region(Bounds box)
    {
        var grown = Grown(box);
        var cell = settings.cellSize;
        return ((int)MathF.Floor((grown.min.X / cell) - 0.5f), (int)MathF.Floor((grown.min.Z / cell) - 0.5f), (int)MathF.Ceiling((grown.max.X / cell) - 0.5f), (int)MathF.Ceiling((grown.max.Z / cell) - 0.5f));
    }

    private Bounds Grown(Bounds box)
    {
        var reach = new Vector3(settings.agentRadius + (settings.cellSize * 1.5f), 0f, settings.agentRadius + (settings.cellSize * 1.5f));
        var grown = default(Bounds);
        grown.SetMinMax(box.min - reach, box.max + reach);
        return grown;
    }

    private static bool Overlap((int I0, int J0, int I1, int J1) a, (int I0, int J0, int I1, int J1) b) =>
        a.I0 <= b.I1 && a.I1 >= b.I0 && a.J0 <= b.J1 && a.J1 >= b.J0;

    private bool Meets(NavTileGrid grid, Bounds box) => Meets(grid, Region(box));

    private static bool Meets(NavTileGrid grid, (int I0, int J0, int I1, int J1) region) =>
        region.I0 < grid.minX + grid.width && region.I1 >= grid.minX && region.J0 < grid.minZ + grid.depth && region.J1 >= grid.minZ;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private readonly record struct Obstacle(Bounds Bounds, bool Walker, int Sweep);
}
