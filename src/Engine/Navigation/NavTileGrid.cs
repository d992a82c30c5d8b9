using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The walkable grid of one open terrain: a cell for every point of the shared lattice whose
/// centre lies over the terrain, marked steep by the ground's slope when the grid is built and
/// blocked where a solid collider stands within a body's radius (and half a cell) of its centre. Cells are addressed by lattice
/// indices: cell (i, j) has its centre at ((i + 0.5) × cellSize, (j + 0.5) × cellSize) on x and z.
/// </summary>
public sealed class NavTileGrid
{
    private readonly byte[] _slope;
    private readonly byte[] _cells;

    /// <summary>
    /// The grid of a terrain standing at <paramref name="at"/> (its position, read by the caller:
    /// grids are built off the main thread, which alone reads the transforms).
    /// </summary>
    internal NavTileGrid(Terrain terrain, TerrainData data, Vector3 at, NavSettings settings)
    {
        this.terrain = terrain;
        cellSize = settings.cellSize;
        BuiltAt = at;
        BuiltData = data;
        BuiltHeights = data.heightsVersion;
        BuiltSize = data.size;

        // the cells whose centres lie in [corner, corner + size) on each axis, so neighbouring terrains share none
        minX = (int)MathF.Ceiling((BuiltAt.X / cellSize) - 0.5f);
        minZ = (int)MathF.Ceiling((BuiltAt.Z / cellSize) - 0.5f);
        width = System.Math.Max(0, (int)MathF.Ceiling(((BuiltAt.X + data.size.X) / cellSize) - 0.5f) - minX);
        depth = System.Math.Max(0, (int)MathF.Ceiling(((BuiltAt.Z + data.size.Z) / cellSize) - 0.5f) - minZ);
        _slope = new byte[width * depth];
        _cells = new byte[width * depth];

        var flattest = MathF.Cos(System.Math.Clamp(settings.maxSlope, 0f, 90f) * MathUtil.Deg2Rad);
        for (var j = 0; j < depth; j++)
        {
            var nz = (((minZ + j + 0.5f) * cellSize) - BuiltAt.Z) / data.size.Z;
            for (var i = 0; i < width; i++)
            {
                var nx = (((minX + i + 0.5f) * cellSize) - BuiltAt.X) / data.size.X;
                var up = data.GetInterpolatedNormal(nx, nz).Y;
                _slope[(j * width) + i] = (byte)(up < flattest ? NavCell.Steep : NavCell.Walkable);
            }
        }

        _slope.CopyTo(_cells, 0);
    }

    public Terrain terrain { get; }

    public float cellSize { get; }

    /// <summary>Lattice index of the first column and row.</summary>
    public int minX { get; }

    public int minZ { get; }

    public int width { get; }

    public int depth { get; }

    public int walkableCount => _cells.Count(c => c == (byte)NavCell.Walkable);

    internal Vector3 BuiltAt { get; }

    internal TerrainData BuiltData { get; }

    internal int BuiltHeights { get; }

    internal Vector3 BuiltSize { get; }

    internal byte[] Cells => _cells;

    /// <summary>The terrain moved, got other heights or another size since the grid was built; trees planted on it change nothing here.</summary>
    internal bool IsStale =>
        terrain.terrainData is not { } data || !ReferenceEquals(data, BuiltData) || data.heightsVersion != BuiltHeights || data.size != BuiltSize || terrain.GetPosition() != BuiltAt;

    /// <summary>The cell at lattice indices; <see cref="NavCell.Outside"/> off this grid.</summary>
    public NavCell this[int i, int j] =>
        Covers(i, j) ? (NavCell)_cells[((j - minZ) * width) + (i - minX)] : NavCell.Outside;

    public bool Covers(int i, int j) => i >= minX && j >= minZ && i < minX + width && j < minZ + depth;

    /// <summary>Ground height under a world point, from the terrain the grid was built for.</summary>
    public float GroundAt(Vector3 p) => terrain.GetPosition().Y + terrain.SampleHeight(p);

    /// <summary>
    /// Puts the cells of a lattice rectangle (inclusive) back to their slope marks and blocks
    /// those that one of the obstacles overlaps; the obstacles' bounds are given beside them.
    /// </summary>
    internal void Stamp(int i0, int j0, int i1, int j1, IReadOnlyList<(Collider Collider, Bounds Bounds)> obstacles, NavSettings settings)
    {
        i0 = System.Math.Max(i0, minX);
        j0 = System.Math.Max(j0, minZ);
        i1 = System.Math.Min(i1, minX + width - 1);
        j1 = System.Math.Min(j1, minZ + depth - 1);
        for (var j = j0; j <= j1; j++)
        {
            var row = (j - minZ) * width;
            for (var i = i0; i <= i1; i++)
            {
                _cells[row + i - minX] = _slope[row + i - minX];
            }
        }

        foreach (var (collider, box) in obstacles)
        {
            Block(collider, box, i0, j0, i1, j1, settings);
        }
    }

    /// <summary>Blocks the cells of the rectangle where a body standing on the ground would overlap the collider.</summary>
    private void Block(Collider collider, Bounds box, int i0, int j0, int i1, int j1, NavSettings settings)
    {
        var r = MathF.Max(settings.agentRadius, 1e-3f);
        // measured from the cell's centre, half a cell more keeps a body anywhere in the cell clear
        var reach = r + (cellSize * 0.5f);
        var lo = System.Math.Max(i0, (int)MathF.Floor(((box.min.X - reach) / cellSize) - 0.5f));
        var hi = System.Math.Min(i1, (int)MathF.Ceiling(((box.max.X + reach) / cellSize) - 0.5f));
        var near = System.Math.Max(j0, (int)MathF.Floor(((box.min.Z - reach) / cellSize) - 0.5f));
        var far = System.Math.Min(j1, (int)MathF.Ceiling(((box.max.Z + reach) / cellSize) - 0.5f));
        for (var j = near; j <= far; j++)
        {
            var row = (j - minZ) * width;
            var z = (j + 0.5f) * cellSize;
            for (var i = lo; i <= hi; i++)
            {
                if (_cells[row + i - minX] == (byte)NavCell.Blocked)
                {
                    continue;
                }

                var x = (i + 0.5f) * cellSize;
                var ground = GroundAt(new Vector3(x, 0f, z));
                var bottom = ground + settings.stepHeight;
                var top = MathF.Max(ground + settings.agentHeight, bottom);
                if (box.max.Y < bottom || box.min.Y > top)
                {
                    continue;
                }

                var a = new Vector3(x, bottom + r, z);
                var b = new Vector3(x, MathF.Max(top - r, bottom + r), z);
                if (ColliderShapes.SegmentDistance(collider, a, b, out _, out _) < reach)
                {
                    _cells[row + i - minX] = (byte)NavCell.Blocked;
                }
            }
        }
    }
}
